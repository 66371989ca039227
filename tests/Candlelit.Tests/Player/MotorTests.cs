using System.Numerics;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

public class MotorTests
{
    private static float VelocityY(PlayerMotor m) => PlayerFixture.Field<Vector3>(m, "playerVelocity").Y;

    [Theory]
    [InlineData(0.05f, 0.08f, false)]
    [InlineData(0f, 0.11f, true)]
    [InlineData(-0.11f, 0f, true)]
    [InlineData(0.1f, -0.1f, false)]
    public void WalkingNeedsMoreThanATenthOnAnAxis(float x, float y, bool walking)
    {
        var f = new PlayerFixture();
        f.Frames(5);
        // A stick cannot give such small values (its dead zone), so the motor is fed directly.
        f.P.GetComponent<InputManager>()!.Enabled = false;
        var before = f.P.Transform.Position;
        f.Frame();
        f.Motor.ProcessMove(new Vector2(x, y));
        Assert.Equal(walking, f.Sound.isWalking);
        var moved = f.P.Transform.Position - before;
        Assert.Equal(x * 5f * PlayerFixture.Dt, moved.X, 4);
        Assert.Equal(y * 5f * PlayerFixture.Dt, moved.Z, 4);
    }

    [Fact]
    public void StandingStillHoldsTheFallAtMinusTwo()
    {
        var f = new PlayerFixture();
        f.Frames(3);
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
            Assert.Equal(-2f, VelocityY(f.Motor));
        }
        // The capsule rests a skin (0.01) above the floor.
        Assert.InRange(f.P.Transform.Position.Y, 1f, 1.02f);
    }

    [Fact]
    public void JumpStartsAtRootOfThreeGravityTimesHeightAndPeaksAtOneAndAHalfHeights()
    {
        var f = new PlayerFixture();
        f.Motor.jumpHeight = 3f; // the component's own default; the prefab uses a lower one
        f.Frames(5);
        float y0 = f.P.Transform.Position.Y;
        f.Tap("space");
        // The jump frame: 9.39 from the press, then one frame of gravity in the move.
        Assert.Equal(MathF.Sqrt(3f * 3f * 9.8f) - 9.8f * PlayerFixture.Dt, VelocityY(f.Motor), 3);
        Assert.Equal(9.39f, MathF.Sqrt(3f * 3f * 9.8f), 2);

        float peak = y0;
        f.Frame(e => e.KeyUp("space"));
        f.Tap("space"); // in the air: nothing
        for (int i = 0; i < 120; i++) { f.Frame(); peak = MathF.Max(peak, f.P.Transform.Position.Y); }
        // 4.5 in continuous time; a 60 Hz step rises about v*dt/2 less.
        Assert.InRange(peak - y0, 4.38f, 4.5f);
        Assert.Equal(y0, f.P.Transform.Position.Y, 2);
    }

    [Fact]
    public void AJumpInTheAirChangesNothing()
    {
        var f = new PlayerFixture();
        f.Motor.jumpHeight = 3f;
        f.Frames(5);
        f.Tap("space");
        f.Frames(10);
        float v = VelocityY(f.Motor);
        f.Tap("space");
        Assert.Equal(v - 9.8f * PlayerFixture.Dt, VelocityY(f.Motor), 4);
    }

    [Fact]
    public void WalkingOffALedgeFallsOnFromMinusTwo()
    {
        var f = new PlayerFixture(withFloor: false);
        f.Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "Ground");
        f.Box("Pit", new Vector3(0, -20.5f, 0), new Vector3(60, 1, 60), "Ground");
        f.Frames(3);
        f.Frame(e => e.KeyDown("w"));
        var seen = new List<float>();
        for (int i = 0; i < 60; i++) { f.Frame(); seen.Add(VelocityY(f.Motor)); }
        int first = seen.FindIndex(v => v != -2f);
        Assert.True(first > 0, "the player should walk a while on the ledge first");
        float g = 9.8f * PlayerFixture.Dt;
        Assert.Equal(-2f - g, seen[first], 4);
        Assert.Equal(-2f - 2 * g, seen[first + 1], 4);
    }

    [Fact]
    public void CrouchEasesToOneAndASecondPressReturnsFromWhereverTheHeightIs()
    {
        var f = new PlayerFixture();
        f.Frames(5);
        float eye = f.Camera.Position.Y;
        Assert.InRange(eye, 1.6f, 1.62f);

        f.Tap("leftCtrl");
        f.Seconds(0.5f);
        float h = f.Controller.Height;
        Assert.InRange(h, 1.01f, 1.99f);

        f.Tap("leftCtrl");
        Assert.True(f.Controller.Height > h, "the second press heads back up at once");
        f.Seconds(1.1f);
        Assert.Equal(2f, f.Controller.Height);
        Assert.Equal(eye, f.Camera.Position.Y, 2);

        // A full crouch: exactly 1 after a second, and the view half a metre lower.
        f.Tap("leftCtrl");
        f.Seconds(1.1f);
        Assert.Equal(1f, f.Controller.Height);
        Assert.Equal(eye - 0.5f, f.Camera.Position.Y, 2);
    }

    [Fact]
    public void StandingUpUnderSomethingLowWaitsUntilTheSpaceAboveIsClear()
    {
        var f = new PlayerFixture();
        f.Frames(3);
        f.Tap("leftCtrl");
        f.Seconds(1.1f);
        Assert.Equal(1f, f.Controller.Height);
        // A low beam over the crouching player's head.
        var beam = f.Box("Beam", f.P.Transform.Position + new Vector3(0, 0.9f, 0), new Vector3(2, 0.2f, 2));
        f.Frames(2);
        f.Tap("leftCtrl");
        f.Seconds(1.5f);
        float stuck = f.Controller.Height;
        Assert.InRange(stuck, 1f, 1.4f); // up to the beam and no further
        f.Seconds(1f);
        Assert.Equal(stuck, f.Controller.Height);
        f.Runtime.Destroy(beam);
        f.Seconds(1.1f);
        Assert.Equal(2f, f.Controller.Height);
    }

    [Fact]
    public void SprintTogglesBetweenEightAndFiveWhateverTheSceneSet()
    {
        var f = new PlayerFixture();
        f.Motor.speed = 3f;
        f.Frames(3);
        f.Tap("leftShift");
        Assert.Equal(8f, f.Motor.speed);

        // And it moves at that speed: a second of W covers 8 units.
        float z0 = f.P.Transform.Position.Z;
        f.Frame(e => e.KeyDown("w"));
        f.Frames(59);
        Assert.Equal(8f, f.P.Transform.Position.Z - z0, 1);
        f.Frame(e => e.KeyUp("w"));

        f.Tap("leftShift");
        Assert.Equal(5f, f.Motor.speed);
    }
}
