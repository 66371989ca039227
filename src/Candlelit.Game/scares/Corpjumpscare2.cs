using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A volume beside a lying corpse: it sits up with a sting and a bone crack, the screen goes to
/// static, and then corpse, static and volume are gone. It fires once.
/// </summary>
public class Corpjumpscare2 : Behaviour
{
    [Required] public SceneObject? corpseAnim;
    [Required] public SceneObject? staticScreen;
    private SoundManager? soundManager;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        corpseAnim!.GetComponent<Animator>()!.SetTrigger("isWakeUp");
        GetComponent<Collider>()!.Enabled = false;
        StartRoutine(WakeUp());
    }

    private IEnumerator WakeUp()
    {
        JumpscareSound();
        yield return new WaitForSeconds(0.5f);
        BoneCrackSound();
        yield return new WaitForSeconds(2f);
        staticScreen!.SetActive(true);
        yield return new WaitForSeconds(1f);
        corpseAnim!.SetActive(false);
        staticScreen.SetActive(false);
        GameObject.SetActive(false);
    }

    public void JumpscareSound()
    {
        var sm = soundManager!;
        sm.Jumpscare(Transform, sm.s_jumpScare2);
    }

    public void BoneCrackSound()
    {
        var sm = soundManager!;
        sm.Jumpscare(Transform, sm.s_jumpScare3);
    }
}
