/*
 * Gives each character controller a kinematic capsule body in the Jitter world and answers the
 * sweeps and push-outs that its moves are made of. CharacterController.Move works on a trial
 * centre through SweepController and DepenetrateController, writes the result to the transform,
 * then calls ControllerMoved so the body follows. Sweeps hand their owner and layer mask to the
 * SweepPre filter through the shared fields sweepOwner and queryMask, so one sweep must finish
 * before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Character controller support of the physics world.
public sealed partial class PhysicsWorld
{
    private void CreateControllerBody(CharacterController cc)
    {
        var b = world.CreateRigidBody();
        b.Tag = cc;
        // The shape has no offset of its own because the body itself sits at WorldCenter, which
        // already includes the collider's Center.
        var shape = new ColliderShape(cc, CapsuleOrSphere(cc.Radius, cc.Height), Vector3.Zero, Quaternion.Identity);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Kinematic;
        b.AffectedByGravity = false;
        var p = cc.WorldCenter;
        b.Position = p;
        cc.body = b;
        cc.shape = shape;
        cc.stepFrom = p;
    }

    /// <summary>Replaces the controller's capsule after a height or radius change.</summary>
    internal void ControllerShapeChanged(CharacterController cc)
    {
        if (cc.world != this || cc.body == null) return;
        var old = cc.shape!;
        var shape = new ColliderShape(cc, CapsuleOrSphere(cc.Radius, cc.Height), Vector3.Zero, Quaternion.Identity);
        // Adding the new capsule before removing the old one keeps the body from ever being
        // without a shape.
        cc.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        cc.shape = shape;
    }

    /// <summary>
    /// Reads the pose back from the transform, so callers must move the transform first.
    /// </summary>
    internal void ControllerMoved(CharacterController cc)
    {
        if (cc.body != null) cc.body.Position = cc.WorldCenter;
    }

    internal static RigidBodyShape CapsuleOrSphere(float radius, float height)
    {
        // The height includes both caps, while Jitter takes only the straight part: height 2 and
        // radius 0.5 leave 1, and height 1 leaves 0, which becomes a sphere.
        float len = height - 2f * radius;
        return len > 1e-3f ? new CapsuleShape(radius, len) : new SphereShape(radius);
    }

    /// <summary>Sweeps the controller's capsule; solid colliders in its mask block it, itself and triggers do not.</summary>
    internal bool SweepController(CharacterController cc, Vector3 center, float radius, float halfLength, Vector3 dir, float max,
        out Vector3 normal, out float distance)
    {
        EnsureSynced();
        sweepOwner = cc;
        queryMask = cc.CollisionMask.Value;
        bool hit;
        JVector n;
        // The identity rotation keeps the capsule upright however the object is turned.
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
        var box = new JBoundingBox(center - new Vector3(radius, halfLength + radius, radius), center + new Vector3(radius, halfLength + radius, radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        bool moved = false;
        int mask = cc.CollisionMask.Value;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape s || s.Owner == cc || s.Owner.IsTrigger) continue;
            if ((mask & (1 << s.Owner.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            // Read again for each candidate, so a later overlap is measured from where earlier
            // pushes left the centre.
            JVector pos = center;
            if (NarrowPhase.MprEpa(capsule, s, JQuaternion.Identity, b.Orientation, pos, b.Position,
                    out _, out _, out var n, out float pen, 0.02f) && pen >= 0f && pen < 10f)
            {
                // A penetration of 0.03 with a skin of 0.01 moves the centre 0.04 against the
                // normal, leaving a gap for the next sweep.
                center -= (Vector3)n * (pen + skin);
                moved = true;
            }
        }
        candidates.Clear();
        return moved;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Owner;
        // The mask holds one bit per layer, so layer 3 blocks only when bit value 8 is set.
        return c != sweepOwner && !c.IsTrigger && (queryMask & (1 << c.GameObject.Layer)) != 0;
    }
}
