using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The empty photo frame: a use with a piece in hand puts that piece in; when all three are in, the
/// door beside it unlocks and opens (and reopens whenever it is closed).
/// </summary>
public class ImagePuzzle : Interactable
{
    public bool isImage1, isImage2, isImage3;
    public bool hasImage1, hasImage2, hasImage3;
    [Required] public SceneObject? imageObj1, imageObj2, imageObj3;
    [Required] public SceneObject? frameText;
    [Required] public DoorAnim? door;
    private Player_Pickup? player_Pickup;
    private SoundManager? soundManager;
    [Required] public SceneObject? I1, I2, I3;

    protected override void Start()
    {
        player_Pickup = Runtime.FindFirst<Player_Pickup>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Update()
    {
        if (isImage1 && isImage2 && isImage3)
        {
            var d = door!;
            d.isLocked = false;
            d.AutoDoorOpen();
        }
    }

    protected override void Interact()
    {
        // A piece still settling into the hand cannot be let go: placing it now would hide it
        // while the hand keeps holding it. The next use places it.
        if (player_Pickup!.objInHand != null && !player_Pickup.isObjPicked) return;
        // A placed piece has left the hand, so its flag is cleared with it: a piece hidden on
        // placing can no longer clear its own flag, and a stale one would replay the step on
        // every later use.
        if (hasImage1)
        {
            Place(I1, imageObj1);
            isImage1 = true;
            hasImage1 = false;
        }
        if (hasImage2)
        {
            Place(I2, imageObj2);
            isImage2 = true;
            hasImage2 = false;
        }
        if (hasImage3)
        {
            Place(I3, imageObj3);
            isImage3 = true;
            hasImage3 = false;
            return;
        }
        // Nothing is missing once all three are in: the hint (even one still up from the piece
        // before) would send the player looking for pieces that are already in the frame.
        if (isImage1 && isImage2 && isImage3)
        {
            frameText?.SetActive(false);
            return;
        }
        var label = frameText!;
        label.GetComponentInChildren<Text>(includeInactive: true)!.Value = "Find Missing Photo Pieces";
        label.SetActive(true);
        StartRoutine(WaitForTextToFade());
    }

    private void Place(SceneObject? hidden, SceneObject? shown)
    {
        soundManager!.Crack(Transform);
        player_Pickup!.DropObj();
        hidden!.SetActive(false);
        shown!.SetActive(true);
    }

    private IEnumerator WaitForTextToFade()
    {
        yield return new WaitForSeconds(2f);
        frameText!.SetActive(false);
    }
}
