using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Candlelit;

/// <summary>
/// Frame times of a run, for measuring: every frame's time is kept (a float a frame, reserved
/// up front so recording allocates nothing), the last second's mean and worst are ready for the
/// F3 line, and the whole run's figures are written as JSON at exit by <c>--stats FILE</c>.
/// </summary>
public sealed class FrameStats
{
    private float[] times;
    // Where a frame went, for the long ones: the game's step (the rest is drawing and the
    // present) and the methods the JIT compiled on the game thread.
    private float[] gameTimes;
    private int[] jitMethods;
    private int count;
    private long drawSum;
    private int lastDraws;

    // The window of the last second, for the on-screen line.
    private double windowSum, windowWorst;
    private int windowFrames;

    public FrameStats(int expectedFrames = 4096)
    {
        times = new float[Math.Max(16, expectedFrames)];
        gameTimes = new float[times.Length];
        jitMethods = new int[times.Length];
    }

    public int Count => count;

    /// <summary>Mean and worst frame time (seconds) of the last whole second, and its frame rate.</summary>
    public float SecondMean { get; private set; }
    public float SecondWorst { get; private set; }
    public float SecondFps => SecondMean > 0f ? 1f / SecondMean : 0f;

    /// <summary>Bumped each time the last-second figures change, so a caption is rebuilt once a second.</summary>
    public int SecondVersion { get; private set; }

    /// <summary>
    /// Adds one frame: its time in seconds and the draw calls it issued; optionally the part of
    /// it the game's step took and the methods the JIT compiled on the game thread meanwhile.
    /// </summary>
    public void Record(float seconds, int draws, float gameSeconds = 0f, int jitCompiled = 0)
    {
        if (count == times.Length)
        {
            Array.Resize(ref times, times.Length * 2);
            Array.Resize(ref gameTimes, times.Length);
            Array.Resize(ref jitMethods, times.Length);
        }
        gameTimes[count] = gameSeconds;
        jitMethods[count] = jitCompiled;
        times[count++] = seconds;
        drawSum += draws;
        lastDraws = draws;
        windowSum += seconds;
        windowFrames++;
        if (seconds > windowWorst) windowWorst = seconds;
        if (windowSum >= 1.0)
        {
            SecondMean = (float)(windowSum / windowFrames);
            SecondWorst = (float)windowWorst;
            SecondVersion++;
            windowSum = 0; windowWorst = 0; windowFrames = 0;
        }
    }

    /// <summary>
    /// The run's figures; frame times in milliseconds, percentiles by nearest rank. With
    /// <paramref name="gamePart"/> they are those of the game's step (its time as recorded) instead.
    /// </summary>
    public Summary Summarise(int skipFirst = 0, bool gamePart = false)
    {
        int start = Math.Min(Math.Max(skipFirst, 0), count);
        int n = count - start;
        if (n == 0) return new Summary(0, 0, 0, 0, 0, 0, 0, lastDraws);
        var sorted = new float[n];
        Array.Copy(gamePart ? gameTimes : times, start, sorted, 0, n);
        Array.Sort(sorted);
        double sum = 0;
        for (int i = 0; i < n; i++) sum += sorted[i];
        float Rank(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)] * 1000f;
        return new Summary(n, (float)(sum / n * 1000.0), Rank(0.5), Rank(0.95), Rank(0.99), sorted[n - 1] * 1000f,
                           count > 0 ? (float)drawSum / count : 0f, lastDraws);
    }

    public readonly record struct Summary(int Frames, float MeanMs, float MedianMs, float P95Ms, float P99Ms, float WorstMs,
                                          float MeanDraws, int LastDraws)
    {
        public float Fps => MeanMs > 0f ? 1000f / MeanMs : 0f;
    }

    /// <summary>
    /// Writes the figures as JSON; the first frames (start-up, warming caches) can be left out.
    /// Given <paramref name="gamePartName"/>, the game step's figures follow as NAMEMeanMs and so on.
    /// </summary>
    public void Write(string path, int skipFirst, IReadOnlyDictionary<string, double>? extra = null, string? gamePartName = null)
    {
        var s = Summarise(skipFirst);
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append('{');
        void Num(string key, double v, string fmt) => b.Append('"').Append(key).Append("\": ").Append(v.ToString(fmt, inv)).Append(", ");
        Num("frames", s.Frames, "0");
        Num("skipped", Math.Min(skipFirst, count), "0");
        Num("meanMs", s.MeanMs, "0.000");
        Num("medianMs", s.MedianMs, "0.000");
        Num("p95Ms", s.P95Ms, "0.000");
        Num("p99Ms", s.P99Ms, "0.000");
        Num("worstMs", s.WorstMs, "0.000");
        Num("fps", s.Fps, "0.0");
        Num("meanDraws", s.MeanDraws, "0.0");
        if (gamePartName != null)
        {
            var g = Summarise(skipFirst, gamePart: true);
            Num(gamePartName + "MeanMs", g.MeanMs, "0.000");
            Num(gamePartName + "MedianMs", g.MedianMs, "0.000");
            Num(gamePartName + "P95Ms", g.P95Ms, "0.000");
            Num(gamePartName + "P99Ms", g.P99Ms, "0.000");
        }
        if (extra != null) foreach (var kv in extra) Num(kv.Key, kv.Value, "0.###");
        // Every frame of the run counts here, the first second too: a hitch at a load is what a player feels.
        var (over, worstAll) = Hitches(HitchMs);
        Num("framesOver50Ms", over, "0");
        Num("worstMsAll", worstAll, "0.000");
        b.Append("\"longFrames\": [");
        // The longest 32 of them, in frame order: on a busy machine many frames pass 50 ms, and the
        // hitches (a click, a switch) are the long ones, not the first.
        var longest = new List<int>();
        for (int i = 0; i < count; i++) if (times[i] * 1000f > HitchMs) longest.Add(i);
        longest.Sort((x, y) => times[y].CompareTo(times[x]));
        if (longest.Count > 32) longest.RemoveRange(32, longest.Count - 32);
        longest.Sort();
        int listed = 0;
        foreach (int i in longest)
        {
            if (listed++ > 0) b.Append(", ");
            // Frame numbers as the window counts them: its first frame is 1 and is not timed.
            // [frame, ms, ms of the game's step, methods JIT-compiled on the game thread].
            b.Append('[').Append((i + 2).ToString(inv)).Append(", ").Append((times[i] * 1000f).ToString("0.0", inv))
             .Append(", ").Append((gameTimes[i] * 1000f).ToString("0.0", inv)).Append(", ").Append(jitMethods[i].ToString(inv)).Append(']');
        }
        b.Append("], \"sceneFrames\": [");
        for (int i = 0; i < scenes.Count; i++)
            b.Append(i > 0 ? ", " : "").Append('[').Append(scenes[i].Frame.ToString(inv)).Append(", \"").Append(scenes[i].Scene).Append("\"]");
        b.Append("], ");
        b.Append("\"lastDraws\": ").Append(s.LastDraws.ToString(inv)).Append("}\n");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, b.ToString());
    }

    private readonly List<(int Frame, string Scene)> scenes = new();

    /// <summary>Notes that a scene switched in during the given frame (the window's count: its first frame is 1).</summary>
    public void MarkScene(int frame, string scene) => scenes.Add((frame, scene));

    /// <summary>A frame longer than this (ms) is a hitch a player sees.</summary>
    public const float HitchMs = 50f;

    /// <summary>How many of all the frames took longer than <paramref name="ms"/>, and the longest.</summary>
    public (int Over, float WorstMs) Hitches(float ms)
    {
        int over = 0;
        float worst = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = times[i] * 1000f;
            if (t > ms) over++;
            if (t > worst) worst = t;
        }
        return (over, worst);
    }

    /// <summary>Writes the figures; a failure is one error line and false, so the run can end with 1.</summary>
    public bool TryWrite(string path, int skipFirst, IReadOnlyDictionary<string, double>? extra = null, string? gamePartName = null)
    {
        try { Write(path, skipFirst, extra, gamePartName); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"candlelit: the stats could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Seconds since the process started, for start-up figures.</summary>
    public static double SinceProcessStart() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
}
