using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

/// <summary>How a <see cref="Joint"/> lets its two bodies turn about the shared point.</summary>
public enum JointKind
{
    /// <summary>Any turn about the anchor, kept within a cone of <see cref="Joint.Limit"/> degrees around the axis (0: free).</summary>
    BallSocket,
    /// <summary>Turns only about the axis, between <see cref="Joint.MinAngle"/> and <see cref="Joint.MaxAngle"/>.</summary>
    Hinge,
}

/// <summary>
/// Holds this object's rigid body to <see cref="ConnectedBody"/> at a shared point, like a shoulder
/// or a knee. The joint only acts while at least one of the two bodies is simulated: it forms from
/// the pose the bodies have at that moment (a ragdoll's limbs join where the animation left them
/// when they go limp) and lets go while both are kinematic. Two joined bodies never collide with
/// each other, so limbs that overlap at the shoulder do not push apart.
/// </summary>
public sealed class Joint : Behaviour
{
    internal PhysicsWorld? world;
    internal RigidBody? builtA, builtB;
    internal HingeJoint? hinge;
    internal BallSocket? socket;
    internal ConeLimit? cone;
    internal long pairKey;
    internal bool warned;
    internal Vector3 connectedAnchor;
    internal Rigidbody? ownBody;
    // The connected body the world last looked at: a new one is looked at again at the next step.
    internal Rigidbody? seenConnected;

    [Setting] public JointKind Kind { get; set; }

    /// <summary>The other body. Required: a joint to nothing holds nothing.</summary>
    [Required] public Rigidbody? ConnectedBody;

    /// <summary>The shared point, in this object's local space.</summary>
    [Setting] public Vector3 Anchor { get; set; }

    /// <summary>The hinge's axis, or the middle of the ball-socket's cone, in this object's local space.</summary>
    [Setting] public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>Ball-socket: the widest tilt from the axis in degrees; 0 leaves it free.</summary>
    [Setting] public float Limit { get; set; } = 60f;

    /// <summary>Hinge: the turn allowed from the pose the joint formed in, in degrees.</summary>
    [Setting] public float MinAngle { get; set; } = -90f;
    [Setting] public float MaxAngle { get; set; } = 90f;

    /// <summary>True while the joint holds its bodies together in the simulation.</summary>
    public bool IsConnected => hinge != null || socket != null;

    /// <summary>The anchor in world space, as this body carries it.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    /// <summary>How far apart the two bodies hold the shared point now (0 for a joint that is not connected).</summary>
    public float Separation =>
        IsConnected && ConnectedBody != null ? Vector3.Distance(WorldAnchor, ConnectedBody.Transform.TransformPoint(connectedAnchor)) : 0f;

    protected internal override void OnEnable() => Runtime.GetService<PhysicsWorld>()?.Register(this);
    protected internal override void OnDisable() => world?.Unregister(this);
}
