using System.Numerics;
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>
/// The whole game frame of the shipped house with every one of its enemies active at once:
/// "idle", the player standing at the start of the road; "walking", the player carried at walking
/// pace round a loop past each enemy's post, so sight, chases, the followers' paths and the
/// triggers all work.
/// </summary>
[MemoryDiagnoser]
public class HouseEnemiesBench
{
    private Runtime rt = null!;
    private Transform player = null!;
    private readonly List<Vector3> loop = new();
    private int leg;
    private Vector3 at;

    [Params("idle", "walking")]
    public string Mode { get; set; } = "idle";

    public int Enemies { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Seed = 5 });
        if (!rt.Scenes.LoadNow("house")) throw new InvalidOperationException("cannot load the house");
        rt.StepFrames(2);
        var roots = new List<SceneObject>();
        foreach (var e in rt.FindAll<EnemyAiSearch>(true)) roots.Add(e.GameObject);
        foreach (var e in rt.FindAll<EnemyAi>(true)) roots.Add(e.GameObject);
        foreach (var e in rt.FindAll<RunningEnemy>(true)) roots.Add(e.GameObject);
        foreach (var o in roots)
        {
            for (var t = o.Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
            loop.Add(o.Transform.Position + new Vector3(1.5f, 0, 1.5f));
        }
        Enemies = roots.Count;
        foreach (var r in rt.FindAll<RunningEnemy>()) r.StartChasing();
        player = rt.FindWithTag("Player")!.Transform;
        at = player.Position;
        rt.StepFrames(300);
    }

    [Benchmark]
    public void Frame()
    {
        if (Mode == "walking") Walk(1f / 60f);
        rt.Tick(1f / 60f);
    }

    private void Walk(float dt)
    {
        var target = loop[leg];
        target.Y = at.Y;
        var to = target - at;
        float step = 4f * dt;
        if (to.Length() <= step) { at = target; leg = (leg + 1) % loop.Count; }
        else at += Vector3.Normalize(to) * step;
        player.Position = at;
    }

    /// <summary>
    /// `house [runs] [warm-up frames] [idle|walking|both] [timed frames]`: each run on a fresh
    /// house, the timed frames (600) after a warm-up long enough for the JIT's tiers to settle
    /// (6,000); wall-clock and the game thread's own CPU time, median and range of the runs.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1]) : 5;
        int warm = args.Length > 2 ? int.Parse(args[2]) : 6000;
        string[] modes = args.Length > 3 && args[3] != "both" ? [args[3]] : ["idle", "walking"];
        int timed = args.Length > 4 ? int.Parse(args[4]) : 600;
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var mode in modes)
        {
            var wall = new List<double>();
            var cpu = new List<double>();
            long bytes = 0;
            int enemies = 0;
            for (int r = 0; r < runs; r++)
            {
                var b = new HouseEnemiesBench { Mode = mode };
                b.Setup();
                enemies = b.Enemies;
                for (int i = 0; i < warm; i++) b.Frame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                double c0 = ThreadCpu.Microseconds();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < timed; i++) b.Frame();
                wall.Add(sw.Elapsed.TotalMicroseconds / timed);
                cpu.Add((ThreadCpu.Microseconds() - c0) / timed);
                bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / timed);
            }
            Console.WriteLine($"house, {enemies} enemies active, {mode,-7}: {Stats.Of(wall, "F1")} us/frame wall, {Stats.Of(cpu, "F1")} us/frame game-thread CPU, {bytes} B/frame (the most of any run)");
        }
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }
}
