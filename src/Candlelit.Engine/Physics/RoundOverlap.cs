using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

/// <summary>
/// Overlap of two posed shapes for the trigger checks. Spheres and capsules (most trigger pairs:
/// limbs, heads, agents' volumes, the player) are a distance between two segments, and one of
/// them against a box a distance in the box's frame: exact, and far cheaper than the general convex test, which
/// every other pair still takes.
/// </summary>
internal static class RoundOverlap
{
    public static bool Test(RigidBodyShape a, in JQuaternion ra, in JVector pa, RigidBodyShape b, in JQuaternion rb, in JVector pb) =>
        Test(new Posed(a, ra, pa), a, ra, pa, new Posed(b, rb, pb), b, rb, pb);

    /// <summary>The same, with either side's world form already worked out (it serves every pair of a step).</summary>
    public static bool Test(in Posed A, RigidBodyShape a, in JQuaternion ra, in JVector pa, in Posed B, RigidBodyShape b, in JQuaternion rb, in JVector pb)
    {
        if (A.Kind == Kind.Round && B.Kind == Kind.Round)
        {
            float r = A.Radius + B.Radius;
            return SegmentDistanceSquared(A.S0, A.S1, B.S0, B.S1) <= r * r;
        }
        if (A.Kind == Kind.Round && B.Kind == Kind.Box) return RoundMeetsBox(A, B);
        if (B.Kind == Kind.Round && A.Kind == Kind.Box) return RoundMeetsBox(B, A);
        return NarrowPhase.Overlap(a, b, ra, rb, pa, pb);
    }

    private static bool RoundMeetsBox(in Posed round, in Posed box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var p0 = Vector3.Transform(round.S0 - box.S0, inv);
        var p1 = Vector3.Transform(round.S1 - box.S0, inv);
        return SegmentBoxDistanceSquared(p0, p1 - p0, box.Half) <= round.Radius * round.Radius;
    }

    /// <summary>
    /// Squared distance from the segment p + d t (t in 0..1) to the box of half extents h at the
    /// origin. Along the segment it is a quadratic between the points where a coordinate crosses a
    /// face, so each piece is minimised exactly.
    /// </summary>
    internal static float SegmentBoxDistanceSquared(Vector3 p, Vector3 d, Vector3 h)
    {
        // The ends and up to six face crossings, in order (insertion: at most eight).
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        for (int k = 0; k < 3; k++)
        {
            float dk = d[k];
            if (MathF.Abs(dk) < 1e-12f) continue;
            float ta = (-h[k] - p[k]) / dk, tb = (h[k] - p[k]) / dk;
            if (ta > 0f && ta < 1f) Insert(cuts, ref n, ta);
            if (tb > 0f && tb < 1f) Insert(cuts, ref n, tb);
        }
        cuts[n++] = 1f;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < n; i++)
        {
            float lo = cuts[i], hi = cuts[i + 1];
            float mid = (lo + hi) * 0.5f;
            // On this piece each axis is below, inside or above the box throughout.
            float a = 0f, b = 0f;
            for (int k = 0; k < 3; k++)
            {
                float c = p[k] + d[k] * mid;
                float face = c > h[k] ? h[k] : c < -h[k] ? -h[k] : float.NaN;
                if (float.IsNaN(face)) continue;
                a += d[k] * d[k];
                b += 2f * d[k] * (p[k] - face);
            }
            float t = a > 1e-12f ? Math.Clamp(-b / (2f * a), lo, hi) : lo;
            best = MathF.Min(best, PointBoxDistanceSquared(p + d * t, h));
        }
        return n == 2 && d == Vector3.Zero ? PointBoxDistanceSquared(p, h) : best;
    }

    private static void Insert(Span<float> cuts, ref int n, float t)
    {
        int at = n++;
        while (at > 1 && cuts[at - 1] > t) { cuts[at] = cuts[at - 1]; at--; }
        cuts[at] = t;
    }

    private static float PointBoxDistanceSquared(Vector3 q, Vector3 h)
    {
        var e = q - Vector3.Clamp(q, -h, h);
        return e.LengthSquared();
    }

    internal enum Kind { Other, Round, Box }

    /// <summary>
    /// A shape in world space: a sphere or capsule as its core segment (a point for a sphere) and
    /// radius, a box as its centre, turn and half extents.
    /// </summary>
    internal readonly struct Posed
    {
        public readonly Kind Kind;
        public readonly Vector3 S0, S1, Half;
        public readonly Quaternion Rotation;
        public readonly float Radius;

        public Posed(RigidBodyShape s, in JQuaternion r, in JVector p)
        {
            Quaternion q = r;
            Vector3 centre = p;
            var shape = s;
            if (shape is TransformedShape t)
            {
                centre += Vector3.Transform((Vector3)t.Translation, q);
                var m = t.Transformation;
                if (!(m.M11 == 1f && m.M22 == 1f && m.M33 == 1f))
                    q *= Quaternion.CreateFromRotationMatrix(new Matrix4x4(m.M11, m.M21, m.M31, 0, m.M12, m.M22, m.M32, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1));
                shape = t.OriginalShape;
            }
            S0 = S1 = centre;
            Rotation = q;
            switch (shape)
            {
                case SphereShape sphere:
                    Kind = Kind.Round;
                    Radius = sphere.Radius;
                    break;
                case CapsuleShape capsule:
                    Kind = Kind.Round;
                    var axis = Vector3.Transform(Vector3.UnitY, q) * (capsule.Length * 0.5f);
                    S0 = centre - axis;
                    S1 = centre + axis;
                    Radius = capsule.Radius;
                    break;
                case BoxShape box:
                    Kind = Kind.Box;
                    Half = (Vector3)box.Size * 0.5f;
                    break;
            }
        }
    }

    /// <summary>Squared distance between the closest points of segments p1-q1 and p2-q2.</summary>
    internal static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var w = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, w);
        float s, t;
        const float Eps = 1e-12f;
        if (a <= Eps && e <= Eps) return Vector3.Dot(w, w);
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, w);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = p1 + d1 * s - (p2 + d2 * t);
        return Vector3.Dot(diff, diff);
    }
}
