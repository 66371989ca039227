using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The door of the whole game. Opens and closes by hand; a locked door moves only while the player
/// holds its key, and otherwise shows the locked message for a moment. Puzzles unlock it by clearing
/// <see cref="isLocked"/> and open it through <see cref="AutoDoorOpen"/>.
/// </summary>
public class DoorAnim : Interactable
{
    public bool isLocked;
    private bool isDoorOpen;
    [Required] public Animator? doorAnim;
    private Player_Pickup? player_Pickup;
    public SceneObject? key;
    [Required] public SceneObject? doorText;
    public string doorTxtString = "Door is Locked Find a Right Key";
    private SoundManager? soundManager;
    public AudioClip? doorOpen;
    public AudioClip? doorClose;

    protected override void Start()
    {
        player_Pickup = Runtime.FindFirst<Player_Pickup>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Interact()
    {
        if (!isLocked)
        {
            Toggle();
            return;
        }
        var held = player_Pickup!.objInHand;
        if (held == null)
        {
            ShowLockedMessage(doorTxtString);
            return;
        }
        // The key works the lock without ever unlocking it; anything else in hand does nothing.
        if (key != null && held.Transform == key.Transform) Toggle();
    }

    /// <summary>Shows <paramref name="message"/> on the door's label for 2 s with the locked sound; the gate's lock uses it too.</summary>
    public void ShowLockedMessage(string message)
    {
        var label = doorText!;
        label.GetComponentInChildren<Text>(includeInactive: true)!.Value = message;
        label.SetActive(true);
        soundManager!.DoorLocked(Transform);
        StartRoutine(WaitAndHideText());
    }

    private void Toggle()
    {
        if (isDoorOpen) Move(false);
        else Move(true);
    }

    private IEnumerator WaitAndHideText()
    {
        yield return new WaitForSeconds(2f);
        doorText!.SetActive(false);
    }

    public void AutoDoorOpen()
    {
        if (isLocked || isDoorOpen) return;
        // A puzzle opens its door wherever the player stands; one behind them or far off is heard
        // once, on the service's wide-range source, so the player learns something opened.
        Move(true, far: !InView());
    }

    /// <summary>Whether the player's camera sees the door close by: ahead within 40 degrees and 8 m.</summary>
    private bool InView()
    {
        var cam = Runtime.GetService<RenderWorld>()?.MainCamera;
        // Without a camera nobody listens from anywhere in particular.
        if (cam == null) return true;
        var to = Transform.Position - cam.Transform.Position;
        float d = to.Length();
        if (d > 8f) return false;
        return d < 1e-3f || System.Numerics.Vector3.Dot(to / d, cam.Transform.Forward) > 0.766f;
    }

    public void AutoDoorClose()
    {
        if (isLocked || !isDoorOpen) return;
        Move(false);
    }

    private void Move(bool open, bool far = false)
    {
        var clip = open ? doorOpen : doorClose;
        if (far) soundManager!.DoorHeard(Transform, clip);
        else soundManager!.MetalDoorO(Transform, clip);
        doorAnim!.SetBool("doorOpen", open);
        isDoorOpen = open;
    }
}
