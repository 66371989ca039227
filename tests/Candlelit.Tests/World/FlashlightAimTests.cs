using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

/// <summary>The house's flashlight, as the scene sets it up: its beam's bright core covers what the crosshair rests on, near and far.</summary>
public class FlashlightAimTests
{
    [Theory]
    [InlineData(0.3f)]   // nose against a wall
    [InlineData(1f)]
    [InlineData(6f)]     // across a room
    public void TheBeamsBrightCoreMeetsTheCrosshair(float distance)
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));
        for (int i = 0; i < 90; i++) rt.Tick(1f / 60f);

        var eye = rt.FindWithTag("MainCamera")!.Transform;
        var beam = rt.Find("Flashlight")!;
        var light = beam.GetComponent<Light>()!;
        var target = eye.Position + eye.Forward * distance;
        var toTarget = Vector3.Normalize(target - beam.Transform.Position);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(toTarget, beam.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        // The spot is at full strength within three quarters of its half-angle.
        Assert.True(off < light.SpotAngle * 0.5f * 0.75f, $"the crosshair's point {distance} m ahead is {off:F1} degrees off the beam");
    }

    [Fact]
    public void AtThreeMetresTheBeamIsCentredOnTheCrosshair()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));
        for (int i = 0; i < 90; i++) rt.Tick(1f / 60f);
        var eye = rt.FindWithTag("MainCamera")!.Transform;
        var beam = rt.Find("Flashlight")!.Transform;
        var target = eye.Position + eye.Forward * 3f;
        // Where the beam's axis passes the crosshair's point, measured across the view.
        var along = beam.Position + beam.Forward * Vector3.Dot(target - beam.Position, beam.Forward);
        float miss = Vector3.Distance(along, target);
        Console.WriteLine($"the beam passes {miss * 100:F1} cm from the crosshair's point 3 m ahead");
        Assert.True(miss < 0.02f, $"the beam's axis passes {miss * 100:F1} cm from the crosshair's point 3 m ahead");
    }
}
