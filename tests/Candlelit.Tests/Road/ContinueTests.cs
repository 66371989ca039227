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
        IEnumerable Resume(RouteDriver r)
        {
            foreach (var f in RoadTests.LaunchAndContinue(r, again)) yield return f;
            var p = again.FindWithTag("Player")!.Transform.Position;
            if (Vector2.Distance(new(p.X, p.Z), new(stood.X, stood.Z)) > 1.2f) throw new InvalidOperationException($"restored at {p}, the player had stood at {stood}");
            // Past the main gate the count stays at 2: the gate it counted for is behind.
            int count = again.Find("mainGate/Main Gate/Gate Volume")!.GetComponent<CollectBatches>()!.technoBatchNo;
            if (count != (n == 4 ? 2 : badges)) throw new InvalidOperationException($"{count} badges after the restore; the player had {badges}");
            var road = new StoryRoad(r, again) { BlowCakes = true };
            foreach (var f in road.Stretch(n)) yield return f;
            if (n == 4) foreach (var f in RoadTests.BackToTheMenu(r, again)) yield return f;
        }
        new RouteDriver(again, Resume).Run(20000, () => watch.AfterFrame(again));
        watch.AssertAll(last: NextStop[n]);
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
