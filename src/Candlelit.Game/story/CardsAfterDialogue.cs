using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// One thing to read at a time: while a dialogue of this object's <see cref="Dialogues"/> is on
/// screen, the tutorial cards beside it wait, and the newest card that came up meanwhile shows
/// once the dialogue has gone. Without it the house's first card and first dialogue open together
/// and a newcomer reads neither.
/// </summary>
public class CardsAfterDialogue : Behaviour
{
    private Dialogues? dialogues;
    private readonly List<SceneObject> cards = new();
    private SceneObject? waiting;

    protected override void Start()
    {
        dialogues = GetComponent<Dialogues>();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.GetComponent<TutorialCard>() != null) cards.Add(kids[i].GameObject);
    }

    // Cards and dialogues are shown by volumes in the physics step, before this runs: a held card
    // is never drawn.
    protected override void Update()
    {
        if (dialogues == null) return;
        if (Shown(dialogues.dialogueObj) || Shown(dialogues.dialogueObj2))
        {
            for (int i = 0; i < cards.Count; i++)
            {
                if (!cards[i].ActiveSelf) continue;
                cards[i].SetActive(false);
                waiting = cards[i];
            }
            return;
        }
        if (waiting == null) return;
        var card = waiting;
        waiting = null;
        card.SetActive(true);
    }

    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
