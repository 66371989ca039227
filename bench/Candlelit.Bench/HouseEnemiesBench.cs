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

    /// <summary>`house [runs]`: both modes, each run on a fresh house, 600 frames after 300 of warm-up.</summary>
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1]) : 5;
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var mode in new[] { "idle", "walking" })
        {
            var us = new List<double>();
            long bytes = 0;
            int enemies = 0;
            for (int r = 0; r < runs; r++)
            {
                var b = new HouseEnemiesBench { Mode = mode };
                b.Setup();
                enemies = b.Enemies;
                for (int i = 0; i < 600; i++) b.Frame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < 600; i++) b.Frame();
                us.Add(sw.Elapsed.TotalMicroseconds / 600);
                bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / 600);
            }
            Console.WriteLine($"house, {enemies} enemies active, {mode,-7}: {Stats.Of(us, "F1")} us/frame, {bytes} B/frame (the most of any run)");
        }
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }
}
