using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A tutorial card that takes the place of any other card still up beside it: the cards share one
/// spot on screen, and the newest one is about what the player meets next.
/// </summary>
public class TutorialCard : Behaviour
{
    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            var other = siblings[i].GameObject;
            if (other != GameObject && other.ActiveSelf && other.GetComponent<TutorialCard>() != null) other.SetActive(false);
        }
    }
}
