/*
 * Builds wireframe outlines by appending world-space line segments to a list that the caller owns
 * and clears. Box transforms eight local corners and joins them along the edges, while Sphere and
 * Capsule work from world-space centres and are assembled from Circle calls. Circle also draws
 * arcs, which Capsule uses for its caps.
 */
using System.Numerics;

namespace Candlelit.Engine;

/// <summary>Outlines of shapes as world-space line lists for the debug view.</summary>
internal static class PhysicsDebug
{
    private const int Segments = 16;

    public static void Box(List<DebugLine> lines, Transform t, Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the index choose the + side on X, Y and Z, so corner 5 (binary 101)
        // is at +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            c[i] = t.TransformPoint(center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
        // Joins corners that differ in one bit, starting from the one where it is clear, so the 12
        // edges come out once: corner 0 links to 1, 2 and 4, corner 7 starts none.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) lines.Add(new DebugLine(c[i], c[i | bit], color));
    }

    /// <summary>
    /// Angles start at axisA and turn towards axisB in steps of 1/16 turn; steps 0 to 8 give a half
    /// circle from +axisA over axisB to -axisA.
    /// </summary>
    public static void Circle(List<DebugLine> lines, Vector3 center, Vector3 axisA, Vector3 axisB, float r, Color color, int from = 0, int to = Segments)
    {
        Vector3 Point(int i)
        {
            float a = i * MathF.Tau / Segments;
            return center + (axisA * MathF.Cos(a) + axisB * MathF.Sin(a)) * r;
        }
        var prev = Point(from);
        for (int i = from + 1; i <= to; i++)
        {
            var p = Point(i);
            lines.Add(new DebugLine(prev, p, color));
            prev = p;
        }
    }

    public static void Sphere(List<DebugLine> lines, Vector3 center, float r, Color color)
    {
        Circle(lines, center, Vector3.UnitX, Vector3.UnitZ, r, color);
        Circle(lines, center, Vector3.UnitX, Vector3.UnitY, r, color);
        Circle(lines, center, Vector3.UnitZ, Vector3.UnitY, r, color);
    }

    public static void Capsule(List<DebugLine> lines, Vector3 center, Vector3 up, float r, float halfLength, Color color)
    {
        up = up.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(up);
        // A nearly vertical up has almost no cross product with Y to normalise, so X serves as the
        // side instead.
        var side = MathF.Abs(up.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var fwd = Vector3.Cross(side, up);
        var top = center + up * halfLength;
        var bottom = center - up * halfLength;
        Circle(lines, top, side, fwd, r, color);
        Circle(lines, bottom, side, fwd, r, color);
        lines.Add(new DebugLine(top + side * r, bottom + side * r, color));
        lines.Add(new DebugLine(top - side * r, bottom - side * r, color));
        lines.Add(new DebugLine(top + fwd * r, bottom + fwd * r, color));
        lines.Add(new DebugLine(top - fwd * r, bottom - fwd * r, color));
        // Caps: half circles over the top and under the bottom.
        Circle(lines, top, side, up, r, color, 0, Segments / 2);
        Circle(lines, top, fwd, up, r, color, 0, Segments / 2);
        Circle(lines, bottom, side, -up, r, color, 0, Segments / 2);
        Circle(lines, bottom, fwd, -up, r, color, 0, Segments / 2);
    }
}
