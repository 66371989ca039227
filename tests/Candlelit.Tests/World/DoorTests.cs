/*
 * Covers DoorAnim as used by hand, with and without a key, and as opened by a puzzle, along with
 * the sounds, the message and the walkable grid that depend on it. BaseInteract is the player's
 * way in and toggles the door; AutoDoorOpen and AutoDoorClose go one way only and do nothing when
 * the door is locked or already there. Door and CarriedThing prepare the two inputs that decide
 * the result: the locked state and what the hand holds.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class DoorTests
{
    private readonly WorldFixture w = new();

    /// <summary>
    /// The locked state is set before the first step, so the door starts with it. The Animator sits
    /// on the prefab's root while DoorAnim sits on the panel, which is why both are returned.
    /// </summary>
    private (DoorAnim door, Animator anim, SceneObject message) Door(bool locked)
    {
        var root = w.Prefab("door", new Vector3(0, 0, 0));
        var door = root.Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        door.isLocked = locked;
        w.Step();
        return (door, root.GetComponent<Animator>()!, root.Transform.Find("Locked Message")!.GameObject);
    }

    private static bool IsOpen(DoorAnim d) => WorldFixture.GetField<bool>(d, "isDoorOpen");

    /// <summary>
    /// Whatever the name, the object is made from the key prefab. The wait at the end lets the hand
    /// settle, so the door sees it as carried.
    /// </summary>
    private SceneObject CarriedThing(string name)
    {
        var o = w.Prefab("key", new Vector3(2, 0.5f, 0));
        o.Name = name;
        w.Step();
        w.Hand.PickupObject(o);
        w.Seconds(0.3f);
        return o;
    }

    [Fact]
    public void AnUnlockedDoorOpensAndClosesWithTheMatchingClipAtTheDoor()
    {
        var (door, anim, _) = Door(locked: false);
        // Taken before the door moves, because the panel's own position changes as it swings.
        var at = door.Transform.Position;
        door.BaseInteract();
        w.Step();
        Assert.True(anim.GetBool("doorOpen"));
        Assert.True(IsOpen(door));
        door.BaseInteract();
        w.Step();
        Assert.False(anim.GetBool("doorOpen"));
        Assert.False(IsOpen(door));

        var open = Assert.Single(w.Audio.Of("door_open"));
        var close = Assert.Single(w.Audio.Of("door_close"));
        Assert.True(open.Frame < close.Frame);
        Assert.True(Vector3.Distance(open.Position, at) < 0.01f);
    }

    [Fact]
    public void TheHingeSwingsThePanelBackAlongTheWallOutOfTheDoorway()
    {
        var (door, _, _) = Door(locked: false);
        var hinge = door.Transform.Parent!;
        door.BaseInteract();
        w.Seconds(1.4f);
        // Euler angles are read here as 0 to 360, so -172 becomes 188, with five degrees allowed
        // either way.
        Assert.InRange(hinge.LocalEulerAngles.Y, 183f, 193f); // -172 degrees
        // The open leaf lies beyond the hinge jamb, clear of the 1.4 m opening (x -0.7 .. 0.7).
        var leaf = door.GameObject.GetComponent<BoxCollider>()!.Bounds;
        Assert.True(leaf.Max.X < -0.68f, $"leaf reaches x {leaf.Max.X}");
        Assert.InRange(leaf.Min.Z, 0.1f, 0.5f);
    }

    [Fact]
    public void ALockedDoorWithAnEmptyHandShowsTheMessageForTwoSecondsAndStaysShut()
    {
        var (door, anim, message) = Door(locked: true);
        door.BaseInteract();
        w.Step();
        Assert.True(message.ActiveSelf);
        Assert.Equal("Door is Locked Find a Right Key", message.GetComponentInChildren<Text>()!.Value);
        Assert.Single(w.Audio.Of("door_locked"));
        Assert.False(anim.GetBool("doorOpen"));
        Assert.Empty(w.Audio.Of("door_open"));

        // A second try a second later does not hold the label past the first one's two seconds.
        w.Seconds(1f);
        door.BaseInteract();
        // The first message began at 0 s and the second try came at about 1 s. It still shows at
        // 1.9 s and is gone at 2.1 s; had the second try restarted the timer, it would last until
        // 3 s.
        w.Seconds(0.9f);
        Assert.True(message.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(message.ActiveSelf);
        // The sound, unlike the message timer, answers each try.
        Assert.Equal(2, w.Plays("door_locked"));
    }

    [Fact]
    public void TheKeyOpensAndClosesALockedDoorWithoutUnlockingIt()
    {
        var (door, anim, message) = Door(locked: true);
        var key = CarriedThing("Key");
        door.key = key;

        door.BaseInteract();
        w.Step();
        Assert.True(anim.GetBool("doorOpen"));
        // The key lets the holder through each time without changing the lock, so closing the door
        // needs the key as well.
        Assert.True(door.isLocked);
        door.BaseInteract();
        w.Step();
        Assert.False(anim.GetBool("doorOpen"));
        Assert.True(door.isLocked);

        // Open it again, put the key down: the open door is still locked and says so.
        door.BaseInteract();
        // With the hand empty, the next call takes the locked path even though the door is open:
        // it shows the message and leaves the door as it is.
        w.Hand.DropObj();
        door.BaseInteract();
        w.Step();
        Assert.True(message.ActiveSelf);
        Assert.True(anim.GetBool("doorOpen"));
        Assert.True(IsOpen(door));
    }

    /// <summary>
    /// A locked door has three answers: the key toggles it, an empty hand gets the message and the
    /// sound, and any other object gets neither.
    /// </summary>
    [Fact]
    public void AnotherObjectInHandIsNoKeyAndTheDoorDoesNothingAtAll()
    {
        var (door, anim, message) = Door(locked: true);
        door.key = w.Prefab("key", new Vector3(3, 0.5f, 0));
        CarriedThing("Not The Key");
        door.BaseInteract();
        w.Step();
        Assert.False(anim.GetBool("doorOpen"));
        Assert.False(message.ActiveSelf);
        Assert.Empty(w.Audio.Of("door_locked"));
        Assert.Empty(w.Audio.Of("door_open"));
    }

    // The fixture's eye is at (0, 1.6, -3) looking along +Z; the door sits at the origin.
    [Theory]
    [InlineData(0f, false)]    // just ahead: the ordinary sound at the door is enough
    [InlineData(180f, true)]   // behind the player
    [InlineData(90f, true)]    // off to the side
    public void APuzzleDoorOpeningOutOfViewIsPlayedOnceOnTheFarSource(float turn, bool heardFar)
    {
        var (door, _, _) = Door(locked: false);
        // The eye stands at z -3 facing the door, so turning it about the vertical axis is enough
        // to put the door in or out of view.
        w.Eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        door.AutoDoorOpen();
        w.Step();
        // One sound either way: out of view on the wide-range source, in view the door's own.
        var plays = Assert.Single(w.Audio.Of("door_open"));
        Assert.Equal(heardFar ? "Sound/Far Sounds" : "Sound/Shared Source", plays.Source);
        Assert.True(System.Numerics.Vector3.Distance(door.Transform.Position, plays.Position) < 0.05f, "the sound comes from the door");
        // By hand the player is at the door: only the ordinary sound.
        door.BaseInteract();
        // The call before closed the door that the puzzle had opened, and this one opens it again,
        // giving the second door_open. The eye is still turned, so the ordinary source shows that
        // use by hand ignores the view.
        door.BaseInteract();
        w.Step();
        var again = w.Audio.Of("door_open");
        Assert.Equal(2, again.Count);
        Assert.Equal("Sound/Shared Source", again[1].Source);
    }

    [Fact]
    public void AutoDoorOpenNeedsAnUnlockedClosedDoor()
    {
        var (door, anim, message) = Door(locked: true);
        door.AutoDoorOpen();
        // On a locked door both automatic calls are silent, where BaseInteract would show the
        // message and play a sound.
        door.AutoDoorClose();
        w.Step();
        Assert.False(anim.GetBool("doorOpen"));
        Assert.False(message.ActiveSelf);
        Assert.Empty(w.Audio.Plays);

        door.isLocked = false;
        door.AutoDoorClose(); // closed already
        door.AutoDoorOpen();
        door.AutoDoorOpen(); // open already
        w.Step();
        Assert.True(anim.GetBool("doorOpen"));
        // Only one of the five automatic calls so far changed anything, so there is one sound in
        // all.
        Assert.Single(w.Audio.Plays);

        door.AutoDoorClose();
        w.Step();
        Assert.False(anim.GetBool("doorOpen"));
        Assert.Single(w.Audio.Of("door_close"));
    }

    [Fact]
    public void TheInteractKeyReachesTheDoorThroughTheRay()
    {
        var (door, anim, _) = Door(locked: false);
        w.Aim(new Vector3(0.2f, 0, -1.5f), door.Transform.Position);
        // The ray must find the door in a frame of its own before the key press can act on it.
        w.Step();
        Assert.Equal(door.GameObject, w.Ray.interactableObj);
        w.Press("f");
        Assert.True(anim.GetBool("doorOpen"));
    }

    [Fact]
    public void AClosedDoorBlocksTheWalkableGridAndAnOpenOneDoesNot()
    {
        // A floor split by a wall with a doorway in it.
        var nav = w.Rt.GetService<NavigationSystem>()!;
        // Each wall is 20 long and centred 10.5 from the middle, so it begins 0.5 from the centre
        // and the two leave a gap 1 wide.
        foreach (var x in new[] { -10.5f, 10.5f })
        {
            var wall = w.Rt.CreateObject("Wall");
            wall.Transform.Position = new Vector3(x, 1.2f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 2.4f, 0.3f);
        }
        // The house's own 1 m doorway: the grid's agents must fit through it once the door is open.
        var (door, _, _) = Door(locked: false);
        w.Step();
        // Baked once, with the door in place and closed. It is not baked again after the opening,
        // so the grid has to follow the door's state by itself.
        nav.Bake();
        w.Step();
        var agent = w.Rt.CreateObject("Walker");
        agent.Transform.Position = new Vector3(0, 0, -3);
        var a = agent.AddComponent<NavAgent>();
        w.Step();
        a.SetDestination(new Vector3(0, 0, 3));
        w.Step(2);
        // An incomplete path means the walker cannot reach the far side; the corners are printed
        // to show where it stopped.
        Assert.False(a.PathComplete, string.Join(" ", a.Corners));

        door.BaseInteract();
        w.Seconds(1.5f);
        // The destination is given again so that a new path is sought once the leaf has swung
        // clear.
        a.SetDestination(new Vector3(0, 0, 3));
        w.Step(2);
        Assert.True(a.PathComplete);
    }
}
