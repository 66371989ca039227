/*
 * Tests doors, drawers, a keypad and carried objects by interacting with them as the game does and
 * then reading their state, labels, positions and recorded sounds. Tests that need the furnished
 * scene load the whole house through HouseWithRecorder and find parts by their path; the others
 * spawn single prefabs into a WorldFixture, which supplies the hand and the audio record.
 * Interactions take effect over simulated time, so a test steps frames or seconds between an
 * interaction and the checks on it.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class FurnitureTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees objects, held
    /// items or recorded sounds left by another.
    /// </summary>
    private readonly WorldFixture w = new();

    [Theory]
    [InlineData("leverRoom/Lever Door/Hinge/Panel", "lamps")]
    [InlineData("socketRoom/Socket Door/Hinge/Panel", "sockets")]
    [InlineData("gallery/Gallery Door/Hinge/Panel", "frame")]
    public void APuzzleDoorSaysWhichPuzzleOpensIt(string door, string hint)
    {
        // Only the door's text is checked here, so the audio recorder is discarded.
        var rt = HouseWithRecorder(out _);
        var d = rt.Find(door)!.GetComponent<DoorAnim>()!;
        Assert.True(d.isLocked);
        d.BaseInteract();
        rt.StepFrames(1);
        Assert.Contains(hint, d.doorText!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void TheMainGateAndItsBadgeVolumeEachHaveTheirOwnLabel()
    {
        var rt = HouseWithRecorder(out _);
        var gate = rt.Find("mainGate/Main Gate/LeafL/Panel")!.GetComponent<DoorAnim>()!;
        var volume = rt.Find("mainGate/Main Gate/Gate Volume")!.GetComponent<CollectBatches>()!;
        // Compares references: if both components wrote to one shared label, each could overwrite
        // the other's message.
        Assert.NotSame(gate.doorText, volume.cABatchAllTxt);
    }

    [Theory]
    [InlineData("bedroom/Drawer Cabinet/Top Drawer/Drawer", "bedroom/Drawer Cabinet/Top Drawer", "drawer_open", "drawer_close")]
    [InlineData("bedroom/Drawer Cabinet/Cabinet/Hinge/Panel", "bedroom/Drawer Cabinet/Cabinet", "cabinet_open", "cabinet_close")]
    [InlineData("bedroom/Wardrobe/Hinge L/Panel", "bedroom/Wardrobe", "cabinet_open", "cabinet_close")]
    public void TheBedroomDrawerAndCabinetsOpenWithTheirOwnPairOfSounds(string part, string animated, string open, string close)
    {
        var rt = HouseWithRecorder(out var audio);
        var drawer = rt.Find(part)!.GetComponent<Drawer>()!;
        var anim = rt.Find(animated)!.GetComponent<Animator>()!;
        var moving = drawer.Transform;
        // The closed pose is taken before the first interaction, as the later checks measure both
        // the travel and the return against it.
        var closedPos = moving.Position;
        var closedRot = moving.Rotation;

        drawer.BaseInteract();
        rt.StepSeconds(1f);
        Assert.True(drawer.isDrawer);
        Assert.True(anim.GetBool("OpenDrawer"));
        Assert.True(Vector3.Distance(moving.Position, closedPos) > 0.3f, $"{part} did not move");

        drawer.BaseInteract();
        rt.StepSeconds(1f);
        Assert.False(drawer.isDrawer);
        Assert.True(Vector3.Distance(moving.Position, closedPos) < 0.01f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(moving.Rotation, closedRot)) > 0.9999f);
        // Other sounds in the house are filtered out by prefix; what remains must be exactly one
        // opening and one closing clip, in that order.
        Assert.Equal(new[] { open, close }, audio.Plays.FindAll(p => p.Clip.StartsWith("drawer") || p.Clip.StartsWith("cabinet")).ConvertAll(p => p.Clip));
    }

    [Fact]
    public void LookingIntoTheOpenTopDrawerFindsNothingBehindIt()
    {
        // Its floor stops the look: without it the eye reached the cabinet door below and read "Cabinet".
        var rt = HouseWithRecorder(out _);
        var drawer = rt.Find("bedroom/Drawer Cabinet/Top Drawer/Drawer")!.GetComponent<Drawer>()!;
        var floor = rt.Find("bedroom/Drawer Cabinet/Top Drawer/Drawer/Bottom")!.Transform;
        drawer.BaseInteract();
        rt.StepSeconds(1f);
        var physics = rt.GetService<PhysicsWorld>()!;
        var mask = rt.Layers.GetMask("Default", "Interactable", "Obstruction", "Ground");
        // Starts 1 cm above the drawer's floor, so the aim points lie just over the surface that
        // should stop the ray.
        var inside = floor.Position + new Vector3(0, 0.01f, 0);
        var outward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, floor.Rotation));
        foreach (var side in new[] { -0.3f, 0.2f })
        foreach (var depth in new[] { -0.1f, 0.05f, 0.15f })
        {
            // Eye and aim share this sideways offset, so each ray runs straight in over the front.
            // At depth 0.15 it goes 0.45 m back and 0.9 m down, about 1 m, well within the 3 m
            // reach.
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)) * side;
            var eye = inside + across + outward * 0.6f + new Vector3(0, 0.9f, 0);
            var aim = inside + across + outward * depth;
            Assert.True(physics.Raycast(eye, Vector3.Normalize(aim - eye), out var hit, 3f, mask));
            // A hit on something without an Interactable gives null, which passes the check below.
            var label = hit.Collider.GameObject.GetComponent<Interactable>()?.promptMessage;
            Assert.NotEqual("Cabinet", label);
        }
    }

    private static Runtime HouseWithRecorder(out RecordingOutput audio)
    {
        // A lambda cannot capture an out parameter, so the recorder is held in a local that the
        // audio factory returns and the caller also receives.
        var rec = new RecordingOutput();
        audio = rec;
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => rec });
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(2);
        return rt;
    }

    [Fact]
    public void TheKeypadTogglesItsDoorWithoutSound()
    {
        var root = w.Prefab("keypad_door", Vector3.Zero);
        var keypad = root.Transform.Find("Keypad")!.GameObject.GetComponent<Keypad>()!;
        var slider = root.Transform.Find("Slider")!.GameObject.GetComponent<Animator>()!;
        var panel = root.Transform.Find("Slider/Panel")!;
        w.Step();

        keypad.BaseInteract();
        w.Seconds(1.4f);
        Assert.True(slider.GetBool("isOpen"));
        Assert.InRange(panel.LocalPosition.X, 1.4f, 1.5f);
        keypad.BaseInteract();
        w.Step();
        // The flag is read one step after the second press, without waiting for the panel to slide
        // back.
        Assert.False(slider.GetBool("isOpen"));
        Assert.Empty(w.Audio.Plays);
    }

    [Fact]
    public void PickingAKeyWithAFullHandPlaysTheKeysSoundAndLeavesBoth()
    {
        var first = w.Prefab("key", new Vector3(1, 0.5f, 0));
        var second = w.Prefab("key", new Vector3(2, 0.5f, 0));
        w.Step();
        first.GetComponent<PickAObject>()!.BasePickUp();
        w.Seconds(0.3f);
        second.GetComponent<PickAObject>()!.BasePickUp();
        w.Step();
        Assert.Equal(first, w.Hand.objInHand);
        // The second key must stay exactly where it was spawned, although its pick-up sound still
        // counts towards the two plays.
        Assert.Equal(new Vector3(2, 0.5f, 0), second.Transform.Position);
        Assert.Equal(2, w.Plays("key_pick"));
    }
}

public class CarryTests
{
    private readonly WorldFixture w = new();

    [Theory]
    [InlineData("key", false)]
    [InlineData("photo_piece", false)]
    [InlineData("photo_piece", true)]
    public void ADroppedThingLandsOnTheFloor(string prefab, bool startsInFurniture)
    {
        var shelf = w.Rt.CreateObject("Shelf");
        shelf.Transform.Position = new Vector3(1, 0.7f, 0);
        var thing = w.Prefab(prefab, new Vector3(1, 0.8f, 0));
        // Keeping the world position leaves the object at 0.8 m, so both variants start from the
        // same place and differ only in having a parent.
        if (startsInFurniture) thing.Transform.SetParent(shelf.Transform, worldPositionStays: true);
        w.Step();
        w.Hand.PickupObject(thing);
        w.Seconds(0.3f);
        w.Hand.DropObj();
        w.Seconds(2f);
        // The range excludes the 0.7 m shelf height and the 0.8 m start, so an object that hangs
        // in the air or returns to its old place fails.
        Assert.InRange(thing.Transform.Position.Y, -0.05f, 0.1f);
    }
}
