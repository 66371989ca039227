/*
 * Checks the player's death screen and two components that follow a target, FlashLight and LookAt.
 * The health test needs the whole player from PlayerFixture; the others leave the player out and
 * place bare objects. The followers act as frames run, so a target is moved first and the result
 * is read after a frame, except for Snap, which works within the call.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

public class FollowAndHealthTests
{
    [Fact]
    public void DamageShowsTheDeathScreenOnceAndForGood()
    {
        var f = new PlayerFixture();
        // The screen is checked after the player has run for two frames, so hiding it at the start
        // is covered too.
        f.Frames(2);
        var screen = f.P.Transform.Find("HUD/Death Screen")!.GameObject;
        Assert.False(screen.ActiveSelf);
        var health = f.P.GetComponent<Player_Health>()!;
        health.Damage();
        // Two hits with no frame between them must still leave a single death screen.
        health.Damage();
        f.Frames(3);
        Assert.True(screen.ActiveInHierarchy);
        Assert.Single(f.Runtime.FindAll<DeathScreen>());
    }

    /// <summary>
    /// The light starts at the origin without a player. The two rates are separate: posSpeed moves
    /// it and speed turns it.
    /// </summary>
    private static (PlayerFixture f, FlashLight light, Transform target) Flashlight(float posSpeed, float speed)
    {
        var f = new PlayerFixture(withPlayer: false);
        var target = f.Runtime.CreateObject("Target").Transform;
        var o = f.Runtime.CreateObject("Flashlight");
        var light = o.AddComponent<FlashLight>();
        light.flashLightPos = target;
        light.posSpeed = posSpeed;
        light.speed = speed;
        return (f, light, target);
    }

    [Fact]
    public void SnapPutsTheBeamOnItsTargetAtOnceAndZeroRatesThenHoldIt()
    {
        var (f, light, target) = Flashlight(posSpeed: 0, speed: 0);
        target.Position = new Vector3(8, 1.5f, 30);
        target.Rotation = MathX.Euler(10, 200, 0);
        light.Snap();
        Assert.Equal(target.Position, light.Transform.Position);
        // Rotations are compared by the angle between them, with a small allowance for rounding.
        Assert.True(MathX.Angle(light.Transform.Rotation, target.Rotation) < 0.01f);
        // With both rates at zero, later frames must not pull the light off the place Snap gave
        // it.
        f.Frames(3);
        Assert.Equal(target.Position, light.Transform.Position);
    }

    [Fact]
    public void APositionRateOfAFrameOrMoreSitsOnTheTarget()
    {
        // A rate of 60 covers the whole distance in a sixtieth of a second, so the light sits
        // exactly on its target after one frame.
        var (f, light, target) = Flashlight(posSpeed: 60, speed: 8);
        target.Position = new Vector3(3, 2, 1);
        f.Frame();
        Assert.Equal(target.Position, light.Transform.Position);
        target.Position = new Vector3(-1, 0, 4);
        target.Rotation = MathX.Euler(0, 90, 0);
        f.Frame();
        Assert.Equal(target.Position, light.Transform.Position);
        // The beam turns a share of the way each frame: it lags, and it gets there.
        float lag = MathX.Angle(light.Transform.Rotation, target.Rotation);
        // With frames of a sixtieth of a second, a rate of 8 turns about 8/60 of the 90 degrees,
        // or 12, and leaves 78.
        Assert.InRange(lag, 60f, 89f);
        f.Frames(120);
        Assert.True(MathX.Angle(light.Transform.Rotation, target.Rotation) < 0.5f);
    }

    [Fact]
    public void APositionRateOfZeroNeverMoves()
    {
        var (f, light, target) = Flashlight(posSpeed: 0, speed: 0.01f);
        target.Position = new Vector3(3, 2, 1);
        // Without a Snap the light stays at its start, however long the target waits elsewhere.
        f.Frames(60);
        Assert.Equal(Vector3.Zero, light.Transform.Position);
    }

    [Fact]
    public void LookAtFacesItsTargetAndStopsQuietlyWhenItIsGone()
    {
        var f = new PlayerFixture(withPlayer: false);
        var target = f.Runtime.CreateObject("Target");
        target.Transform.Position = new Vector3(5, 0, 0);
        var watcher = f.Runtime.CreateObject("Portrait Eyes");
        watcher.AddComponent<LookAt>().targetTransform = target.Transform;
        f.Frame();
        // The target is 5 m along X from a watcher at the origin, so the facing is the unit X
        // vector.
        Assert.True(Vector3.Distance(Vector3.UnitX, watcher.Transform.Forward) < 1e-4f);
        f.Runtime.Destroy(target);
        // The component still refers to the destroyed target. It has to keep its last facing and
        // log no warning or error on any of these frames.
        f.Frames(5);
        Assert.True(Vector3.Distance(Vector3.UnitX, watcher.Transform.Forward) < 1e-4f);
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
