/*
 * Mirrors scene objects into Jitter bodies and carries the simulated poses back to their
 * transforms. Registration puts a collider's shape on the nearest registered rigid body, or on a
 * static body of its own, while character controllers get a kinematic body. A fixed step syncs
 * game-made moves in, flushes masses and pending forces, updates joints, steps Jitter, writes
 * poses out and then delivers trigger events. Queries sync at most once per frame and share
 * scratch lists and filter fields, so one query must be done with them before another starts.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

/// <summary>
/// The physics of a runtime: colliders, rigid bodies, character controllers and trigger volumes on
/// a Jitter2 world stepped at the fixed step, single-threaded and in deterministic mode. After each
/// step it reports trigger enters and exits from its own overlap tests. Queries (rays, spheres) see
/// trigger colliders too; the layer mask decides what they hit. Add it with
/// <c>runtime.AddSystem(new PhysicsWorld())</c> before any scene with colliders is loaded.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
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
    private readonly List<TriggerPair> inside = new();
    /// <summary>
    /// Keys of the pairs in the inside list, for quick lookup. The two must change together, as
    /// UpdateTriggers and ForgetPairs do, or enters and exits would be missed or repeated.
    /// </summary>
    private readonly HashSet<long> insideKeys = new();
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

    public int BodyCount => bodies.Count;

    /// <summary>Joints holding their bodies together now.</summary>
    public int ConnectedJointCount { get { int n = 0; foreach (var j in joints) if (j.IsConnected) n++; return n; } }

    /// <summary>Number of trigger overlaps currently inside (for checks and dumps).</summary>
    public int TriggerPairCount => inside.Count;

    internal int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        // An id of 0 means none was given yet. Once given it survives disabling and enabling, so
        // pair keys and the tie order in OverlapSphere stay stable for the collider.
        if (c.id == 0) c.id = nextColliderId++;
        colliders.Add(c);
        if (c is CharacterController cc)
        {
            controllers.Add(cc);
            CreateControllerBody(cc);
        }
        else
        {
            // FindBody sees registered bodies only. A collider enabled before its rigid body
            // therefore starts as static and is moved over by RehomeSubtree when the body
            // registers.
            var rb = FindBody(c);
            if (rb != null) Attach(c, rb);
            else CreateStatic(c);
        }
        // Controllers are kept out of the trigger list even if flagged; they can still be the
        // other half of a pair.
        if (c.IsTrigger && c is not CharacterController) triggers.Add(c);
    }

    /// <summary>
    /// Takes the collider out with its overlap pairs, and queues no exit event for them. If it is
    /// enabled again while still overlapping, the next step reports a fresh enter.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        colliders.Remove(c);
        triggers.Remove(c);
        if (c is CharacterController cc) controllers.Remove(cc);
        ForgetPairs(c);
        c.world = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        if (rb.id == 0) rb.id = nextBodyId++;
        var t = rb.Transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.AffectedByGravity = rb.UseGravity;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Must be set before the calls below: DampingChanged and UpdateMass return at once without
        // a body, and Attach adds its shape to it.
        rb.body = b;
        DampingChanged(rb);
        // The written pose is the baseline Sync compares with to tell a move made by the game from
        // one the step itself wrote.
        rb.writtenPosition = t.Position;
        rb.writtenRotation = t.Rotation;
        bodies.Add(rb);
        writeOrderDirty = true;

        // Colliders already in the world on this object or below now belong to this body.
        RehomeSubtree(rb.GameObject, rb);
        // Comes after the subtree has been rehomed, so that the inertia is worked out from the
        // shapes the body now owns.
        UpdateMass(rb);
        // A kinematic body skips the stored velocities, since Sync derives its velocities from how
        // far the transform moved.
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.StoredVelocity;
            b.AngularVelocity = rb.StoredAngularVelocity;
        }
        b.SetActivationState(true);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        var b = rb.body;
        // A copy is needed because Detach removes entries from rb.colliders during the loop, and
        // because the same colliders need a new home afterwards.
        var owned = rb.colliders.ToArray();
        foreach (var c in owned) Detach(c);
        world.Remove(b);
        rb.body = null;
        // Cleared before the loop below, since FindBody accepts bodies whose world is this one and
        // would otherwise hand the colliders back to the body being removed.
        rb.world = null;
        bodies.Remove(rb);
        writeOrderDirty = true;
        // Without the body its colliders fall back to a parent body, or become static.
        foreach (var c in owned)
        {
            if (c.world != this) continue;
            var other = FindBody(c);
            if (other != null) Attach(c, other); else CreateStatic(c);
        }
    }

    /// <summary>
    /// Walks down from the object and moves over the colliders whose nearest registered body is now
    /// rb. The FindBody check leaves deeper bodies their own: with bodies on a torso and on its
    /// arm, a hand collider stays with the arm when the torso registers.
    /// </summary>
    private void RehomeSubtree(SceneObject obj, Rigidbody rb)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.world == this && c is not CharacterController && c.attached != rb && FindBody(c) == rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        }
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++) RehomeSubtree(kids[i].GameObject, rb);
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and takes the first body registered here.
    /// Unregistered bodies are passed over, so a collider can belong to one further up.
    /// </summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.world == this) return r;
        }
        return null;
    }

    private void CreateStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        // The static body carries the object's position and rotation but no scale, so the scale
        // goes into the shape and its offset. A centre of (0, 1, 0) under a scale of 2 gives the
        // offset (0, 2, 0).
        var shape = new ColliderShape(c, c.CreateShape(scale), c.Center * scale, Quaternion.Identity);
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.AddShape(shape);
        b.MotionType = MotionType.Static;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        c.shape = shape;
        c.staticBody = b;
        // For a static collider the cached pose is in world space; for an attached one it is
        // relative to the body. Code that reads it has to know which kind it holds.
        c.cachedPosition = t.Position;
        c.cachedRotation = t.Rotation;
        c.cachedScale = scale;
        c.shapeDirty = false;
        statics.Add(c);
        // Sleeping bodies do not notice a new obstacle by themselves. This runs after the pose is
        // set, so that the box lies where the collider really is.
        WakeAround(shape.WorldBoundingBox);
    }

    /// <summary>
    /// Puts the collider's shape on the body at an offset expressed in the body's own frame. The
    /// body must already have its Jitter body.
    /// </summary>
    private void Attach(Collider c, Rigidbody rb)
    {
        var bt = rb.Transform;
        var t = c.Transform;
        // Undoing the body's rotation turns a world offset into a body offset. For a body at (10,
        // 0, 0) turned 90 degrees about Y, a collider centre at (10, 0, -1) becomes (1, 0, 0).
        var inv = Quaternion.Inverse(bt.Rotation);
        var scale = t.LossyScale;
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        var world0 = t.TransformPoint(c.Center);
        var rel = Vector3.Transform(world0 - bt.Position, inv);
        var shape = new ColliderShape(c, c.CreateShape(scale), rel, relRot);
        // Preserve leaves the mass alone while shapes come and go. The massDirty flag lets a later
        // UpdateMass do the work once for several changes.
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.colliders.Add(c);
        rb.massDirty = true;
        c.shape = shape;
        c.attached = rb;
        // Relative to the body, so SyncChildColliders sees a collider that shifted on its body but
        // ignores the body's own movement.
        c.cachedPosition = rel;
        c.cachedRotation = relRot;
        c.cachedScale = scale;
        c.shapeDirty = false;
        rb.body.SetActivationState(true);
    }

    /// <summary>
    /// Undoes CreateStatic, Attach or CreateControllerBody, whichever applied. The collider stays
    /// in the collider and trigger lists and keeps its world, which lets Rebuild and RehomeSubtree
    /// give it a new shape straight away.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.staticBody != null)
        {
            // Taken while the static body is still in the world; the waking below needs the place
            // the shape occupied.
            var box = c.shape!.WorldBoundingBox;
            world.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
            // Whatever rested on it must notice it is gone.
            WakeAround(box);
        }
        else if (c.attached != null)
        {
            var rb = c.attached;
            if (rb.body != null && c.shape != null)
            {
                rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                rb.massDirty = true;
                rb.body.SetActivationState(true);
            }
            rb.colliders.Remove(c);
            c.attached = null;
        }
        else if (c is CharacterController cc && cc.body != null)
        {
            world.Remove(cc.body);
            cc.body = null;
        }
        // With no shape, UpdateTriggers passes over the collider and its Bounds falls back to an
        // empty box at the object.
        c.shape = null;
    }

    /// <summary>
    /// Recomputes mass and inertia from the current shapes and decides on continuous contacts. It
    /// must run after shapes change, because Attach and Detach leave the old values standing.
    /// </summary>
    private void UpdateMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        if (b.Shapes.Count > 0) b.SetMassInertia(rb.Mass);
        else
        {
            // A body without colliders still needs an inertia: use a small solid sphere's.
            float i = 0.1f * rb.Mass;
            // Two fifths of mass times radius squared, with a radius of 0.5, gives the factor 0.1:
            // a mass of 5 puts 0.5 on the diagonal, and the zeros are the off-diagonal terms.
            b.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
        }
        // Carried keys, cards and bricks are thinner than a step of falling: without continuous
        // contacts a tilted one dropped from the hand can pass through a floor slab. Bulky
        // bodies do without, since the extra contacts cost solver time.
        b.EnableCcd = b.Shapes.Count > 0 && ThinnestExtent(b) < ThinBody;
    }

    /// <summary>Bodies thinner than this (in units) get continuous contacts.</summary>
    private const float ThinBody = 0.25f;

    /// <summary>
    /// Merges the world boxes of the shapes first, so a body is measured by its whole span: two
    /// slabs 0.1 thick, stacked with their centres 1 apart, count as 1.1. At least one shape is
    /// required, which UpdateMass checks before calling.
    /// </summary>
    private static float ThinnestExtent(RigidBody b)
    {
        var box = b.Shapes[0].WorldBoundingBox;
        for (int k = 1; k < b.Shapes.Count; k++) box = JBoundingBox.CreateMerged(box, b.Shapes[k].WorldBoundingBox);
        var size = box.Max - box.Min;
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }

    /// <summary>
    /// Turns drag per second into a share per step, clamped to 0..1: a drag of 0.5 at a step of
    /// 0.02 s gives 0.01. Without a runtime the step is taken as 0.02 s.
    /// </summary>
    internal void DampingChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        float dt = Runtime?.Time.FixedDeltaTime ?? 0.02f;
        rb.body.Damping = (MathX.Clamp01(rb.Drag * dt), MathX.Clamp01(rb.AngularDrag * dt));
    }

    internal void MassChanged(Rigidbody rb) { if (rb.body != null) UpdateMass(rb); }

    /// <summary>
    /// Switches a registered body between following its transform and being simulated. Both
    /// directions start at rest, and both wake the body.
    /// </summary>
    internal void BodyModeChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = default;
            b.AngularVelocity = default;
        }
        else
        {
            // Start from the pose the transform shows (an animated limb, an object in the hand).
            b.Position = rb.Transform.Position;
            b.Orientation = rb.Transform.Rotation;
            b.MotionType = MotionType.Dynamic;
            // Mass is set once the body is dynamic, and before the velocities are cleared, so it
            // enters the next step with values that match its shapes.
            UpdateMass(rb);
            b.Velocity = default;
            b.AngularVelocity = default;
        }
        // Resets the baseline to the present pose. Otherwise the next Sync would read the distance
        // from an old written pose as a move, and a kinematic body would get a velocity from it.
        rb.writtenPosition = rb.Transform.Position;
        rb.writtenRotation = rb.Transform.Rotation;
        b.SetActivationState(true);
        writeOrderDirty = true;
    }

    /// <summary>
    /// Rebuilds at once instead of waiting for Sync. Controllers are left out because their capsule
    /// is replaced by ControllerShapeChanged.
    /// </summary>
    internal void ShapeChanged(Collider c)
    {
        if (c.world != this || c is CharacterController) return;
        Rebuild(c);
    }

    /// <summary>
    /// Replaces the shape by detaching and attaching again. This moves the collider to the end of
    /// statics or of the body's collider list, so a loop over either list must not carry on as if
    /// nothing had moved.
    /// </summary>
    private void Rebuild(Collider c)
    {
        // Read before Detach, which clears the attached field.
        var rb = c.attached;
        Detach(c);
        if (rb != null && rb.world == this) Attach(c, rb); else CreateStatic(c);
        if (rb != null) UpdateMass(rb);
    }

    /// <summary>
    /// The shape itself stays in place, because the narrow-phase filter reads IsTrigger for each
    /// contact it is asked about. What needs work is the trigger list and the contacts already
    /// made.
    /// </summary>
    internal void TriggerFlagChanged(Collider c)
    {
        if (c.world != this || c is CharacterController) return;
        if (c.IsTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
        else triggers.Remove(c);
        // Contacts made while it was solid (or filtered while a trigger) must be redone.
        var b = c.attached?.body ?? c.staticBody;
        // Old contacts would go on holding the bodies apart, or stay missing, until the pair is
        // tested again. A static body has nothing to wake.
        if (b != null) { b.ClearContactCache(); if (b.MotionType != MotionType.Static) b.SetActivationState(true); }
        if (c.shape != null) WakeAround(c.shape.WorldBoundingBox);
    }

    /// <summary>
    /// Wakes the sleeping dynamic bodies whose shapes meet the box. It overwrites the shared
    /// candidates list, which is why queries sync first and fill that list afterwards.
    /// </summary>
    private void WakeAround(in JBoundingBox box)
    {
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i] is RigidBodyShape s && s.RigidBody is { } b && b.MotionType == MotionType.Dynamic && !b.IsActive)
                b.SetActivationState(true);
        candidates.Clear();
    }

    // ---------------------------------------------------------------- joints

    internal void Register(Joint j)
    {
        // A joint is merely listed here; UpdateJoints forms it before the next step, when both
        // bodies have had a chance to register.
        if (j.world != null) return;
        j.world = this;
        joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.world != this) return;
        Disconnect(j);
        joints.Remove(j);
        j.world = null;
    }

    /// <summary>
    /// The smaller id goes into the high 32 bits, so the order of the arguments does not matter:
    /// ids 3 and 7 give 12884901895 either way. The uint cast keeps a sign from spreading into the
    /// high half.
    /// </summary>
    private static long BodyPairKey(Rigidbody a, Rigidbody b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Before each step: joints form between bodies of which one is simulated, and let go otherwise.</summary>
    private void UpdateJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var a = j.GetComponent<Rigidbody>();
            var b = j.ConnectedBody;
            bool usable = a != null && b != null && a != b && a.body != null && b.body != null && !a.IsDestroyed && !b.IsDestroyed;
            // The warning covers a setup that cannot work, and is given once per joint. A body
            // that is merely out of the world at the moment makes the joint wait silently.
            if (!usable && !j.warned && (a == null || b == null || a == b))
            {
                j.warned = true;
                Runtime.Log.Warning($"Joint on '{j.GameObject.Path}' needs a Rigidbody on its own object and a different ConnectedBody.");
            }
            bool want = usable && (!a!.IsKinematic || !b!.IsKinematic);
            // A body that left the world and came back is a new Jitter body: rebuild against it.
            bool current = j.IsConnected && want && j.builtA == a!.body && j.builtB == b!.body && j.builtA!.IsValid && j.builtB!.IsValid;
            if (current) continue;
            // Does nothing for a joint that was not built, so this one path serves forming,
            // letting go and rebuilding against a replaced body.
            Disconnect(j);
            if (want) Connect(j, a!, b!);
        }
    }

    private void Connect(Joint j, Rigidbody a, Rigidbody b)
    {
        var ba = a.body!;
        var bb = b.body!;
        // Form from the pose the transforms show now (where the animation left the limbs).
        ba.Position = a.Transform.Position; ba.Orientation = a.Transform.Rotation;
        bb.Position = b.Transform.Position; bb.Orientation = b.Transform.Rotation;
        JVector anchor = j.WorldAnchor;
        // Stored in the connected body's space, so Separation can later compare where each body
        // carries the point that they shared at this moment.
        j.connectedAnchor = b.Transform.InverseTransformPoint(j.WorldAnchor);
        var axisWorld = j.Transform.TransformDirection(j.Axis);
        // An axis with almost no length cannot be normalised, so world X stands in.
        JVector axis = axisWorld.LengthSquared() > 1e-12f ? Vector3.Normalize(axisWorld) : Vector3.UnitX;
        if (j.Kind == JointKind.Hinge)
        {
            // Limits given the wrong way round are put in order: 45 and -45 become -45 to 45.
            float lo = MathF.Min(j.MinAngle, j.MaxAngle), hi = MathF.Max(j.MinAngle, j.MaxAngle);
            j.hinge = new HingeJoint(world, ba, bb, anchor, axis, AngularLimit.FromDegree(lo, hi), JointDrive.None);
        }
        else
        {
            j.socket = world.CreateConstraint<BallSocket>(ba, bb);
            j.socket.Initialize(anchor);
            // The socket alone leaves the turn free. With a limit, a cone is added whose opening
            // is capped at 179 degrees, so 200 acts as 179.
            if (j.Limit > 0f)
            {
                j.cone = world.CreateConstraint<ConeLimit>(ba, bb);
                j.cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Min(j.Limit, 179f)));
            }
        }
        // Remembered so that UpdateJoints can tell when a rigid body has come back with a
        // different Jitter body.
        j.builtA = ba;
        j.builtB = bb;
        j.pairKey = BodyPairKey(a, b);
        // From here on the narrow-phase filter rejects contacts between the two bodies.
        jointedPairs.Add(j.pairKey);
        ba.SetActivationState(true);
        bb.SetActivationState(true);
    }

    /// <summary>
    /// Removes whatever constraints the joint holds and releases its body pair. Jitter drops
    /// constraints along with a removed body, so validity is checked before removing one here.
    /// </summary>
    private void Disconnect(Joint j)
    {
        if (j.hinge != null) { if (j.hinge.Constraints.Count > 0 && j.hinge.Constraints[0].IsValid) j.hinge.Remove(); j.hinge = null; }
        if (j.socket != null) { if (j.socket.IsValid) world.Remove(j.socket); j.socket = null; }
        if (j.cone != null) { if (j.cone.IsValid) world.Remove(j.cone); j.cone = null; }
        if (j.builtA != null)
        {
            // The set does not count its users, so the key is dropped first and put back if
            // another connected joint still needs it.
            jointedPairs.Remove(j.pairKey);
            // Another joint may hold the same pair.
            for (int i = 0; i < joints.Count; i++)
                if (joints[i] != j && joints[i].IsConnected && joints[i].pairKey == j.pairKey) jointedPairs.Add(j.pairKey);
        }
        j.builtA = j.builtB = null;
    }

    // ---------------------------------------------------------------- character controller support

    private void CreateControllerBody(CharacterController cc)
    {
        var b = world.CreateRigidBody();
        b.Tag = cc;
        var shape = new ColliderShape(cc, CapsuleOrSphere(cc.Radius, cc.Height), Vector3.Zero, Quaternion.Identity);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Kinematic;
        b.AffectedByGravity = false;
        var p = cc.WorldCenter;
        b.Position = p;
        cc.body = b;
        cc.shape = shape;
        // Start point of the next step's sweep. Sync divides the distance from here to the new
        // centre by the step to get the body's velocity.
        cc.stepFrom = p;
    }

    /// <summary>Replaces the controller's capsule after a height or radius change.</summary>
    internal void ControllerShapeChanged(CharacterController cc)
    {
        if (cc.world != this || cc.body == null) return;
        var old = cc.shape!;
        var shape = new ColliderShape(cc, CapsuleOrSphere(cc.Radius, cc.Height), Vector3.Zero, Quaternion.Identity);
        // The new capsule goes on before the old one comes off, so the body is at no time without
        // a shape.
        cc.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        cc.shape = shape;
    }

    /// <summary>
    /// Moves the body and leaves stepFrom alone, so the velocity that Sync works out still covers
    /// the whole way since the last step.
    /// </summary>
    internal void ControllerMoved(CharacterController cc)
    {
        if (cc.body != null) cc.body.Position = cc.WorldCenter;
    }

    internal static RigidBodyShape CapsuleOrSphere(float radius, float height)
    {
        // Jitter's capsule length is the straight part between the caps. Height 2 with radius 0.5
        // gives 1; height 1 leaves nothing between the caps, so a sphere of that radius is used,
        // as it is for any smaller height.
        float len = height - 2f * radius;
        return len > 1e-3f ? new CapsuleShape(radius, len) : new SphereShape(radius);
    }

    /// <summary>Sweeps the controller's capsule; solid colliders in its mask block it, itself and triggers do not.</summary>
    internal bool SweepController(CharacterController cc, Vector3 center, float radius, float halfLength, Vector3 dir, float max,
        out Vector3 normal, out float distance)
    {
        EnsureSynced();
        // The owner and mask reach SweepPre through fields, so they must be set after syncing and
        // before the sweep below.
        sweepOwner = cc;
        queryMask = cc.CollisionMask.Value;
        bool hit;
        JVector n;
        // The half length covers the straight part without the caps. When it is close to zero the
        // capsule is swept as a sphere.
        if (halfLength > 1e-4f)
            hit = world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, center, dir, max, sweepPre, null,
                out _, out _, out _, out n, out distance);
        else
            hit = world.DynamicTree.SweepCastSphere(radius, center, dir, max, sweepPre, null, out _, out _, out _, out n, out distance);
        sweepOwner = null;
        normal = n;
        return hit;
    }

    /// <summary>Pushes the capsule out of the solid shapes it overlaps; false when nothing could be resolved.</summary>
    internal bool DepenetrateController(CharacterController cc, ref Vector3 center, float radius, float halfLength, float skin)
    {
        EnsureSynced();
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        // Half the capsule's extent is the radius sideways and the half length plus one cap
        // upwards: radius 0.4 and half length 0.6 give 0.4, 1.0, 0.4.
        var box = new JBoundingBox(center - new Vector3(radius, halfLength + radius, radius), center + new Vector3(radius, halfLength + radius, radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        bool moved = false;
        int mask = cc.CollisionMask.Value;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape s || s.Owner == cc || s.Owner.IsTrigger) continue;
            // Layer n stands for bit n of the mask, so layer 3 passes when the bit worth 8 is set.
            if ((mask & (1 << s.Owner.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            JVector pos = center;
            if (NarrowPhase.MprEpa(capsule, s, JQuaternion.Identity, b.Orientation, pos, b.Position,
                    out _, out _, out var n, out float pen, 0.02f) && pen >= 0f && pen < 10f)
            {
                // The push is against the normal, by the depth plus the skin: depth 0.05 and skin
                // 0.01 move it 0.06. Later candidates are tested from the moved centre, though the
                // candidate list comes from the starting box.
                center -= (Vector3)n * (pen + skin);
                moved = true;
            }
        }
        candidates.Clear();
        return moved;
    }

    /// <summary>
    /// Decides which shapes a controller sweep may hit. Leaving out the owner matters because the
    /// sweep starts inside the controller's own capsule.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Owner;
        return c != sweepOwner && !c.IsTrigger && (queryMask & (1 << c.GameObject.Layer)) != 0;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Casts a ray and returns the nearest hit within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="mask"/>. Trigger colliders count; a collider the ray starts inside does not.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that NaN is rejected too. The sum of the origin's
        // parts is not finite if one of them is NaN or infinite, which makes one check do for
        // three.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        EnsureSynced();
        // With a direction of length 1 the returned lambda is a distance in units: (0, 0, 5) is
        // cast as (0, 0, 1), and lambda 3 means 3 units away.
        var d = direction / len;
        queryMask = mask.Value;
        // The tree gets a finite limit even when the caller asks for an endless ray.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!world.DynamicTree.RayCast(origin, d, max, rayPre, rayPost, out var proxy, out var n, out float lambda)) return false;
        // The cast holds because RayPre admits nothing but ColliderShape proxies.
        var shape = (ColliderShape)proxy!;
        hit = new RaycastHit(shape.Owner, origin + d * lambda, n, lambda);
        return true;
    }

    /// <summary>Casts a ray against the default layers (all but "Ignore Raycast").</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, Runtime.Layers.DefaultRaycastLayers);

    /// <summary>True when a ray reaches something within the distance (default layers).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance);

    /// <summary>True when something on the mask lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask mask) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), mask);

    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit) =>
        Linecast(start, end, out hit, Runtime.Layers.DefaultRaycastLayers);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on the mask that touch the
    /// sphere, nearest centre first (the distance from <paramref name="center"/> to each collider's
    /// bounds centre), ties in the order the colliders joined the world. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask)
    {
        // Cleared before the radius check, so a negative or NaN radius leaves an empty list and
        // not old results. A radius of 0 is allowed and tests a point.
        results.Clear();
        if (!(radius >= 0f)) return 0;
        EnsureSynced();
        var sphere = SupportPrimitives.CreateSphere(radius);
        candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(candidates, box);
        sortKeys.Clear();
        JVector c = center;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape s) continue;
            if ((mask.Value & (1 << s.Owner.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            // The tree query compares boxes, so shapes near the corners of the sphere's box must
            // still pass this exact test.
            if (!NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position)) continue;
            var bb = s.WorldBoundingBox;
            // Squared distances sort in the same order as distances and save a square root.
            float key = Vector3.DistanceSquared(center, (bb.Min + bb.Max) * 0.5f);
            // Insertion keeps the order stable and needs no comparer object.
            int at = results.Count;
            while (at > 0 && (sortKeys[at - 1] > key || (sortKeys[at - 1] == key && results[at - 1].id > s.Owner.id))) at--;
            // Given keys 1, 4 and 9, a new key of 4 lands before the old 4 if its collider has the
            // lower id, and after it otherwise.
            results.Insert(at, s.Owner);
            sortKeys.Insert(at, key);
        }
        candidates.Clear();
        return results.Count;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) =>
        OverlapSphere(center, radius, results, LayerMask.Everything);

    /// <summary>True when any collider on the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, LayerMask mask)
    {
        if (!(radius >= 0f)) return false;
        EnsureSynced();
        var sphere = SupportPrimitives.CreateSphere(radius);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius)));
        JVector c = center;
        bool any = false;
        // Order is of no interest here, so the loop ends at the first real overlap.
        for (int i = 0; i < candidates.Count && !any; i++)
        {
            if (candidates[i] is not ColliderShape s || (mask.Value & (1 << s.Owner.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            any = NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position);
        }
        candidates.Clear();
        return any;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (queryMask & (1 << s.Owner.GameObject.Layer)) != 0;

    // A ray that starts inside a shape reports it at distance 0 with no normal; skip it, as players expect.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 1e-12f;

    /// <summary>Brings the physics up to date with objects the game moved. Queries do this once per frame by themselves.</summary>
    public void SyncTransforms() { Sync(0f); syncedFrame = Runtime?.Time.FrameCount ?? -1; }

    /// <summary>
    /// Runs before a query reads the tree. Objects moved after the frame's first query are not seen
    /// by later ones until SyncTransforms, a fixed step or the next frame.
    /// </summary>
    private void EnsureSynced()
    {
        long frame = Runtime?.Time.FrameCount ?? -1;
        if (frame == syncedFrame) return;
        syncedFrame = frame;
        // A time of 0 updates poses without giving kinematic bodies or controllers a velocity,
        // since no step follows.
        Sync(0f);
    }

    // ---------------------------------------------------------------- the step

    public override void FixedStep(float dt)
    {
        for (int i = 0; i < constantForces.Count; i++) constantForces[i].Apply();
        Sync(dt);
        syncedFrame = Runtime.Time.FrameCount;

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Picks up the mark left by Attach and Detach, so several collider changes cost one
            // recalculation before the step uses the mass.
            if (rb.massDirty) UpdateMass(rb);
            var b = rb.body!;
            // Forces on a kinematic body are thrown away. If kept, they would pile up and act all
            // at once when the body turns dynamic.
            if (rb.IsKinematic) { rb.pendingForce = default; rb.pendingTorque = default; continue; }
            if (rb.pendingForce != Vector3.Zero) { JVector f = rb.pendingForce; b.AddForce(f); rb.pendingForce = default; }
            // Torque is added through the property, so the body is woken explicitly.
            if (rb.pendingTorque != Vector3.Zero) { b.Torque += (JVector)rb.pendingTorque; b.SetActivationState(true); rb.pendingTorque = default; }
        }

        // Joints come after Sync, so they see bodies at the poses the game left. With an empty
        // list there is nothing to release, because unregistering a joint disconnects it.
        if (joints.Count > 0) UpdateJoints();
        world.Step(dt, false);

        // Poses are written out before triggers are tested, so handlers see the transforms as this
        // step left them.
        AfterStep();
        UpdateTriggers();
    }

    /// <summary>Reads poses the game changed: moved static colliders, kinematic targets, teleported bodies.</summary>
    private void Sync(float dt)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            var s = t.LossyScale;
            if (s != c.cachedScale || c.shapeDirty) { Rebuild(c); i = statics.IndexOf(c); continue; }
            var p = t.Position;
            var r = t.Rotation;
            if (p == c.cachedPosition && r == c.cachedRotation) continue;
            var b = c.staticBody!;
            // Woken both here and after the move: bodies resting on the old place must fall, and
            // those at the new place must react.
            WakeAround(c.shape!.WorldBoundingBox);
            b.Position = p;
            b.Orientation = r;
            c.cachedPosition = p;
            c.cachedRotation = r;
            // Stays set from now on and makes IsMover count this static collider as moving, so it
            // can form trigger pairs with other statics.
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
            // Transforms lead for kinematic bodies: the step carries them from the last written
            // pose to the present one. For dynamic bodies the simulation leads, and a transform
            // that differs from the written pose means the game moved it.
            if (rb.IsKinematic)
            {
                if (dt > 0f)
                {
                    // Sweep from where the last step left it, so what it meets is pushed.
                    var from = rb.writtenPosition;
                    // Speed needed to arrive at the end of the step: 0.1 units in 0.02 s gives 5
                    // units per second.
                    var v = (p - from) / dt;
                    bool teleport = v.LengthSquared() > TeleportSpeed * TeleportSpeed;
                    // Moving a Jitter body re-fits its bounds in the tree: skip the writes that change nothing
                    // (the last step left it where it was written).
                    SetPose(b, teleport ? p : from, teleport ? r : rb.writtenRotation);
                    // A teleport carries no velocity, or the jump would fling whatever stands at
                    // the target.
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
                // Takes over the pose the game set and leaves the body's velocity as it was.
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
                // Controllers follow the same scheme as kinematic bodies, with stepFrom as the
                // start and no turning.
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

    // ---------------------------------------------------------------- triggers

    private static bool IsMover(Collider c) => c.attached != null || c is CharacterController || c.movedByGame;

    /// <summary>
    /// Built like BodyPairKey but from collider ids, which come from a separate counter; the two
    /// kinds of key must not share a set.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>
    /// Finds the present overlaps, compares them with those of the last step, stores the new state
    /// and then calls the handlers. The events are gathered first because handlers may enable,
    /// disable or move colliders.
    /// </summary>
    private void UpdateTriggers()
    {
        found.Clear();
        foundKeys.Clear();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var ts = trig.shape;
            if (ts == null) continue;
            candidates.Clear();
            world.DynamicTree.Query(candidates, ts.WorldBoundingBox);
            var tb = ts.RigidBody;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape os) continue;
                var other = os.Owner;
                if (other == trig) continue;
                // Colliders on one rigid body move together, so their overlap is no event.
                if (other.attached != null && other.attached == trig.attached) continue;
                // Two triggers are seen from both sides; take the pair once.
                if (other.IsTrigger && other.id < trig.id) continue;
                // Two static colliders that the game has not moved form no pair, however much they
                // overlap.
                if (!IsMover(trig) && !IsMover(other)) continue;
                long key = PairKey(trig, other);
                if (foundKeys.Contains(key)) continue;
                var ob = os.RigidBody;
                if (!NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
                foundKeys.Add(key);
                found.Add(new TriggerPair(key, trig, other));
            }
        }
        candidates.Clear();

        // Exits are queued before enters: with a pair A inside last step and B found now, handlers
        // hear that A ended and then that B began.
        events.Clear();
        for (int i = 0; i < inside.Count; i++)
            if (!foundKeys.Contains(inside[i].Key)) events.Add(new TriggerEvent(inside[i].Trigger, inside[i].Other, false));
        for (int i = 0; i < found.Count; i++)
            if (!insideKeys.Contains(found[i].Key)) events.Add(new TriggerEvent(found[i].Trigger, found[i].Other, true));

        // Replaced before delivery, so a handler that disables a collider has ForgetPairs work on
        // the new state and not on one about to be overwritten.
        inside.Clear();
        insideKeys.Clear();
        for (int i = 0; i < found.Count; i++) { inside.Add(found[i]); insideKeys.Add(found[i].Key); }

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A handler earlier in this list may have switched one of them off: then it reports nothing.
            if (e.Enter && (e.Trigger.world != this || e.Other.world != this)) continue;
            if (!e.Enter && (e.Trigger.world != this || e.Other.world != this)) continue;
            // Both sides are told, each with the other collider as the argument.
            Deliver(e.Trigger, e.Other, e.Enter);
            Deliver(e.Other, e.Trigger, e.Enter);
        }
        events.Clear();
    }

    /// <summary>
    /// Reaches the collider's own object, and the object of its rigid body if that is another one,
    /// so a script beside the body hears about its child colliders.
    /// </summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        var obj = self.GameObject;
        DeliverTo(obj, other, enter);
        var rbObj = self.attached?.GameObject;
        if (rbObj != null && rbObj != obj) DeliverTo(rbObj, other, enter);
    }

    private void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        // The count is fixed beforehand, so components added by a handler miss this event. The
        // second test in the loop guards against a list that became shorter.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            Runtime.Lifecycle.DeliverTrigger(comps[i], other, enter);
    }

    private void ForgetPairs(Collider c)
    {
        // Runs backwards, so removing an entry does not shift one that is still to be checked.
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            if (inside[i].Trigger != c && inside[i].Other != c) continue;
            insideKeys.Remove(inside[i].Key);
            inside.RemoveAt(i);
        }
    }

    private readonly record struct TriggerPair(long Key, Collider Trigger, Collider Other);
    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Enter);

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
