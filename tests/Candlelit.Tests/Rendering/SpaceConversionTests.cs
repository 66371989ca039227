/*
 * Checks the conversion from engine space to Raylib space, which negates X, for points, rotations,
 * mesh matrices, camera poses and the frustum. Several tests take two routes to one point, doing
 * the work in engine space and mirroring the result, or mirroring the input and working on the
 * Raylib side, and demand that both agree. The view and frustum tests chain CameraPose into
 * ViewProjection and judge the resulting matrix.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class SpaceConversionTests
{
    /// <summary>
    /// Compares by distance, because two routes to the same point round differently.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1, 2, 3, -1, 2, 3)]
    [InlineData(-4.5f, 0, -2, 4.5f, 0, -2)]
    [InlineData(0, -1, 0, 0, -1, 0)]
    public void PositionsMirrorX(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), SpaceConversion.ToRaylib(new Vector3(x, y, z)));

    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0, 90, 0 },     // turn right
        { 30, 0, 0 },     // look down
        { 0, 0, 45 },     // roll
        { -20, 135, 10 },
        { 80, -60, 170 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void MirroredRotationTurnsMirroredVectorsAlike(float x, float y, float z)
    {
        // Mirroring X reverses turns about Y and Z, so a rotation needs a conversion of its own.
        // Rotating then mirroring must equal mirroring then rotating; the three axes pin the
        // rotation down and the fourth vector mixes them.
        var q = MathX.Euler(x, y, z);
        var qr = SpaceConversion.ToRaylib(q);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -1.2f, 2f) })
            Near(SpaceConversion.ToRaylib(Vector3.Transform(v, q)), Vector3.Transform(SpaceConversion.ToRaylib(v), qr));
    }

    [Fact]
    public void ShapeMatrixPlacesMeshWhereTheTransformPutsTheShape()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("Parent");
        parent.Transform.Position = new Vector3(2, 1, -3);
        parent.Transform.Rotation = MathX.Euler(10, 70, -15);
        // The scale is uniform, so the child's world scale is exactly (2, 3, 1). An uneven scale
        // above a rotated child would shear it, which a scale vector cannot express.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = rt.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 1);
        child.Transform.LocalRotation = MathX.Euler(0, -30, 20);
        child.Transform.LocalScale = new Vector3(1, 1.5f, 0.5f);
        var t = child.Transform;
        var size = new Vector3(0.4f, 2f, 0.6f);
        var center = new Vector3(0.25f, -0.5f, 0.1f);
        var offset = new Vector3(0, -0.5f, 0);

        var m = SpaceConversion.ShapeMatrix(offset, size, center, t.LossyScale, t.Rotation, t.Position);

        foreach (var u in new[] { Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 1f, 0.2f) })
        {
            // A mesh point u is the shape point at (u + offset) scaled by size, in the mirrored frame.
            var engineLocal = center + size * SpaceConversion.ToRaylib(u + offset);
            // The left side goes through the engine's TransformPoint, the right through the matrix
            // alone. For u = zero the engine-local point is (0.25, -0.5, 0.1) + (0, -1, 0) =
            // (0.25, -1.5, 0.1).
            Near(SpaceConversion.ToRaylib(t.TransformPoint(engineLocal)), Vector3.Transform(u, m));
        }
    }

    public static TheoryData<float, float, float, float, bool> Views => new()
    {
        // camera yaw, object x, y, z, expected on the right half of the screen
        { 0, 2, 0, 5, true },
        { 0, -2, 0, 5, false },
        { 90, 5, 0, -2, true },   // facing +X, the right hand points to -Z
        { 90, 5, 0, 2, false },
        { 180, -2, 0, -5, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void EngineRightAppearsOnTheScreensRight(float yaw, float x, float y, float z, bool right)
    {
        var rot = MathX.Euler(0, yaw, 0);
        var (p, target, up) = SpaceConversion.CameraPose(Vector3.Zero, rot);
        var vp = SpaceConversion.ViewProjection(p, target, up, 60, 16f / 9f, 0.1f, 100f);
        var clip = Vector4.Transform(new Vector4(SpaceConversion.ToRaylib(new Vector3(x, y, z)), 1f), vp);
        // W has to be positive before the division below means anything: for a point behind the
        // camera it is negative and would swap left and right.
        Assert.True(clip.W > 0, "in front of the camera");
        Assert.Equal(right, clip.X / clip.W > 0);
    }

    [Fact]
    public void CameraPoseKeepsRollInItsUp()
    {
        var (_, _, up) = SpaceConversion.CameraPose(Vector3.Zero, MathX.Euler(0, 0, 30));
        Near(SpaceConversion.ToRaylib(Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, 30))), up);
        // A roll of 30 degrees has to tilt the up vector off the Y axis; a pose that always used
        // world up would lose the roll.
        Assert.NotEqual(Vector3.UnitY, up);
    }

    [Theory]
    [InlineData(0, 0, 5, 0.5f, true)]     // straight ahead
    [InlineData(0, 0, -5, 0.5f, false)]   // behind
    [InlineData(0, 0, -0.3f, 0.5f, true)] // behind the eye but reaching past the near plane
    [InlineData(40, 0, 5, 0.5f, false)]   // far off to the side
    [InlineData(0, 0, 150, 1f, false)]    // beyond the far plane
    public void FrustumDropsOnlyWhatCannotBeSeen(float x, float y, float z, float radius, bool visible)
    {
        var (p, target, up) = SpaceConversion.CameraPose(Vector3.Zero, Quaternion.Identity);
        // The near plane is at 0.1 and the far one at 100. The sphere at z -0.3 with radius 0.5
        // reaches 0.2 and is kept; the one at 150 with radius 1 starts at 149 and is dropped.
        var f = Frustum.FromViewProjection(SpaceConversion.ViewProjection(p, target, up, 60, 16f / 9f, 0.1f, 100f));
        Assert.Equal(visible, f.Intersects(SpaceConversion.ToRaylib(new Vector3(x, y, z)), radius));
    }
}
