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
            var label = doorText!;
            label.GetComponentInChildren<Text>(includeInactive: true)!.Value = doorTxtString;
            label.SetActive(true);
            soundManager!.DoorLocked(Transform);
            StartRoutine(WaitAndHideText());
            return;
        }
        // The key works the lock without ever unlocking it.
        if (key != null && held.Transform == key.Transform) Toggle();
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
        Move(true);
    }

    public void AutoDoorClose()
    {
        if (isLocked || !isDoorOpen) return;
        Move(false);
    }

    private void Move(bool open)
    {
        soundManager!.MetalDoorO(Transform, open ? doorOpen : doorClose);
        doorAnim!.SetBool("doorOpen", open);
        isDoorOpen = open;
    }
}
