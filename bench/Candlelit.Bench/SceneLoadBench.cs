using System.Diagnostics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>
/// The house's background load from the main menu as the window runs it (reads and the
/// navigation bake on workers, a time budget for building each frame): the total time from the
/// request to the house's first frame with its navigation ready, and the longest frame on the way.
/// Each run is a fresh process state for the game (a new runtime), the first one also cold for
/// the JIT, which is what a player meets. Frames are paced at 60 a second. Run with
/// `dotnet run -c Release --project bench/Candlelit.Bench -- load [runs] [-v]`.
/// </summary>
public static class SceneLoadBench
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 5;
        bool verbose = args.Contains("-v");
        Console.WriteLine("house background load from the main menu (window mode)");
        for (int r = 0; r < runs; r++)
        {
            var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
            rt.Scenes.DeterministicLoading = false;
            if (!rt.Scenes.LoadNow(1)) throw new InvalidOperationException("cannot load the menu");
            rt.StepFrames(30);
            var m = Measure(rt, 2, verbose);
            Console.WriteLine($"run {r + 1}{(r == 0 ? " (cold)" : "")}: total {m.TotalMs:F1} ms over {m.Frames} frames, longest frame {m.LongestMs:F1} ms (frame {m.WorstFrame})");
        }
    }

    public readonly record struct Result(double TotalMs, double LongestMs, int Frames, int WorstFrame);

    /// <summary>Asks for the load inside a frame, as the menu's button does, and steps until the new scene is ready.</summary>
    public static Result Measure(Runtime rt, int buildIndex, bool verbose = false)
    {
        const float dt = 1f / 60f;
        var nav = rt.GetService<NavigationSystem>();
        var all = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longest = 0;
        int frames = 0, worst = -1;
        SceneLoadOperation? op = null;
        void Tick(bool request = false)
        {
            frame.Restart();
            if (request) op = rt.Scenes.LoadSceneAsync(buildIndex);
            rt.Tick(dt);
            double ms = frame.Elapsed.TotalMilliseconds;
            // Frames come at 60 a second as in the window, so the workers meet the pace a player sees.
            if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
            if (verbose) Console.WriteLine($"  frame {frames}: {ms:F1} ms, progress {op?.Progress:F3}, scene {rt.ActiveScene.Name}");
            if (ms > longest) { longest = ms; worst = frames; }
            frames++;
        }
        Tick(request: true);
        if (op == null) throw new InvalidOperationException("no load");
        op.AllowSceneActivation = false;
        while (!op.IsDone || nav is { IsBaking: true })
        {
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            Tick();
            if (frames > 100000) throw new InvalidOperationException("the load never ended");
        }
        Tick();
        return new Result(all.Elapsed.TotalMilliseconds, longest, frames, worst);
    }
}
