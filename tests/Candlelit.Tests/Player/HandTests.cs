using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

public class HandTests
{
    /// <summary>A carried object (rigid body, box collider, PickAObject) <paramref name="distance"/> ahead of the eye.</summary>
    private static PickAObject Carryable(PlayerFixture f, string name, float distance, float x = 0)
    {
        var o = f.Box(name, new Vector3(x, f.Camera.Position.Y, distance), new Vector3(0.2f, 0.2f, 0.2f), "Interactable");
        o.AddComponent<Rigidbody>().IsKinematic = true; // resting on nothing until carried
        var p = o.AddComponent<PickAObject>();
        p.promptMessage = "Pick up";
        return p;
    }

    /// <summary>
    /// The button stays down until Release, so a test has to call that before another Pick can
    /// count as a new press.
    /// </summary>
    private static void Pick(PlayerFixture f) =>
        f.Frame(e => e.GamepadButton("buttonWest", true));

    private static void Release(PlayerFixture f) =>
        f.Frame(e => e.GamepadButton("buttonWest", false));

    [Fact]
    public void PickTakesSettlesForAFifthOfASecondThenDropsWithTheSoundLater()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var cup = Carryable(f, "Cup", 1.5f).GameObject;
        // A frame with the cup in place runs before the press, so the player can find what it is
        // aiming at.
        f.Frame();
        Pick(f);
        var hand = f.Hand;
        Assert.Same(cup, hand.objInHand);
        // The cup is held but has not settled, which is what guards it against a second press.
        Assert.False(hand.isObjPicked);
        Assert.Same(f.Camera.Find("Hand"), cup.Transform.Parent);
        Assert.True(Vector3.Distance(cup.Transform.Position, f.Camera.Find("Hand")!.Position) < 1e-4f);
        Assert.True(cup.GetComponent<Rigidbody>()!.IsKinematic);
        // While carried, the collider is off and the body kinematic, so the cup neither pushes
        // things nor falls. The drop has to undo both.
        Assert.False(cup.GetComponent<BoxCollider>()!.Enabled);
        Assert.Single(f.Audio.Of("key_pick"));

        // A second press while settling drops nothing.
        Release(f);
        Pick(f);
        Assert.Same(cup, hand.objInHand);
        Release(f);
        f.Seconds(0.2f);
        Assert.True(hand.isObjPicked);

        // Now it drops, aiming at nothing: falls with its collider on.
        f.Frame(e => e.GamepadButton("buttonWest", true));
        // Taken in the frame of the drop, as the start of the sound's delay.
        double dropAt = f.Runtime.Time.Time;
        Assert.Null(hand.objInHand);
        Assert.False(hand.isObjPicked);
        Assert.Null(cup.Transform.Parent);
        Assert.False(cup.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(cup.GetComponent<BoxCollider>()!.Enabled);
        float y = cup.Transform.Position.Y;
        f.Seconds(0.3f);
        // Free fall covers about 0.44 m in 0.3 s, so 0.2 leaves a wide margin.
        Assert.True(cup.Transform.Position.Y < y - 0.2f, "the dropped cup falls");
        Assert.Empty(f.Audio.Of("drop"));
        // Brings the wait to 0.9 s, just past the 0.8 s at which the sound is due.
        f.Seconds(0.6f);
        var drop = Assert.Single(f.Audio.Of("drop"));
        Assert.Equal(dropAt + 0.8, drop.Time, 1);
        // Heard where the player stood.
        Assert.True(Vector3.Distance(f.P.Transform.Position, drop.Position) < 1e-3f);
    }

    /// <summary>A player holding a 0.2 m cup, picked up from 1.2 m ahead.</summary>
    private static (PlayerFixture, SceneObject) HoldingACup()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var cup = Carryable(f, "Cup", 1.2f).GameObject;
        f.Frame();
        Pick(f);
        Release(f);
        return (f, cup);
    }

    // The eye looks along +Z; a wall's near face stands this far ahead (the capsule keeps 0.35).
    [Theory]
    [InlineData(0.37f, false, true)]
    [InlineData(0.6f, false, true)]
    [InlineData(0.45f, true, false)]   // a trigger volume is no wall
    [InlineData(2f, false, false)]
    public void ACarriedObjectIsHeldShortOfAWallAndReturnsToTheHandWhenClear(float wallAt, bool trigger, bool pulled)
    {
        var (f, cup) = HoldingACup();
        // Put the wall up only now, so the pickup ray met the cup.
        var eye = f.Camera.Position;
        var wall = f.Box("Wall", new Vector3(0, eye.Y, eye.Z + wallAt + 0.1f), new Vector3(4, 3, 0.2f));
        wall.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        f.Frame();
        Assert.Equal(eye, f.Camera.Position);
        var hand = f.Camera.Find("Hand")!.Position;
        var p = cup.Transform.Position;
        if (!pulled)
        {
            Assert.True(Vector3.Distance(p, hand) < 1e-3f);
            return;
        }
        // Nothing of the cup (a 0.2 box) reaches the wall, and it stays on the line from the eye to the hand.
        Assert.True(p.Z + 0.1f <= eye.Z + wallAt + 1e-3f, $"cup at {p}, wall at {eye.Z + wallAt}");
        Assert.True(Vector3.Distance(eye, p) >= 0.12f - 1e-4f);
        var onLine = Vector3.Normalize(hand - eye);
        Assert.True(Vector3.Distance(eye + onLine * Vector3.Distance(eye, p), p) < 1e-3f);

        // Wall gone: back at the hand; nothing is left pulled in.
        f.Runtime.Destroy(wall);
        f.Frames(2);
        Assert.True(Vector3.Distance(cup.Transform.Position, f.Camera.Find("Hand")!.Position) < 1e-3f);
    }

    [Fact]
    public void ACarriedObjectBesideAWallToTheRightIsHeldClearOfIt()
    {
        var (f, cup) = HoldingACup();
        // A wall along the view, just right of the eye: the ray to the hand passes it, the cup's side would not.
        var eye = f.Camera.Position;
        var hand = f.Camera.Find("Hand")!.Position;
        float face = eye.X + (hand.X - eye.X) + 0.04f;
        f.Box("Wall", new Vector3(face + 0.1f, eye.Y, eye.Z + 1f), new Vector3(0.2f, 3, 4));
        f.Frame();
        var p = cup.Transform.Position;
        Assert.True(p.X + 0.1f <= face + 1e-3f, $"cup at {p}, the wall's face at x {face}");
        Assert.True(Vector3.Distance(eye, p) >= 0.12f - 1e-4f);
    }

    [Fact]
    public void APulledInObjectDroppedAgainstAWallFallsOnThePlayersSide()
    {
        var (f, cup) = HoldingACup();
        var eye = f.Camera.Position;
        float face = eye.Z + 0.37f;
        f.Box("Wall", new Vector3(0, 1.5f, face + 0.1f), new Vector3(4, 3, 0.2f));
        f.Seconds(0.3f);
        Pick(f); // settled: this press drops it
        Release(f);
        Assert.Null(f.Hand.objInHand);
        f.Seconds(1.5f);
        var p = cup.Transform.Position;
        Assert.True(p.Z < face, $"the cup went into the wall: {p}");
        Assert.InRange(p.Y, 0f, 0.3f);
    }

    [Fact]
    public void DropOnAnEmptyHandIsSilent()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        f.Hand.DropObj();
        // Waits well past the delay of the drop sound, so one started by mistake would have been
        // heard.
        f.Seconds(1.5f);
        Assert.Empty(f.Audio.Of("drop"));
        Assert.Null(f.Hand.objInHand);
    }

    [Fact]
    public void ASecondPickupWhileSettlingLeavesTheFirstInHandAndTheSecondWhereItIs()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var book = Carryable(f, "Book", 1.5f);
        // One metre to the side, so the pickup ray meets the book and not the block.
        var block = Carryable(f, "Block", 2.5f, x: 1);
        f.Frame();
        Pick(f);
        var blockPos = block.Transform.Position;
        // Called directly, past the aim and the button, to reach the hand while it is still
        // settling.
        f.Hand.PickupObject(block.GameObject);
        Assert.Same(book.GameObject, f.Hand.objInHand);
        Assert.Null(block.Transform.Parent);
        // The refused block is neither parented nor moved.
        Assert.Equal(blockPos, block.Transform.Position);
        // The book still drops once settled: nothing is left stuck to the hand.
        Release(f);
        f.Seconds(0.25f);
        Pick(f);
        Assert.Null(f.Hand.objInHand);
        // An empty hand transform shows that the book was really let go and that the block never
        // got attached.
        Assert.Empty(f.Camera.Find("Hand")!.Children);
    }

    [Fact]
    public void PickOnAnotherCarriedObjectWhileHoldingSwapsThem()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var book = Carryable(f, "Book", 1.5f);
        f.Frame();
        Pick(f);
        Release(f);
        // Once the book has settled the hand accepts a swap; during settling it would refuse the
        // second object, as the test above shows.
        f.Seconds(0.25f);
        // Placed where the book was. The carried book's collider is off, so the aim reaches the
        // block.
        var block = Carryable(f, "Block", 1.5f);
        f.Frame();
        Pick(f);
        Assert.Same(block.GameObject, f.Hand.objInHand);
        Assert.Null(book.Transform.Parent);
        // The book is let go as in a drop: no parent, and its body falls again.
        Assert.False(book.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void AKeyboardTapPicksAndALongHoldDoesNot()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var cup = Carryable(f, "Cup", 1.5f);
        f.Frame(e => e.KeyDown("e"));
        // Holding the key for 0.4 s is too long for a tap, so neither the hold nor the release may
        // pick the cup.
        f.Seconds(0.4f);
        f.Frame(e => e.KeyUp("e"));
        Assert.Null(f.Hand.objInHand);
        f.Tap("e");
        // The same key and aim succeed with a short press, so the length of the hold is what made
        // the difference.
        Assert.Same(cup.GameObject, f.Hand.objInHand);
    }
}
