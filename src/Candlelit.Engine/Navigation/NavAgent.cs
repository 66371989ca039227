using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// Blocks the walkable grid with its box (a closed door, a crate) while it is enabled and its object
/// active; moving it moves the carved area, disabling it frees the cells.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    internal bool carved;
    internal (Vector3 center, Quaternion rotation, Vector3 half) carvedPose;

    [Setting] public Vector3 Center { get; set; }
    [Setting] public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>How far the object must move (units) before the carved area follows.</summary>
    [Setting] public float MoveThreshold { get; set; } = 0.1f;

    internal void RememberPose()
    {
        var t = Transform;
        carvedPose = (t.TransformPoint(Center), t.Rotation, Vector3.Abs(Size * t.LossyScale) * 0.5f);
    }

    internal bool MovedSinceCarve()
    {
        var t = Transform;
        var (c, r, _) = carvedPose;
        return Vector3.DistanceSquared(t.TransformPoint(Center), c) > MoveThreshold * MoveThreshold
            || MathF.Abs(Quaternion.Dot(t.Rotation, r)) < 0.9996f; // about 3 degrees
    }

    protected internal override void OnEnable() => Runtime.GetService<NavigationSystem>()?.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<NavigationSystem>()?.Remove(this);
}

/// <summary>
/// Walks its object over the walkable grid to a destination: plans a path (pending until the
/// navigation system gets to it, usually the same frame), accelerates up to <see cref="Speed"/>,
/// turns to face where it walks and stops within <see cref="StoppingDistance"/> of the end. An
/// unreachable destination takes it to the nearest reachable point.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private NavigationSystem? system;
    private Vector3 destination;
    private bool hasDestination;
    private Vector3 velocity;
    private float remaining;
    internal bool pathPending;
    internal readonly List<Vector3> corners = new();
    internal int cornerIndex;
    private bool hasPath;
    private bool reachable = true;
    private Vector3 plannedFor;

    [Setting] public float Speed { get; set; } = 3.5f;
    [Setting] public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    [Setting] public float AngularSpeed { get; set; } = 120f;
    [Setting] public float StoppingDistance { get; set; }

    /// <summary>Slow down on the approach to the end of the path.</summary>
    [Setting] public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object to face the way it walks.</summary>
    [Setting] public bool UpdateRotation { get; set; } = true;

    /// <summary>Stops the agent where it is while true; the path is kept.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination { get => destination; set => SetDestination(value); }

    /// <summary>True from a new destination until its path is planned.</summary>
    public bool PathPending => pathPending;

    public bool HasPath => hasPath && !pathPending;

    /// <summary>False when the last plan could not reach the destination and ends at the nearest reachable point.</summary>
    public bool PathComplete => reachable;

    /// <summary>Distance along the path still to walk (0 without one).</summary>
    public float RemainingDistance => remaining;

    public Vector3 Velocity => velocity;

    internal bool HasDestination => hasDestination;

    /// <summary>The path's corners from where the plan started to its end.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>
    /// A destination that moved less than this from the point the path was planned for keeps the
    /// path (a follower sets the player's position every frame); far off, a tenth of the distance
    /// to it, since a small move there changes nothing of the way.
    /// </summary>
    public const float ReplanDistance = 0.25f;
    private const float ReplanShare = 0.1f;

    /// <summary>
    /// Asks for a path to the point. A point close to the one the current path was planned for
    /// (see <see cref="ReplanDistance"/>) keeps that path; the next plan, for any reason, takes the newest point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        if (hasDestination && pathPending) { destination = target; return true; }
        if (hasDestination && hasPath)
        {
            float moved = Vector3.Distance(target, plannedFor);
            float away = Vector3.Distance(target, Transform.Position);
            if (moved <= MathF.Max(ReplanDistance, ReplanShare * away)) { destination = target; return true; }
        }
        destination = target;
        hasDestination = true;
        System?.Queue(this);
        return true;
    }

    /// <summary>Drops the path; the agent stops.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        hasPath = false;
        pathPending = false;
        corners.Clear();
        remaining = 0;
    }

    /// <summary>Moves the agent to a point at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector3.Zero;
        Transform.Position = position;
        return true;
    }

    private NavigationSystem? System => system ??= Runtime.GetService<NavigationSystem>();

    internal void ResetForNewGrid()
    {
        hasPath = false;
        corners.Clear();
    }

    internal void Plan(NavGrid grid)
    {
        pathPending = false;
        if (!hasDestination) return;
        plannedFor = destination;
        reachable = grid.FindPath(Transform.Position, destination, corners);
        cornerIndex = 1;
        hasPath = corners.Count > 0;
        remaining = PathLength(Transform.Position);
    }

    private float PathLength(Vector3 from)
    {
        if (!hasPath || cornerIndex >= corners.Count) return 0f;
        float sum = Flat(corners[cornerIndex] - from);
        for (int i = cornerIndex + 1; i < corners.Count; i++) sum += Flat(corners[i] - corners[i - 1]);
        return sum;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    internal void Advance(float dt)
    {
        if (!IsActiveAndEnabled || dt <= 0f) return;
        var t = Transform;
        var pos = t.Position;
        Vector3 desired = Vector3.Zero;
        if (hasPath && !IsStopped)
        {
            while (cornerIndex < corners.Count - 1 && Flat(corners[cornerIndex] - pos) < 0.05f) cornerIndex++;
            remaining = PathLength(pos);
            if (cornerIndex < corners.Count && remaining > MathF.Max(StoppingDistance, 1e-3f))
            {
                var to = corners[cornerIndex] - pos;
                to.Y = 0;
                float len = to.Length();
                float speed = MathF.Max(0f, Speed);
                if (AutoBraking && Acceleration > 0f)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
                if (len > 1e-5f) desired = to / len * speed;
            }
        }
        velocity = Acceleration > 0f ? MathX.MoveTowards(velocity, desired, Acceleration * dt) : desired;
        if (MathF.Max(0f, Speed) < velocity.Length()) velocity = velocity.Length() > 1e-6f ? Vector3.Normalize(velocity) * MathF.Max(0f, Speed) : Vector3.Zero;

        var step = velocity * dt;
        if (hasPath && cornerIndex < corners.Count)
        {
            // Do not overshoot the corner being walked to.
            float toCorner = Flat(corners[cornerIndex] - pos);
            float len = Flat(step);
            if (len > toCorner && len > 1e-6f) step *= toCorner / len;
        }
        if (step.LengthSquared() > 1e-12f)
        {
            pos += step;
            pos.Y = GroundHeight(pos);
            t.Position = pos;
            remaining = PathLength(pos);
        }
        if (UpdateRotation && velocity.X * velocity.X + velocity.Z * velocity.Z > 1e-4f)
        {
            var want = MathX.LookRotation(new Vector3(velocity.X, 0, velocity.Z), Vector3.UnitY);
            t.Rotation = MathX.RotateTowards(t.Rotation, want, MathF.Max(0f, AngularSpeed) * dt);
        }
    }

    private float GroundHeight(Vector3 pos)
    {
        // Between the previous corner and the next one, follow the slope of the path.
        if (!hasPath || cornerIndex <= 0 || cornerIndex >= corners.Count) return pos.Y;
        var a = corners[cornerIndex - 1];
        var b = corners[cornerIndex];
        float total = Flat(b - a);
        if (total < 1e-5f) return b.Y;
        float done = MathX.Clamp01(Flat(pos - a) / total);
        return a.Y + (b.Y - a.Y) * done;
    }

    protected internal override void OnEnable() => System?.Add(this);
    protected internal override void OnDisable() => System?.Remove(this);
}
