/*
 * Exercises checkpoint saving and restoring on a small scene built by hand. The constructor wires
 * an inactive SaveGame to three locked doors, a badge counter and the objects its lists switch, so
 * a test can store a number under "Save" before activation sets the restore going. The other tests
 * cover the neighbours of that restore: trigger volumes that write the number, SceneManage
 * choosing a scene from it, and CheckpointDoors reopening doors. xUnit builds a new instance for
 * each case, so stored numbers and door states don't carry over.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

public class CheckpointTests
{
    private readonly WorldFixture w = new();
    private readonly SaveGame save;
    private readonly DoorAnim[] doors = new DoorAnim[3];
    private readonly CollectBatches badges;
    /// <summary>
    /// Their starting states are inactive, inactive and active. off4 sits in two lists, off at 3
    /// and on again at 4, which makes the order of those lists visible.
    /// </summary>
    private readonly SceneObject both, onlyOn4, off4;

    public CheckpointTests()
    {
        // Three doors, a badge counter and the objects of the lists.
        for (int i = 0; i < 3; i++)
        {
            var d = w.Prefab("door", new Vector3(-6 + 4 * i, 0, 12));
            doors[i] = d.Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
            // Locked up front, so a door found unlocked later was unlocked by the code under test.
            doors[i].isLocked = true;
        }
        var gate = w.Prefab("main_gate", new Vector3(0, 0, 20));
        badges = gate.Transform.Find("Gate Volume")!.GameObject.GetComponent<CollectBatches>()!;
        // With one badge already counted, an added badge reads 2, while a plain assignment of 1
        // would show no change.
        badges.technoBatchNo = 1;

        both = w.Rt.CreateObject("On at 1, off at 2");
        both.SetActive(false);
        onlyOn4 = w.Rt.CreateObject("On at 4");
        onlyOn4.SetActive(false);
        off4 = w.Rt.CreateObject("Off at 3, on at 4");

        var o = w.Rt.CreateObject("Save Game");
        // Kept inactive while its fields are filled in; Load activates it once the number is
        // stored.
        o.SetActive(false);
        save = o.AddComponent<SaveGame>();
        // The four spots differ in x (-3, -1, 1, 3) and none is at 0, so the player's x alone
        // tells which checkpoint was applied, or that none was.
        Transform Spot(float x) { var t = w.Rt.CreateObject("T").Transform; t.Position = new Vector3(x, 1, 6); return t; }
        (save.t1, save.t2, save.t3, save.t4) = (Spot(-3), Spot(-1), Spot(1), Spot(3));
        save.player = w.Player;
        save.turnOnObjects = new[] { both };
        save.turnOffObjects2 = new[] { both };
        save.turnOffObjects3 = new[] { off4 };
        save.turnOnObjects4 = new[] { onlyOn4, off4 };
        (save.doorAnim, save.doorAnim2, save.doorAnim3) = (doors[0], doors[1], doors[2]);
    }

    /// <summary>
    /// Stores the number first and activates second, because the restore reads it on waking. Null
    /// leaves the key unset, which is a different case from a stored 0.
    /// </summary>
    private void Load(int? stored)
    {
        if (stored is int s) w.Rt.Settings.SetInt("Save", s);
        save.GameObject.SetActive(true);
        w.Step();
    }

    /// <summary>
    /// Row 4 traced: "both" goes on at 1 and off at 2, off4 goes off at 3 and on at 4, and onlyOn4
    /// goes on at 4, giving false, true, true. Numbers outside 1 to 4 expect the untouched scene.
    /// </summary>
    public static TheoryData<int?, float, int, bool[], bool[]> Stored => new()
    {
        // stored, player x, badges, doors unlocked, [both, onlyOn4, off4] active
        { null, 0, 1, new[] { false, false, false }, new[] { false, false, true } },
        { 0, 0, 1, new[] { false, false, false }, new[] { false, false, true } },
        { 1, -3, 1, new[] { true, false, false }, new[] { true, false, true } },
        // The second checkpoint adds its badge to whatever the scene had.
        { 2, -1, 2, new[] { true, true, false }, new[] { false, false, true } },
        { 3, 1, 2, new[] { true, true, true }, new[] { false, false, false } },
        // The fourth applies its lists after the third's and leaves the count at 2.
        { 4, 3, 2, new[] { true, true, true }, new[] { false, true, true } },
        { 7, 0, 1, new[] { false, false, false }, new[] { false, false, true } },
        { -1, 0, 1, new[] { false, false, false }, new[] { false, false, true } },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void TheRestoreReplaysTheCheckpointsUpToTheStoredOne(int? stored, float x, int count, bool[] unlocked, bool[] active)
    {
        // Taken before the restore, which must move the player without turning them.
        var facing = w.Player.Transform.Rotation;
        Load(stored);
        Assert.Equal(x, w.Player.Transform.Position.X, 3);
        Assert.Equal(facing, w.Player.Transform.Rotation);
        // The constructor leaves collectBatches unassigned, so the component has to find the
        // counter itself.
        Assert.Same(badges, save.collectBatches);
        Assert.Equal(count, badges.technoBatchNo);
        Assert.Equal(unlocked, doors.Select(d => !d.isLocked));
        // Unlocked, not opened.
        Assert.All(doors, d => Assert.False(WorldFixture.GetField<bool>(d, "isDoorOpen")));
        Assert.Equal(active, new[] { both, onlyOn4, off4 }.Select(o => o.ActiveSelf));
        w.Step(5);
        Assert.Equal(count.ToString(), badges.technoBatchNoText!.Value);
    }

    [Fact]
    public void CheckpointVolumesStoreTheirNumberForThePlayerOnly()
    {
        // Each box is 1 deep, so the volumes at z 3 and z 7 don't overlap and the player stands in
        // one at a time.
        SaveTrigger Volume(int no, float z)
        {
            var v = w.Rt.CreateObject("Checkpoint " + no);
            v.Transform.Position = new Vector3(0, 1, z);
            var box = v.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 1);
            box.IsTrigger = true;
            var t = v.AddComponent<SaveTrigger>();
            t.saveNo = no;
            return t;
        }
        Volume(2, 3);
        Volume(3, 7);
        var crate = w.Rt.CreateObject("Crate");
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<SphereCollider>().Radius = 0.3f;
        crate.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        // Asks for the key itself, so even a stored 0 from the crate would fail.
        Assert.False(w.Rt.Settings.HasKey("Save"));

        w.Player.Transform.Position = new Vector3(0, 1, 7);
        w.Step(3);
        Assert.Equal(3, w.Rt.Settings.GetInt("Save"));
        // Walking back into an earlier one stores the earlier number.
        w.Player.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        Assert.Equal(2, w.Rt.Settings.GetInt("Save"));
    }

    [Theory]
    [InlineData(0, "test", 0)]
    [InlineData(1, "house", 0)]
    [InlineData(2, "test", 1)]
    [InlineData(4, "test", 1)]
    [InlineData(9, "test", 0)]
    public void SceneManageLoadsTheCheckpointsSceneOnlyWhereTheBuildHasOne(int stored, string scene, int warnings)
    {
        // The Save Game object stays inactive here, so the scene choice is tested without a
        // restore. Stored 1 loads "house"; 2 and 4 stay in "test" with one warning; 0 and 9 stay
        // there silently.
        w.Rt.Settings.SetInt("Save", stored);
        save.SceneManage();
        w.Step();
        Assert.Equal(scene, w.Rt.ActiveScene.Name);
        Assert.Equal(warnings, w.Rt.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.DoesNotContain(w.Rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ACheckpointsDoorsStandOpenAgainOnceTheyHaveStarted()
    {
        w.Step();
        var o = w.Rt.CreateObject("Checkpoint Doors");
        // Inactive until openDoors is assigned, so the component wakes with its list in place.
        o.SetActive(false);
        o.AddComponent<CheckpointDoors>().openDoors = new[] { doors[1], doors[2] };
        o.SetActive(true);
        w.Seconds(1.5f);
        Assert.True(doors[0].isLocked);
        // Skips the first door, which isn't in the list and must still be locked.
        foreach (var d in doors[1..])
        {
            Assert.False(d.isLocked);
            Assert.True(WorldFixture.GetField<bool>(d, "isDoorOpen"));
        }
    }
}
