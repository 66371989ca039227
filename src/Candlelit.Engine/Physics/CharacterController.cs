using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Candlelit.Engine;

/// <summary>What the last <see cref="CharacterController.Move"/> touched.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// The player's capsule mover: an upright kinematic capsule that moves by a vector, stopping at
/// solid colliders and sliding along them, climbing steps up to <see cref="StepOffset"/> and slopes
/// up to <see cref="SlopeLimit"/>. Triggers do not block it but notice it. A move applies at once.
/// </summary>
public sealed class CharacterController : Collider
{
    internal const float Skin = 0.01f;
    private const float GroundProbe = 0.05f;

    private float height = 2f;
    private float radius = 0.5f;

    internal RigidBody? body;
    internal Vector3 stepFrom;
    private long velocityFrame = -1;
    private Vector3 frameStart;

    /// <summary>Full height of the capsule, caps included. Growing is refused while something solid is in the way above.</summary>
    [Setting]
    public float Height
    {
        get => height;
        set => SetHeight(value);
    }

    [Setting]
    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0.01f, value);
            if (height < 2f * radius) height = 2f * radius;
            world?.ControllerShapeChanged(this);
        }
    }

    /// <summary>Highest step climbed without a jump.</summary>
    [Setting] public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, in degrees; steeper ground acts as a wall and is not ground.</summary>
    [Setting] public float SlopeLimit { get; set; } = 45f;

    /// <summary>Layers whose solid colliders block the capsule.</summary>
    [Setting] public LayerMask CollisionMask { get; set; } = LayerMask.Everything;

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Actual movement of this frame divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);
    private float HalfLength => MathF.Max(0f, height * 0.5f - radius);
    private float MinGroundY => MathF.Cos(SlopeLimit * MathF.PI / 180f);

    /// <summary>Moves by <paramref name="motion"/> now, colliding and sliding. Returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return flags;
        var t = Transform;
        long frame = Time.FrameCount;
        if (frame != velocityFrame) { velocityFrame = frame; frameStart = t.Position; }

        if (world == null)
        {
            // Not in a physics world (disabled): move freely, as the transform would.
            t.Position += motion;
            return flags;
        }

        var start = WorldCenter;
        var pos = start;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var vertical = new Vector3(0, motion.Y, 0);
        bool wasGrounded = IsGrounded;

        if (horizontal.LengthSquared() > 1e-12f)
        {
            var plain = pos;
            var hitFlags = Slide(ref plain, horizontal, true);
            if ((hitFlags & CollisionFlags.Sides) != 0 && wasGrounded && StepOffset > 0f && motion.Y <= 0f)
            {
                // Blocked on the ground: try going up the step, across and back down.
                var stepped = pos;
                float up = Climb(ref stepped, StepOffset);
                if (up > 0f)
                {
                    var across = stepped;
                    var f2 = Slide(ref across, horizontal, true);
                    var down = across;
                    Slide(ref down, new Vector3(0, -(up + Skin * 2f), 0), false, out var groundNormal, out bool landed);
                    float gainedPlain = Horizontal(plain - pos);
                    float gainedStep = Horizontal(down - pos);
                    if (landed && groundNormal.Y >= MinGroundY && gainedStep > gainedPlain + 1e-4f)
                    {
                        plain = down;
                        hitFlags = f2 & ~CollisionFlags.Sides;
                    }
                }
            }
            pos = plain;
            flags |= hitFlags;
        }
        if (vertical.LengthSquared() > 1e-12f) flags |= Slide(ref pos, vertical, false);

        t.Position += pos - start;
        world.ControllerMoved(this);

        // Ground: touched below during this move, or walkable ground just under the feet.
        IsGrounded = motion.Y <= 1e-5f && ((flags & CollisionFlags.Below) != 0 || ProbeGround(pos));
        if (IsGrounded) flags |= CollisionFlags.Below;
        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (t.Position - frameStart) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> units per second this frame with gravity kept by the caller; returns grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        Move(new Vector3(speed.X, 0, speed.Z) * Time.DeltaTime + new Vector3(0, -9.81f * Time.DeltaTime, 0));
        return IsGrounded;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private CollisionFlags Slide(ref Vector3 pos, Vector3 delta, bool horizontalOnly) =>
        Slide(ref pos, delta, horizontalOnly, out _, out _);

    private CollisionFlags Slide(ref Vector3 pos, Vector3 delta, bool horizontalOnly, out Vector3 lastNormal, out bool hitAny)
    {
        var flags = CollisionFlags.None;
        lastNormal = Vector3.Zero;
        hitAny = false;
        float minGround = MinGroundY;
        float half = HalfLength;
        for (int i = 0; i < 5; i++)
        {
            float len = delta.Length();
            if (len < 1e-6f) break;
            var dir = delta / len;
            if (!world!.SweepController(this, pos, radius, half, dir, len + Skin, out var n, out float toi))
            {
                pos += delta;
                break;
            }
            if (toi <= 0f || n.LengthSquared() < 1e-12f)
            {
                // Starting in contact: push out, or lift a hair so the next sweep starts free.
                if (!world.DepenetrateController(this, ref pos, radius, half, Skin)) pos += Vector3.UnitY * Skin;
                continue;
            }
            hitAny = true;
            var surface = -Vector3.Normalize(n); // the sweep's normal points into the obstacle
            lastNormal = surface;
            if (surface.Y >= minGround) flags |= CollisionFlags.Below;
            else if (surface.Y < -0.3f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            float travel = MathF.Max(0f, toi - Skin);
            pos += dir * travel;
            var rest = dir * (len - travel);

            var plane = surface;
            // Walking into a slope too steep to climb: treat it as an upright wall.
            if (horizontalOnly && plane.Y > 0f && plane.Y < minGround)
            {
                plane = new Vector3(plane.X, 0, plane.Z);
                plane = plane.LengthSquared() > 1e-8f ? Vector3.Normalize(plane) : surface;
            }
            float into = Vector3.Dot(rest, plane);
            if (into < 0f) rest -= plane * into;
            // Falling onto walkable ground ends the fall there instead of sliding down it.
            if (!horizontalOnly && delta.Y < 0f && surface.Y >= minGround) break;
            if (horizontalOnly && rest.Y > 0f && plane.Y < minGround) rest.Y = 0f;
            delta = rest;
        }
        return flags;
    }

    /// <summary>Rises by up to <paramref name="max"/>, stopping under a ceiling; returns the height gained.</summary>
    private float Climb(ref Vector3 pos, float max)
    {
        if (world!.SweepController(this, pos, radius, HalfLength, Vector3.UnitY, max + Skin, out _, out float toi))
        {
            float up = MathF.Max(0f, toi - Skin);
            pos.Y += up;
            return up;
        }
        pos.Y += max;
        return max;
    }

    private bool ProbeGround(Vector3 pos) =>
        world!.SweepController(this, pos, radius, HalfLength, -Vector3.UnitY, GroundProbe + Skin, out var n, out float toi)
        && toi > 0f && -n.Y >= MinGroundY;

    private void SetHeight(float value)
    {
        value = MathF.Max(value, 2f * radius);
        if (!float.IsFinite(value) || value == height) return;
        float old = height;
        if (world != null && value > old)
        {
            // Refuse to grow into a ceiling.
            float grow = value - old;
            var c = WorldCenter;
            if (world.SweepController(this, c, radius, HalfLength, Vector3.UnitY, grow + Skin, out _, out _)) return;
        }
        height = value;
        if (world != null)
        {
            // Keep the feet where they are: the object moves by half the change, the centre offset stays.
            Transform.Position += new Vector3(0, (value - old) * 0.5f, 0);
            world.ControllerShapeChanged(this);
            world.ControllerMoved(this);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => PhysicsWorld.CapsuleOrSphere(radius, height);

    internal override void AddOutline(List<DebugLine> lines, Color color) =>
        PhysicsDebug.Capsule(lines, WorldCenter, Vector3.UnitY, radius, HalfLength, color);
}
