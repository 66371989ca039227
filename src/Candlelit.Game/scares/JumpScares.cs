using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A volume that throws its figure at the player: the camera startles, the figure leaps out with
/// the scare sting, and half a second later the figure is gone and the volume is spent.
/// </summary>
public class JumpScares : Behaviour
{
    [Required] public SceneObject? jumpScare;
    [Required] public Animator? cam;
    private SoundManager? soundManager;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var c = cam!;
        // Root motion off so the startle shakes the holder in place instead of drifting it.
        c.ApplyRootMotion = false;
        c.SetTrigger("isScared");
        jumpScare!.SetActive(true);
        soundManager!.jumScare(Transform);
        StartRoutine(Wait());
    }

    // The collider goes only after the wait: leaving and re-entering before then scares again.
    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.5f);
        GetComponent<BoxCollider>()!.Enabled = false;
        cam!.ApplyRootMotion = true;
        Runtime.Destroy(jumpScare);
    }
}
