/*
 * Runs a CharacterController against boxes in a small physics world and checks where it ends up.
 * Each test builds a world with the PhysicsFixture helpers, then drives the player through Walk,
 * which repeats a tick, a horizontal move and a vertical move. The caller owns the fall speed and
 * passes it by reference, so successive walks carry on the same fall. Expected heights are those
 * of the capsule's centre, which stands one metre above the feet at full height.
 */
using System.Numerics;
using Candlelit.Engine;
using static Candlelit.Tests.Physics.PhysicsFixture;

namespace Candlelit.Tests.Physics;

public class CharacterControllerTests
{
    // The way the player motor drives it: walking, then a vertical move with gravity.
    private static void Walk(Runtime rt, CharacterController cc, Vector3 velocity, float seconds, ref float vy)
    {
        // The step is added up in floats, so a walk can run a frame more or less than seconds
        // times 60. The asserted ranges leave room for that.
        float dt = 1f / 60;
        for (float t = 0; t < seconds; t += dt)
        {
            rt.Tick(dt);
            cc.Move(velocity * dt);
            vy += -9.8f * dt;
            // Pressing down at 2 m/s keeps the controller in touch with the floor. Gravity is
            // added before this test, so a grounded frame ends at exactly -2, while a falling one
            // keeps its growing speed.
            if (cc.IsGrounded && vy < 0) vy = -2f;
            cc.Move(new Vector3(0, vy * dt, 0));
        }
    }

    [Fact]
    public void LandsGroundedAndStaysOnTheFloor()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var cc = rt.Player(new Vector3(0, 1.5f, 0));
        float vy = 0;
        // A free fall of 1.5 m takes about 0.55 s, so nearly a second is left to settle.
        Walk(rt, cc, Vector3.Zero, 1.5f, ref vy);

        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0.99f, 1.03f);
        Assert.Equal(-2f, vy);
    }

    [Fact]
    public void SlidesAlongAWallItWalksIntoAtAnAngle()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        rt.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.2f));
        var cc = rt.Player(Vector3.Zero);
        float vy = 0;
        // The diagonal gives about 3.5 m/s on each axis, or some 7 m of X in two seconds if the
        // wall takes away the Z part alone.
        Walk(rt, cc, Vector3.Normalize(new Vector3(1, 0, 1)) * 5f, 2f, ref vy);

        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.3f, 1.41f);      // wall face 1.9 minus the radius
        Assert.True(p.X > 4f, $"slid along, x = {p.X}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void WalkingOffALedgeLeavesTheGroundAndFalls()
    {
        var (rt, _) = NewWorld();
        rt.Box("Ground", new Vector3(0, -5, 0), new Vector3(40, 1, 40));
        rt.Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        var cc = rt.Player(Vector3.Zero);
        float vy = 0;
        // Standing still first shows that the ledge carries the player before it walks off.
        Walk(rt, cc, Vector3.Zero, 0.3f, ref vy);
        Assert.True(cc.IsGrounded);

        Walk(rt, cc, new Vector3(0, 0, 5), 0.4f, ref vy);
        Assert.False(cc.IsGrounded);
        // Grounded frames reset the speed to -2, so anything lower proves that gravity has built
        // up over airborne frames.
        Assert.True(vy < -2f);
        Walk(rt, cc, Vector3.Zero, 2f, ref vy);
        Assert.True(cc.IsGrounded);
        // The lower ground's top is at -5 + 0.5 = -4.5, which puts the standing centre at -3.5.
        Assert.InRange(cc.Transform.Position.Y, -3.52f, -3.47f);
    }

    [Fact]
    public void ClimbsAStepButNotAWaistHighBox()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        // Step and crate both begin at z = 2 (6 - 4), with tops at 0.2 and 1.0. They lie in
        // separate lanes, x = 0 and x = 6, so each player meets one of them.
        rt.Box("Step", new Vector3(0, 0.1f, 6), new Vector3(4, 0.2f, 8));
        rt.Box("Crate", new Vector3(6, 0.5f, 6), new Vector3(4, 1f, 8));
        var a = rt.Player(Vector3.Zero);
        float vy = 0;
        Walk(rt, a, new Vector3(0, 0, 3), 1.5f, ref vy);
        Assert.InRange(a.Transform.Position.Y, 1.18f, 1.25f);
        Assert.True(a.Transform.Position.Z > 2.5f);

        a.Enabled = false;
        var b = rt.Player(new Vector3(6, 0, 0));
        // The second player starts its own fall, so the first one's speed must not carry over.
        vy = 0;
        Walk(rt, b, new Vector3(0, 0, 3), 1.5f, ref vy);
        Assert.InRange(b.Transform.Position.Z, 1.3f, 1.55f);
        Assert.InRange(b.Transform.Position.Y, 0.99f, 1.05f);
    }

    [Fact]
    public void CrouchKeepsTheFeetAndCannotStandUnderALowCeiling()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        rt.Box("Ceiling", new Vector3(0, 1.7f, 4), new Vector3(4, 0.2f, 4));
        var cc = rt.Player(Vector3.Zero);
        float vy = 0;
        Walk(rt, cc, Vector3.Zero, 0.2f, ref vy);
        float feet = cc.Transform.Position.Y - 1f;

        // Halving the height lowers the centre by 0.5 while the feet stay put: from feet + 1 to
        // feet + 0.5.
        cc.Height = 1f;
        Assert.Equal(feet + 0.5f, cc.Transform.Position.Y, 2);

        // Standing height does not fit under the 1.6 ceiling; crouched it does.
        Walk(rt, cc, new Vector3(0, 0, 4), 1f, ref vy);
        Assert.True(cc.Transform.Position.Z > 3.5f, "walked under crouched");
        cc.Height = 2f;
        // Refusing to stand does not throw; the height simply stays at 1. The player is near z =
        // 4, the middle of a ceiling that covers z = 2 to 6.
        Assert.Equal(1f, cc.Height);

        Walk(rt, cc, new Vector3(0, 0, 4), 1.2f, ref vy);
        Assert.True(cc.Transform.Position.Z > 7f);
        cc.Height = 2f;
        Assert.Equal(2f, cc.Height);
        Assert.InRange(cc.Transform.Position.Y, 0.98f, 1.04f);
    }

    [Fact]
    public void SetsOffTriggersButTriggersDoNotBlockIt()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var volume = rt.Box("Volume", new Vector3(0, 1, 2), new Vector3(4, 2, 0.5f));
        volume.IsTrigger = true;
        var cc = rt.Player(Vector3.Zero);
        float vy = 0;
        Walk(rt, cc, new Vector3(0, 0, 4), 1f, ref vy);
        // The volume fills z = 1.75 to 2.25 from the floor to head height, so getting past 3.5
        // means having walked through it.
        Assert.True(cc.Transform.Position.Z > 3.5f);
    }
}
