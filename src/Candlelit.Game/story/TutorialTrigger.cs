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
