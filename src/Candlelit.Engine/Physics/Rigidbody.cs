using System.Numerics;
using Jitter2.Dynamics;

namespace Candlelit.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons; it depends on mass and acts over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration that ignores mass, over the next physics step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum; depends on mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity; ignores mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts the object's colliders (and those of its children without a body of their own) under
/// physics. Dynamic bodies are moved by the simulation and write their pose to the transform
/// after each step; kinematic ones follow the transform and push dynamic bodies they meet.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private float drag, angularDrag = 0.05f;
    private Vector3 velocity, angularVelocity;

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal Vector3 pendingForce, pendingTorque;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    internal bool massDirty;
    internal int id;
    internal int depth;
    // Kinematic with trigger colliders only: kept out of Jitter's world as hit volumes.
    internal bool asVolume;

    /// <summary>Kinematic bodies ignore forces and gravity and follow their transform.</summary>
    [Setting]
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; world?.BodyModeChanged(this); }
    }

    [Setting]
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            // A sleeper does not notice gravity coming back on; wake it.
            if (body != null) { body.AffectedByGravity = value; body.SetActivationState(true); }
        }
    }

    /// <summary>Mass in kilograms (1 by default).</summary>
    [Setting]
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); massDirty = true; world?.MassChanged(this); }
    }

    /// <summary>Air resistance: the share of linear speed lost per second (0, none, by default).</summary>
    [Setting]
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); world?.DampingChanged(this); } }

    /// <summary>The share of spin lost per second (0.05 by default).</summary>
    [Setting]
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); world?.DampingChanged(this); } }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : velocity;
        set { velocity = value; if (body != null && !isKinematic) { body.Velocity = value; body.SetActivationState(true); } }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : angularVelocity;
        set { angularVelocity = value; if (body != null && !isKinematic) { body.AngularVelocity = value; body.SetActivationState(true); } }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>True while the body is kept out of the simulation as hit volumes (kinematic, every collider a trigger).</summary>
    public bool IsHitVolume => asVolume && world != null;

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>
    /// Adds a force at the centre of mass. Continuous modes add up over the frames until the next
    /// physics step, which applies and clears them; instant modes change the velocity now.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        if (body != null) body.SetActivationState(true);
    }

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a torque (world axes). Continuous modes act over the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += torque * mass; break;
            // Instant torques are approximated through the body's own inertia on the next step.
            case ForceMode.Impulse: pendingTorque += torque / Time.FixedDeltaTime; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        if (body != null) body.SetActivationState(true);
    }

    /// <summary>Puts the body to rest until something touches or wakes it.</summary>
    public void Sleep() { if (body != null && !isKinematic) { body.Velocity = default; body.AngularVelocity = default; body.SetActivationState(false); } }

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Moves the body's object; a kinematic body sweeps there during the next step and pushes what it meets.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => Runtime.GetService<PhysicsWorld>()?.Register(this);
    protected internal override void OnDisable() => world?.Unregister(this);
}

/// <summary>Applies a steady force to the object's rigid body on every physics step.</summary>
public sealed class ConstantForce : Behaviour
{
    private Rigidbody? body;

    /// <summary>Force in world axes, in newtons.</summary>
    [Setting] public Vector3 Force { get; set; }

    /// <summary>Force in the object's local axes, in newtons.</summary>
    [Setting] public Vector3 RelativeForce { get; set; }

    internal void Apply()
    {
        body ??= GetComponent<Rigidbody>();
        if (body == null || body.IsDestroyed) return;
        if (Force != Vector3.Zero) body.AddForce(Force);
        if (RelativeForce != Vector3.Zero) body.AddRelativeForce(RelativeForce);
    }

    protected internal override void OnEnable() => Runtime.GetService<PhysicsWorld>()?.constantForces.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<PhysicsWorld>()?.constantForces.Remove(this);
}
