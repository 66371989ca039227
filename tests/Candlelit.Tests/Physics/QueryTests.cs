/*
 * Checks raycasts and sphere queries against boxes placed at known distances. Each test builds its
 * own world and queries it directly, most of them without stepping a frame, so new colliders must
 * be found at once. Rays mostly start at x = 0, y = 1 and run along +Z, which makes the expected
 * distances plain sums on Z.
 */
using System.Numerics;
using Candlelit.Engine;
using static Candlelit.Tests.Physics.PhysicsFixture;

namespace Candlelit.Tests.Physics;

public class QueryTests
{
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void RayReachesOnlyWithinItsLength(float distanceToFace, bool expectHit)
    {
        var (rt, physics) = NewWorld();
        // The face of a 1-unit box sits half a unit in front of its centre.
        var target = rt.Box("Target", new Vector3(0, 1, distanceToFace + 0.5f), Vector3.One);

        // With a ray of 3, a face at 2.9 (centre 3.4) is hit and one at 3.1 (centre 3.6) is
        // missed, although both boxes reach beyond the ray's end.
        bool hit = physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, 3f, LayerMask.Everything);

        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Same(target, h.Collider);
            Assert.Equal(distanceToFace, h.Distance, 3);
            // The point is computed in floats, so it is compared by distance rather than exactly.
            Assert.Equal(new Vector3(0, 1, distanceToFace), h.Point, new Vec3Comparer(1e-3f));
            // The normal points back along the ray, towards its start.
            Assert.Equal(-1f, h.Normal.Z, 3);
        }
    }

    [Fact]
    public void LayerOutsideTheMaskIsPassedThroughToWhatLiesBehind()
    {
        var (rt, physics) = NewWorld();
        rt.Layers.Define(8, "Glass");
        rt.Box("Glass", new Vector3(0, 1, 1), new Vector3(2, 2, 0.1f), layer: 8);
        var wall = rt.Box("Wall", new Vector3(0, 1, 2), new Vector3(2, 2, 0.1f));

        // Inverting the mask leaves every layer but one: layer 8 is bit 256, and ~256 clears just
        // that bit.
        var mask = ~rt.Layers.GetMask("Glass").Value;
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 5f, mask));
        Assert.Same(wall, hit.Collider);

        // The same ray with no layer left out stops at the glass, whose face is at 0.95, before
        // the wall's at 1.95.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 5f, LayerMask.Everything));
        Assert.Equal("Glass", hit.Collider.Name);
    }

    [Fact]
    public void DefaultLayersSkipIgnoreRaycastButStrikeTriggers()
    {
        var (rt, physics) = NewWorld();
        // Nearer than the board and also a trigger, so the layer is what decides that the ray goes
        // through it.
        var hidden = rt.Box("Volume", new Vector3(0, 1, 1), new Vector3(2, 2, 0.5f), layer: Layers.IgnoreRaycast);
        hidden.IsTrigger = true;
        var board = rt.Box("Board", new Vector3(0, 1, 2), new Vector3(2, 2, 0.1f));
        board.IsTrigger = true;

        // No mask is passed, so the query's default layers apply.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(board, hit.Collider);
    }

    [Fact]
    public void RayStartingInsideAColliderIgnoresIt()
    {
        var (rt, physics) = NewWorld();
        // The player's centre is at y = 1 and its capsule reaches up to 2, so a ray from y = 1.6
        // on its axis starts inside it.
        rt.Player(Vector3.Zero);
        var wall = rt.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f));

        Assert.True(physics.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(wall, hit.Collider);
    }

    [Fact]
    public void HitOnChildColliderOfABodyNamesTheBodysObject()
    {
        var (rt, physics) = NewWorld();
        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 2);
        var body = crate.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The collider sits on a child and the body on its parent, so the hit has two objects it
        // could name.
        var lid = rt.Box("Lid", new Vector3(0, 1, 2), Vector3.One, parent: crate.Transform);
        var loose = rt.Box("Loose", new Vector3(3, 1, 2), Vector3.One);

        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(lid, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        // With a body above the collider, the hit reports the body's object, while Collider still
        // gives the part that was struck.
        Assert.Same(crate, hit.GameObject);
        Assert.Same(crate.Transform, hit.Transform);

        Assert.True(physics.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, out hit, 5f));
        // Without a body the hit falls back to the collider's own object.
        Assert.Same(loose.GameObject, hit.GameObject);
    }

    [Fact]
    public void OverlapSphereListsNearestFirstThenByAge()
    {
        var (rt, physics) = NewWorld();
        // Created first but farthest, so age must not outrank distance. Its near face is at 3.5,
        // inside the radius of 4, while the box at 6 starts at 5.5.
        var far = rt.Box("Far", new Vector3(4, 0, 0), Vector3.One);
        var near = rt.Box("Near", new Vector3(2, 0, 0), Vector3.One);
        var tieA = rt.Box("TieA", new Vector3(0, 0, 3), Vector3.One);
        var tieB = rt.Box("TieB", new Vector3(0, 0, -3), Vector3.One);
        rt.Box("OutOfReach", new Vector3(6, 0, 0), Vector3.One);
        rt.Layers.Define(9, "Other");
        rt.Box("OtherLayer", new Vector3(1, 0, 0), Vector3.One, layer: 9);

        var results = new List<Collider>();
        // The mask clears bit 9, which drops the box at x = 1 that would otherwise come first.
        int n = physics.OverlapSphere(Vector3.Zero, 4f, results, ~(1 << 9));

        Assert.Equal(4, n);
        // The ties both lie 3 m from the centre, so the one created earlier is listed first.
        Assert.Equal(new Collider[] { near, tieA, tieB, far }, results);
    }

    [Fact]
    public void OverlapSphereUsesTheExactShapeNotItsBounds()
    {
        var (rt, physics) = NewWorld();
        // A box whose corner region is inside the query's bounding cube but outside the sphere.
        rt.Box("Corner", new Vector3(1.45f, 1.45f, 0), Vector3.One);
        var results = new List<Collider>();
        // The box's nearest edge is at (0.95, 0.95), about 1.34 from the centre and so outside a
        // radius of 1, though each coordinate alone is below 1.
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.Everything));
        // This centre lies inside the box, which shows that the box can be found and that the zero
        // above is not a missing collider.
        Assert.True(physics.CheckSphere(new Vector3(1, 1, 0), 0.5f, LayerMask.Everything));
    }

    [Fact]
    public void StaticColliderMovedByTheGameIsFoundWhereItNowIs()
    {
        var (rt, physics) = NewWorld();
        var door = rt.Box("Door", new Vector3(0, 1, 2), new Vector3(1, 2, 0.1f));
        // This frame lets the world take in the door at its first place, so the move afterwards is
        // a real change.
        rt.StepFrames(1);
        // The door has no Rigidbody; its transform is simply set, and the next frame has to carry
        // that over to the queries.
        door.Transform.Position = new Vector3(5, 1, 2);
        rt.StepFrames(1);

        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 5f));
        Assert.True(physics.Raycast(new Vector3(5, 1, 0), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(door, hit.Collider);
    }

    [Fact]
    public void DisabledColliderIsNotHit()
    {
        var (rt, physics) = NewWorld();
        var box = rt.Box("Box", new Vector3(0, 1, 2), Vector3.One);
        // No frame runs between the change and the query, so switching a collider must count
        // immediately, both ways.
        box.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 5f));
        box.Enabled = true;
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 5f));
    }
}

/// <summary>
/// Treats two vectors as equal when they are at most the tolerance apart, for xUnit's Assert.Equal.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and near ones can differ in every bit,
    /// so all get the same value.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
