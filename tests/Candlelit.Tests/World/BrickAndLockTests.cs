/*
 * Follows the loose brick from the wall into the player's hand and on to the yard gate's lock,
 * which it breaks. Two BaseInteract calls pull it out, BasePickUp takes it once it has fallen, and
 * BaseInteract on the lock uses it up. Several stages depend on elapsed time, so the waits between
 * the calls are part of what is tested.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class BrickAndLockTests
{
    private readonly WorldFixture w = new();
    private readonly SceneObject brick;
    private readonly Stone_Brick stone;
    private readonly DoorAnim gate;
    private readonly FirstGateLock gateLock;

    public BrickAndLockTests()
    {
        var wall = w.Prefab("brick_wall", new Vector3(0, 0, 0));
        brick = wall.Transform.Find("Loose Brick")!.GameObject;
        stone = brick.GetComponent<Stone_Brick>()!;
        var yard = w.Prefab("yard_gate", new Vector3(4, 0, 0));
        gate = yard.Transform.Find("Hinge/Gate")!.GameObject.GetComponent<DoorAnim>()!;
        gateLock = yard.Transform.Find("Hinge/Gate/Lock")!.GameObject.GetComponent<FirstGateLock>()!;
        // The wall and the gate are separate prefabs, so the lock has to be told which object
        // breaks it.
        gateLock.brick = brick;
        w.Step();
    }

    /// <summary>
    /// The pause lets the first pull's animation finish before the second pull frees the brick.
    /// </summary>
    private void PullOut()
    {
        stone.BaseInteract();
        w.Seconds(0.6f);
        stone.BaseInteract();
    }

    [Fact]
    public void TwoPullsThenAFallThatCanBeCarriedHalfASecondLater()
    {
        var start = brick.Transform.Position;
        stone.BasePickUp(); // in the wall
        stone.BaseInteract();
        w.Seconds(0.6f);
        Assert.Equal(1, brick.GetComponent<Animator>()!.GetInteger("isPull"));
        Assert.InRange(brick.Transform.Position.Z - start.Z, 0.11f, 0.13f);
        stone.BasePickUp(); // half out
        Assert.Null(w.Hand.objInHand);

        stone.BaseInteract();
        // Physics takes over from the animation here: gravity pulls the brick, a solid collider
        // lets it land, and a disabled Animator no longer holds it in place.
        Assert.True(brick.GetComponent<Rigidbody>()!.UseGravity);
        Assert.False(brick.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(brick.GetComponent<Animator>()!.Enabled);
        // The checks at 0.45 s and 0.55 s enclose the half second after which the brick sounds and
        // can be carried.
        w.Seconds(0.45f);
        stone.BasePickUp(); // still falling
        Assert.Null(w.Hand.objInHand);
        Assert.Empty(w.Audio.Of("brick_fall"));

        w.Seconds(0.1f);
        Assert.Single(w.Audio.Of("brick_fall"));
        Assert.Equal(new[] { "brick_pull_first", "brick_pull", "brick_fall" }, w.Audio.Plays.ConvertAll(p => p.Clip));

        // It left the wall and lies on the ground in front of it.
        w.Seconds(1.5f);
        Assert.InRange(brick.Transform.Position.Y, 0f, 0.2f);
        Assert.True(brick.Transform.Position.Z > 0.15f);

        stone.BaseInteract(); // a third pull does nothing
        w.Step();
        // Counted before the pickup, which adds a sound of its own.
        Assert.Equal(3, w.Audio.Plays.Count);
        stone.BasePickUp();
        w.Step();
        Assert.Equal(brick, w.Hand.objInHand);
        Assert.Single(w.Audio.Of("grab"));
    }

    [Fact]
    public void TheLockHoldsSilentlyAgainstAnEmptyHandAndAnyOtherObject()
    {
        gateLock.BaseInteract();
        w.Step();
        Assert.True(gate.isLocked);
        Assert.False(gate.doorText!.ActiveSelf);
        Assert.Empty(w.Audio.Plays);
        var key = w.Prefab("key", new Vector3(1, 0.5f, -1));
        w.Step();
        w.Hand.PickupObject(key);
        // Lets the hand settle first, so that the refusal is due to the wrong object and not to
        // the timing.
        w.Seconds(0.3f);
        gateLock.BaseInteract();
        w.Step();
        Assert.True(gate.isLocked);
        // A Rigidbody would mean the lock had broken off and begun to fall.
        Assert.Null(gateLock.GetComponent<Rigidbody>());
        Assert.Equal(key, w.Hand.objInHand);
        Assert.Empty(w.Audio.Plays);
        Assert.False(gate.doorText!.ActiveSelf);
    }

    [Fact]
    public void TheBrickBreaksTheLockUnlocksTheGateAndIsUsedUp()
    {
        PullOut();
        w.Seconds(0.6f);
        stone.BasePickUp();
        w.Seconds(0.3f);
        var lockStart = gateLock.Transform.Position;

        gateLock.BaseInteract();
        w.Step();
        Assert.Single(w.Audio.Of("lock_hit"));
        Assert.False(gate.isLocked);
        // Breaking the lock only unlocks the gate; opening it stays a separate act.
        Assert.False(WorldFixture.GetField<bool>(gate, "isDoorOpen"));
        Assert.Null(w.Hand.objInHand);
        // The hand has to forget the brick as well as lose it, or the key could not be picked up
        // further down.
        Assert.False(w.Hand.isObjPicked);
        Assert.True(brick.IsDestroyed);

        w.Seconds(1f);
        Assert.True(gateLock.Transform.Position.Y < lockStart.Y - 0.3f);

        // The hand is free for the next thing.
        var key = w.Prefab("key", new Vector3(1, 0.5f, -1));
        w.Step();
        key.GetComponent<PickAObject>()!.BasePickUp();
        Assert.Equal(key, w.Hand.objInHand);
    }

    [Fact]
    public void TheLockWaitsForTheHandToSettleBeforeTakingTheBrick()
    {
        PullOut();
        w.Seconds(0.6f);
        stone.BasePickUp();
        // No time passes between pickup and use, so the lock refuses and the brick survives. The
        // same call works 0.3 s later, which shows that the early try spoiled nothing.
        gateLock.BaseInteract(); // the same moment the brick came into the hand
        w.Step();
        Assert.True(gate.isLocked);
        Assert.False(brick.IsDestroyed);

        w.Seconds(0.3f);
        gateLock.BaseInteract();
        w.Step();
        Assert.False(gate.isLocked);
        Assert.Null(w.Hand.objInHand);
    }
}
