using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Rendering;

namespace Candlelit;

/// <summary>
/// The desktop window: real frame time (clamped), Raylib drawing, an optional screenshot of the last frame.
/// A run is four steps: check the display, open the window while the content builds, play the
/// frames (<see cref="WindowLoop"/>), then write what was asked for and pick the exit code.
/// </summary>
public static class WindowHost
{
    /// <summary>Frames run before a screenshot when --frames is not given: enough for scenes to settle.</summary>
    public const int ScreenshotFrames = 90;

    /// <summary>A longer frame (a stall, a debugger) is clamped so physics and timers do not leap.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>
    /// A steady 60: the game's touch look turns by pixels × sensitivity × frame time, so real
    /// fingers (and everything counted in frames, like the footstep cadence) keep the pace the
    /// scenes were tuned at. The mouse's emulated finger is scaled to any rate in the input layer.
    /// </summary>
    public const int TargetFps = 60;

    public static int Run(Options o)
    {
        var screen = RequireDisplay();
        o = FitScreen(o, screen, Console.Error);
        NativeHeap.ReturnLargeBlocksAtOnce();
        var starting = StartContent(o);
        using var window = OpenWindow(o);
        FitDriver(window, Console.Error);
        ShowBlank(window);
        double firstFrameAt = FrameStats.SinceProcessStart();
        using var renderer = new RaylibRenderer(RenderQuality.Medium) { WarmMark = WarmMark() };
        var session = AwaitContent(window, renderer, starting);
        var surface = new RaylibSurface(window, renderer);
        surface.Attach(session);
        // A scripted, measured or photographed run keeps the size it was given.
        var loop = new WindowLoop(session, surface, ShotPlan.From(o)) { RemembersWindow = o.Frames == null && o.Screenshot == null && o.Input == null };
        loop.RestoreWindow();
        loop.Run();
        loop.RememberWindow();
        return loop.Finish(firstFrameAt, Console.Error);
    }

    /// <summary>Beside the recipe cache: the launch's warm-up of the rarer draw kinds is done for this build of the renderer.</summary>
    private static string WarmMark() =>
        Path.Combine(Path.GetDirectoryName(RecipeCache.DefaultFolder())!,
                     "shader-kinds-" + typeof(RaylibRenderer).Assembly.ManifestModule.ModuleVersionId.ToString("N"));

    /// <summary>Refuses to go on when no window can open here: the window library would crash in native code.</summary>
    private static DisplayInfo? RequireDisplay()
    {
        if (DisplayCheck.Problem(out var screen) is { } noDisplay) throw new StartupException(noDisplay);
        return screen;
    }

    /// <summary>A window larger than the screen is capped to it, with a warning (a 16384 x 16384 one took gigabytes).</summary>
    public static Options FitScreen(Options o, DisplayInfo? screen, TextWriter warnings)
    {
        if (screen is not { } s) return o;
        var (w, h, warning) = WindowSize.Cap(o.Width, o.Height, s.Width, s.Height, $"the screen of display {s.Name}");
        if (warning != null) warnings.WriteLine($"candlelit: warning: {warning}");
        return o with { Width = w, Height = h };
    }

    /// <summary>The GL driver's own limit, known once the window's context exists.</summary>
    private static void FitDriver(RaylibWindow window, TextWriter warnings)
    {
        var (maxW, maxH) = window.MaxViewport();
        var (w, h, warning) = WindowSize.Cap(window.Width, window.Height, maxW, maxH, "what the GL driver draws");
        if (warning == null) return;
        warnings.WriteLine($"candlelit: warning: {warning}");
        window.Resize(w, h);
    }

    /// <summary>
    /// The game's content (sprites and sounds made from recipes, the first scene) is built on a
    /// worker while this thread opens the window, shows a first frame and compiles the shaders.
    /// Nothing else touches the runtime until the worker hands it over.
    /// </summary>
    private static Task<Session> StartContent(Options o) => Task.Run(() =>
    {
        var s = Session.Start(o, window: true);
        // Making sprites and sounds leaves tens of megabytes of scratch: hand them back now,
        // before play begins, rather than keep them committed for the whole session.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return s;
    });

    private static RaylibWindow OpenWindow(Options o)
    {
        var window = new RaylibWindow();
        try { window.Open(o.Width, o.Height, WindowIdentity.Game, msaa: false, targetFps: o.Uncapped ? 0 : TargetFps); }
        catch (Exception e)
        {
            window.Dispose();
            throw new StartupException($"cannot open a window ({e.Message}); use --headless on a machine without a display");
        }
        return window;
    }

    /// <summary>
    /// Keeps the window answering the desktop while the content finishes, and meanwhile draws each
    /// kind of draw the game makes once off screen (the rasteriser compiles them now, not in play).
    /// </summary>
    private static Session AwaitContent(RaylibWindow window, RaylibRenderer renderer, Task<Session> starting)
    {
        bool warming = true, levelKnown = false;
        while ((!starting.IsCompleted || warming) && !window.ShouldClose)
        {
            // The content tells the level the run starts at: the warm-up draws with its programs.
            if (!levelKnown && starting.IsCompletedSuccessfully)
            {
                levelKnown = true;
                warming = renderer.StartAt(RaylibSurface.LevelOf(starting.Result.Runtime));
            }
            ShowBlank(window, () => warming = renderer.WarmUp());
        }
        return starting.GetAwaiter().GetResult();
    }

    /// <summary>The frame time a window frame steps.</summary>
    /// <remarks>
    /// The first frame's time includes window creation. A given --dt steps a fixed time
    /// instead, so a scripted run in the window plays as it does headless.
    /// </remarks>
    public static float FrameTime(float? fixedDt, bool firstFrame, float measured) =>
        fixedDt ?? (firstFrame ? 1f / 60f : MathF.Min(measured, MaxFrameTime));

    /// <summary>The screenshot of frame <paramref name="frame"/> asked for with --shot-frames: FILE_fN before the extension.</summary>
    public static string FramePath(string file, int frame)
    {
        var ext = Path.GetExtension(file);
        return file[..^ext.Length] + "_f" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext;
    }

    /// <summary>A frame of plain black: the window's first, shown before the game is ready to draw.</summary>
    private static void ShowBlank(RaylibWindow window, Action? before = null)
    {
        window.BeginFrame();
        before?.Invoke();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        window.EndFrame();
    }

    /// <summary>The screenshot of place <paramref name="n"/> (1-based): FILE itself for one place, else FILE_n before the extension.</summary>
    public static string ShotPath(string file, int n, int places)
    {
        if (places <= 1) return file;
        var ext = Path.GetExtension(file);
        return file[..^ext.Length] + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext;
    }
}

/// <summary>What the frame loop needs of a window and its renderer; the real one is Raylib's.</summary>
public interface IFrameSurface
{
    bool ShouldClose { get; }
    int Width { get; }
    int Height { get; }

    /// <summary>The last frame's real time, in seconds.</summary>
    float FrameTime { get; }

    /// <summary>Meshes and lights drawn in the last frame, for the figures.</summary>
    int DrawnMeshes { get; }
    int ActiveLights { get; }

    void BeginFrame();
    void Draw(Runtime runtime);
    void DrawCaption(string text);

    /// <summary>Saves what is drawn so far this frame; call before <see cref="EndFrame"/>.</summary>
    /// <exception cref="IOException">The image could not be written.</exception>
    void SaveScreenshot(string path);
    void EndFrame();

    /// <summary>Adds the renderer's own figures (level, batches) to a --stats file.</summary>
    void AddFigures(IDictionary<string, double> figures);

    /// <summary>Whether a saved screenshot shows more than one colour.</summary>
    bool HasDrawing(string path);

    /// <summary>Whether the window has the desktop's focus.</summary>
    bool Focused => true;

    /// <summary>A key, mouse button or pad button went down since the last frame (asked while the game is paused).</summary>
    bool AnyPressed => false;

    /// <summary>A key, mouse button or pad button is held now.</summary>
    bool AnyHeld => false;

    /// <summary>Stops or restarts the sound; a paused window also lets the pointer go.</summary>
    void SetPaused(bool paused) { }

    bool FullScreen => false;
    void SetFullScreen(bool on) { }

    /// <summary>Where the window stands now, windowed (its place before full screen while it is full screen).</summary>
    WindowPlacement? Placement => null;

    /// <summary>Puts the window where it stood last time, or into a window that fits when that monitor is gone.</summary>
    void Restore(WindowPlacement placement) { }
}

/// <summary>The Raylib window and renderer behind <see cref="IFrameSurface"/>.</summary>
internal sealed class RaylibSurface(RaylibWindow window, RaylibRenderer renderer) : IFrameSurface
{
    private int startLevel;
    private Audio.RaylibAudioOutput? sound;
    private WindowPlacement? windowed;
    private readonly CodeWarmup codeWarmup = new();

    public bool Focused => Raylib_cs.Raylib.IsWindowFocused();

    public bool AnyPressed
    {
        get
        {
            bool any = Raylib_cs.Raylib.GetKeyPressed() != 0;
            for (int b = 0; b <= (int)Raylib_cs.MouseButton.Back; b++) any |= Raylib_cs.Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)b);
            return any || Raylib_cs.Raylib.GetGamepadButtonPressed() != (int)Raylib_cs.GamepadButton.Unknown;
        }
    }

    public bool AnyHeld
    {
        get
        {
            for (int k = 32; k <= 348; k++) if (Raylib_cs.Raylib.IsKeyDown((Raylib_cs.KeyboardKey)k)) return true;
            for (int b = 0; b <= (int)Raylib_cs.MouseButton.Back; b++) if (Raylib_cs.Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b)) return true;
            if (Raylib_cs.Raylib.IsGamepadAvailable(0))
                for (int b = 1; b <= (int)Raylib_cs.GamepadButton.RightThumb; b++) if (Raylib_cs.Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b)) return true;
            return false;
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            sound?.Pause();
            // A window in the background never keeps the pointer.
            Raylib_cs.Raylib.EnableCursor();
        }
        else sound?.Resume();
    }

    public bool FullScreen => Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);

    public void SetFullScreen(bool on)
    {
        if (on == FullScreen) return;
        if (on) windowed = Placement;
        // Borderless over the whole monitor: no change of video mode, so leaving it is instant.
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    public WindowPlacement? Placement
    {
        get
        {
            if (FullScreen) return windowed;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            return new WindowPlacement((int)at.X, (int)at.Y, window.Width, window.Height, Raylib_cs.Raylib.GetCurrentMonitor());
        }
    }

    public void Restore(WindowPlacement placement)
    {
        var monitors = new List<MonitorArea>();
        for (int m = 0; m < Raylib_cs.Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(m);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m)));
        }
        var p = WindowFit.Restore(placement, monitors);
        Raylib_cs.Raylib.SetWindowSize(p.Width, p.Height);
        Raylib_cs.Raylib.SetWindowPosition(p.X, p.Y);
    }

    public bool ShouldClose => window.ShouldClose;
    public int Width => window.Width;
    public int Height => window.Height;
    public float FrameTime => window.FrameTime;
    public int DrawnMeshes => renderer.DrawnMeshes;
    public int ActiveLights => renderer.ActiveLights;
    public void BeginFrame() => window.BeginFrame();
    public void Draw(Runtime runtime) => renderer.Draw(runtime);
    public void DrawCaption(string text) => renderer.DrawCaption(text, 12, 12, 20);
    public void SaveScreenshot(string path) => window.SaveScreenshot(path);
    public void EndFrame() => window.EndFrame();
    public bool HasDrawing(string path) => ScreenshotCheck.HasMoreThanOneColour(path);

    /// <summary>The graphics level the run starts at.</summary>
    public static RenderQuality LevelOf(Runtime rt) => RenderQuality.FromLevel(rt.GetService<Quality>()?.Level ?? 1);

    /// <summary>Draws at the run's graphics level, follows its changes, and feeds the window's devices to the game.</summary>
    public void Attach(Session session)
    {
        var rt = session.Runtime;
        var quality = rt.GetService<Quality>();
        renderer.Quality = LevelOf(rt);
        startLevel = renderer.Quality.Level;
        session.AddFeed(new Input.RaylibDeviceFeed());
        sound = rt.GetService<AudioSystem>()?.Output as Audio.RaylibAudioOutput;
        rt.Log.Info($"Font: {renderer.FontPath ?? "built-in"}");
        if (quality != null) quality.Changed += l => renderer.Quality = RenderQuality.FromLevel(l);
        // A loaded scene switches in once the renderer has readied what it will draw (repeatable
        // runs, with their fixed frames, switch as soon as it is built).
        rt.Scenes.Preparations.Add(next => rt.Scenes.DeterministicLoading || renderer.Prepare(next));
        // Its components' code is compiled on a worker meanwhile, so waking it and its first frames wait for no JIT.
        rt.Scenes.Preparations.Add(next => rt.Scenes.DeterministicLoading || codeWarmup.Prepare(next));
        // Its batches are ready by then: drawn from its first frame, not after its second.
        var world = rt.RequireService<RenderWorld>();
        rt.Scenes.SceneLoaded += scene => { if (!rt.Scenes.DeterministicLoading) world.FreezeSwitched(scene); };
    }

    public void AddFigures(IDictionary<string, double> figures)
    {
        figures["level"] = startLevel;
        figures["staticBatches"] = renderer.StaticBatchCount;
        figures["staticVertices"] = renderer.StaticVertexCount;
        figures["methodsWarmed"] = codeWarmup.MethodsPrepared;
        figures["textureMB"] = renderer.TextureBytes / (1024.0 * 1024.0);
        figures["texturePeakMB"] = renderer.TexturePeakBytes / (1024.0 * 1024.0);
        figures["textureUploads"] = renderer.TextureUploads;
    }
}

/// <summary>
/// Which frames a window run saves and where the player goes: --frames per place (or
/// <see cref="WindowHost.ScreenshotFrames"/> for a screenshot), one screenshot at the end of each
/// place, and the frames of --shot-frames.
/// </summary>
public sealed class ShotPlan
{
    private readonly IReadOnlyList<PlayerPlacement> at;
    private readonly IReadOnlyList<int> shotFrames;

    private ShotPlan(int? frames, int perPlace, string? screenshot, IReadOnlyList<PlayerPlacement> at, IReadOnlyList<int> shotFrames)
    {
        Frames = frames; PerPlace = perPlace; Screenshot = screenshot; this.at = at; this.shotFrames = shotFrames;
        Places = Math.Max(1, at.Count);
    }

    public static ShotPlan From(Options o)
    {
        int? frames = o.Frames ?? (o.Screenshot != null ? WindowHost.ScreenshotFrames : null);
        // Several places: each gets the frame count, then its own screenshot, then the next place.
        int places = Math.Max(1, o.At.Count);
        int perPlace = frames ?? 0;
        return new ShotPlan(frames == null ? null : perPlace * places, perPlace, o.Screenshot, o.At, o.ShotFrames);
    }

    /// <summary>Frames the whole run lasts, or null to run until the window closes.</summary>
    public int? Frames { get; }
    public int PerPlace { get; }
    public int Places { get; }
    public string? Screenshot { get; }

    public bool Continues(int framesDone) => Frames == null || framesDone < Frames;

    /// <summary>True when <paramref name="frame"/> is the last of a place.</summary>
    public bool PlaceDone(int frame) => Frames != null && PerPlace > 0 && frame % PerPlace == 0;

    /// <summary>Where <paramref name="frame"/> is saved: first its --shot-frames file, then its place's. Empty for most frames.</summary>
    public void ShotsOf(int frame, List<string> into)
    {
        into.Clear();
        if (Screenshot == null) return;
        if (shotFrames.Contains(frame)) into.Add(WindowHost.FramePath(Screenshot, frame));
        if (PlaceDone(frame)) into.Add(WindowHost.ShotPath(Screenshot, frame / PerPlace, Places));
    }

    /// <summary>The place the player moves to after <paramref name="frame"/>, or null to stay.</summary>
    public PlayerPlacement? MoveAfter(int frame) =>
        PlaceDone(frame) && frame < Frames && frame / PerPlace < Places ? at[frame / PerPlace] : null;

    /// <summary>Screenshots a whole run saves: one per place and each --shot-frames frame that the run reaches before its last.</summary>
    public int ExpectedShots => Places + shotFrames.Count(f => f < (Frames ?? int.MaxValue));
}

/// <summary>
/// The window's frames: step the game, draw, save the screenshots asked for, measure, move the
/// player to the next place. Its end writes the figures and turns the run into an exit code.
/// </summary>
public sealed class WindowLoop
{
    private readonly Session session;
    private readonly IFrameSurface surface;
    private readonly ShotPlan plan;
    private readonly DeviceInput devices;
    private readonly RenderWorld world;
    private readonly List<string> shots = new();
    private readonly List<string> due = new();
    private readonly System.Diagnostics.Stopwatch clock = new();
    private bool first = true;
    private readonly FocusPause focus = new();
    private bool? followedFullScreen;
    private string caption = "";
    private int captionVersion = -1;

    // The cost figures: taken at the first frame, after the first second, and at the end.
    private double sceneFrameAt;
    private TimeSpan cpuAtFirstFrame;
    private long allocatedAtWarm;
    private int warmFrame;

    public WindowLoop(Session session, IFrameSurface surface, ShotPlan plan)
    {
        this.session = session;
        this.surface = surface;
        this.plan = plan;
        devices = session.Runtime.RequireService<DeviceInput>();
        world = session.Runtime.RequireService<RenderWorld>();
        Stats = new FrameStats(plan.Frames ?? 4096);
        // Which frame each scene switched in at, beside the long frames of --stats.
        session.Runtime.Scenes.SceneLoaded += scene =>
        {
            Stats.MarkScene(Frame + 1, scene.Name);
            // The game thread's JIT from the start of the switch frame: what warming a scene's code takes away.
            switchFrame = Frame + 1;
            jitAtSwitch = jitAtFrameEnd;
            jitMethodsAtSwitch = jitMethodsAtFrameEnd;
            switchJitMs = -1;
            trimFrame = Frame + 1 + TrimDelay;
        };
    }

    private float tickSeconds;

    // Two seconds after a switch the scene's textures are up and its shaders compiled: the C
    // heap's scratch from that can go back. The first scene switched in before this loop began.
    private const int TrimDelay = 120;
    private int trimFrame = TrimDelay;

    private int switchFrame = -1;
    private TimeSpan jitAtSwitch, jitAtFrameEnd;
    private long jitMethodsAtSwitch, jitMethodsAtFrameEnd, switchJitMethods = -1;
    private double switchJitMs = -1;

    public int Frame { get; private set; }
    public FrameStats Stats { get; }

    /// <summary>Screenshots saved so far.</summary>
    public IReadOnlyList<string> Shots => shots;

    public bool Running => !surface.ShouldClose && !session.Runtime.QuitRequested && plan.Continues(Frame) && !session.ScriptFailed;

    public void Run()
    {
        clock.Restart();
        while (Running) Step();
    }

    /// <summary>Whether the game stands paused behind a window that lost the focus.</summary>
    public bool Paused => focus.Paused;

    /// <summary>
    /// A player's run (not a scripted or measured one) opens the window where it stood last time,
    /// full screen if it was.
    /// </summary>
    public bool RemembersWindow { get; init; }

    /// <summary>Applies the remembered window before the first frame.</summary>
    public void RestoreWindow()
    {
        if (!RemembersWindow) return;
        var prefs = session.Runtime.Preferences;
        if (prefs.Window is { } placed) surface.Restore(placed);
        if (prefs.FullScreen) surface.SetFullScreen(true);
        followedFullScreen = prefs.FullScreen;
    }

    /// <summary>Keeps the window's place and size for the next launch.</summary>
    public void RememberWindow()
    {
        if (RemembersWindow && surface.Placement is { } p) session.Runtime.Preferences.Window = p;
    }

    /// <summary>One frame of the window.</summary>
    public void Step()
    {
        var rt = session.Runtime;
        var o = session.Options;
        bool wasPaused = focus.Paused;
        // The window's keys are asked only while it waits for the player: reading its key queue
        // during play would take the taps the game's feed reads.
        bool waiting = focus.WaitingForPlayer;
        if (focus.Update(surface.Focused, waiting && surface.AnyPressed, waiting && surface.AnyHeld))
        {
            if (!wasPaused) surface.SetPaused(true);
            DrawPaused(rt);
            return;
        }
        if (wasPaused)
        {
            surface.SetPaused(false);
            // The window let the pointer go while it was away; the game's wish holds again.
            rt.GetService<InputSystem>()?.ReapplyPointer();
        }
        rt.Screen.Width = surface.Width;
        rt.Screen.Height = surface.Height;
        long tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
        session.Tick(WindowHost.FrameTime(o.Dt, first, surface.FrameTime));
        tickSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(tickStart).TotalSeconds;
        first = false;
        Frame++;
        // A stand-in for a scene load, so a capture can show the sound carrying over it.
        if (Frame == o.Stall) Thread.Sleep(1000);
        // A developer's view of colliders, triggers and the walkable grid.
        if (devices.GetKeyDown("f3")) world.DebugDraw = !world.DebugDraw;
        // F11 or Alt+Enter: full screen and back, as the Options toggle does.
        // The window follows the choice as it changes during the run; a stored one applies only to a player's run.
        var prefs = rt.Preferences;
        followedFullScreen ??= prefs.FullScreen;
        bool toggle = devices.GetKeyDown("f11") || (AltHeld(devices) && devices.GetKeyDown("enter"));
        if (toggle) prefs.FullScreen = !surface.FullScreen;
        if ((toggle || prefs.FullScreen != followedFullScreen) && prefs.FullScreen != surface.FullScreen)
        {
            // The windowed place is kept as the window leaves it.
            if (prefs.FullScreen) RememberWindow();
            surface.SetFullScreen(prefs.FullScreen);
        }
        followedFullScreen = prefs.FullScreen;
        surface.BeginFrame();
        surface.Draw(rt);
        // The frame-time line beside the debug lines (in screenshots too).
        if (world.DebugDraw) surface.DrawCaption(Caption());
        SaveShots();
        surface.EndFrame();
        // Before the frame's time is taken: the pause belongs to the loading screen's frame, not the switch's.
        CompactBeforeSwitch(rt.Scenes.BackgroundLoad);
        Measure();
        if (Frame == trimFrame) NativeHeap.TrimInBackground();
        if (plan.MoveAfter(Frame) is { } next) session.PlacePlayer(next);
    }

    private SceneLoadOperation? compacted;

    /// <summary>
    /// The last loading-screen frame, once the next scene is built and prepared: its read's and
    /// build's garbage is collected and the collector's free regions go back to the system. The
    /// frames allocate nothing, so nothing else would collect them while the scene plays; a pause
    /// of some milliseconds behind the loading screen is not one in play.
    /// </summary>
    private void CompactBeforeSwitch(SceneLoadOperation? load)
    {
        // Built and prepared reads exactly 0.9 until the switch.
        if (load is not { IsDone: false, Progress: 0.9f } || ReferenceEquals(load, compacted)) return;
        compacted = load;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        compactMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private double compactMs = -1;

    /// <summary>Alt is down, or was pressed this frame (a quick Alt+Enter can go down and up between two polls).</summary>
    public static bool AltHeld(DeviceInput d) =>
        d.GetKey("leftAlt") || d.GetKey("rightAlt") || d.GetKeyDown("leftAlt") || d.GetKeyDown("rightAlt");

    /// <summary>The last frame drawn again under a shade; nothing is stepped, so the game stands as it was.</summary>
    private void DrawPaused(Runtime rt)
    {
        var overlay = rt.Overlay;
        int drawn = overlay.Count;
        float w = surface.Width, h = surface.Height;
        overlay.Rect(new ScreenRect(0, 0, w, h), new Color(0f, 0f, 0f, 0.6f));
        overlay.Text(new ScreenRect(0, h * 0.38f, w, h * 0.12f), "Paused", h * 0.08f, new Color(0.85f, 0.77f, 0.64f), TextAlign.MiddleCenter);
        if (focus.WaitingForPlayer)
            overlay.Text(new ScreenRect(0, h * 0.5f, w, h * 0.08f), "Click or press a key to go on", h * 0.04f, new Color(0.6f, 0.55f, 0.47f), TextAlign.MiddleCenter);
        surface.BeginFrame();
        surface.Draw(rt);
        surface.EndFrame();
        overlay.Truncate(drawn);
        clock.Restart();
    }

    /// <summary>The F3 line, rebuilt once a second so it costs nothing between.</summary>
    private string Caption()
    {
        if (captionVersion == Stats.SecondVersion) return caption;
        captionVersion = Stats.SecondVersion;
        return caption = DebugCaption(Stats, surface.DrawnMeshes, surface.ActiveLights);
    }

    public static string DebugCaption(FrameStats stats, int draws, int lights) => FormattableString.Invariant(
        $"mean {stats.SecondMean * 1000f:0.0} ms ({stats.SecondFps:0} fps)   worst {stats.SecondWorst * 1000f:0.0} ms ({(stats.SecondWorst > 0f ? 1f / stats.SecondWorst : 0f):0} fps)   draws {draws}   lights {lights}");

    private void SaveShots()
    {
        plan.ShotsOf(Frame, due);
        foreach (var path in due)
        {
            try { surface.SaveScreenshot(path); shots.Add(path); }
            catch (IOException e) { Console.Error.WriteLine($"candlelit: the screenshot could not be written to {path}: {e.Message}"); }
        }
    }

    private void Measure()
    {
        if (Frame == 1)
        {
            sceneFrameAt = FrameStats.SinceProcessStart();
            cpuAtFirstFrame = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        }
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        if (Frame > 1) Stats.Record((float)clock.Elapsed.TotalSeconds, surface.DrawnMeshes, tickSeconds, (int)(jitMethods - jitMethodsAtFrameEnd));
        // Garbage of the game thread is counted after the first second (textures and batches built).
        if (Frame == 60) { allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread(); warmFrame = Frame; }
        jitAtFrameEnd = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        jitMethodsAtFrameEnd = jitMethods;
        if (Frame == switchFrame + 59)
        {
            switchJitMs = (jitAtFrameEnd - jitAtSwitch).TotalMilliseconds;
            switchJitMethods = jitMethodsAtFrameEnd - jitMethodsAtSwitch;
        }
        clock.Restart();
    }

    /// <summary>The --stats figures beyond frame times.</summary>
    public Dictionary<string, double> Figures(double firstFrameAt)
    {
        long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        var cpuAtEnd = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var figures = new Dictionary<string, double>
        {
            ["firstFrameS"] = firstFrameAt,
            ["sceneFrameS"] = sceneFrameAt,
            // All threads (the software rasteriser's too): a cost figure that holds up on a busy machine.
            ["cpuMsPerFrame"] = Stats.Count > 0 ? (cpuAtEnd - cpuAtFirstFrame).TotalMilliseconds / Stats.Count : 0,
            ["allocatedBytesPerFrame"] = warmFrame > 0 && Frame > warmFrame
                ? (allocatedAtEnd - allocatedAtWarm) / (double)(Frame - warmFrame) : -1,
            ["peakMB"] = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0),
            // The JIT on the game thread in the last switch's frame and the 59 after it (-1: the run ended sooner).
            ["switchJitMs"] = switchJitMs,
            ["switchJitMethods"] = switchJitMethods,
            // The last loading screen's collection before its switch (-1: none).
            ["switchCollectMs"] = compactMs,
            // The managed heap's share of it (what the collector holds committed at the end).
            ["gcCommittedMB"] = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0),
            ["staticRenderers"] = world.StaticMeshes.Count,
            ["dynamicRenderers"] = world.DynamicMeshes.Count,
        };
        surface.AddFigures(figures);
        Session.AddMemoryFigures(session.Runtime, figures);
        return figures;
    }

    /// <summary>
    /// Ends the run: the session's own files, the figures, then the screenshots' check.
    /// 0 when everything asked for was written, 1 when a file could not be, 3 when a screenshot is missing or blank.
    /// </summary>
    public int Finish(double firstFrameAt, TextWriter errors)
    {
        // Taken before the session closes, so its own writes are not counted as the frames'.
        var figures = session.Options.Stats != null && Frame > 0 ? Figures(firstFrameAt) : null;
        session.Finish();
        // The first second warms textures and caches; the figures are for the steady state.
        if (figures != null && !Stats.TryWrite(session.Options.Stats!, skipFirst: Math.Min(60, Stats.Count / 4), figures)) return 1;
        if (session.DumpFailed || session.ScriptFailed) return 1;
        if (plan.Screenshot == null) return 0;
        if (shots.Count < plan.ExpectedShots || !shots.TrueForAll(File.Exists))
        {
            errors.WriteLine("candlelit: the window closed before the screenshot was taken");
            return 3;
        }
        foreach (var shot in shots)
        {
            if (surface.HasDrawing(shot)) continue;
            errors.WriteLine($"candlelit: the screenshot {shot} is blank (one colour)");
            return 3;
        }
        return 0;
    }
}
