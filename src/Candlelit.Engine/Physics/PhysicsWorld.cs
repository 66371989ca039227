using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

/// <summary>
/// The physics of a runtime: colliders, rigid bodies, character controllers and trigger volumes on
/// a Jitter2 world stepped at the fixed step, single-threaded and in deterministic mode. After each
/// step it reports trigger enters and exits from its own overlap tests. Queries (rays, spheres) see
/// trigger colliders too; the layer mask decides what they hit. Add it with
/// <c>runtime.AddSystem(new PhysicsWorld())</c> before any scene with colliders is loaded.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>
    /// Units per second above which a kinematic body or controller is placed at its target instead
    /// of swept there. With a step of 0.02 s that is a move of more than 1.2 units.
    /// </summary>
    internal const float TeleportSpeed = 60f;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Colliders that have their own static body. Sync walks this list to find the ones the game
    /// has moved, since nothing else announces a changed transform.
    /// </summary>
    private readonly List<Collider> statics = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// The same bodies sorted by depth in the hierarchy, rebuilt by AfterStep when writeOrderDirty
    /// is set.
    /// </summary>
    private readonly List<Rigidbody> writeOrder = new();
    private readonly List<CharacterController> controllers = new();
    internal readonly List<ConstantForce> constantForces = new();
    private readonly List<Joint> joints = new();
    // Body pairs held by a joint: they never collide with each other.
    private readonly HashSet<long> jointedPairs = new();
    private bool writeOrderDirty;
    private int nextColliderId = 1, nextBodyId = 1;
    /// <summary>
    /// Frame in which transforms were last read. EnsureSynced compares against it so that many
    /// queries in one frame pay for one sync.
    /// </summary>
    private long syncedFrame = -1;

    // Query scratch, reused so queries allocate nothing.
    private readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>
    /// Squared distances kept parallel to the result list while OverlapSphere sorts; both lists
    /// must be inserted into at the same index.
    /// </summary>
    private readonly List<float> sortKeys = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    /// <summary>
    /// Layer bits for the cast in progress. The filter callbacks take no mask argument, so a cast
    /// must set this field before it calls into the tree.
    /// </summary>
    private int queryMask;
    private CharacterController? sweepOwner;

    // Trigger bookkeeping: pairs inside now, pairs found this step, and the events to deliver.
    private List<TriggerPair> inside = new();
    private HashSet<long> insideKeys = new();
    private List<TriggerPair> found = new();
    private HashSet<long> foundKeys = new();
    private readonly List<TriggerEvent> events = new();

    public PhysicsWorld()
    {
        world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 2 };
        // Wraps the filter the world came with and shares the jointedPairs set itself, so pairs
        // added or removed later by joints take effect without installing the filter again.
        world.NarrowPhaseFilter = new SolidOnlyFilter(world.NarrowPhaseFilter, jointedPairs);
        // The delegates are made once, because converting an instance method to a delegate at each
        // query would allocate.
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
    }

    /// <summary>Gravity in units per second squared (default 9.81 down).</summary>
    public Vector3 Gravity { get => world.Gravity; set => world.Gravity = value; }

    /// <summary>Colliders taking part in physics now, in the order they joined.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    public int BodyCount => bodies.Count + volumeBodies.Count;

    /// <summary>Joints holding their bodies together now.</summary>
    public int ConnectedJointCount { get { int n = 0; foreach (var j in joints) if (j.IsConnected) n++; return n; } }

    /// <summary>Number of trigger overlaps currently inside (for checks and dumps).</summary>
    public int TriggerPairCount => inside.Count;

    internal int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- the step

    public override void FixedStep(float dt)
    {
        for (int i = 0; i < constantForces.Count; i++) constantForces[i].Apply();
        if (reconsider.Count > 0) ReconsiderBodies();
        Sync(dt);
        syncedFrame = Runtime.Time.FrameCount;

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.massDirty) UpdateMass(rb);
            var b = rb.body!;
            if (rb.IsKinematic) { rb.pendingForce = default; rb.pendingTorque = default; continue; }
            if (rb.pendingForce != Vector3.Zero) { JVector f = rb.pendingForce; b.AddForce(f); rb.pendingForce = default; }
            if (rb.pendingTorque != Vector3.Zero) { b.Torque += (JVector)rb.pendingTorque; b.SetActivationState(true); rb.pendingTorque = default; }
        }

        if (joints.Count > 0) UpdateJoints();
        world.Step(dt, false);

        AfterStep();
        UpdateTriggers();
    }

    /// <summary>Reads poses the game changed: moved static colliders, kinematic targets, teleported bodies.</summary>
    private void Sync(float dt)
    {
        volumesStale = true;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.Version == c.poseVersion && !c.shapeDirty) continue;
            var s = t.LossyScale;
            if (s != c.cachedScale || c.shapeDirty) { Rebuild(c); i = statics.IndexOf(c); continue; }
            var p = t.Position;
            var r = t.Rotation;
            c.poseVersion = t.Version;
            if (p == c.cachedPosition && r == c.cachedRotation) continue;
            if (c.IsTrigger)
            {
                // A trigger the game moves (an enemy's own volume) leaves Jitter's tree: re-fitting it
                // there every frame costs far more than posing it as a hit volume, and it pushes nothing.
                MakeLooseVolume(c);
                i--;
                continue;
            }
            var b = c.staticBody!;
            WakeAround(c.shape!.WorldBoundingBox);
            b.Position = p;
            b.Orientation = r;
            c.cachedPosition = p;
            c.cachedRotation = r;
            c.movedByGame = true;
            WakeAround(c.shape.WorldBoundingBox);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (rb.IsKinematic)
            {
                if (dt > 0f)
                {
                    // Sweep from where the last step left it, so what it meets is pushed.
                    var from = rb.writtenPosition;
                    var v = (p - from) / dt;
                    bool teleport = v.LengthSquared() > TeleportSpeed * TeleportSpeed;
                    // Moving a Jitter body re-fits its bounds in the tree: skip the writes that change nothing
                    // (the last step left it where it was written).
                    SetPose(b, teleport ? p : from, teleport ? r : rb.writtenRotation);
                    b.Velocity = teleport ? JVector.Zero : v;
                    b.AngularVelocity = teleport ? JVector.Zero : AngularStep(rb.writtenRotation, r, dt);
                }
                else if (p != (Vector3)b.Position || r != (Quaternion)b.Orientation)
                {
                    b.Position = p;
                    b.Orientation = r;
                }
            }
            else if (p != rb.writtenPosition || r != rb.writtenRotation)
            {
                b.Position = p;
                b.Orientation = r;
                rb.writtenPosition = p;
                rb.writtenRotation = r;
                b.SetActivationState(true);
            }
            SyncChildColliders(rb);
        }

        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            var b = cc.body;
            if (b == null) continue;
            var p = cc.WorldCenter;
            if (dt > 0f)
            {
                var v = (p - cc.stepFrom) / dt;
                bool teleport = v.LengthSquared() > TeleportSpeed * TeleportSpeed;
                b.Position = teleport ? p : cc.stepFrom;
                b.Velocity = teleport ? JVector.Zero : v;
            }
            else if (p != (Vector3)b.Position) b.Position = p;
        }
    }

    /// <summary>
    /// Finds a collider that was moved, turned or rescaled relative to its body and rebuilds it. At
    /// most one is rebuilt per call, because Rebuild reorders the list being walked.
    /// </summary>
    private void SyncChildColliders(Rigidbody rb)
    {
        var cols = rb.colliders;
        if (cols.Count == 0) return;
        var bt = rb.Transform;
        Quaternion inv = default;
        bool haveInv = false;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var t = c.Transform;
            if (c.shapeDirty || t.LossyScale != c.cachedScale) { Rebuild(c); return; }
            // A collider on the body's own object shares its transform and cannot shift against
            // it; changes to its centre arrive through ShapeChanged.
            if (t == bt) continue;
            // The inverse is worked out on first need, so a body whose colliders sit on its own
            // object does not pay for it.
            if (!haveInv) { inv = Quaternion.Inverse(bt.Rotation); haveInv = true; }
            var rel = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            // Allows for rounding: a shift up to 0.0001 units or a turn of about 0.16 degrees is
            // ignored. The absolute value is there because a quaternion and its negative are the
            // same turn.
            if (Vector3.DistanceSquared(rel, c.cachedPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, c.cachedRotation)) < 0.999999f)
            {
                Rebuild(c);
                return; // the list changed; the rest is checked next time
            }
        }
    }

    // A kinematic body the step carried to its target lands there within rounding; writing the same
    // pose again would only re-fit its bounds in the tree. Closer than this counts as there.
    private const float PoseTolerance = 1e-5f;

    private static void SetPose(RigidBody b, Vector3 p, Quaternion r)
    {
        if (Vector3.DistanceSquared(b.Position, p) > PoseTolerance * PoseTolerance) b.Position = p;
        var q = (Quaternion)b.Orientation;
        // q and -q are the same turn.
        float same = new Vector4(q.X - r.X, q.Y - r.Y, q.Z - r.Z, q.W - r.W).LengthSquared();
        float flipped = new Vector4(q.X + r.X, q.Y + r.Y, q.Z + r.Z, q.W + r.W).LengthSquared();
        if (MathF.Min(same, flipped) > PoseTolerance * PoseTolerance) b.Orientation = r;
    }

    /// <summary>
    /// Gives the world-space angular velocity that turns one rotation into the other within dt. A
    /// quarter turn about Y in 0.02 s is 1.5708 rad over 0.02, or about 78.5 rad per second along
    /// Y.
    /// </summary>
    private static JVector AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var q = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // Flipping the sign keeps the turn and picks the short way round, 90 degrees instead of
        // 270.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        // With almost no turn there is no axis to normalise, and the division below would blow up.
        if (sinHalf < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, q.W);
        return new Vector3(q.X, q.Y, q.Z) / sinHalf * (angle / dt);
    }

    private void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsKinematic) continue;
            var b = rb.body!;
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            // Lands the kinematic body on its transform, whatever small error the step left, and
            // the velocities are then cleared so the next Sync sets them afresh.
            SetPose(b, p, r);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.writtenPosition = p;
            rb.writtenRotation = r;
        }
        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            if (cc.body == null) continue;
            var p = cc.WorldCenter;
            cc.body.Position = p;
            cc.body.Velocity = JVector.Zero;
            // The next step's velocity is measured from here.
            cc.stepFrom = p;
        }

        if (writeOrderDirty) RebuildWriteOrder();
        // Parents first, so a child body's world pose is not shifted by its parent's write after it.
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var rb = writeOrder[i];
            var b = rb.body;
            // A sleeping body has not moved, so its transform is left alone.
            if (b == null || rb.IsKinematic || !b.IsActive) continue;
            var t = rb.Transform;
            t.Position = b.Position;
            t.Rotation = b.Orientation;
            // Read back from the transform because Sync compares for exact equality. Rounding in
            // the conversion to local space would otherwise look like a move by the game and wake
            // the body at the next sync.
            rb.writtenPosition = t.Position;
            rb.writtenRotation = t.Rotation;
        }
    }

    /// <summary>
    /// Sorts by insertion on the number of ancestors, 0 for a root object. Bodies of equal depth
    /// keep the order in which they registered.
    /// </summary>
    private void RebuildWriteOrder()
    {
        writeOrderDirty = false;
        writeOrder.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int d = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
            rb.depth = d;
            int at = writeOrder.Count;
            while (at > 0 && writeOrder[at - 1].depth > d) at--;
            writeOrder.Insert(at, rb);
        }
    }

    // ---------------------------------------------------------------- debug view

    public override void EarlyUpdate()
    {
        var rw = Runtime.GetService<RenderWorld>();
        // Testing the count as well clears leftover lines once after the debug view is switched
        // off. Clearing early in the frame and not in Present spares lines added in between.
        if (rw != null && (rw.DebugDraw || rw.DebugLines.Count > 0)) rw.DebugLines.Clear();
    }

    public override void Present()
    {
        var rw = Runtime.GetService<RenderWorld>();
        if (rw == null || !rw.DebugDraw) return;
        var solid = new Color(0.2f, 1f, 0.3f);
        var trigger = new Color(1f, 0.75f, 0.1f);
        var body = new Color(0.3f, 0.6f, 1f);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // The trigger colour wins over the others, so a trigger on a rigid body shows as a
            // trigger; next come movers with a body, then statics.
            c.AddOutline(rw.DebugLines, c.IsTrigger ? trigger : c.attached != null || c is CharacterController ? body : solid);
        }
    }

    /// <summary>Keeps trigger shapes from making contacts; solid pairs go on to the usual filter.</summary>
    private sealed class SolidOnlyFilter : INarrowPhaseFilter
    {
        private readonly INarrowPhaseFilter? inner;
        private readonly HashSet<long> jointed;
        public SolidOnlyFilter(INarrowPhaseFilter? inner, HashSet<long> jointed) { this.inner = inner; this.jointed = jointed; }

        /// <summary>
        /// Returning false drops the contact. Triggers still sit in the tree, where queries and
        /// UpdateTriggers find them.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && a.Owner.IsTrigger) return false;
            if (shapeB is ColliderShape b && b.Owner.IsTrigger) return false;
            // The match is by rigid body, so it covers every collider the two bodies own. Static
            // colliders and controllers have no attached body and pass on, and the count check
            // saves lookups when no joint is connected.
            if (jointed.Count > 0 && shapeA is ColliderShape ja && shapeB is ColliderShape jb && ja.Owner.attached is { } ra && jb.Owner.attached is { } rb
                && jointed.Contains(BodyPairKey(ra, rb))) return false;
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
