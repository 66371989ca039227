/*
 * Checks the photo frame puzzle in a small fixture world, from an empty frame to the open door.
 * The test framework builds a new instance for each test, so the constructor gives each one a
 * locked door, a frame wired to it and three loose pieces. Tests act through BasePickUp,
 * BaseInteract and the hand, then step the world before reading flags, visible objects, sounds or
 * the door, since those are checked as they stand after a frame has run.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class PhotoFrameTests
{
    private readonly WorldFixture w = new();
    private readonly SceneObject frameObj;
    private readonly ImagePuzzle frame;
    private readonly DoorAnim door;
    private readonly SceneObject hint;
    private readonly SceneObject ghost;
    private readonly SceneObject[] pieces = new SceneObject[3];

    public PhotoFrameTests()
    {
        door = w.Prefab("door", new Vector3(2, 0, 3)).Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        door.isLocked = true;
        frameObj = w.Prefab("photo_frame", new Vector3(0, 1.5f, 2));
        frame = frameObj.GetComponent<ImagePuzzle>()!;
        frame.door = door;
        hint = frameObj.Transform.Find("Frame Hint")!.GameObject;
        ghost = frameObj.Transform.Find("Ghost")!.GameObject;
        for (int i = 0; i < 3; i++)
        {
            pieces[i] = w.Prefab("photo_piece", new Vector3(-1 + i * 0.5f, 0.02f, 0));
            // Piece numbers start at 1 and the array at 0: pieces[0] carries imageNo 1, goes into
            // I1, and shows up as "Piece 1" and isImage1.
            pieces[i].GetComponent<PickImage>()!.imageNo = i + 1;
        }
        frame.I1 = pieces[0];
        frame.I2 = pieces[1];
        frame.I3 = pieces[2];
        w.Step();
    }

    /// <summary>
    /// The 0.3 seconds let the piece settle in the hand; a use of the frame before that places
    /// nothing.
    /// </summary>
    private void Carry(SceneObject piece)
    {
        piece.GetComponent<PickImage>()!.BasePickUp();
        w.Seconds(0.3f);
    }

    /// <summary>
    /// The picture inside the frame, a different object from the loose piece; n counts from 1.
    /// </summary>
    private SceneObject Shown(int n) => frameObj.Transform.Find("Piece " + n)!.GameObject;
    private string HintText => hint.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    [Fact]
    public void AnEmptyHandGetsTheHintForTwoSecondsAndNoSound()
    {
        frame.BaseInteract();
        w.Step();
        Assert.True(hint.ActiveSelf);
        Assert.Equal("Find Missing Photo Pieces", HintText);
        Assert.Empty(w.Audio.Plays);
        w.Seconds(1.9f);
        Assert.True(hint.ActiveSelf);
        // The waits add up to 2.05 seconds after the first step, so the two checks bracket the
        // two-second limit.
        w.Seconds(0.15f);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void PlacingPieceOneCracksDropsHidesTheLoosePieceAndStillHints()
    {
        Carry(pieces[0]);
        Assert.True(frame.hasImage1);
        frame.BaseInteract();
        w.Step();
        Assert.Single(w.Audio.Of("crack"));
        Assert.Null(w.Hand.objInHand);
        Assert.False(pieces[0].ActiveSelf);
        Assert.True(Shown(1).ActiveSelf);
        Assert.True(frame.isImage1);
        Assert.True(hint.ActiveSelf);

        // The piece has left the hand: later uses do not replay its step.
        var key = w.Prefab("key", new Vector3(1, 0.5f, -1));
        w.Step();
        w.Hand.PickupObject(key);
        w.Seconds(0.3f);
        frame.BaseInteract();
        w.Step();
        Assert.Single(w.Audio.Of("crack"));
        Assert.Equal(key, w.Hand.objInHand);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void PieceThreePlacesWithoutTheHint()
    {
        Carry(pieces[2]);
        frame.BaseInteract();
        w.Step();
        Assert.True(frame.isImage3);
        Assert.True(Shown(3).ActiveSelf);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void UsingTheFrameWhileAPieceSettlesIntoTheHandWaitsForTheNextUse()
    {
        pieces[0].GetComponent<PickImage>()!.BasePickUp();
        w.Step(); // in hand, not yet settled
        frame.BaseInteract();
        w.Step();
        // The early use is dropped, not queued: the piece stays in hand until BaseInteract is
        // called again after settling.
        Assert.False(frame.isImage1);
        Assert.True(pieces[0].ActiveSelf);
        Assert.Equal(pieces[0], w.Hand.objInHand);
        w.Seconds(0.3f);
        frame.BaseInteract();
        w.Step();
        Assert.True(frame.isImage1);
        Assert.Null(w.Hand.objInHand);
    }

    [Fact]
    public void ACompleteFrameNeverAsksForMissingPieces()
    {
        // Piece 3 first, so the last one placed is piece 2, whose step would otherwise hint.
        foreach (var i in new[] { 2, 0, 1 })
        {
            Carry(pieces[i]);
            frame.BaseInteract();
            w.Step();
        }
        // A hint raised by placing piece 1 would still have most of its two seconds left after a
        // 0.3 second carry, so this also fails if an earlier hint outlives completion.
        Assert.False(hint.ActiveSelf);
        frame.BaseInteract();
        w.Step();
        Assert.False(hint.ActiveSelf);
        Assert.False(door.isLocked);
    }

    [Fact]
    public void PickingAPieceWithAFullHandPlaysGrabAndSetsNoFlag()
    {
        Carry(pieces[0]);
        pieces[1].GetComponent<PickImage>()!.BasePickUp();
        w.Step();
        Assert.False(frame.hasImage2);
        Assert.True(frame.hasImage1);
        // One grab comes from the carried piece and one from the refused pickup.
        Assert.Equal(2, w.Plays("grab"));

        // Dropping the piece clears its flag.
        w.Hand.DropObj();
        w.Step(2);
        Assert.False(frame.hasImage1);
    }

    [Fact]
    public void TheThirdPieceOpensTheDoorWhichThenReopensWhenClosed()
    {
        for (int i = 0; i < 3; i++)
        {
            Carry(pieces[i]);
            frame.BaseInteract();
            w.Step();
            // For i = 0 and 1 the door must still be locked; only i = 2 may find it unlocked.
            Assert.Equal(i == 2, !door.isLocked);
        }
        w.Step();
        // The field is looked up by its name as text, so renaming it breaks this at run time, not
        // at compile time.
        Assert.True(WorldFixture.GetField<bool>(door, "isDoorOpen"));
        door.BaseInteract();
        w.Step();
        // A plain toggle would leave this false after the use; the solved frame must have the door
        // open again by the end of the step.
        Assert.True(WorldFixture.GetField<bool>(door, "isDoorOpen"));
        Assert.Equal(3, w.Plays("crack"));
    }

    [Fact]
    public void TheGhostShowsExactlyWhileTheRayRestsOnTheFrame()
    {
        w.Aim(new Vector3(0, 0, 0.5f), frameObj.Transform.Position);
        w.Step(2);
        Assert.Equal(frameObj, w.Ray.interactableObj);
        Assert.True(ghost.ActiveSelf);
        // Seen from (0, 0, 0.5), this point lies about 63 degrees to the side of the frame, well
        // off it.
        w.Aim(new Vector3(0, 0, 0.5f), new Vector3(3, 1.5f, 2));
        w.Step(2);
        Assert.False(ghost.ActiveSelf);
    }
}
