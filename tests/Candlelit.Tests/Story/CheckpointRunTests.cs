using System.Collections;
using System.Numerics;
using System.Text.Json;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

/// <summary>
/// Plays the house to a checkpoint through the real controls, starts the house again as Continue
/// does, checks in the dumps that the restored house is the one the player had, and plays the rest
/// of the road from there to the end screen. One class per checkpoint, so the four run side by side.
/// </summary>
public abstract class CheckpointRunTests
{
    protected abstract int Checkpoint { get; }

    // Doors along the road, in the order they are passed; the first n are behind checkpoint n (3 for 1, ...).
    private static readonly string[] Doors =
    {
        "bedroom/Bedroom Door/Hinge/Panel", "yardWall/Back Door/Hinge/Panel", "yardWall/Yard Gate/Hinge/Gate", "shed/Shed Door/Hinge/Panel",
        "shed/Boarded Door/Hinge/Panel", "leverRoom/Lever Door/Hinge/Panel", "socketRoom/Socket Door/Hinge/Panel",
        "gallery/Gallery Door/Hinge/Panel", "mainGate/Main Gate/LeafL/Panel",
    };
    private static readonly int[] DoorsBehind = { 0, 3, 5, 8, 9 };

    // Things that are used up or taken on the way, and the volumes that fire once.
    private static readonly string[] Things =
    {
        "shed/Techno Badge", "socketRoom/Badge Pedestal/Techno Badge", "dining/Badge Pedestal/Techno Badge",
        "yardWall/Brick Wall/Loose Brick", "shed/Gun On Table", "shed/Door Boards", "shed/Practice Target/Board",
        "Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun",
    };
    private static readonly string[] Panels =
    {
        "Story UI/Dialogue 1", "Story UI/Tutorial 1", "Story UI/Tutorial 2", "Story UI/Tutorial 3", "Story UI/Tutorial 4", "Story UI/Dialogue 2",
        "finalRoom/Finish Screen",
    };
    private static readonly string[] Volumes = { "bedroom/Tutorial Volume 1", "bedroom/Tutorial Volume 2", "shed/Tutorial Volume 3", "finalStretch/Tutorial Volume 4", "finalStretch/Dialogue Volume 2" };

    private static Dictionary<string, JsonElement> Objects(JsonDocument dump)
    {
        var map = new Dictionary<string, JsonElement>();
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray()) map[o.GetProperty("path").GetString()!] = o;
        return map;
    }

    /// <summary>What a player sees of the story in a dump.</summary>
    private sealed record Story(Vector3 Player, int Badges, string Objective, bool[] DoorPassable, bool[] DoorLocked, bool[] ThingsThere, bool[] PanelsUp, bool[] VolumesArmed, int Save);

    private static Story Read(string json)
    {
        using var dump = JsonDocument.Parse(json);
        var o = Objects(dump);
        JsonElement C(string path, string type) => o[path].GetProperty("components").GetProperty(type);
        bool Active(string path) => o.TryGetValue(path, out var e) && e.GetProperty("active").GetBoolean();
        var p = o["Player"].GetProperty("position");
        return new Story(
            new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()),
            C("mainGate/Main Gate/Gate Volume", "CollectBatches").GetProperty("technoBatchNo").GetInt32(),
            C("Story UI/Objective", "Text").GetProperty("Value").GetString()!,
            Doors.Select(d => !C(d, "DoorAnim").GetProperty("isLocked").GetBoolean() || C(d, "DoorAnim").GetProperty("isDoorOpen").GetBoolean()).ToArray(),
            Doors.Select(d => C(d, "DoorAnim").GetProperty("isLocked").GetBoolean()).ToArray(),
            Things.Select(Active).ToArray(),
            Panels.Select(Active).ToArray(),
            Volumes.Select(v => Active(v) && C(v, "BoxCollider").GetProperty("enabled").GetBoolean()).ToArray(),
            dump.RootElement.GetProperty("settings").TryGetProperty("Save", out var s) ? s.GetInt32() : 0);
    }

    [Fact]
    public void ContinueAfterTheCheckpointRestoresTheHouseThePlayerHadAndTheRoadStillEnds()
    {
        int n = Checkpoint;
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));

        // Play to the checkpoint, then stand while the objective line settles.
        string? reached = null;
        IEnumerable ToCheckpoint(RouteDriver r)
        {
            var road = new StoryRoad(r, rt);
            for (int i = 0; i < n; i++) foreach (var f in road.Stretch(i)) yield return f;
            foreach (var f in r.Wait(2.3f)) yield return f;
            reached = WorldDump.ToJson(rt);
        }
        new RouteDriver(rt, ToCheckpoint).Run(40000);
        var had = Read(reached!);
        Assert.Equal(n, had.Save);

        // Continue: the house loads again with the checkpoint stored.
        rt.Scenes.LoadScene(rt.Scenes.IndexOf("house"));
        rt.StepFrames(150);
        Assert.Equal(n, rt.Settings.GetInt("Save"));
        var now = Read(WorldDump.ToJson(rt));

        Assert.True(Vector2.Distance(new Vector2(had.Player.X, had.Player.Z), new Vector2(now.Player.X, now.Player.Z)) < 1.2f, $"had {had.Player}, restored at {now.Player}");
        Assert.InRange(now.Player.Y, 0.95f, 1.1f);
        // The count is the player's where the checkpoint stands; past the main gate the counter went with the gate.
        Assert.Equal(had.Badges, now.Badges);
        Assert.Equal(n < 4, rt.Find("mainGate/Main Gate/Badge Counter")!.ActiveSelf);
        Assert.Equal(had.Objective, now.Objective);
        // Every door behind the player lets them back; every door ahead is as the scene gives it.
        int behind = DoorsBehind[n];
        Assert.Equal(had.DoorPassable[..behind], now.DoorPassable[..behind]);
        Assert.All(now.DoorPassable[..behind], Assert.True);
        Assert.Equal(had.DoorLocked[behind..], now.DoorLocked[behind..]);
        Assert.Equal(had.ThingsThere, now.ThingsThere);
        // The broken padlock lies where it fell; restored, it is simply gone from the gate.
        Assert.False(rt.Find("yardWall/Yard Gate/Hinge/Gate/Lock")?.ActiveInHierarchy ?? false);
        Assert.Equal(had.PanelsUp, now.PanelsUp);
        Assert.Equal(had.VolumesArmed, now.VolumesArmed);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);

        // The rest of the road from where the restore left the player.
        IEnumerable Rest(RouteDriver r)
        {
            var road = new StoryRoad(r, rt);
            for (int i = n; i <= 4; i++) foreach (var f in road.Stretch(i)) yield return f;
        }
        new RouteDriver(rt, Rest).Run(40000);
        var end = Read(WorldDump.ToJson(rt));
        Assert.Equal(3, end.Badges);
        Assert.Equal("You got out.", end.Objective);
        Assert.True(rt.Find("finalRoom/Finish Screen/End Screen")!.ActiveSelf);
        Assert.False(rt.Find("finalRoom/Finish Screen/Closing Dialogue")!.ActiveSelf);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }
}

public class CheckpointRun1Tests : CheckpointRunTests { protected override int Checkpoint => 1; }
public class CheckpointRun2Tests : CheckpointRunTests { protected override int Checkpoint => 2; }
public class CheckpointRun3Tests : CheckpointRunTests { protected override int Checkpoint => 3; }
public class CheckpointRun4Tests : CheckpointRunTests { protected override int Checkpoint => 4; }
