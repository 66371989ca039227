/*
 * Steps small worlds of paired boxes joined by a Joint and checks that the joint holds its anchor,
 * keeps a hinge within its limits, and connects and lets go at the right times. Each test builds a
 * fresh world, makes its bodies through one helper, sets the joint's fields and only then steps
 * frames. Poses and IsConnected are read after stepping, because a change to a body or joint is
 * expected to show by then.
 */
using System.Numerics;
using Candlelit.Engine;
using static Candlelit.Tests.Physics.PhysicsFixture;

namespace Candlelit.Tests.Physics;

public class JointTests
{
    private static Rigidbody Body(Runtime rt, string name, Vector3 at, Vector3 size, bool kinematic)
    {
        var box = rt.Box(name, at, size);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Fact]
    public void ABallSocketHoldsAPendulumAtItsAnchorWithinItsCone()
    {
        var (rt, physics) = NewWorld();
        var post = Body(rt, "Post", new Vector3(0, 3, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        // The bob starts out to the side, so it swings down and through.
        var bob = Body(rt, "Bob", new Vector3(1, 3, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: false);
        var j = bob.GameObject.AddComponent<Joint>();
        j.ConnectedBody = post;
        // Added to the bob's start at (1, 3, 0), this offset lands on the post's centre (0, 3, 0),
        // so the rod is 1 m long.
        j.Anchor = new Vector3(-1, 0, 0);
        j.Axis = new Vector3(-1, 0, 0);
        // The bob must still swing a quarter turn down, so a limit of 0 must not lock it in place.
        j.Limit = 0;
        float lowest = float.MaxValue, worst = 0;
        for (int k = 0; k < 180; k++)
        {
            rt.StepFrames(1);
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
            // Taken every frame and in both directions, since a stretch in mid-swing could be gone
            // by the last frame.
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(bob.Transform.Position, post.Transform.Position) - 1f));
        }
        Assert.True(j.IsConnected);
        Assert.Equal(1, physics.ConnectedJointCount);
        Assert.InRange(lowest, 1.85f, 2.2f); // swung down to about a metre below the post, not fallen away
        Assert.True(worst < 0.05f, $"the rod stretched by {worst}");
        Assert.True(j.Separation < 0.05f);
    }

    [Fact]
    public void AHingeTurnsOnlyAboutItsAxisAndWithinItsLimits()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var frame = Body(rt, "Frame", new Vector3(0, 1, 0), new Vector3(0.1f, 2, 0.1f), kinematic: true);
        var leaf = Body(rt, "Leaf", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.05f), kinematic: false);
        leaf.UseGravity = false;
        var j = leaf.GameObject.AddComponent<Joint>();
        j.ConnectedBody = frame;
        j.Kind = JointKind.Hinge;
        j.Anchor = new Vector3(-0.5f, 0, 0);
        j.Axis = Vector3.UnitY;
        j.MinAngle = -30;
        j.MaxAngle = 30;
        rt.StepFrames(2);
        // The X and Z parts try to tip the leaf and must be cancelled by the hinge. The 4 rad/s
        // about Y would pass 30 degrees (0.52 rad) in about 0.13 s, so the limits really are
        // reached.
        leaf.AngularVelocity = new Vector3(1, 4, 1);
        float widest = 0, tilt = 0;
        for (int k = 0; k < 120; k++)
        {
            rt.StepFrames(1);
            var right = leaf.Transform.Right;
            // A turn by t about Y takes the right vector to (cos t, 0, -sin t), so Atan2(-Z, X)
            // gives t back: (0.87, 0, -0.5) is 30 degrees.
            widest = MathF.Max(widest, MathF.Abs(MathF.Atan2(-right.Z, right.X) * 180 / MathF.PI));
            tilt = MathF.Max(tilt, MathF.Abs(Vector3.Dot(leaf.Transform.Up, Vector3.UnitY) - 1));
        }
        Assert.InRange(widest, 20f, 34f);
        Assert.True(tilt < 0.01f, $"the leaf tipped off its hinge axis ({tilt})");
    }

    [Fact]
    public void AJointFormsOnlyWhileOneBodyIsSimulatedAndItsBodiesNeverCollide()
    {
        var (rt, physics) = NewWorld();
        rt.Floor();
        // Two overlapping boxes: joined, they fall together instead of bursting apart.
        var a = Body(rt, "A", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var b = Body(rt, "B", new Vector3(0.3f, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var j = b.GameObject.AddComponent<Joint>();
        j.ConnectedBody = a;
        // Puts the anchor at x = 0.3 - 0.15 = 0.15, midway between the two centres.
        j.Anchor = new Vector3(-0.15f, 0, 0);
        rt.StepFrames(5);
        Assert.False(j.IsConnected);
        Assert.Equal(new Vector3(0.3f, 1, 0), b.Transform.Position);

        a.IsKinematic = false;
        b.IsKinematic = false;
        rt.StepFrames(90);
        Assert.True(j.IsConnected);
        Assert.True(j.Separation < 0.05f);
        // They start 0.3 m apart. Colliding boxes 0.5 m wide would be pushed to about 0.5 m,
        // outside this range.
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 0.2f, 0.4f);
        Assert.True(a.Transform.Position.Y < 0.5f, "they fell to the floor together");

        a.IsKinematic = true;
        b.IsKinematic = true;
        rt.StepFrames(1);
        Assert.False(j.IsConnected);
        Assert.Equal(0, physics.ConnectedJointCount);
    }

    [Fact]
    public void AJointWithoutASecondBodyWarnsOnceAndHoldsNothing()
    {
        var (rt, _) = NewWorld();
        var a = Body(rt, "A", new Vector3(0, 3, 0), Vector3.One, kinematic: false);
        var j = a.GameObject.AddComponent<Joint>();
        rt.StepFrames(10);
        Assert.False(j.IsConnected);
        // Ten frames have run, so a warning repeated each frame would fail here.
        Assert.Single(rt.Log.Entries, e => e.Text.Contains("Joint on 'A'"));
        Assert.True(a.Transform.Position.Y < 3f);

        // Given its second body later, with nothing else changed, it holds from the next step.
        var post = Body(rt, "Post", a.Transform.Position + new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        rt.StepFrames(5);
        j.ConnectedBody = post;
        rt.StepFrames(2);
        Assert.True(j.IsConnected);
        float held = a.Transform.Position.Y;
        rt.StepSeconds(1);
        // Without the joint the body would go on falling and leave this band.
        Assert.InRange(a.Transform.Position.Y, held - 0.3f, held + 0.3f);
    }
}
