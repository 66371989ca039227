/*
 * Checks how the window loop answers the desktop by setting flags on a fake window, stepping the
 * loop, and reading back both the fake and the runtime. Start builds the loop, the fake and a
 * headless session over one settings file; a test may call it twice, and the second session then
 * finds what the first one stored. Key presses for the full screen test enter through a device
 * feed added to the session, not through the window. The placement table tests the fitting
 * arithmetic alone, with no loop or session.
 */
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Tests.Host;

/// <summary>The window's focus pause, full screen and remembered place, on a headless session behind a fake window.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-desk").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    private sealed class Window : IFrameSurface
    {
        public bool Focus = true, Pressed, Held, Full;
        /// <summary>
        /// Logs each call, so a loop that paused again on every frame would show up as extra
        /// entries.
        /// </summary>
        public readonly List<bool> Pauses = new();
        public WindowPlacement Place = new(100, 50, 1280, 720, 0);
        /// <summary>
        /// Stays null until the loop asks for a placement, which is how a run that leaves the
        /// window alone is recognised.
        /// </summary>
        public WindowPlacement? Restored;
        public int Drawn;
        public bool Closed;
        public bool ShouldClose => Closed;
        public int Width => 640;
        public int Height => 360;
        public float FrameTime => 1f / 60f;
        public int DrawnMeshes => 0;
        public int ActiveLights => 0;
        public void BeginFrame() { }
        public void Draw(Runtime runtime) => Drawn++;
        public void DrawCaption(string text) { }
        public void SaveScreenshot(string path) { }
        public void EndFrame() { }
        public void AddFigures(IDictionary<string, double> figures) { }
        public bool HasDrawing(string path) => true;
        public bool Focused => Focus;
        /// <summary>
        /// Counts reads of AnyPressed: the value it returns could not show whether the loop had
        /// looked at it during play.
        /// </summary>
        public int KeyReads;
        public bool AnyPressed { get { KeyReads++; return Pressed; } }
        public bool AnyHeld => Held;
        public void SetPaused(bool paused) => Pauses.Add(paused);
        public bool FullScreen => Full;
        public void SetFullScreen(bool on) => Full = on;
        public WindowPlacement? Placement => Place;
        public void Restore(WindowPlacement placement) => Restored = placement;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder is fresh per case, while
    /// sessions started within one case share settings.json.
    /// </summary>
    private (WindowLoop loop, Window window, Session session) Start(bool player = false)
    {
        var o = CommandLine.Parse(new[] { "--scene", "range", "--settings", Path.Combine(dir, "settings.json") }, out var error)!;
        Assert.Null(error);
        var session = Session.Start(o, window: false);
        var window = new Window();
        return (new WindowLoop(session, window, ShotPlan.From(o)) { RemembersWindow = player }, window, session);
    }

    /// <summary>
    /// The steps run in phases: three played, thirty unfocused, then one each for focus, press,
    /// button still held, and release. Only the release step plays again, so of 37 steps 4 advance
    /// the game, and the frame count ends one above the count taken before the pause.
    /// </summary>
    [Fact]
    public void LosingTheFocusStopsTheGameAndTheSoundUntilAClickIsLetGo()
    {
        var (loop, w, s) = Start();
        var pointer = s.Runtime.RequireService<InputSystem>().Pointer;
        pointer.LockMode = PointerLockMode.Locked;
        for (int i = 0; i < 3; i++) loop.Step();
        long frames = s.Runtime.Time.FrameCount;
        Assert.Equal(0, w.KeyReads); // during play the window's key queue is the game's

        w.Focus = false;
        for (int i = 0; i < 30; i++) loop.Step();
        Assert.True(loop.Paused);
        Assert.Equal(frames, s.Runtime.Time.FrameCount); // nothing stepped
        Assert.Equal(new[] { true }, w.Pauses);            // paused once, not every frame

        w.Focus = true;
        loop.Step();
        Assert.True(loop.Paused); // back in front, waiting for the player
        w.Pressed = w.Held = true;
        loop.Step();
        // Pressed drops while Held stays, as after the first frame of a real click; a loop that
        // waited on Pressed alone would resume here.
        w.Pressed = false;
        loop.Step();
        Assert.True(loop.Paused); // the click is still held: it must not reach the game
        w.Held = false;
        loop.Step();
        Assert.False(loop.Paused);
        Assert.Equal(new[] { true, false }, w.Pauses);
        Assert.Equal(frames + 1, s.Runtime.Time.FrameCount);
        Assert.True(w.Drawn > 30); // the paused frames were drawn
    }

    /// <summary>
    /// The focus is off before the first step, so there is none to lose. A loop that paused on the
    /// mere absence of focus would stay at frame 0 instead of reaching 5.
    /// </summary>
    [Fact]
    public void AWindowTheDesktopNeverFocusedPlaysOn()
    {
        var (loop, w, s) = Start();
        w.Focus = false;
        for (int i = 0; i < 5; i++) loop.Step();
        Assert.False(loop.Paused);
        Assert.Equal(5, s.Runtime.Time.FrameCount);
    }

    private sealed class Keys : IDeviceFeed
    {
        public Action<DeviceEvents>? Next;
        /// <summary>
        /// Next is cleared once it has run, so one assignment delivers its events to a single
        /// sample and later steps see no repeat.
        /// </summary>
        public void Sample(DeviceEvents events, long frame) { Next?.Invoke(events); Next = null; }
    }

    [Fact]
    public void F11AndAltEnterToggleFullScreenAndTheOptionsChoiceIsFollowed()
    {
        var (loop, w, s) = Start();
        var keys = new Keys();
        s.AddFeed(keys);
        keys.Next = e => e.KeyDown("f11");
        loop.Step();
        Assert.True(w.Full);
        Assert.True(s.Runtime.Preferences.FullScreen);
        // F11 is let go in the same batch that presses Alt and Enter, so the step holds one new
        // shortcut and the mode goes from on to off.
        keys.Next = e => { e.KeyUp("f11"); e.KeyDown("leftAlt"); e.KeyDown("enter"); };
        loop.Step();
        Assert.False(w.Full);
        // The keys are released in a step of their own, so the next change of mode can only come
        // from the preference.
        keys.Next = e => { e.KeyUp("enter"); e.KeyUp("leftAlt"); };
        loop.Step();
        s.Runtime.Preferences.FullScreen = true; // the Options toggle
        loop.Step();
        Assert.True(w.Full);
    }

    [Fact]
    public void APlayersRunOpensWhereTheWindowStoodAndKeepsItsPlaceForNextTime()
    {
        var (loop, w, s) = Start(player: true);
        s.Runtime.Preferences.Window = new WindowPlacement(300, 200, 1600, 900, 1);
        s.Runtime.Preferences.FullScreen = true;
        loop.RestoreWindow();
        Assert.Equal(new WindowPlacement(300, 200, 1600, 900, 1), w.Restored);
        Assert.True(w.Full);
        w.Full = false;
        // The place now differs from the one restored above, so the check below passes only if
        // RememberWindow reads the window afresh.
        w.Place = new WindowPlacement(10, 20, 1024, 600, 0);
        loop.RememberWindow();
        // Flushed first because the check opens a second Preferences, which has to find the value
        // on disk.
        s.Runtime.Preferences.Flush();
        Assert.Equal(w.Place, Preferences.OpenBeside(Path.Combine(dir, "settings.json"), new Log()).Window);

        // A scripted run leaves both alone.
        var (scripted, w2, s2) = Start();
        // The same settings path already has a placement stored beside it, so a null here means it
        // was ignored, not that there was none.
        scripted.RestoreWindow();
        scripted.Step();
        Assert.Null(w2.Restored);
        Assert.False(w2.Full);
    }

    /// <summary>
    /// Second row: monitor 1 ends at 1920 + 1280 = 3200, so x becomes 3200 - 800 = 2400, and y
    /// becomes 1024 - 600 = 424. Fourth row: centring gives (1920 - 1600) / 2 = 160 and (1080 -
    /// 900) / 2 = 90. Last row: the size comes down to nine tenths of the first monitor, 1728 by
    /// 972, which leaves margins of 96 and 54.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int[]> Fits => new()
    {
        // saved x, y, w, h, monitor; expected x, y, w, h, monitor. Monitors: 1920x1080 at 0,0 and 1280x1024 at 1920,0.
        { 2000, 100, 800, 600, 1, new[] { 2000, 100, 800, 600, 1 } },    // its monitor is there: where it was
        { 2900, 900, 800, 600, 1, new[] { 2400, 424, 800, 600, 1 } },    // pulled back onto that monitor
        { 2000, 0, 1920, 1200, 1, new[] { 1920, 0, 1280, 1024, 1 } },    // cut to that monitor's size
        { 4000, 100, 1600, 900, 2, new[] { 160, 90, 1600, 900, 0 } },    // its monitor is gone: centred on the first
        { 4000, 100, 2560, 1440, 5, new[] { 96, 54, 1728, 972, 0 } },    // and made to fit it
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ARememberedWindowComesBackOnItsMonitorOrInOneThatFits(int x, int y, int width, int height, int monitor, int[] want)
    {
        var monitors = new[] { new MonitorArea(0, 0, 1920, 1080), new MonitorArea(1920, 0, 1280, 1024) };
        var got = WindowFit.Restore(new WindowPlacement(x, y, width, height, monitor), monitors);
        Assert.Equal(new WindowPlacement(want[0], want[1], want[2], want[3], want[4]), got);
    }

    [Fact]
    public void ClosingTheWindowOrQuittingRightAfterACheckpointLosesNothing()
    {
        var (loop, w, s) = Start();
        loop.Step();
        s.Runtime.Settings.SetInt("Save", 3); // a checkpoint volume writes as the player walks in
        w.Closed = true;
        loop.Run();
        // The test itself flushes nothing: the value has to be on disk once Run and Finish are
        // done, since the next line reopens the file.
        Assert.Equal(0, loop.Finish(0, TextWriter.Null));
        Assert.Equal(3, StoredSettings.Open(Path.Combine(dir, "settings.json"), new Log()).GetInt("Save"));

        var (quitting, _, s2) = Start();
        quitting.Step();
        s2.Runtime.Quit();
        // Quit was asked for after frame 1, so Run must return without stepping a second frame.
        quitting.Run();
        Assert.Equal(1, quitting.Frame);
    }
}
