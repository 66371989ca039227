/*
 * Exercises the Transform hierarchy and the Euler helpers in MathX: reparenting, direction
 * vectors, aiming, orbiting, angle round trips and cached world poses. Tests that need a scene
 * build a fresh one with World.New, so nothing carries over between them. Vectors are compared by
 * distance through Near, and rotations by the angle between them, since different Euler triples
 * can describe the same turn.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each component, so errors on
    /// several axes add up.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ParentingKeepsTheWorldPose()
    {
        var rt = World.New(out var scene);
        var parent = scene.CreateObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("c");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.EulerAngles = new Vector3(10, 20, 30);
        var before = child.Transform.Rotation;

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(5, 0, 0), child.Transform.Position);
        Assert.True(MathX.Angle(before, child.Transform.Rotation) < 0.01f);
        // The parent scales by 2, so a child that keeps a world scale of 1 needs a local scale of
        // 1 / 2 = 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);

        // Moving the parent carries the child.
        parent.Transform.Position += new Vector3(0, 1, 0);
        Near(new Vector3(5, 1, 0), child.Transform.Position);

        // Detaching must keep the pose the child has now, including the parent's move, and list it
        // among the scene's roots again.
        child.Transform.SetParent(null);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
        Assert.Contains(child, scene.Roots);
    }

    [Fact]
    public void PositiveYawTurnsForwardTowardRightAndPitchLooksDown()
    {
        var rt = World.New(out var scene);
        var t = scene.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30 degrees gives Y = -sin 30 = -0.5; the bound of -0.49 leaves room for
        // rounding.
        Assert.True(t.Forward.Y < -0.49f);
    }

    [Fact]
    public void LookAtFacesThePointWithTheUpHint()
    {
        var rt = World.New(out var scene);
        var t = scene.CreateObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // The offset from (1, 1, 1) is (3, 4, 0) with length 5, so forward is (0.6, 0.8, 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0);
        // This hint is perpendicular to the line of sight, so up must equal it exactly, not merely
        // lean toward it.
        t.LookAt(new Vector3(1, 1, 5), Vector3.UnitX);
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Up);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 350, 5)]
    [InlineData(315, 45, 180)]
    [InlineData(0, 270, 90)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // Compares the rebuilt rotation, not the three numbers, because ToEuler may answer with
        // another triple for the same rotation.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void EulerAtGimbalLockStillReproducesTheRotation()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same axis, so only their combined
        // effect can be recovered.
        var q = MathX.Euler(90, 30, 0);
        Assert.True(MathX.Angle(q, MathX.Euler(MathX.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void RotateAroundMovesAndTurns()
    {
        var rt = World.New(out var scene);
        var t = scene.CreateObject("t").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about Y takes +X to -Z, and the object's own forward turns by the same
        // amount, from +Z to +X.
        Near(new Vector3(0, 0, -1), t.Position);
        Near(Vector3.UnitX, t.Forward);
    }

    // World poses are kept lazily and a change is pushed only as far down as someone has read:
    // any mix of moves and reads must still give every node the pose its parents make, and a
    // node whose pose changed since it was read must show a new version.
    [Fact]
    public void LazyWorldPosesFollowEveryMoveAndReadInAnyOrder()
    {
        var rt = World.New(out var scene);
        // The fixed seed repeats the same sequence of moves and reads on each run, so a failure
        // can be reproduced.
        var random = new Random(7);
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var t = scene.CreateObject("n" + i).Transform;
            // Picking a parent among the earlier nodes only keeps the starting tree free of
            // cycles.
            if (i > 0) t.SetParent(nodes[random.Next(i)], false);
            t.LocalPosition = new Vector3(random.Next(-3, 4), random.Next(-3, 4), random.Next(-3, 4));
            nodes.Add(t);
        }
        // Holds the position and version seen at each node's latest read, to compare with its next
        // one.
        var kept = new Dictionary<Transform, (Vector3 pos, int version)>();
        for (int step = 0; step < 2000; step++)
        {
            var t = nodes[random.Next(nodes.Count)];
            switch (random.Next(4))
            {
                case 0: t.LocalPosition += new Vector3(1, 0, 0); break;
                case 3:
                    // Now and then a node moves under another (never under its own descendant).
                    if (random.Next(8) != 0) goto default;
                    var to = nodes[random.Next(nodes.Count)];
                    // A cycle would keep the parent walk in the default case from ever ending, so
                    // the descendant check must stay.
                    if (!to.IsChildOf(t)) t.SetParent(to, false);
                    break;
                case 1: t.LocalRotation = MathX.Euler(0, random.Next(0, 360), 0); break;
                default:
                    var expected = Vector3.Zero;
                    // Rebuilds the world position from the node up: (0, 0, 0) becomes its local
                    // position, then each ancestor rotates the sum and adds its own offset. Scale
                    // is left out because the test sets none.
                    for (var x = t; x != null; x = x.Parent) expected = x.LocalPosition + Vector3.Transform(expected, x.LocalRotation);
                    var pos = t.Position;
                    Near(expected, pos, 1e-3f);
                    // Checked one way only: a moved position demands a new version, but a new
                    // version with an unmoved position is allowed.
                    if (kept.TryGetValue(t, out var k) && Vector3.Distance(k.pos, pos) > 1e-3f)
                        Assert.NotEqual(k.version, t.Version);
                    kept[t] = (pos, t.Version);
                    break;
            }
        }
    }
}
