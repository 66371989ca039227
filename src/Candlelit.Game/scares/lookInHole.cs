using System.Collections;
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A hole to look through. Using it leans the player's view rig into the hole; using it again
/// leans back. A scare hole shows its mask two seconds after the first look, with the camera's
/// startle and a sting, and hides it two seconds later.
/// </summary>
public class lookInHole : Interactable
{
    private const float StepInTime = 0.35f;
    private const float HoleViewDelay = 0.45f;
    private const float WalkAwayDistance = 0.3f;

    private bool isLooking;
    [Required] public Animator? playerAnim;
    [Required] public string variable = "";
    public bool isJumpScare;
    private bool isJumpScareShown;
    public SceneObject? maskScare;
    private SoundManager? soundManager;
    public Animator? cam;

    /// <summary>Where the player stands to look: the rig's lean then puts the eye at the hole. Optional.</summary>
    public Transform? lookFrom;

    /// <summary>The round view shown while the eye is at the hole. Optional.</summary>
    public SceneObject? holeView;

    private Transform? body;
    private string prompt = "";
    private Vector3 stepFrom;
    private Quaternion turnFrom;
    private float lookClock;

    protected override void Start()
    {
        soundManager = Runtime.FindFirst<SoundManager>();
        body = Runtime.FindWithTag("Player")?.Transform;
    }

    protected override void Interact()
    {
        if (isLooking)
        {
            LookOut();
            return;
        }
        var rig = playerAnim!;
        rig.Enabled = true;
        rig.ApplyRootMotion = false;
        rig.SetBool(variable, true);
        isLooking = true;
        // No label over the view while the eye is at the hole; the same key still steps back.
        prompt = promptMessage;
        promptMessage = "";
        BeginStepIn();
        if (isJumpScare && !isJumpScareShown) StartRoutine(Scare());
    }

    public void LookOut()
    {
        if (!isLooking) return;
        var rig = playerAnim!;
        rig.SetBool(variable, false);
        rig.ApplyRootMotion = true;
        isLooking = false;
        promptMessage = prompt;
        holeView?.SetActive(false);
    }

    // Not gated on isLooking: a look that has started its scare gets it even after looking out.
    private IEnumerator Scare()
    {
        yield return new WaitForSeconds(2f);
        var c = cam!;
        c.ApplyRootMotion = false;
        c.SetTrigger("isScared");
        var sm = soundManager!;
        sm.Jumpscare(Transform, sm.s_jumpScare4);
        maskScare!.SetActive(true);
        isJumpScareShown = true;
        yield return new WaitForSeconds(2f);
        c.ApplyRootMotion = true;
        maskScare.SetActive(false);
    }

    private void BeginStepIn()
    {
        lookClock = 0f;
        if (body == null) return;
        stepFrom = body.Position;
        turnFrom = body.Rotation;
    }

    // The lean is a fixed pose, so the player is drawn to the spot in front of the hole while it
    // plays; walking off that spot afterwards leans back out.
    protected override void Update()
    {
        if (!isLooking) return;
        lookClock += Time.DeltaTime;
        if (holeView != null && lookClock >= HoleViewDelay && !holeView.ActiveSelf) holeView.SetActive(true);
        if (body == null || lookFrom == null) return;
        var spot = new Vector3(lookFrom.Position.X, body.Position.Y, lookFrom.Position.Z);
        if (lookClock <= StepInTime + Time.DeltaTime)
        {
            float s = MathX.Clamp(lookClock / StepInTime, 0f, 1f);
            s = s * s * (3f - 2f * s);
            var from = new Vector3(stepFrom.X, body.Position.Y, stepFrom.Z);
            body.Position = Vector3.Lerp(from, spot, s);
            body.Rotation = Quaternion.Slerp(turnFrom, Yaw(lookFrom.Rotation), s);
            return;
        }
        var away = body.Position - spot;
        away.Y = 0;
        if (away.Length() > WalkAwayDistance) LookOut();
    }

    private static Quaternion Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathX.Euler(0, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, 0);
    }
}
