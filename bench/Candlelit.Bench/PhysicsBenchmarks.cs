/*
 * Builds three separate runtimes in one Setup, so each measurement touches only the world it
 * needs: static boxes for rays and sphere queries, falling boxes for the physics step, and a
 * walled house for navigation. Query inputs and destinations are drawn beforehand, which keeps
 * random number generation out of the timed code. The step benchmark puts its bodies back at the
 * start of each call, while the navigation one carries its agents and frame counter on from call
 * to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>Rays, sphere queries, the physics step and agent replanning on worlds built in code.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Rays = 10_000;
    private const int StepsPerInvoke = 100;
    /// <summary>
    /// Equals the 60-frame replanning period, so each call gives every agent exactly one new
    /// destination; another count would make the work differ between calls.
    /// </summary>
    private const int FramesPerInvoke = 60;

    private Runtime rayRt = null!;
    private PhysicsWorld rayWorld = null!;
    private Vector3[] origins = null!, directions = null!;
    /// <summary>
    /// One list serves all the sphere queries, so a new one is not allocated for each.
    /// </summary>
    private readonly List<Collider> overlap = new();

    private Runtime stepRt = null!;
    private PhysicsWorld stepWorld = null!;
    private readonly List<Rigidbody> dynamics = new();

    private Runtime navRt = null!;
    private readonly List<NavAgent> agents = new();
    private Vector3[] targets = null!;
    private int frame;

    private static BoxCollider Box(Runtime rt, Vector3 p, Vector3 size)
    {
        var o = rt.CreateObject("Box");
        o.Transform.Position = p;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    [GlobalSetup]
    public void Setup()
    {
        // One seeded sequence feeds all three worlds in turn, so an extra draw early on shifts
        // every later position, size and target.
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        // 500 static boxes scattered over a 40 x 40 house-sized area.
        rayRt = new Runtime();
        rayWorld = rayRt.AddSystem(new PhysicsWorld());
        rayRt.Scenes.CreateScene("rays");
        for (int i = 0; i < 500; i++) Box(rayRt, new Vector3(R(-20, 20), R(0, 3), R(-20, 20)), new Vector3(R(0.3f, 2), R(0.3f, 3), R(0.3f, 2)));
        origins = new Vector3[Rays];
        directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3(R(-20, 20), R(0.5f, 2.5f), R(-20, 20));
            directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)));
        }
        rayRt.Tick(1f / 60);

        // 50 dynamic boxes dropped on a floor among 500 static boxes.
        stepRt = new Runtime();
        stepWorld = stepRt.AddSystem(new PhysicsWorld());
        stepRt.Scenes.CreateScene("step");
        Box(stepRt, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        for (int i = 0; i < 500; i++) Box(stepRt, new Vector3(R(-28, 28), R(0.5f, 3), R(-28, 28)), new Vector3(R(0.3f, 1), R(0.3f, 1), R(0.3f, 1)));
        for (int i = 0; i < 50; i++)
        {
            // The boxes are all created at the origin; ResetDynamics must spread them out before
            // the first step.
            var b = Box(stepRt, Vector3.Zero, new Vector3(0.5f));
            dynamics.Add(b.GameObject.AddComponent<Rigidbody>());
        }
        ResetDynamics();

        // A 40 x 40 house: a grid of 5 x 5 rooms with doorways, 100 agents replanning once a second.
        navRt = new Runtime();
        navRt.AddSystem(new PhysicsWorld());
        var nav = navRt.AddSystem(new NavigationSystem());
        navRt.Scenes.CreateScene("house");
        Box(navRt, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int k = 0; k <= 5; k++)
        {
            // k from 0 to 5 gives lines at -20, -12, -4, 4, 12 and 20; each pass of the inner loop
            // puts one segment on x = line and one on z = line.
            float line = -20 + k * 8;
            for (int s = 0; s < 5; s++)
            {
                float a = -20 + s * 8;
                // Each 8-unit wall segment leaves a 1.5-unit doorway in its middle (outer walls closed).
                bool outer = k == 0 || k == 5;
                if (outer) { Box(navRt, new Vector3(line, 1.5f, a + 4), new Vector3(0.2f, 3, 8)); Box(navRt, new Vector3(a + 4, 1.5f, line), new Vector3(8, 3, 0.2f)); continue; }
                // Two 3.25-unit pieces flank the doorway. For a = -20 they cover -20 to -16.75 and
                // -15.25 to -12, leaving 1.5 units open around -16.
                Box(navRt, new Vector3(line, 1.5f, a + 1.625f), new Vector3(0.2f, 3, 3.25f));
                Box(navRt, new Vector3(line, 1.5f, a + 6.375f), new Vector3(0.2f, 3, 3.25f));
                Box(navRt, new Vector3(a + 1.625f, 1.5f, line), new Vector3(3.25f, 3, 0.2f));
                Box(navRt, new Vector3(a + 6.375f, 1.5f, line), new Vector3(3.25f, 3, 0.2f));
            }
        }
        // Eight destinations for each of the 100 agents, in consecutive blocks.
        targets = new Vector3[100 * 8];
        for (int i = 0; i < targets.Length; i++) targets[i] = new Vector3(R(-19, 19), 0, R(-19, 19));
        for (int i = 0; i < 100; i++)
        {
            var o = navRt.CreateObject("Agent" + i);
            o.Transform.Position = new Vector3(R(-19, 19), 0, R(-19, 19));
            var a = o.AddComponent<NavAgent>();
            a.Speed = 3f;
            agents.Add(a);
        }
        // The grid check below relies on this tick having run, as nothing else here asks for the
        // grid.
        navRt.Tick(1f / 60);
        if (nav.Grid == null) throw new InvalidOperationException("no grid");
    }

    private void ResetDynamics()
    {
        for (int i = 0; i < dynamics.Count; i++)
        {
            var rb = dynamics[i];
            // Ten columns 0.8 apart in five layers 0.7 apart, the layer coming from integer
            // division. Box 23 lands at x = 3 * 0.8 - 4 = -1.6, y = 1 + 2 * 0.7 = 2.4, z = 2 * 0.3
            // = 0.6.
            rb.Transform.Position = new Vector3((i % 10) * 0.8f - 4, 1 + (i / 10) * 0.7f, (i % 7) * 0.3f);
            rb.Transform.Rotation = MathX.Euler(i * 11, i * 7, i * 3);
            // Velocities left from the previous call would otherwise carry into the next fall and
            // make calls differ.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>One ray against 500 static boxes (figures are per ray).</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast500Boxes()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (rayWorld.Raycast(origins[i], directions[i], out _, 30f, LayerMask.Everything)) hits++;
        return hits;
    }

    /// <summary>One 3-unit sphere query among 500 static boxes (per query).</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int OverlapSphere500Boxes()
    {
        int n = 0;
        // Uses the first 1,000 ray origins as centres, so Rays must not drop below 1,000.
        for (int i = 0; i < 1000; i++) n += rayWorld.OverlapSphere(origins[i], 3f, overlap, LayerMask.Everything);
        return n;
    }

    /// <summary>One physics step (with trigger bookkeeping) while 50 dynamic boxes fall and settle (per step).</summary>
    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Step50Bodies()
    {
        // Restarts the same fall for each call; its cost is part of the timing, shared over the
        // 100 steps, which cover two simulated seconds.
        ResetDynamics();
        for (int i = 0; i < StepsPerInvoke; i++) stepWorld.FixedStep(0.02f);
    }

    /// <summary>One frame of 100 agents, each given a new destination once a second, staggered (per frame).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void NavFrame100Agents()
    {
        for (int f = 0; f < FramesPerInvoke; f++)
        {
            frame++;
            for (int i = 0; i < agents.Count; i++)
                if ((frame + i * 60 / agents.Count) % 60 == 0)
                    agents[i].SetDestination(targets[(i * 8 + frame / 60) % targets.Length]);
            navRt.Tick(1f / 60);
        }
    }
}
