/*
 * Moves colliders and rigidbodies into and out of the simulation, and decides what stands for each
 * collider there: a static body of its own, a shape on a rigidbody's Jitter body, or a hit volume
 * that Jitter does not know. A registered collider belongs to the nearest registered body at or
 * above it, found by FindBody, and is static without one. When a body comes or goes, the colliders
 * it gains or loses go through that choice again. A move is Detach followed by Attach or
 * CreateStatic, with UpdateMass afterwards where a body's shapes changed.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Registration of the physics world.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        solidListenersStale = true;
        // Zero means no id yet. An id survives Unregister, so a collider that comes back keeps it;
        // PairKey tells trigger pairs apart by these ids.
        if (c.id == 0) c.id = nextColliderId++;
        colliders.Add(c);
        if (c is CharacterController cc)
        {
            controllers.Add(cc);
            CreateControllerBody(cc);
        }
        else
        {
            var rb = FindBody(c);
            if (rb != null) Attach(c, rb);
            else CreateStatic(c);
        }
        // Attach may just have made this trigger a hit volume. Those are tested through the volume
        // lists, so they stay out of this one.
        if (c.IsTrigger && c is not CharacterController && c.volumeShape == null) triggers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        solidListenersStale = true;
        Detach(c);
        colliders.Remove(c);
        triggers.Remove(c);
        if (c is CharacterController cc) controllers.Remove(cc);
        // Pairs dropped here cannot show up as missing in the next trigger pass, so a collider
        // that is unregistered causes no exit event.
        ForgetPairs(c);
        c.world = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world != null) return;
        // Set before RehomeSubtree runs, because FindBody passes over bodies whose world is not
        // this one.
        rb.world = this;
        jointsDirty = true;
        if (rb.id == 0) rb.id = nextBodyId++;
        rb.writtenPosition = rb.Transform.Position;
        rb.writtenRotation = rb.Transform.Rotation;
        if (rb.IsKinematic)
        {
            // A solid collider below it, or a joint that needs it, brings it into Jitter's world.
            rb.asVolume = true;
            volumeBodies.Add(rb);
            RehomeSubtree(rb.GameObject, rb);
            return;
        }
        CreateBody(rb);
        // Colliders already in the world on this object or below now belong to this body.
        RehomeSubtree(rb.GameObject, rb);
        // CreateBody set the mass while the body had no shapes, and Attach adds shapes without
        // touching mass, so the inertia is worked out again from the colliders just gained.
        UpdateMass(rb);
        rb.body!.Velocity = rb.StoredVelocity;
        rb.body.AngularVelocity = rb.StoredAngularVelocity;
        rb.body.SetActivationState(true);
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.AffectedByGravity = rb.UseGravity;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // DampingChanged and UpdateMass return at once while this is null, so it is assigned
        // before either is called.
        rb.body = b;
        DampingChanged(rb);
        rb.writtenPosition = t.Position;
        rb.writtenRotation = t.Rotation;
        bodies.Add(rb);
        writeOrderDirty = true;
        UpdateMass(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        jointsDirty = true;
        // A copy, because Detach takes each collider out of rb.colliders, and the second loop
        // still needs them all.
        var owned = rb.colliders.ToArray();
        foreach (var c in owned) Detach(c);
        if (rb.asVolume)
        {
            rb.asVolume = false;
            volumeBodies.Remove(rb);
        }
        else if (rb.body != null)
        {
            world.Remove(rb.body);
            rb.body = null;
            bodies.Remove(rb);
            writeOrderDirty = true;
        }
        // Cleared before the search below, or FindBody would hand the colliders back to this body.
        rb.world = null;
        // Without the body its colliders fall back to a parent body, or become static.
        foreach (var c in owned)
        {
            if (c.world != this) continue;
            var other = FindBody(c);
            if (other != null) Attach(c, other); else CreateStatic(c);
            // Triggers that were hit volumes are not in the list and must join it now; those from
            // a Jitter body are still there, hence the check for duplicates.
            if (c.IsTrigger && c.volumeShape == null && !triggers.Contains(c)) triggers.Add(c);
        }
    }

    private void RehomeSubtree(SceneObject obj, Rigidbody rb)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The FindBody test leaves a collider with a nearer body alone: if rb is on a cart and
            // a crate on the cart has its own registered body, the crate's colliders stay with the
            // crate.
            if (comps[i] is Collider c && c.world == this && c is not CharacterController && c.attached != rb && FindBody(c) == rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        }
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++) RehomeSubtree(kids[i].GameObject, rb);
    }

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
        // The scale goes into the shape and its offset, since the body takes only position and
        // rotation from the transform: a centre of (0, 1, 0) at scale 2 sits at (0, 2, 0).
        var shape = new ColliderShape(c, c.CreateShape(scale), c.Center * scale, Quaternion.Identity);
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.AddShape(shape);
        b.MotionType = MotionType.Static;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        c.shape = shape;
        c.staticBody = b;
        c.cachedPosition = t.Position;
        c.cachedRotation = t.Rotation;
        c.cachedScale = scale;
        c.shapeDirty = false;
        c.poseVersion = t.Version;
        statics.Add(c);
        if (!c.IsTrigger) WakeAround(shape.WorldBoundingBox);
    }

    /// <summary>
    /// Expects a collider that has been detached. It leaves the mass stale, so callers run
    /// UpdateMass or rely on massDirty.
    /// </summary>
    private void Attach(Collider c, Rigidbody rb)
    {
        if (rb.asVolume)
        {
            if (c.IsTrigger) { AttachVolume(c, rb); return; }
            // A solid collider cannot live on a hit volume. MakeBody reattaches the colliders the
            // body already owns; this one is not among them yet, so it is added once, below.
            MakeBody(rb);
        }
        var bt = rb.Transform;
        var t = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var scale = t.LossyScale;
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        var world0 = t.TransformPoint(c.Center);
        // World offset turned into the body's frame, with scale left in. For a body at (10, 0, 0)
        // turned 90 degrees about Y and a centre at (10, 0, 2), the offset (0, 0, 2) becomes (-2,
        // 0, 0).
        var rel = Vector3.Transform(world0 - bt.Position, inv);
        var shape = new ColliderShape(c, c.CreateShape(scale), rel, relRot);
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.colliders.Add(c);
        rb.massDirty = true;
        c.shape = shape;
        c.attached = rb;
        c.cachedPosition = rel;
        c.cachedRotation = relRot;
        c.cachedScale = scale;
        c.shapeDirty = false;
        rb.body.SetActivationState(true);
    }

    private void Detach(Collider c)
    {
        // Tested first because a volume on a body also has attached set, and DetachVolume clears
        // that link itself.
        if (c.volumeShape != null) DetachVolume(c);
        else if (c.staticBody != null)
        {
            // Read before the body is removed, as it is needed afterwards to wake the neighbours.
            var box = c.shape!.WorldBoundingBox;
            world.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
            // Whatever rested on it must notice it is gone (nothing rests on a trigger).
            if (!c.IsTrigger) WakeAround(box);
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
        c.shape = null;
    }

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
            // A solid sphere has 2/5 m r², so 0.1 m is a radius of 0.5: a mass of 2 gives 0.2 on
            // each axis.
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
    /// Needs at least one shape, which UpdateMass checks first. The shapes share one merged world
    /// box, so a single plate of 1 x 0.05 x 1 lying flat gives 0.05, under ThinBody.
    /// </summary>
    private static float ThinnestExtent(RigidBody b)
    {
        var box = b.Shapes[0].WorldBoundingBox;
        for (int k = 1; k < b.Shapes.Count; k++) box = JBoundingBox.CreateMerged(box, b.Shapes[k].WorldBoundingBox);
        var size = box.Max - box.Min;
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }

    /// <summary>
    /// Turns drag per second into the share lost per step: drag 2 at a step of 0.02 gives 0.04, and
    /// anything from 50 up is held at 1. Without a body nothing is done, as CreateBody calls this
    /// again.
    /// </summary>
    internal void DampingChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        float dt = Runtime?.Time.FixedDeltaTime ?? 0.02f;
        rb.body.Damping = (MathX.Clamp01(rb.Drag * dt), MathX.Clamp01(rb.AngularDrag * dt));
    }

    internal void MassChanged(Rigidbody rb) { if (rb.body != null) UpdateMass(rb); }

    internal void BodyModeChanged(Rigidbody rb)
    {
        if (rb.world != this) return;
        jointsDirty = true;
        if (rb.asVolume)
        {
            if (rb.IsKinematic) return;
            // IsKinematic is already false here, so the new body starts out dynamic, and the code
            // below then sets its pose and clears its velocity.
            MakeBody(rb);
        }
        var b = rb.body;
        if (b == null) return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = default;
            b.AngularVelocity = default;
            // It stays a Jitter body for now; ReconsiderBodies makes it a hit volume later if its
            // colliders are all triggers and no joint needs it.
            reconsider.Add(rb);
        }
        else
        {
            // Start from the pose the transform shows (an animated limb, an object in the hand).
            b.Position = rb.Transform.Position;
            b.Orientation = rb.Transform.Rotation;
            b.MotionType = MotionType.Dynamic;
            UpdateMass(rb);
            b.Velocity = default;
            b.AngularVelocity = default;
        }
        rb.writtenPosition = rb.Transform.Position;
        rb.writtenRotation = rb.Transform.Rotation;
        b.SetActivationState(true);
        writeOrderDirty = true;
    }

    internal void ShapeChanged(Collider c)
    {
        if (c.world != this || c is CharacterController) return;
        Rebuild(c);
    }

    private void Rebuild(Collider c)
    {
        // Kept before Detach, which clears c.attached.
        var rb = c.attached;
        Detach(c);
        if (rb != null && rb.world == this) Attach(c, rb); else CreateStatic(c);
        if (rb != null) UpdateMass(rb);
    }

    /// <summary>
    /// A collider turned trigger on a kinematic body is only queued: it joins the triggers list
    /// here, and MakeVolume takes it out again if the whole body qualifies.
    /// </summary>
    internal void TriggerFlagChanged(Collider c)
    {
        solidListenersStale = true;
        if (c.world != this || c is CharacterController) return;
        if (c.volumeShape != null && c.attached == null)
        {
            // A loose volume turned solid stands in the tree again.
            Detach(c);
            CreateStatic(c);
        }
        else if (c.volumeShape != null)
        {
            // Turned solid: its body must push and be pushed now.
            MakeBody(c.attached!);
        }
        else if (c.IsTrigger && c.attached is { IsKinematic: true } owner) reconsider.Add(owner);
        if (c.volumeShape != null) return;
        if (c.IsTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
        else triggers.Remove(c);
        // Contacts made while it was solid (or filtered while a trigger) must be redone.
        var b = c.attached?.body ?? c.staticBody;
        if (b != null) { b.ClearContactCache(); if (b.MotionType != MotionType.Static) b.SetActivationState(true); }
        if (c.shape != null) WakeAround(c.shape.WorldBoundingBox);
    }

    /// <summary>
    /// Wakes sleeping dynamic bodies whose broad-phase boxes meet the box, touching or not. It
    /// overwrites the shared candidates list, so it must not be called while another loop is
    /// reading that list.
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
}
