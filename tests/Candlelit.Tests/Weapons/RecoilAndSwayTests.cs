/*
 * Checks how Recoil moves a weapon holder and how WeaponSway tilts one, by stepping a runtime at a
 * fixed rate and comparing numbers. The recoil tests get a started component from Holder, fire
 * kicks with RecoilD and read the private targets and current rotation by field name. A kick
 * changes only the targets at once; the transform follows them over later frames while the targets
 * themselves return to rest. The sway test uses WorldFixture instead, because it needs real mouse
 * input.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Weapons;

public class RecoilAndSwayTests
{
    /// <summary>
    /// Expected values depend on this step: a rate of 6 covers 6/60, a tenth of the way, and a rate
    /// of 60 covers the whole way in one frame.
    /// </summary>
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Rest = new(0.1f, -0.2f, 0.3f);

    /// <summary>
    /// The rest position has to be on the transform before the first step, since that step already
    /// moves the holder. Callers therefore receive a component that has started and run one frame,
    /// with no kick fired yet.
    /// </summary>
    private static (Runtime, Recoil) Holder(float snappiness, float returnAmount, float recoilY = 0, float recoilZ = 0)
    {
        var rt = new Runtime(seed: 3);
        rt.Scenes.CreateScene("t");
        var o = rt.CreateObject("Holder");
        o.Transform.LocalPosition = Rest;
        var r = o.AddComponent<Recoil>();
        WorldFixture.SetSetting(r, "recoilX", -4f);
        WorldFixture.SetSetting(r, "recoilY", recoilY);
        WorldFixture.SetSetting(r, "recoilZ", recoilZ);
        WorldFixture.SetSetting(r, "kickBackZ", 0.1f);
        r.snappiness = snappiness;
        r.returnAmount = returnAmount;
        rt.StepFrames(1, Dt);
        return (rt, r);
    }

    /// <summary>
    /// Looks the field up by its name, so renaming a private field of Recoil breaks these tests
    /// when they run, not when they compile.
    /// </summary>
    private static Vector3 V(Recoil r, string field) => GunFixture.Field<Vector3>(r, field);

    [Fact]
    public void WithoutShotsTheHolderSlidesFromTheOriginToItsRestAndNeverTurns()
    {
        var (rt, r) = Holder(snappiness: 6, returnAmount: 2);
        Assert.True(r.Transform.LocalPosition.Length() < Rest.Length() * 0.5f); // it starts near the origin
        // Four seconds at a return rate of 2: if each frame closes 1/30 of the gap, about 0.0003
        // of it is left, well inside the tolerance below.
        rt.StepFrames(240, Dt);
        Assert.True(Vector3.Distance(Rest, r.Transform.LocalPosition) < 1e-3f);
        Assert.Equal(Vector3.Zero, V(r, "currentRotation"));
        Assert.Equal(Quaternion.Identity, r.Transform.LocalRotation);
    }

    [Fact]
    public void OneKickWithoutSidewaysPlayAddsExactlyThePitchAndPushesBack()
    {
        var (rt, r) = Holder(snappiness: 6, returnAmount: 2);
        rt.StepFrames(30, Dt);
        // The targets are captured partway home and no frame runs before the asserts, so the exact
        // comparison shows that a kick adds to the current target and does not replace it.
        var rot = V(r, "targetRotation");
        var pos = V(r, "targetPosition");
        r.RecoilD();
        // With recoilY and recoilZ at zero the sideways range shrinks to nothing, which leaves the
        // fixed -4 of recoilX.
        Assert.Equal(rot + new Vector3(-4, 0, 0), V(r, "targetRotation"));
        Assert.Equal(pos - new Vector3(0, 0, 0.1f), V(r, "targetPosition"));
    }

    [Fact]
    public void SidewaysKicksStayWithinTheirLimits()
    {
        // A return rate of 0 and no steps inside the loop keep the target from drifting, so each
        // difference is exactly one kick.
        var (_, r) = Holder(snappiness: 6, returnAmount: 0, recoilY: 2, recoilZ: 1);
        var before = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            r.RecoilD();
            var d = V(r, "targetRotation") - before;
            before = V(r, "targetRotation");
            Assert.InRange(d.Y, -2f, 2f);
            Assert.InRange(d.Z, -1f, 1f);
        }
    }

    [Fact]
    public void SidewaysKicksGoEitherWayAlike()
    {
        var (_, r) = Holder(snappiness: 6, returnAmount: 0, recoilY: 2, recoilZ: 1);
        var before = Vector3.Zero;
        var yaw = new List<float>();
        var roll = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            r.RecoilD();
            var d = V(r, "targetRotation") - before;
            before = V(r, "targetRotation");
            yaw.Add(d.Y);
            roll.Add(d.Z);
        }
        // Drawn evenly over the whole range: as many to the left as to the right, out to both limits.
        foreach (var (kicks, limit) in new[] { (yaw, 2f), (roll, 1f) })
        {
            // For an even draw over ±limit the mean of 400 kicks strays by about 0.03 of the
            // limit, so 0.15 leaves ample room, while a draw from 0 to the limit would average 0.5
            // and fail.
            Assert.InRange(kicks.Average(), -0.15f * limit, 0.15f * limit);
            Assert.True(kicks.Min() < -0.8f * limit && kicks.Max() > 0.8f * limit, $"kicks from {kicks.Min()} to {kicks.Max()} of ±{limit}");
        }
    }

    /// <summary>
    /// The two rates use different steps. The return of 60 reaches 1 with Dt, but a snappiness of
    /// 50 reaches 1 only with a step of 0.02 s; at 1/60 it would cover 0.83 and the exact position
    /// check in the default case would fail.
    /// </summary>
    [Theory]
    [InlineData("targets return within a frame", 6f, 60f)]
    [InlineData("snappiness 0 never moves", 0f, 2f)]
    [InlineData("snappiness x step of 1 follows at once", 50f, 2f)]
    public void TheRatesAtTheirLimits(string why, float snappiness, float returnAmount)
    {
        var (rt, r) = Holder(snappiness, returnAmount);
        rt.StepFrames(60, Dt);
        r.RecoilD();
        rt.StepFrames(1, Dt);
        var current = V(r, "currentRotation");
        var target = V(r, "targetRotation");
        switch (why)
        {
            case "targets return within a frame":
                Assert.Equal(Vector3.Zero, target);
                Assert.Equal(Rest, V(r, "targetPosition"));
                break;
            case "snappiness 0 never moves":
                // The holder stays at the origin, not at Rest, because it starts there and nothing
                // carries it towards its target.
                Assert.Equal(Vector3.Zero, r.Transform.LocalPosition);
                Assert.Equal(Quaternion.Identity, r.Transform.LocalRotation);
                break;
            default:
                Assert.True(Vector3.Distance(target, current) < 1e-4f, $"{current} vs {target}");
                Assert.Equal(V(r, "targetPosition"), r.Transform.LocalPosition);
                // Compares by angle because a quaternion and its negative are the same rotation;
                // the target holds Euler angles in degrees.
                Assert.True(MathX.Angle(MathX.Euler(target), r.Transform.LocalRotation) < 0.01f);
                break;
        }
    }

    /// <summary>
    /// Direction and length are blended separately. In the first row a straight blend of (10, 0, 0)
    /// and (0, 20, 0) would give (5, 10, 0), about 11.2 long at 63 degrees, instead of 15 long at
    /// 45.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 0f, 20f, 0f, 0.5f, 15f, 45f)]   // turns half the angle, length halfway
    [InlineData(0f, 0f, 0f, 0f, 20f, 0f, 0.5f, 10f, 90f)]    // from zero: straight
    [InlineData(10f, 0f, 0f, -10f, 0f, 0f, 0.25f, 5f, 0f)]   // opposite: straight through
    [InlineData(10f, 0f, 0f, 0f, 20f, 0f, 3f, 20f, 90f)]     // t clamps to 1
    public void TheEulerVectorTurnsAndScales(float ax, float ay, float az, float bx, float by, float bz, float t, float length, float degreesFromX)
    {
        var v = Recoil.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t);
        Assert.Equal(length, v.Length(), 3);
        Assert.Equal(degreesFromX, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void TheSwayTiltsAgainstThePointerAndEasesBackToLevel()
    {
        var w = new WorldFixture();
        var o = w.Rt.CreateObject("Sway", w.Eye.Transform);
        var sway = o.AddComponent<WeaponSway>();
        WorldFixture.SetSetting(sway, "smooth", 6f);
        WorldFixture.SetSetting(sway, "multiplier", 2f);
        w.Step();
        w.Frame(e => e.MouseMove(new Vector2(50, 0))); // "Mouse X" 5: ten degrees of sway
        float first = MathX.Angle(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.Equal(10f * 0.1f, first, 1);                       // a tenth of the way, at 6 x 1/60
        Assert.True(Vector3.Transform(Vector3.UnitZ, o.Transform.LocalRotation).X < 0); // right on the pointer, left in view
        w.Step();
        float next = MathX.Angle(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.Equal(first * 0.9f, next, 2);                      // still pointer: eases home by the same share
        // Keeping 0.9 of the tilt per frame for 120 frames leaves only a few millionths of it.
        w.Seconds(2f);
        Assert.True(MathX.Angle(Quaternion.Identity, o.Transform.LocalRotation) < 0.01f);
    }
}
