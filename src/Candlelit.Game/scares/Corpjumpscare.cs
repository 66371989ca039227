using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A volume that shows a corpse where there was none, with a sting; a second later the screen
/// fills with static, and a second after that corpse, static and volume are gone.
/// </summary>
public class Corpjumpscare : Behaviour
{
    [Required] public SceneObject? staticScreen;
    [Required] public SceneObject? corpObj;
    private SoundManager? soundManager;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    // The collider stays on: entering again before the volume is gone stings again.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        corpObj!.SetActive(true);
        var sm = soundManager!;
        sm.Jumpscare(Transform, sm.s_jumpScare2);
        StartRoutine(ShowStatic());
    }

    private IEnumerator ShowStatic()
    {
        yield return new WaitForSeconds(1f);
        staticScreen!.SetActive(true);
        yield return new WaitForSeconds(1f);
        corpObj!.SetActive(false);
        staticScreen.SetActive(false);
        GameObject.SetActive(false);
    }
}
