/*
 * Runs the window loop from command line options against a fake surface that records what it is
 * asked to do. Start parses the options, begins a headless session and plans the shots; Run plays
 * the loop to its end, and Finish then gives the exit code and reports errors, so it comes after
 * Run. Tests compare the surface's record, the files in the temporary folder or that exit code.
 * The background load test steps the loop by hand instead, because it must look between frames.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Host;

/// <summary>The window's frame loop, run on a headless session behind a surface that writes files instead of pixels.</summary>
public sealed class WindowLoopTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-loop").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    private sealed class FakeSurface : IFrameSurface
    {
        /// <summary>
        /// The default keeps ShouldClose false for the whole run, so the frame limit ends the loop
        /// unless a test lowers this.
        /// </summary>
        public int CloseAfter = int.MaxValue;
        public bool Blank;
        public int Frames;
        public readonly List<float> Dts = new();
        public readonly List<(int frame, string path, System.Numerics.Vector3 player)> Saved = new();
        /// <summary>
        /// Start points this at the live player, so each saved shot also records where the player
        /// stood at that moment.
        /// </summary>
        public Func<System.Numerics.Vector3> Player = () => default;
        public bool ShouldClose => Frames >= CloseAfter;
        public int Width => 640;
        public int Height => 360;
        public float FrameTime => 0.5f; // a long stall: clamped
        public int DrawnMeshes => 3;
        public int ActiveLights => 1;
        public void BeginFrame() { }
        /// <summary>
        /// Takes the step the runtime really made, after any clamping, rather than the stalled
        /// FrameTime above.
        /// </summary>
        public void Draw(Runtime runtime) => Dts.Add(runtime.Time.DeltaTime);
        public void DrawCaption(string text) { }
        /// <summary>
        /// Frames goes up only in EndFrame, so a shot taken during the fifth frame sees 4 and is
        /// stored as 5.
        /// </summary>
        public void SaveScreenshot(string path) { File.WriteAllText(path, "png"); Saved.Add((Frames + 1, path, Player())); }
        public void EndFrame() => Frames++;
        public void AddFigures(IDictionary<string, double> figures) => figures["level"] = 1;
        /// <summary>
        /// Lets a test declare a picture blank without image data, since the saved file holds
        /// nothing but a short text.
        /// </summary>
        public bool HasDrawing(string path) => !Blank;
    }

    private (WindowLoop loop, FakeSurface surface, Session session) Start(params string[] args)
    {
        var o = CommandLine.Parse(args.Concat(new[] { "--scene", "range", "--settings", Path.Combine(dir, "settings.json") }).ToArray(), out var error)!;
        Assert.Null(error);
        var session = Session.Start(o, window: false);
        var surface = new FakeSurface();
        var player = session.Runtime.FindWithTag("Player")!;
        surface.Player = () => player.Transform.Position;
        return (new WindowLoop(session, surface, ShotPlan.From(o)), surface, session);
    }

    [Fact]
    public void EachPlaceIsVisitedForItsFramesAndPhotographedBeforeTheNext()
    {
        var shot = Path.Combine(dir, "room.png");
        // The frame limit counts for each place: 5 frames at each of 2 places make 10, with a shot
        // on the last frame of each.
        var (loop, surface, _) = Start("--frames", "5", "--screenshot", shot, "--at", "1,1,1", "--at", "-1,1,2,90");
        loop.Run();
        Assert.Equal(10, surface.Frames);
        Assert.Equal(new[] { Path.Combine(dir, "room_1.png"), Path.Combine(dir, "room_2.png") }, surface.Saved.Select(s => s.path));
        Assert.Equal(new[] { 5, 10 }, surface.Saved.Select(s => s.frame));
        // The first place's shot is taken before the move; the second shows the second place.
        Assert.Equal(1f, surface.Saved[0].player.X, 2);
        Assert.Equal(-1f, surface.Saved[1].player.X, 2);
        Assert.Equal(0, loop.Finish(0, TextWriter.Null));
    }

    [Fact]
    public void ShotFramesAreSavedBesideTheLastFrame()
    {
        var shot = Path.Combine(dir, "walk.png");
        // The extra shots get their frame number as a suffix, while the last frame, 6, keeps the
        // plain name.
        var (loop, surface, _) = Start("--frames", "6", "--screenshot", shot, "--shot-frames", "2,4");
        loop.Run();
        Assert.Equal(new[] { "walk_f2.png", "walk_f4.png", "walk.png" }, surface.Saved.Select(s => Path.GetFileName(s.path)));
        Assert.Equal(0, loop.Finish(0, TextWriter.Null));
    }

    [Fact]
    public void TheWindowStepsAFixedFirstFrameThenClampedRealTime()
    {
        var (loop, surface, _) = Start("--frames", "3");
        loop.Run();
        // The surface reports 0.5 s every time, yet the first step is 1/60 s and the later ones
        // stop at the maximum. With --dt, below, the given step replaces both rules, the first
        // frame included.
        Assert.Equal(new[] { 1f / 60f, WindowHost.MaxFrameTime, WindowHost.MaxFrameTime }, surface.Dts);
        var (fixedLoop, fixedSurface, _) = Start("--frames", "3", "--dt", "0.02");
        fixedLoop.Run();
        Assert.All(fixedSurface.Dts, dt => Assert.Equal(0.02f, dt));
    }

    /// <summary>
    /// Both failures end with code 3, so the message is what tells them apart; a good run must
    /// print nothing.
    /// </summary>
    [Theory]
    [InlineData(3, false, 3, "closed before the screenshot")] // closed at frame 3 of 90
    [InlineData(int.MaxValue, true, 3, "is blank")]
    [InlineData(int.MaxValue, false, 0, null)]
    public void AScreenshotRunFailsWhenItsPictureIsMissingOrBlank(int closeAfter, bool blank, int code, string? message)
    {
        var (loop, surface, _) = Start("--screenshot", Path.Combine(dir, "a.png"));
        surface.CloseAfter = closeAfter;
        surface.Blank = blank;
        loop.Run();
        var errors = new StringWriter();
        Assert.Equal(code, loop.Finish(0, errors));
        if (message == null) Assert.Empty(errors.ToString());
        else Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void StatsAreWrittenWithTheWindowsFiguresAndAFailedWriteEndsWithOne()
    {
        var stats = Path.Combine(dir, "stats.json");
        var (loop, _, _) = Start("--frames", "70", "--stats", stats);
        loop.Run();
        Assert.Equal(0, loop.Finish(1.5, TextWriter.Null));
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)).RootElement;
        // 70 frames give 69 measurements, because the first frame is not among them. The test
        // fixes only the sum of counted and skipped frames, not how they are divided.
        Assert.Equal(69, json.GetProperty("frames").GetInt32() + json.GetProperty("skipped").GetInt32());
        Assert.Equal(1.5, json.GetProperty("firstFrameS").GetDouble());
        Assert.True(json.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.Equal(1, json.GetProperty("level").GetDouble());

        // A directory stands where the stats file should go, so the write cannot succeed and
        // Finish has to return 1.
        Directory.CreateDirectory(Path.Combine(dir, "taken"));
        var (failing, _, _) = Start("--frames", "2", "--stats", Path.Combine(dir, "taken"));
        failing.Run();
        Assert.Equal(1, failing.Finish(0, TextWriter.Null));
    }

    [Fact]
    public void ABackgroundLoadIsCollectedOnceInItsLastLoadingFrameBeforeItSwitchesIn()
    {
        // The frame limit lies far beyond the 2000 steps below, so the run cannot end before the
        // switch.
        var (loop, _, session) = Start("--frames", "100000");
        var scenes = session.Runtime.Scenes;
        scenes.DeterministicLoading = false;
        // -1 stands for no collection timed yet, which keeps it apart from a real time of 0 ms or
        // more.
        Assert.Equal(-1, loop.Figures(0)["switchCollectMs"]);
        string? switched = null;
        scenes.SceneLoaded += s => switched = s.Name;
        scenes.LoadScene("menu");
        var load = scenes.BackgroundLoad!;
        int collectedAt = -1;
        // The loop ends after the step in which SceneLoaded fired, so loop.Frame then names the
        // switch frame. The bound of 2000 makes a load that never ends fail the test instead of
        // hanging it.
        for (int i = 0; i < 2000 && switched == null; i++)
        {
            int before = GC.CollectionCount(2);
            loop.Step();
            // Generation 2 means a full collection. It counts only while the load stands at 0.9,
            // so one caused earlier by ordinary memory use is passed over, and the first match is
            // kept.
            if (collectedAt < 0 && GC.CollectionCount(2) > before && load.Progress == 0.9f) collectedAt = loop.Frame;
        }
        Assert.Equal("menu", switched);
        Assert.Equal(loop.Frame - 1, collectedAt); // the frame before the switch
        double ms = loop.Figures(0)["switchCollectMs"];
        Assert.True(ms >= 0, $"collection time {ms}");
        // One more frame must leave the figure unchanged; a second timed collection would very
        // likely alter it.
        loop.Step();
        Assert.Equal(ms, loop.Figures(0)["switchCollectMs"]);
    }
}
