using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// Bakes the walkable grid of the active scene from its static solid colliders (after each scene
/// load, or on <see cref="Bake"/>), plans agents' paths a few per frame and moves the agents in
/// LateUpdate. Colliders on rigid bodies, character controllers, triggers and anything under a
/// <see cref="NavObstacle"/> are left out of the bake (obstacles carve the grid while they stand).
/// Add it after <see cref="PhysicsWorld"/>.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private readonly List<NavAgent> pending = new();
    // Agents whose last plan stopped short of an unreachable goal: their stop points are taken.
    private readonly List<NavAgent> stoppedShort = new();
    private readonly List<Collider> bakeColliders = new();
    private bool hooked;
    private bool bakeWanted = true;
    private Scene? bakedScene;
    private Task<NavGrid>? baking;

    /// <summary>Side of a grid cell in units.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Agents keep this far from walls and ledges.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    /// <summary>Free height an agent needs above the floor.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Highest rise between neighbouring cells that an agent walks up.</summary>
    public float StepHeight { get; set; } = 0.35f;

    /// <summary>Agents that cannot reach their goals stop at least this far apart (units), each on the nearest free point.</summary>
    public float StopSpacing { get; set; } = 2f;

    /// <summary>Plans stop for the frame once this many nodes were expanded (at least one plan runs).</summary>
    public int ExpansionBudget { get; set; } = 60000;

    /// <summary>The current grid, or null before the first bake.</summary>
    public NavGrid? Grid { get; private set; }

    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Plans made so far (for checks and benchmarks).</summary>
    public int PlanCount { get; private set; }

    private void Hook()
    {
        if (hooked || Runtime == null) return;
        hooked = true;
        Runtime.Scenes.SceneLoaded += _ => bakeWanted = true;
    }

    /// <summary>True while a grid for the new scene is being baked on a worker; agents wait for it.</summary>
    public bool IsBaking => baking != null;

    /// <summary>Bakes the grid now from the colliders in the physics world.</summary>
    public void Bake()
    {
        baking = null;
        Install(NavBaker.Bake(TakeShapes(), CellSize, AgentRadius, AgentHeight, StepHeight));
    }

    /// <summary>
    /// After a scene load in the window: copies the colliders now and bakes on a worker, so the
    /// new scene's first frames are not held up; the grid is installed in the frame it is ready.
    /// </summary>
    private void BakeInBackground()
    {
        var shapes = TakeShapes();
        float cell = CellSize, radius = AgentRadius, height = AgentHeight, step = StepHeight;
        Grid = null;
        baking = Task.Factory.StartNew(() => NavBaker.Bake(shapes, cell, radius, height, step),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private BakeShape[] TakeShapes()
    {
        Hook();
        bakeWanted = false;
        bakedScene = Runtime.ActiveScene;
        var physics = Runtime.GetService<PhysicsWorld>();
        bakeColliders.Clear();
        if (physics != null)
        {
            physics.SyncTransforms();
            foreach (var c in physics.Colliders)
                if (c.AttachedRigidbody == null && !c.IsTrigger && c is not CharacterController && c.GetComponentInParent<NavObstacle>() == null)
                    bakeColliders.Add(c);
        }
        var shapes = new BakeShape[bakeColliders.Count];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = BakeShape.Of(bakeColliders[i]);
        bakeColliders.Clear();
        return shapes;
    }

    private void Install(NavGrid grid)
    {
        Grid = grid;
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].carved = false;
        stoppedShort.Clear();
        foreach (var a in agents) a.ResetForNewGrid();
        RefreshObstacles(true);
        foreach (var a in agents) if (a.HasDestination) Queue(a);
    }

    internal void Add(NavAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
        if (a.HasDestination) Queue(a);
    }

    internal void Remove(NavAgent a)
    {
        agents.Remove(a);
        stoppedShort.Remove(a);
        pending.Remove(a);
        a.pathPending = false;
    }
    internal void Add(NavObstacle o) { if (!obstacles.Contains(o)) obstacles.Add(o); }

    internal void Remove(NavObstacle o)
    {
        obstacles.Remove(o);
        if (o.carved && Grid != null) { NavBaker.Carve(Grid, o, -1, AgentRadius, AgentHeight, StepHeight); o.carved = false; ReplanAll(); }
    }

    internal void Queue(NavAgent a)
    {
        if (!a.pathPending) { a.pathPending = true; pending.Add(a); }
    }

    private void ReplanAll()
    {
        foreach (var a in agents) if (a.HasDestination) Queue(a);
    }

    private void RefreshObstacles(bool force)
    {
        var grid = Grid;
        if (grid == null) return;
        bool changed = false;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!force && o.carved && !o.MovedSinceCarve()) continue;
            if (o.carved) NavBaker.Carve(grid, o, -1, AgentRadius, AgentHeight, StepHeight);
            o.RememberPose();
            NavBaker.Carve(grid, o, +1, AgentRadius, AgentHeight, StepHeight);
            o.carved = true;
            changed = true;
        }
        if (changed && !force) ReplanAll();
    }

    /// <summary>Plans waiting agents within the budget, then moves every agent.</summary>
    public override void LateUpdate(float dt)
    {
        Hook();
        if (bakeWanted || bakedScene != Runtime.ActiveScene)
        {
            if (Runtime.Scenes.DeterministicLoading) Bake();
            else BakeInBackground();
        }
        if (baking != null)
        {
            if (!baking.IsCompleted) { for (int i = 0; i < agents.Count; i++) agents[i].Advance(dt); return; }
            var done = baking;
            baking = null;
            try { Install(done.GetAwaiter().GetResult()); }
            catch (Exception e) { Runtime.Log.Error($"Navigation bake failed: {e.Message}"); }
        }
        RefreshObstacles(false);
        PlanPending();
        for (int i = 0; i < agents.Count; i++) agents[i].Advance(dt);
    }

    private void PlanPending()
    {
        var grid = Grid;
        if (grid == null || pending.Count == 0) return;
        int spent = 0, done = 0;
        while (done < pending.Count && (done == 0 || spent < ExpansionBudget))
        {
            var a = pending[done++];
            if (!a.pathPending) continue;
            grid.claims.Clear();
            grid.claimSpacing = StopSpacing;
            for (int i = 0; i < stoppedShort.Count; i++)
            {
                var other = stoppedShort[i];
                if (other != a && other.HasPath) grid.claims.Add(other.corners[^1]);
            }
            a.Plan(grid);
            int at = stoppedShort.IndexOf(a);
            bool shortOfGoal = a.HasPath && !a.PathComplete;
            if (shortOfGoal && at < 0) stoppedShort.Add(a);
            else if (!shortOfGoal && at >= 0) stoppedShort.RemoveAt(at);
            PlanCount++;
            spent += grid.LastExpansions;
        }
        pending.RemoveRange(0, done);
    }

    public override void Present()
    {
        var rw = Runtime.GetService<RenderWorld>();
        if (rw == null || !rw.DebugDraw || Grid == null) return;
        NavBaker.DrawEdges(Grid, rw.DebugLines, new Color(0.2f, 0.8f, 1f));
        var pathColor = new Color(1f, 0.3f, 0.9f);
        foreach (var a in agents)
        {
            var c = a.corners;
            for (int i = a.cornerIndex; i < c.Count; i++)
                rw.DebugLines.Add(new DebugLine(i == a.cornerIndex ? a.Transform.Position : c[i - 1], c[i], pathColor));
        }
    }
}
