using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Joints of the physics world.
public sealed partial class PhysicsWorld
{
    // Set when a body comes, goes or changes mode: then every joint is looked at before the next
    // step; otherwise only one whose connected body was changed (hundreds of live limbs' joints
    // wait for their enemy's fall).
    private bool jointsDirty = true;

    internal void Register(Joint j)
    {
        if (j.world != null) return;
        j.world = this;
        j.ownBody = null;
        joints.Add(j);
        jointsDirty = true;
    }

    internal void Unregister(Joint j)
    {
        if (j.world != this) return;
        jointsDirty = true;
        Disconnect(j);
        joints.Remove(j);
        j.world = null;
    }

    private static long BodyPairKey(Rigidbody a, Rigidbody b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Before each step: joints form between bodies of which one is simulated, and let go otherwise.</summary>
    private void UpdateJoints()
    {
        bool all = jointsDirty;
        jointsDirty = false;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!all && j.ConnectedBody == j.seenConnected) continue;
            j.seenConnected = j.ConnectedBody;
            var a = j.ownBody is { IsDestroyed: false } cached && cached.GameObject == j.GameObject ? cached : j.ownBody = j.GetComponent<Rigidbody>();
            var b = j.ConnectedBody;
            bool usable = a != null && b != null && a != b && a.world == this && b.world == this && !a.IsDestroyed && !b.IsDestroyed;
            if (!usable && !j.warned && (a == null || b == null || a == b))
            {
                j.warned = true;
                Runtime.Log.Warning($"Joint on '{j.GameObject.Path}' needs a Rigidbody on its own object and a different ConnectedBody.");
            }
            bool want = usable && (!a!.IsKinematic || !b!.IsKinematic);
            if (!want && !j.IsConnected) continue;
            if (want)
            {
                // A hit volume held to a simulated body must be a body itself.
                MakeBody(a!);
                MakeBody(b!);
            }
            // A body that left the world and came back is a new Jitter body: rebuild against it.
            bool current = j.IsConnected && want && j.builtA == a!.body && j.builtB == b!.body && j.builtA!.IsValid && j.builtB!.IsValid;
            if (current) continue;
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
        j.connectedAnchor = b.Transform.InverseTransformPoint(j.WorldAnchor);
        var axisWorld = j.Transform.TransformDirection(j.Axis);
        JVector axis = axisWorld.LengthSquared() > 1e-12f ? Vector3.Normalize(axisWorld) : Vector3.UnitX;
        if (j.Kind == JointKind.Hinge)
        {
            float lo = MathF.Min(j.MinAngle, j.MaxAngle), hi = MathF.Max(j.MinAngle, j.MaxAngle);
            j.hinge = new HingeJoint(world, ba, bb, anchor, axis, AngularLimit.FromDegree(lo, hi), JointDrive.None);
        }
        else
        {
            j.socket = world.CreateConstraint<BallSocket>(ba, bb);
            j.socket.Initialize(anchor);
            if (j.Limit > 0f)
            {
                j.cone = world.CreateConstraint<ConeLimit>(ba, bb);
                j.cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Min(j.Limit, 179f)));
            }
        }
        j.builtA = ba;
        j.builtB = bb;
        j.pairKey = BodyPairKey(a, b);
        jointedPairs.Add(j.pairKey);
        ba.SetActivationState(true);
        bb.SetActivationState(true);
    }

    private void Disconnect(Joint j)
    {
        if (j.hinge != null) { if (j.hinge.Constraints.Count > 0 && j.hinge.Constraints[0].IsValid) j.hinge.Remove(); j.hinge = null; }
        if (j.socket != null) { if (j.socket.IsValid) world.Remove(j.socket); j.socket = null; }
        if (j.cone != null) { if (j.cone.IsValid) world.Remove(j.cone); j.cone = null; }
        if (j.builtA != null)
        {
            jointedPairs.Remove(j.pairKey);
            // Another joint may hold the same pair.
            for (int i = 0; i < joints.Count; i++)
                if (joints[i] != j && joints[i].IsConnected && joints[i].pairKey == j.pairKey) jointedPairs.Add(j.pairKey);
        }
        j.builtA = j.builtB = null;
    }
}
