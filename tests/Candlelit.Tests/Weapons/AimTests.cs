using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Player;

namespace Candlelit.Tests.Weapons;

/// <summary>The player prefab's gun: what the crosshair covers is what the shot strikes.</summary>
public class AimTests
{
    private const string GunPath = "Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun";

    // A 6 cm mark straight ahead (struck) and one 0.3 m off the centre line (missed).
    [Theory]
    [InlineData(0.8f, 0f, true)]
    [InlineData(4f, 0f, true)]
    [InlineData(20f, 0f, true)]
    [InlineData(4f, 0.3f, false)]
    public void TheShotStrikesWhatTheCrosshairCovers(float distance, float offCentre, bool struck)
    {
        var f = new PlayerFixture();
        var gunObj = f.P.Transform.Find(GunPath)!.GameObject;
        gunObj.Transform.Find("Model/Gun Hand")!.GameObject.SetActive(true);
        gunObj.SetActive(true);
        f.Frames(3);
        var eye = f.Camera;
        var mark = f.Box("Mark", eye.Position + eye.Forward * distance + eye.Right * offCentre, new Vector3(0.06f, 0.06f, 0.06f), "Default");
        f.Frames(1);
        var gun = gunObj.GetComponent<Gun>()!;
        gun.Shoot();
        Assert.Equal(struck, gun.rayHit == mark);
        f.Frames(1);
        Assert.Equal(struck ? 1 : 0, f.Audio.Of("gun_shot").Count);
        if (!struck) return;

        // A tracer still in flight on the line of fire does not take the next shot.
        var tracer = f.Runtime.FindFirst<Bullet>()!.GameObject;
        tracer.Transform.Position = eye.Position + eye.Forward * (distance * 0.5f);
        tracer.Transform.Rotation = eye.Rotation;
        f.Frames(1);
        gun.rayHit = null;
        gun.Shoot();
        Assert.Same(mark, gun.rayHit);
    }
}
