using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Rendering;

namespace Candlelit;

/// <summary>The desktop window: real frame time (clamped), Raylib drawing, an optional screenshot of the last frame.</summary>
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
        if (DisplayCheck.Problem() is { } noDisplay) throw new StartupException($"{noDisplay}; run with --headless on a machine without one");
        // The game's content (sprites and sounds made from recipes, the first scene) is built on a
        // worker while this thread opens the window, shows a first frame and compiles the shaders.
        // Nothing else touches the runtime until the worker hands it over.
        var starting = Task.Run(() =>
        {
            var s = Session.Start(o, window: true);
            // Making sprites and sounds leaves tens of megabytes of scratch: hand them back now,
            // before play begins, rather than keep them committed for the whole session.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return s;
        });
        using var window = new RaylibWindow();
        try { window.Open(o.Width, o.Height, WindowIdentity.Game, msaa: false, targetFps: o.Uncapped ? 0 : TargetFps); }
        catch (Exception e) { throw new StartupException($"cannot open a window ({e.Message}); use --headless on a machine without a display"); }
        ShowBlank(window);
        double firstFrameAt = FrameStats.SinceProcessStart();
        using var renderer = new RaylibRenderer(RenderQuality.Medium);
        // Keep the window answering the desktop while the content finishes.
        while (!starting.IsCompleted && !window.ShouldClose) ShowBlank(window);
        var session = starting.GetAwaiter().GetResult();
        var rt = session.Runtime;
        var quality = rt.GetService<Quality>();
        var level = RenderQuality.FromLevel(quality?.Level ?? 1);
        renderer.Quality = level;
        session.AddFeed(new Input.RaylibDeviceFeed());
        rt.Log.Info($"Font: {renderer.FontPath ?? "built-in"}");
        if (quality != null) quality.Changed += l => renderer.Quality = RenderQuality.FromLevel(l);

        var devices = rt.RequireService<DeviceInput>();
        var world = rt.RequireService<RenderWorld>();
        int? frames = o.Frames ?? (o.Screenshot != null ? ScreenshotFrames : null);
        // Several places: each gets the frame count, then its own screenshot, then the next place.
        int places = Math.Max(1, o.At.Count);
        int perPlace = frames ?? 0;
        if (frames != null) frames = perPlace * places;
        var shots = new List<string>();
        int frame = 0;
        bool first = true;
        var stats = new FrameStats(frames ?? 4096);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double sceneFrameAt = 0;
        TimeSpan cpuAtFirstFrame = default;
        long allocatedAtWarm = 0;
        int warmFrame = 0;
        string caption = "";
        int captionVersion = -1;
        while (!window.ShouldClose && (frames == null || frame < frames))
        {
            rt.Screen.Width = window.Width;
            rt.Screen.Height = window.Height;
            // The first frame's time includes window creation. A given --dt steps a fixed time
            // instead, so a scripted run in the window plays as it does headless.
            float dt = o.Dt ?? (first ? 1f / 60f : MathF.Min(window.FrameTime, MaxFrameTime));
            first = false;
            session.Tick(dt);
            frame++;
            // A stand-in for a scene load, so a capture can show the sound carrying over it.
            if (frame == o.Stall) Thread.Sleep(1000);
            // A developer's view of colliders, triggers and the walkable grid.
            if (devices.GetKeyDown("f3")) world.DebugDraw = !world.DebugDraw;
            window.BeginFrame();
            renderer.Draw(rt);
            // The frame-time line beside the debug lines (in screenshots too).
            if (world.DebugDraw)
            {
                // Rebuilt once a second, so the line costs nothing between.
                if (captionVersion != stats.SecondVersion)
                {
                    captionVersion = stats.SecondVersion;
                    caption = FormattableString.Invariant(
                        $"mean {stats.SecondMean * 1000f:0.0} ms ({stats.SecondFps:0} fps)   worst {stats.SecondWorst * 1000f:0.0} ms ({(stats.SecondWorst > 0f ? 1f / stats.SecondWorst : 0f):0} fps)   draws {renderer.DrawnMeshes}   lights {renderer.ActiveLights}");
                }
                renderer.DrawCaption(caption, 12, 12, 20);
            }
            if (o.ShotFrames.Contains(frame))
            {
                var path = FramePath(o.Screenshot!, frame);
                try { window.SaveScreenshot(path); shots.Add(path); }
                catch (IOException e) { Console.Error.WriteLine($"candlelit: the screenshot could not be written to {path}: {e.Message}"); }
            }
            bool placeDone = frames != null && perPlace > 0 && frame % perPlace == 0;
            if (placeDone && o.Screenshot != null)
            {
                var path = ShotPath(o.Screenshot, frame / perPlace, places);
                try { window.SaveScreenshot(path); shots.Add(path); }
                catch (IOException e) { Console.Error.WriteLine($"candlelit: the screenshot could not be written to {path}: {e.Message}"); }
            }
            window.EndFrame();
            if (frame == 1)
            {
                sceneFrameAt = FrameStats.SinceProcessStart();
                cpuAtFirstFrame = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            }
            else stats.Record((float)clock.Elapsed.TotalSeconds, renderer.DrawnMeshes);
            // Garbage of the game thread is counted after the first second (textures and batches built).
            if (frame == 60) { allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread(); warmFrame = frame; }
            clock.Restart();
            if (placeDone && frame < frames && frame / perPlace < places) session.PlacePlayer(o.At[frame / perPlace]);
        }
        long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        var cpuAtEnd = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        session.Finish();
        if (o.Stats != null && frame > 0)
        {
            var extra = new Dictionary<string, double>
            {
                ["firstFrameS"] = firstFrameAt,
                ["sceneFrameS"] = sceneFrameAt,
                // All threads (the software rasteriser's too): a cost figure that holds up on a busy machine.
                ["cpuMsPerFrame"] = stats.Count > 0 ? (cpuAtEnd - cpuAtFirstFrame).TotalMilliseconds / stats.Count : 0,
                ["allocatedBytesPerFrame"] = warmFrame > 0 && frame > warmFrame
                    ? (allocatedAtEnd - allocatedAtWarm) / (double)(frame - warmFrame) : -1,
                ["peakMB"] = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0),
                ["level"] = level.Level,
                ["staticRenderers"] = world.StaticMeshes.Count,
                ["dynamicRenderers"] = world.DynamicMeshes.Count,
                ["staticBatches"] = renderer.StaticBatchCount,
                ["staticVertices"] = renderer.StaticVertexCount,
            };
            // The first second warms textures and caches; the figures are for the steady state.
            if (!stats.TryWrite(o.Stats, skipFirst: Math.Min(60, stats.Count / 4), extra)) return 1;
        }
        if (session.DumpFailed) return 1;
        if (o.Screenshot != null)
        {
            if (shots.Count < places + o.ShotFrames.Count(f => f < (frames ?? int.MaxValue)) || !shots.TrueForAll(File.Exists)) { Console.Error.WriteLine("candlelit: the window closed before the screenshot was taken"); return 3; }
            foreach (var shot in shots)
            {
                if (ScreenshotCheck.HasMoreThanOneColour(shot)) continue;
                Console.Error.WriteLine($"candlelit: the screenshot {shot} is blank (one colour)");
                return 3;
            }
        }
        return 0;
    }

    /// <summary>The screenshot of frame <paramref name="frame"/> asked for with --shot-frames: FILE_fN before the extension.</summary>
    public static string FramePath(string file, int frame)
    {
        var ext = Path.GetExtension(file);
        return file[..^ext.Length] + "_f" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext;
    }

    /// <summary>A frame of plain black: the window's first, shown before the game is ready to draw.</summary>
    private static void ShowBlank(RaylibWindow window)
    {
        window.BeginFrame();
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
