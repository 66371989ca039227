using System.Collections;
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// An enemy's sight: five times a second it looks for the player in a view cone and in a close
/// circle, each blocked by obstacles, and sets the reach within which the enemy may attack.
/// The cone and the circle keep or clear their flags by different rules; the enemy relies on both.
/// </summary>
public class FieldOfView : Behaviour
{
    public float radius;
    public float angle;
    public SceneObject? playerRef;
    public LayerMask targetMask;
    public LayerMask obstructionMask;
    public bool canSeePlayer;
    public bool canSeePlayer2;
    public bool canAttackPlayer;
    public float circleRadius = 3;
    public float circleAngle;
    public float attackRange;

    private PhysicsWorld? physics;
    // Reused by every test, so a look allocates nothing.
    private readonly List<Collider> inRadius = new();
    private readonly List<Collider> inCircle = new();

    protected override void Start()
    {
        playerRef = Runtime.FindWithTag("Player");
        physics = Runtime.GetService<PhysicsWorld>();
        StartRoutine(FOVRoutine());
    }

    private IEnumerator FOVRoutine()
    {
        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            yield return wait;
            FieldOfViewCheck();
            CanAttackPlayer();
        }
    }

    private void FieldOfViewCheck()
    {
        var p = Transform.Position;
        var f = Transform.Forward;
        physics!.OverlapSphere(p, radius, inRadius, targetMask);
        physics.OverlapSphere(p, circleRadius, inCircle, targetMask);

        if (inRadius.Count > 0)
        {
            switch (Look(p, f, inRadius[0], angle))
            {
                case Sight.Blocked: attackRange = 0; canSeePlayer = false; break;
                case Sight.Seen: canSeePlayer = true; attackRange = 3; break;
                default: canSeePlayer = false; break;
            }
        }

        // The circle keeps its flag when the player stands outside its angle, and clears it only
        // when nothing is inside it at all.
        if (inCircle.Count > 0)
        {
            switch (Look(p, f, inCircle[0], circleAngle))
            {
                case Sight.Blocked: attackRange = 0; canSeePlayer2 = false; break;
                case Sight.Seen: attackRange = 5.3f; canSeePlayer2 = true; break;
            }
        }
        else canSeePlayer2 = false;
    }

    private enum Sight { OutsideAngle, Blocked, Seen }

    /// <summary>Whether the first collider found lies within half the angle of the view and in clear sight.</summary>
    private Sight Look(Vector3 from, Vector3 forward, Collider target, float fullAngle)
    {
        var t = target.Transform.Position;
        var d = DirectionTo(from, t);
        if (AngleBetween(forward, d) >= fullAngle * 0.5f) return Sight.OutsideAngle;
        return physics!.Raycast(from, d, out _, Vector3.Distance(from, t), obstructionMask) ? Sight.Blocked : Sight.Seen;
    }

    private void CanAttackPlayer()
    {
        if (canSeePlayer || canSeePlayer2)
            canAttackPlayer = Vector3.Distance(Transform.Position, playerRef!.Transform.Position) < attackRange;
    }

    private static Vector3 DirectionTo(Vector3 from, Vector3 to)
    {
        var v = to - from;
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    /// <summary>Degrees between two directions; 0 when either is zero.</summary>
    internal static float AngleBetween(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * 57.29578f;
    }
}
