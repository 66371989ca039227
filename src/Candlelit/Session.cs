using System.Globalization;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit;

/// <summary>What both hosts share: the runtime built from the options, the first scene, the script, the dump.</summary>
public sealed class Session
{
    private Session(Options o, Runtime rt) { Options = o; Runtime = rt; }

    public Options Options { get; }
    public Runtime Runtime { get; }

    public static Session Start(Options o, bool window)
    {
        Runtime rt;
        try
        {
            rt = GameBoot.Create(new BootOptions
            {
                Seed = o.Seed,
                SettingsPath = o.Settings,
                Width = o.Width,
                Height = o.Height,
                Touch = o.Touch,
                Offline = o.Offline,
                Ads = o.Ads,
                Quality = o.Quality,
                HasWindow = window,
                // The window's start reads back what the recipes made last time; headless runs (tests,
                // scripts) never depend on what a disk holds: they build, or share a process's cache.
                RecipeCache = window ? new RecipeCache(RecipeCache.DefaultFolder()) : BootOptions.SharedRecipeCache,
                // Headless runs have no sound device by definition; they can render the mix to a file.
                Audio = window ? log => Audio.RaylibAudioOutput.Open(log)
                    : o.AudioOut != null ? _ => OfflineAudioOutput.ToFile(o.AudioOut) : null,
            });
        }
        catch (GameContentException e) { throw new StartupException(e.Message); }
        // Checked before the run too; this is a file changed in between.
        catch (StoredSettingsException e) { throw new StartupException(e.Message); }
        rt.Log.Sink = e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine($"[{e.Frame}] {e.Level.ToString().ToLowerInvariant()}: {e.Text}");
        };
        // Lines written while the runtime was built (a damaged settings file set aside) reach the player too.
        foreach (var e in rt.Log.Entries) rt.Log.Sink(e);
        if (LoadsInFixedSteps(o, window)) rt.Scenes.DeterministicLoading = true;
        var s = new Session(o, rt);
        if (o.Record != null)
        {
            try { s.Recorder = new InputRecorder(o.Record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StartupException($"--record {o.Record}: {e.Message}"); }
        }
        if (o.Input != null)
        {
            try { s.Script = new InputScriptFeed(InputScript.Load(o.Input)); }
            catch (Exception e) when (e is InputScriptException or IOException) { throw new StartupException(e.Message); }
            s.AddFeed(s.Script);
        }
        s.LoadFirstScene();
        if (o.At.Count > 0) s.PlacePlayer(o.At[0]);
        return s;
    }

    /// <summary>
    /// Whether scenes load in the frame that asks, as headless runs always do: a fixed frame time
    /// makes the window replay a script as headless does, loads included; a recording loads the
    /// same way, in the window too, so its replay reaches the same world.
    /// </summary>
    public static bool LoadsInFixedSteps(Options o, bool window) => !window || o.Dt != null || o.Record != null;

    private void LoadFirstScene()
    {
        var scenes = Runtime.Scenes;
        string? wanted = Options.Scene;
        bool ok;
        if (wanted == null) ok = scenes.BuildList.Count > 0 && scenes.LoadNow(0);
        else if (int.TryParse(wanted, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) ok = scenes.LoadNow(index);
        else ok = scenes.LoadNow(wanted);
        // The reason is already on the log (and printed by its sink).
        if (!ok) throw new StartupException($"the scene '{wanted ?? "0"}' did not load");
    }

    /// <summary>Moves the scene's player (tag "Player") to an --at pose.</summary>
    public void PlacePlayer(PlayerPlacement at)
    {
        var player = Runtime.FindWithTag("Player")
            ?? throw new StartupException($"--at: the scene '{Runtime.ActiveScene.Name}' has no player");
        player.Transform.Position = new System.Numerics.Vector3(at.X, at.Y, at.Z);
        player.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, at.Yaw * MathF.PI / 180f);
        foreach (var light in Runtime.FindAll<FlashLight>()) light.Snap();
    }

    /// <summary>Writes the run's device events down when --record asked for it.</summary>
    public InputRecorder? Recorder { get; private set; }

    /// <summary>The script being played, when --input gave one.</summary>
    public InputScriptFeed? Script { get; private set; }

    /// <summary>Adds a device feed, recorded when the run is recorded.</summary>
    public void AddFeed(IDeviceFeed feed) =>
        Runtime.RequireService<InputSystem>().AddFeed(Recorder == null ? feed : new RecordedFeed(feed, Recorder));

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: a recorded script's own frame time wins
    /// unless --dt fixed it, and a recording writes the frame down.
    /// </summary>
    public void Tick(float dt)
    {
        long frame = Runtime.Time.FrameCount + 1;
        if (Script != null && Script.TryTakeFrameTime(frame, out var recorded) && Options.Dt == null) dt = recorded;
        Recorder?.BeginFrame(frame, dt);
        Runtime.Tick(dt);
        Recorder?.EndFrame();
        if (Script?.Failure is { } broke && !ScriptFailed)
        {
            ScriptFailed = true;
            Errors.WriteLine($"candlelit: {broke} The run stops at frame {frame}.");
        }
    }

    /// <summary>Where the run's own error lines go (the console's error stream).</summary>
    public TextWriter Errors { get; set; } = Console.Error;

    /// <summary>True once the script broke off while it played; the run stops and exits with 1.</summary>
    public bool ScriptFailed { get; private set; }

    /// <summary>True when a file asked for at the end (the dump, the sound) could not be written; the run then exits with 1.</summary>
    public bool DumpFailed { get; private set; }

    /// <summary>Writes the dump if one was asked for.</summary>
    public void Finish()
    {
        Recorder?.Dispose();
        // The last checkpoint reached is on disk before the process ends.
        Runtime.Settings.Flush();
        Runtime.Preferences.Flush();
        if (Options.Dump != null)
        {
            // The folder was writable at start; if it is not now, say so once and let the run end.
            try { WorldDump.Write(Runtime, Options.Dump); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"candlelit: the dump could not be written to {Options.Dump}: {e.Message}");
                DumpFailed = true;
            }
        }
        if (Runtime.GetService<AudioSystem>()?.Output is IDisposable device)
        {
            try { device.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"candlelit: the sound could not be written to {Options.AudioOut}: {e.Message}");
                DumpFailed = true;
            }
        }
    }

    /// <summary>What the managed heap holds of the content at the end of a run: the sounds' samples and the pictures' pixels in memory (MB).</summary>
    public static void AddMemoryFigures(Runtime rt, IDictionary<string, double> figures)
    {
        long sound = 0, pixels = 0;
        // Names sharing one picture share its pixels: each array is counted once.
        var counted = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        foreach (var a in rt.Assets.All)
        {
            if (a is AudioClip c) sound += c.SampleCount * (long)sizeof(short);
            else if (a is ImageAsset { HeldPixels: { } px } && counted.Add(px)) pixels += px.Length;
        }
        figures["soundSamplesMB"] = sound / (1024.0 * 1024.0);
        figures["imagePixelsMB"] = pixels / (1024.0 * 1024.0);
    }
}

public static class HeadlessHost
{
    public const int DefaultFrames = 600;

    /// <summary>Frames after the last scene switch that --stats leaves out (ten seconds at 60 a second).</summary>
    public const int SettleFrames = 600;

    public static int Run(Options o)
    {
        var session = Session.Start(o, window: false);
        // As in the window: the recipes' scratch goes back before play begins, not kept committed.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var rt = session.Runtime;
        float dt = o.Dt ?? 1f / 60f;
        int frames = o.Frames ?? DefaultFrames;
        FrameStats? stats = o.Stats != null ? new FrameStats(frames) : null;
        var settle = new JitSettle();
        int frame = 0, lastSwitch = 0;
        // A new scene brings code that has not run yet: the quiet stretch starts over.
        rt.Scenes.SceneLoaded += _ => { settle.Restart(frame); lastSwitch = frame; };
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        double cpuBefore = ThreadCpu.Seconds();
        for (int i = 0; i < frames && !session.ScriptFailed && !rt.QuitRequested; i++)
        {
            frame = i + 1;
            session.Tick(dt);
            if (stats == null) continue;
            // Headless there is no window: the figures are the cost of Tick alone, beside its CPU time.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double cpuNow = ThreadCpu.Seconds();
            stats.Record((float)System.Diagnostics.Stopwatch.GetElapsedTime(before, now).TotalSeconds, 0, (float)(cpuNow - cpuBefore));
            settle.AfterFrame(i + 1);
            before = now;
            cpuBefore = cpuNow;
        }
        session.Finish();
        // The figures start ten seconds of game after the last scene switch: before that a frame
        // runs the JIT's first-tier code and waits on compiles, and the same route measured twice
        // differs several-fold. A fixed frame, so every run of a route sums the same frames; the
        // frame the JIT fell quiet is written beside it.
        int recorded = stats?.Count ?? 0;
        int skip = Math.Max(Math.Min(60, recorded / 4), Math.Min(lastSwitch + SettleFrames, recorded / 2));
        var extra = new Dictionary<string, double>
        {
            ["jitSettledFrame"] = settle.SettledAt ?? -1,
            ["peakMB"] = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0),
            ["gcCommittedMB"] = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0),
        };
        Session.AddMemoryFigures(rt, extra);
        // The game thread's CPU time a frame, where the system tells it: it repeats on a busy machine.
        bool statsFailed = stats != null && !stats.TryWrite(o.Stats!, skipFirst: skip, extra, ThreadCpu.Available ? "cpu" : null);
        return session.DumpFailed || statsFailed || session.ScriptFailed ? 1 : 0;
    }
}

/// <summary>
/// Finds the frame after which the JIT has settled: no method compiled (on any thread, the
/// background recompiles of hot code included) for <see cref="QuietFrames"/> frames in a row
/// since the last scene switch.
/// </summary>
public sealed class JitSettle
{
    public const int QuietFrames = 120;

    private long lastCount = System.Runtime.JitInfo.GetCompiledMethodCount();
    private int quietSince;

    /// <summary>The first frame of the quiet stretch, once one has lasted; null until then.</summary>
    public int? SettledAt { get; private set; }

    /// <summary>A scene switched in at this frame: what settled before it no longer counts.</summary>
    public void Restart(int frame)
    {
        SettledAt = null;
        quietSince = frame;
    }

    public void AfterFrame(int frame, long? compiledMethods = null)
    {
        if (SettledAt != null) return;
        long count = compiledMethods ?? System.Runtime.JitInfo.GetCompiledMethodCount();
        if (count != lastCount) { lastCount = count; quietSince = frame; return; }
        if (frame - quietSince >= QuietFrames) SettledAt = quietSince;
    }
}
