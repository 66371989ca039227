using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A volume that shows its tutorial panel the first time the player walks in.</summary>
public class TutorialTrigger : Behaviour
{
    [Required] public SceneObject? tutTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        tutTrigger!.SetActive(true);
        // Once per load: the volume never fires again until the scene is loaded anew.
        GetComponent<Collider>()!.Enabled = false;
    }
}

/// <summary>The close buttons of the four tutorial panels.</summary>
public class CloseTutorial : Behaviour
{
    [Required] public SceneObject? closeTut1;
    [Required] public SceneObject? closeTut2;
    [Required] public SceneObject? closeTut3;
    [Required] public SceneObject? closeTut4;

    public void CloseTut1() => closeTut1!.SetActive(false);
    public void CloseTut2() => closeTut2!.SetActive(false);
    public void CloseTut3() => closeTut3!.SetActive(false);
    public void CloseTut4() => closeTut4!.SetActive(false);
}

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
