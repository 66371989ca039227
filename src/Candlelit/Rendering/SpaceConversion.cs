using System.Numerics;

namespace Candlelit.Rendering;

/// <summary>
/// The engine's space is left-handed (X right, Y up, Z forward); Raylib's is right-handed.
/// Mirroring X maps one onto the other, so everything handed to Raylib goes through here.
/// </summary>
public static class SpaceConversion
{
    /// <summary>A point or direction in engine space, mirrored into Raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A rotation mirrored into Raylib space: the axis is a pseudo-vector, so under the X
    /// mirror it becomes (x, -y, -z) while the angle stays.
    /// </summary>
    public static Quaternion ToRaylib(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// The matrix (row-vector convention, as System.Numerics) that puts a unit mesh in Raylib
    /// world space: first the mesh's own offset (Raylib's cylinder stands on its base), then the
    /// renderer's size and centre, then the transform's scale, rotation and position.
    /// The mesh itself is not mirrored: the shapes are symmetric in X, and keeping their winding
    /// and texture coordinates means faces stay front-facing and textures read the right way.
    /// </summary>
    public static Matrix4x4 ShapeMatrix(Vector3 meshOffset, Vector3 size, Vector3 center,
                                        Vector3 scale, Quaternion rotation, Vector3 position)
    {
        return Matrix4x4.CreateTranslation(meshOffset) * Matrix4x4.CreateScale(size)
                     * Matrix4x4.CreateTranslation(ToRaylib(center))
                     * Matrix4x4.CreateScale(scale)
                     * Matrix4x4.CreateFromQuaternion(ToRaylib(rotation))
                     * Matrix4x4.CreateTranslation(ToRaylib(position));
    }

    /// <summary>Where a camera at this engine pose sits and looks in Raylib space.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) CameraPose(Vector3 position, Quaternion rotation)
    {
        var p = ToRaylib(position);
        var f = ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation));
        var u = ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        return (p, p + f, u);
    }

    /// <summary>
    /// View times projection for a camera pose in Raylib space, matching what BeginMode3D
    /// builds (right-handed look-at, vertical field of view). Used for culling and in checks.
    /// </summary>
    public static Matrix4x4 ViewProjection(Vector3 position, Vector3 target, Vector3 up,
                                           float fovYDegrees, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(position, target, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), near, far);
        return view * proj;
    }
}

/// <summary>Six planes of a view volume, for dropping shapes that cannot be seen.</summary>
public struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Gribb-Hartmann on the columns, for row vectors and a 0..1 depth range.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Normalize(c3 + c0), p1 = Normalize(c3 - c0),
            p2 = Normalize(c3 + c1), p3 = Normalize(c3 - c1),
            p4 = Normalize(c2), p5 = Normalize(c3 - c2),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 c, float radius) =>
        Side(p0, c) >= -radius && Side(p1, c) >= -radius && Side(p2, c) >= -radius &&
        Side(p3, c) >= -radius && Side(p4, c) >= -radius && Side(p5, c) >= -radius;

    private static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
