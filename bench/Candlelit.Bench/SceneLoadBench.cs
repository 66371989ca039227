using System.Diagnostics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>
/// The house's background load from the main menu, frame by frame: the total time from the
/// request to the house's first full frame, and the longest frame on the way (the window must
/// not freeze). Run with `dotnet run -c Release --project bench/Candlelit.Bench -- load`.
/// </summary>
public static class SceneLoadBench
{
    public static bool Verbose;

    public static void Run(int repeats = 5)
    {
        for (int r = 0; r < repeats; r++)
        {
            var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
            if (!rt.Scenes.LoadNow(1)) throw new InvalidOperationException("cannot load the menu");
            rt.StepFrames(30);
            var (total, longest, frames, worst) = Measure(rt, 2);
            Console.WriteLine($"run {r + 1}: {total:F1} ms in {frames} frames, longest frame {longest:F1} ms (frame {worst})");
        }
    }

    /// <summary>Loads a build index in the background as the menu does, through to two frames after the switch.</summary>
    public static (double TotalMs, double LongestMs, int Frames, int WorstFrame) Measure(Runtime rt, int buildIndex)
    {
        const float dt = 1f / 60f;
        var all = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longest = 0;
        int frames = 0, worst = -1;
        void Tick()
        {
            frame.Restart();
            rt.Tick(dt);
            double ms = frame.Elapsed.TotalMilliseconds;
            if (Verbose) Console.WriteLine($"  frame {frames}: {ms:F1} ms, progress {rt.Scenes.BackgroundLoad?.Progress}");
            if (ms > longest) { longest = ms; worst = frames; }
            frames++;
        }
        frame.Restart();
        var op = rt.Scenes.LoadSceneAsync(buildIndex) ?? throw new InvalidOperationException("no load");
        Console.WriteLine($"  request {frame.Elapsed.TotalMilliseconds:F1} ms");
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            Tick();
            if (frames > 100000) throw new InvalidOperationException("the load never ended");
        }
        // The new scene's first frames start its components and bake its navigation.
        Tick();
        Tick();
        return (all.Elapsed.TotalMilliseconds, longest, frames, worst);
    }
}
