using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Story;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Road;

/// <summary>
/// Play from launch to a checkpoint, quit, launch the game again on the same settings file and
/// click Continue: the house comes back where the player stood and the road goes on from there,
/// every station on the way checked in its dump, up to the next checkpoint (or the menu after the
/// end screen, from the last one).
/// </summary>
public sealed class ContinueTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-continue").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    private static void Off(Dump d, string path) => Assert.False(d.Has(path) && d.Active(path), path + " is back");
    private static void On(Dump d, string path) => Assert.True(d.Active(path), path + " is not there");
    private static void OpenDoor(Dump d, string path) => Assert.True(d.Flag(path, "DoorAnim", "isDoorOpen") && !d.Flag(path, "DoorAnim", "isLocked"), path + " is not open and unlocked");
    private static Action<Dump, string> Set(string type, string field) => (d, path) => Assert.True(d.Flag(path, type, field), $"{path} {type}.{field} is not set");

    // What a Continue at each checkpoint must show as passed, right after the restore: from which checkpoint on, what, and how.
    private static readonly (int From, string Path, Action<Dump, string> Check)[] Passed =
    {
        (1, "bedroom/Bedroom Door/Hinge/Panel", OpenDoor),
        (1, "yardWall/Yard Gate/Hinge/Gate", OpenDoor),
        (1, "hallway/Leap Volume", Off),
        (1, "yardWall/Brick Wall/Loose Brick", Off),
        (1, "yardWall/Yard Gate/Hinge/Gate/Lock", Off),
        (2, "yard/Corpse Volume", Off),
        (2, "yard/Waking Volume", Off),
        (2, "yard/Standing Corpse", Off),
        (2, "shed/Techno Badge", Off),
        (2, "shed/Door Boards", Off),
        (2, "shed/Boarded Door/Hinge/Panel", OpenDoor),
        (2, "Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun", On),
        (3, "leverRoom/Lever Puzzle", Set("PuzzleTenMillion", "isRed")),
        (3, "leverRoom/Lever Puzzle", Set("PuzzleTenMillion", "isYellow")),
        (3, "leverRoom/Lever Puzzle", Set("PuzzleTenMillion", "isGreen")),
        (3, "leverRoom/Red Lever", Set("ColorButton", "isLeaver")),
        (3, "socketRoom/Socket Puzzle", (d, path) => Assert.Equal("3142", d.Field(path, "PuzzleThree", "fullPassword").GetString())),
        (3, "socketRoom/Socket Door/Hinge/Panel", OpenDoor),
        (3, "socketRoom/Badge Pedestal/Techno Badge", Off),
        (3, "gallery/Photo Frame", Set("ImagePuzzle", "isImage1")),
        (3, "gallery/Photo Frame/Piece 1", On),
        (3, "gallery/Photo Frame/Piece 3", On),
        (3, "leverRoom/Photo Piece 3", Off),
        (3, "gallery/Gallery Door/Hinge/Panel", OpenDoor),
        (4, "dining/Cake 1/Candles Lit", Off),
        (4, "dining/Cake 2/Candles Lit", Off),
        (4, "dining/Birthday Decorations 1", On),
        (4, "dining/Birthday Decorations 2", On),
        (4, "dining/Following Enemy 1", Off),
        (4, "dining/Following Enemy 2", Off),
        (4, "mainGate/Main Gate/LeafL/Panel", OpenDoor),
        (4, "mainGate/Main Gate/Coin 1", On),
        (4, "mainGate/Main Gate/Beacon", Off),
    };

    // The station each run after a Continue must reach.
    private static readonly string[] NextStop = { "", "checkpoint 2", "checkpoint 3", "checkpoint 4", "back at the menu" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ContinueThroughTheMenuRestoresTheCheckpointAndTheRoadGoesOn(int n)
    {
        string settings = Path.Combine(dir, "settings.json");

        // First launch: New Game, the road up to checkpoint n, a moment standing there, then quit.
        var first = RoadTests.Launched(settingsFile: settings);
        Vector3 stood = default;
        int badges = 0;
        IEnumerable ToCheckpoint(RouteDriver r)
        {
            foreach (var f in RoadTests.Launch(r, first)) yield return f;
            var road = new StoryRoad(r, first) { BlowCakes = true };
            for (int i = 0; i < n; i++) foreach (var f in road.Stretch(i)) yield return f;
            foreach (var f in r.Wait(1f)) yield return f;
            stood = first.FindWithTag("Player")!.Transform.Position;
            badges = first.Find("mainGate/Main Gate/Gate Volume")!.GetComponent<CollectBatches>()!.technoBatchNo;
        }
        new RouteDriver(first, ToCheckpoint).Run(20000);
        Assert.Equal(n, first.Settings.GetInt("Save"));
        first.Settings.Flush(); // quitting: the host waits for the settings writer before the process ends

        // Second launch on the same file: Continue, then the road from the checkpoint on.
        var again = RoadTests.Launched(settingsFile: settings);
        Assert.Equal(n, again.Settings.GetInt("Save"));
        var watch = new StationWatch(RoadTests.Stations, after: "checkpoint " + n);
        Dump? restored = null;
        IEnumerable Resume(RouteDriver r)
        {
            foreach (var f in RoadTests.LaunchAndContinue(r, again)) yield return f;
            var p = again.FindWithTag("Player")!.Transform.Position;
            if (Vector2.Distance(new(p.X, p.Z), new(stood.X, stood.Z)) > 1.2f) throw new InvalidOperationException($"restored at {p}, the player had stood at {stood}");
            int count = again.Find("mainGate/Main Gate/Gate Volume")!.GetComponent<CollectBatches>()!.technoBatchNo;
            if (count != badges) throw new InvalidOperationException($"{count} badges after the restore; the player had {badges}");
            // A moment for the levers' clips to throw them, then what the player had passed must stand passed.
            foreach (var f in r.Wait(1f)) yield return f;
            restored = new Dump(again);
            var road = new StoryRoad(r, again) { BlowCakes = true };
            foreach (var f in road.Stretch(n)) yield return f;
            if (n == 4) foreach (var f in RoadTests.BackToTheMenu(r, again)) yield return f;
        }
        new RouteDriver(again, Resume).Run(20000, () => watch.AfterFrame(again));
        again.Settings.Flush(); // quitting again: nothing is left writing into the folder
        foreach (var (from, path, check) in Passed)
            if (n >= from) check(restored!, path);
        watch.AssertAll(last: NextStop[n]);
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
