/*
 * Carries a photo piece and keeps the ImagePuzzle flag picked by imageNo in step with the hand:
 * PickUp raises it, and Update lowers it on each frame the hand is empty.
 */
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A loose photo piece: Pick carries it, and the frame is told which piece is in the hand.</summary>
public class PickImage : Interactable
{
    private ImagePuzzle? imagePuzzle;
    private Player_Pickup? player_Pickup;
    private SoundManager? soundManager;
    public int imageNo;

    protected override void Start()
    {
        player_Pickup = Runtime.FindFirst<Player_Pickup>();
        imagePuzzle = Runtime.FindFirst<ImagePuzzle>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void PickUp()
    {
        var hand = player_Pickup!;
        hand.PickupObject(GameObject);
        soundManager!.Grab(Transform);
        // Checked after the call, since the hand may not have taken this piece; the flag must not
        // claim a piece the hand lacks.
        if (hand.objInHand == GameObject) SetFlag(true);
    }

    protected override void Update()
    {
        if (player_Pickup!.objInHand == null) SetFlag(false);
    }

    private void SetFlag(bool held)
    {
        var frame = imagePuzzle!;
        switch (imageNo)
        {
            case 1: frame.hasImage1 = held; break;
            case 2: frame.hasImage2 = held; break;
            case 3: frame.hasImage3 = held; break;
        }
    }
}
