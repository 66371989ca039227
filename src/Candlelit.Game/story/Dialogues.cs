using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The Continue buttons of the two dialogue panels; the second starts the cut-scene.</summary>
public class Dialogues : Behaviour
{
    [Required] public SceneObject? dialogueObj;
    [Required] public SceneObject? dialogueObj2;
    [Required] public SceneObject? cutScene1;

    public void ContinueBtn() => dialogueObj!.SetActive(false);

    public void ContinueBtn2()
    {
        cutScene1!.SetActive(true);
        dialogueObj2!.SetActive(false);
    }
}
