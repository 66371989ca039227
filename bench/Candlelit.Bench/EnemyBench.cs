using System.Numerics;
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>
/// One whole frame (every engine system) of 200 searching enemies from the game's prefab on a
/// 140 m walkable grid with scattered cover: sight routines, agents, animators, the ragdoll's
/// kinematic limbs and the frame logic together. Patrol: they walk between their points. Search:
/// each has just lost the player, so each frame starts a new search routine per enemy (the
/// game's rule, on pooled routine bodies).
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    private Runtime rt = null!;
    private readonly List<EnemyAiSearch> enemies = new();

    [Params("patrol", "search")]
    public string Mode { get; set; } = "patrol";

    /// <summary>How many enemies share the grid.</summary>
    [Params(200)]
    public int Count { get; set; } = 200;

    /// <summary>"limbs": the prefab as the game has it, eight kinematic limb bodies each (hit volumes while alive);
    /// "none": the limbs' bodies, colliders and joints removed, leaving sight, agents, animators and logic.</summary>
    [Params("limbs", "none")]
    public string Physics { get; set; } = "limbs";

    [GlobalSetup]
    public void Setup()
    {
        rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Seed = 5 });
        rt.Scenes.CreateScene("bench");
        var random = new Random(5);
        var floor = rt.CreateObject("Floor");
        floor.Layer = rt.Layers.NameToLayer("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(140, 1, 140);
        for (int i = 0; i < 150; i++)
        {
            var o = rt.CreateObject("Cover " + i);
            o.Layer = rt.Layers.NameToLayer("Obstruction");
            o.Transform.Position = new Vector3(random.Next(-65, 65), 0.75f, random.Next(-65, 65));
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + random.Next(3), 1.5f, 1 + random.Next(3));
        }
        // A player far off the grid: nobody sees them, so the enemies keep to their own business.
        var player = rt.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = rt.Layers.NameToLayer("Player");
        player.Transform.Position = new Vector3(500, 1, 500);
        player.AddComponent<CharacterController>();

        var loader = (ContentLoader)rt.Scenes.Source!;
        for (int i = 0; i < Count; i++)
        {
            var at = new Vector3(random.Next(-60, 60) + 0.5f, 0, random.Next(-60, 60) + 0.5f);
            var e = loader.InstantiatePrefab("enemy_searching");
            e.Transform.Position = at;
            var ai = e.GetComponent<EnemyAiSearch>()!;
            var points = new Transform[4];
            for (int k = 0; k < 4; k++)
            {
                var p = rt.CreateObject("Point", e.Transform.Parent);
                p.Transform.Position = at + new Vector3(random.Next(-15, 15), 0, random.Next(-15, 15));
                points[k] = p.Transform;
            }
            ai.patrolPoints = points;
            if (Physics == "none")
            {
                var model = e.Transform.Find("Model")!.GameObject;
                foreach (var c in Children<Joint>(model)) rt.Destroy(c);
                foreach (var c in Children<Collider>(model)) rt.Destroy(c);
                foreach (var c in Children<Rigidbody>(model)) rt.Destroy(c);
                ai.ragdollRigidbodies = [];
                ai.ragdollColliders = [];
            }
            enemies.Add(ai);
        }
        rt.StepFrames(300);
    }

    private static List<T> Children<T>(SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private int frame;

    [Benchmark]
    public void Frame()
    {
        // Search: every 21 s each enemy loses the player where it stands, so for 10 s each frame starts a
        // new search routine per enemy; the rest lets that episode's routines end before the next.
        if (Mode == "search" && frame++ % 1260 == 0) LoseAll();
        rt.Tick(1f / 60f);
    }

    internal void LoseAll()
    {
        foreach (var ai in enemies) ai.LosePlayerAt(ai.Transform.Position);
    }

    /// <summary>
    /// `enemies [runs] [counts, e.g. 50,400] [limbs|none|both] [patrol frames]`: the cost of one enemy
    /// as shipped (limbs included) at 50 to 400 on the grid, patrolling and in a search episode
    /// (measured by hand, since an iteration does not line up with its 10 s), median and spread of
    /// the runs, each on a fresh world; wall-clock and the game thread's own CPU time.
    /// </summary>
    public static int Scaling(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1]) : 5;
        int[]? counts = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : null;
        string[] kinds = args.Length > 3 && args[3] != "both" ? [args[3]] : ["limbs", "none"];
        int patrolFrames = args.Length > 4 ? int.Parse(args[4]) : 600;
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var physics in kinds)
            foreach (int count in counts ?? (physics == "none" ? new[] { 200 } : new[] { 50, 100, 200, 400 }))
            {
                var patrol = new List<double>(); var search = new List<double>();
                var patrolCpu = new List<double>(); var searchCpu = new List<double>();
                long patrolBytes = 0, searchBytes = 0;
                for (int r = 0; r < runs; r++)
                {
                    var b = new EnemyBench { Physics = physics, Count = count, Mode = "search" };
                    b.Setup();
                    // Long enough for the JIT's tiers to settle before anything is timed.
                    Measure(b.rt, 2000);
                    var (pu, pc, pb) = Measure(b.rt, patrolFrames);
                    // The first episode warms the routine pools; the second is measured.
                    if (r == 0 && physics == "limbs") Counters(b.rt, count);
                    b.LoseAll();
                    Measure(b.rt, 1260);
                    b.LoseAll();
                    var (su, sc, sb) = Measure(b.rt, 600);
                    patrol.Add(pu / count); search.Add(su / count);
                    patrolCpu.Add(pc / count); searchCpu.Add(sc / count);
                    patrolBytes = Math.Max(patrolBytes, pb); searchBytes = Math.Max(searchBytes, sb);
                }
                Console.WriteLine($"{physics,-5} {count,4} enemies: patrol {Stats.Of(patrol)} us/enemy wall, {Stats.Of(patrolCpu)} CPU, {patrolBytes} B/frame; "
                    + $"search {Stats.Of(search)} us/enemy wall, {Stats.Of(searchCpu)} CPU, {searchBytes} B/frame (the most of any run)");
            }
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>What the physics did for one patrolling enemy a frame: figures given a broad test, figures reached, volumes posed.</summary>
    private static void Counters(Runtime rt, int count)
    {
        var physics = rt.RequireService<PhysicsWorld>();
        long tested = physics.FiguresTested, reached = physics.FiguresReached, posed = physics.VolumesPosed;
        const int frames = 120;
        rt.StepFrames(frames);
        double per = (double)frames * count;
        Console.WriteLine($"      {count,4} enemies, patrolling, an enemy a frame: {(physics.FiguresTested - tested) / per:F2} figures tested, "
            + $"{(physics.FiguresReached - reached) / per:F2} reached, {(physics.VolumesPosed - posed) / per:F2} volumes posed");
    }

    internal static (double us, double cpu, long bytes) Measure(Runtime rt, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        double c0 = ThreadCpu.Microseconds();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f);
        return (sw.Elapsed.TotalMicroseconds / frames, (ThreadCpu.Microseconds() - c0) / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }
}

/// <summary>The median of a set of runs and their range.</summary>
internal static class Stats
{
    public static string Of(List<double> xs, string format = "F2")
    {
        var s = xs.OrderBy(x => x).ToList();
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return $"{median.ToString(format)} ({s[0].ToString(format)}-{s[^1].ToString(format)})";
    }
}
