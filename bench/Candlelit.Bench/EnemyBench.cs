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
/// game's rule), with the routine pools on or off.
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    private const int Count = 200;
    private Runtime rt = null!;
    private readonly List<EnemyAiSearch> enemies = new();

    [Params("patrol", "search")]
    public string Mode { get; set; } = "patrol";

    [Params(true, false)]
    public bool Pooled { get; set; } = true;

    /// <summary>"limbs": the prefab as the game has it, eight kinematic limb bodies each in the physics step;
    /// "none": the limbs' bodies, colliders and joints removed, leaving sight, agents, animators and logic.</summary>
    [Params("limbs", "none")]
    public string Physics { get; set; } = "limbs";

    [GlobalSetup]
    public void Setup()
    {
        EnemyAiSearch.PoolRoutines = Pooled;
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
    /// `enemies`: the search episode measured by hand, since a benchmark iteration does not line up with
    /// its 10 s. For each setting: a patrol stretch, then two episodes (the first warms the pools), each
    /// followed by 11 s for its routines to end; the figures are of the second episode's 600 frames.
    /// </summary>
    public static int Episodes()
    {
        foreach (var physics in new[] { "none", "limbs" })
            foreach (var pooled in new[] { true, false })
            {
                var b = new EnemyBench { Physics = physics, Pooled = pooled, Mode = "search" };
                b.Setup();
                var (patrolUs, patrolBytes) = Measure(b.rt, 600);
                for (int episode = 0; episode < 2; episode++)
                {
                    b.LoseAll();
                    var (us, bytes) = Measure(b.rt, 600);
                    Measure(b.rt, 660); // the last routines of the episode end a frame or so after 10 s
                    if (episode == 1)
                        Console.WriteLine($"physics {physics,-5} pooled {pooled,-5}: patrol {patrolUs / Count:F2} us/enemy {patrolBytes} B/frame; search {us / Count:F2} us/enemy {bytes} B/frame");
                }
            }
        return 0;
    }

    private static (double us, long bytes) Measure(Runtime rt, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f);
        return (sw.Elapsed.TotalMicroseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }
}
