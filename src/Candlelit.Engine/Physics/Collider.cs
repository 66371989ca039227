using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Candlelit.Engine;

/// <summary>
/// Base of every collider. Solid colliders block bodies and the character controller; trigger
/// colliders block nothing and report enter and exit. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or above it; without one it is static, and the physics
/// follows when the game moves its object.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;

    // Physics bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal ColliderShape? shape;
    internal Rigidbody? attached;
    internal RigidBody? staticBody;
    internal int id;
    internal bool shapeDirty;
    internal bool movedByGame;
    internal Vector3 cachedPosition, cachedScale;
    internal Quaternion cachedRotation;
    // The transform's version when its pose was last read: unchanged means nothing to re-read.
    internal int poseVersion = -1;
    // As a hit volume (on a kinematic trigger-only body, outside Jitter's world): its shape and world pose.
    internal RigidBodyShape? volumeShape;
    internal Vector3 volumePosition;
    internal Quaternion volumeRotation;
    internal Jitter2.LinearMath.JBoundingBox volumeBox;
    internal RoundOverlap.Posed volumePosed;
    internal bool volumePosedStale = true;
    internal Transform? volumeTransform;
    internal int volumeLayer;
    // The figure it belongs to (an index into the physics' figures) and the sync it was last posed for.
    internal int figure = -1;
    internal int poseStamp;
    // Its limb's pivot in the figure's anchor frame and how far from that pivot it can reach.
    internal Vector3 pivotOffset;
    internal float pivotReach;

    /// <summary>A trigger reports overlaps and does not block movement.</summary>
    [Setting]
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Offset of the shape's centre from the object, in local space.</summary>
    [Setting]
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>True while the collider takes part in physics (enabled, on an active object, with a physics world).</summary>
    public bool IsInWorld => world != null;

    /// <summary>World-space bounding box, or an empty box at the object when the collider is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (volumeShape != null && world != null) return world.VolumeBounds(this);
            if (shape == null) return new Bounds(Transform.Position, Transform.Position);
            var b = shape.WorldBoundingBox;
            return new Bounds(b.Min, b.Max);
        }
    }

    /// <summary>The shape in the collider's own space, scaled, centred on its own origin (before <see cref="Center"/>).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Local-space corners or rings for debug outlines.</summary>
    internal abstract void AddOutline(List<DebugLine> lines, Color color);

    protected void ShapeChanged()
    {
        shapeDirty = true;
        world?.ShapeChanged(this);
    }

    protected internal override void OnEnable() => Runtime.GetService<PhysicsWorld>()?.Register(this);
    protected internal override void OnDisable() => world?.Unregister(this);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>A box collider; <see cref="Size"/> is its full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    [Setting] public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }

    internal override void AddOutline(List<DebugLine> lines, Color color) =>
        PhysicsDebug.Box(lines, Transform, Center, size, color);
}

/// <summary>A sphere collider. A non-uniform scale uses the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    [Setting] public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }

    internal override void AddOutline(List<DebugLine> lines, Color color)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        PhysicsDebug.Sphere(lines, Transform.TransformPoint(Center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), color);
    }
}

/// <summary>A capsule collider along the local Y axis; <see cref="Height"/> is the full height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    [Setting] public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    [Setting] public float Height { get => height; set { height = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float r = MathF.Max(radius * MathF.Max(s.X, s.Z), 1e-3f);
        float h = height * s.Y;
        return PhysicsWorld.CapsuleOrSphere(r, h);
    }

    internal override void AddOutline(List<DebugLine> lines, Color color)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0, height * s.Y * 0.5f - r);
        PhysicsDebug.Capsule(lines, Transform.TransformPoint(Center), Transform.Up, r, half, color);
    }
}

/// <summary>A Jitter shape that knows its collider (the offset carries the collider's pose on its body).</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
        : base(inner, translation, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
    }
}
