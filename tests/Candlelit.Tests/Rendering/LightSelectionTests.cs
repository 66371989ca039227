/*
 * Checks how lights are picked for a camera, how flicker varies, and whether a light can touch a
 * box or sphere. The selection tests fill a world through Add, then Pick runs the selection and
 * returns names, so expectations read as ordered lists. The reach tests need no world: hand-placed
 * cases pin single answers, and a seeded random sweep holds Reaches against the point test in Lit.
 * xUnit builds a new instance for each test, so lights never carry over between them.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class LightSelectionTests
{
    private readonly Runtime rt = new();
    private readonly RenderWorld world;

    public LightSelectionTests() => world = rt.AddSystem(new RenderWorld());

    private Light Add(string name, float z, float intensity = 1f, float range = 6f, float x = 0f)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        var l = o.AddComponent<Light>();
        l.Intensity = intensity;
        l.Range = range;
        return l;
    }

    /// <summary>
    /// The camera sits at the origin looking along +Z, so a light's z is its depth ahead and a
    /// negative z is behind. The buffers hold eight entries, so max must not ask for more; past n
    /// they hold nothing chosen.
    /// </summary>
    private List<string> Pick(int max)
    {
        var chosen = new Light[8];
        var scores = new float[8];
        int n = LightSelection.Select(world.Lights, Vector3.Zero, Vector3.UnitZ, max, chosen, scores);
        var names = new List<string>();
        for (int i = 0; i < n; i++) names.Add(chosen[i].Name);
        return names;
    }

    [Fact]
    public void NearerAndBrighterLightsWinUpToTheCap()
    {
        Add("far", 30);
        Add("near", 2);
        Add("mid", 8);
        Add("brightFar", 12, intensity: 6);
        Add("dimNear", 1, intensity: 0.2f);

        // brightFar stands at 12 with range 6, so the camera is outside its light, yet intensity 6
        // puts it first. dimNear is closest but its 0.2 drops it below mid at 8.
        Assert.Equal(new[] { "brightFar", "near", "mid" }, Pick(3));
        Assert.Equal(new[] { "brightFar", "near", "mid", "dimNear", "far" }, Pick(8));
        Assert.Empty(Pick(0));
    }

    [Fact]
    public void LightsThatGiveNoLightOrOnlyLightBehindTheCameraAreLeftOut()
    {
        Add("ahead", 3);
        // Reach decides, not position: from -10 with range 4 the light ends at z = -6, still
        // behind the camera, while from -3 with range 6 it gets to z = 3.
        Add("behindOutOfReach", -10, range: 4);
        Add("behindButReaching", -3, range: 6);
        Add("off", 1, intensity: 0);
        Add("noRange", 1, range: 0);
        var black = Add("black", 1);
        black.Color = Color.Black;

        Assert.Equal(new[] { "ahead", "behindButReaching" }, Pick(8));
    }

    [Fact]
    public void DisabledLightsAreNotOffered()
    {
        Add("a", 2);
        Add("b", 3).Enabled = false;
        Assert.Equal(new[] { "a" }, Pick(8));
    }

    [Fact]
    public void EqualLightsKeepTheirListedOrder()
    {
        // Both stand 3 units from the camera with equal settings, so with a single slot only the
        // listing order can decide.
        Add("first", 0, x: 3);
        Add("second", 0, x: -3);
        Assert.Equal(new[] { "first" }, Pick(1));
    }

    [Fact]
    public void FlickerStaysWithinItsDepthAndMoves()
    {
        Assert.Equal(1f, LightSelection.Flicker(0f, 12.3, 7));
        float min = 1f, max = 0f;
        // Ten seconds in steps of a sixtieth; depth 0.4 puts the floor at 1 - 0.4 = 0.6.
        for (int i = 0; i < 600; i++)
        {
            float f = LightSelection.Flicker(0.4f, i / 60.0, 7);
            Assert.InRange(f, 0.6f, 1f);
            min = MathF.Min(min, f); max = MathF.Max(max, f);
        }
        Assert.True(max - min > 0.15f, $"a flickering light should visibly vary, got {min}..{max}");
        Assert.NotEqual(LightSelection.Flicker(0.4f, 1.0, 7), LightSelection.Flicker(0.4f, 1.0, 8));
        // A depth above 1 would put the floor below zero (1 - 5 = -4), so the result has to be
        // held to 0..1.
        Assert.InRange(LightSelection.Flicker(5f, 3.3, 1), 0f, 1f);
    }

    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly float Cos30 = MathF.Cos(30f * MathX.Deg2Rad);

    /// <summary>
    /// The spots use a 30 degree half-angle. From (-2, 6, 5) straight down, the cone is 5.9 * tan
    /// 30 = 3.4 wide at the floor's top, reaching x = 1.4 and so over the edge at 0. The point 3.1
    /// up is exactly its range of 3 from the top at 0.1, which counts as out.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3, bool> BoxCases => new()
    {
        // A 10 x 10 floor from the origin: its bounding sphere reaches far past its corners.
        { "point over the floor", new Vector3(5, 2, 5), 3f, false, Vector3.Zero, true },
        { "point off a corner, inside the floor's sphere", new Vector3(-3, 4, -3), 5f, false, Vector3.Zero, false },
        { "point just out of range above", new Vector3(5, 3.1f, 5), 3f, false, Vector3.Zero, false },
        { "spot straight down onto it", new Vector3(5, 6, 5), 10f, true, Down, true },
        { "spot pointing away, in range", new Vector3(5, 2, 5), 10f, true, Vector3.UnitY, false },
        { "spot aside, its cone's edge over the floor", new Vector3(-2, 6, 5), 10f, true, Down, true },
        { "spot aside, its cone short of the floor", new Vector3(-9, 6, 5), 10f, true, Down, false },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void ALightReachesABoxOnlyWhereItsRangeAndConeDo(string name, Vector3 at, float range, bool spot, Vector3 dir, bool expected)
    {
        Assert.True(expected == LightSelection.Reaches(at, range, spot, dir, Cos30, new Vector3(0, 0, 0), new Vector3(10, 0.1f, 10)), name);
    }

    /// <summary>The shader's own test for a point getting any light: inside the range, and past a spot's outer cone edge.</summary>
    private static bool Lit(Vector3 at, float range, bool spot, Vector3 dir, float cosOuter, Vector3 p)
    {
        // The negated vector runs from the light to the point; a larger cosine means a smaller
        // angle from the spot's axis.
        var toLight = at - p;
        if (toLight.LengthSquared() >= range * range) return false;
        return !spot || Vector3.Dot(-Vector3.Normalize(toLight), dir) > cosOuter;
    }

    /// <summary>
    /// The check runs one way: a lit sample demands that Reaches said yes, but a yes with no lit
    /// sample is allowed, since Reaches may be generous. The fixed seed repeats the same cases, and
    /// adding or reordering a draw changes those after it.
    /// </summary>
    [Fact]
    public void NoLitPointOfABoxOrSphereIsEverLeftOut()
    {
        var rng = new Random(25);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 V(float a, float b) => new(R(a, b), R(a, b), R(a, b));
        int lit = 0, skipped = 0;
        for (int t = 0; t < 3000; t++)
        {
            var min = V(-6, 6);
            var max = min + new Vector3(R(0.05f, 8), R(0.05f, 3), R(0.05f, 8));
            var center = V(-6, 6);
            float radius = R(0.05f, 4);
            var at = V(-12, 12);
            float range = R(1, 12);
            bool spot = rng.Next(3) > 0;
            var dir = Vector3.Normalize(V(-1, 1) + new Vector3(0, 1e-3f, 0));
            float cosOuter = MathF.Cos(R(1, 89) * MathX.Deg2Rad);
            bool box = LightSelection.Reaches(at, range, spot, dir, cosOuter, min, max);
            bool ball = LightSelection.Reaches(at, range, spot, dir, cosOuter, center, radius);
            if (!box) skipped++;
            for (int k = 0; k < 40; k++)
            {
                var inBox = new Vector3(R(min.X, max.X), R(min.Y, max.Y), R(min.Z, max.Z));
                if (Lit(at, range, spot, dir, cosOuter, inBox)) { lit++; Assert.True(box, $"box {min}..{max} lit at {inBox} by {at} r {range} spot {spot} {dir} cos {cosOuter}"); }
                // The cube root spreads samples evenly through the ball's volume instead of
                // crowding its centre; the small offset guards against normalizing a zero vector.
                var inBall = center + Vector3.Normalize(V(-1, 1) + new Vector3(1e-3f, 0, 0)) * radius * MathF.Cbrt(R(0, 1));
                if (Lit(at, range, spot, dir, cosOuter, inBall)) Assert.True(ball, $"sphere {center} r {radius} lit at {inBall} by {at} r {range} spot {spot} {dir} cos {cosOuter}");
            }
        }
        // Both outcomes came up often enough for the check to mean something.
        Assert.True(lit > 1000 && skipped > 300, $"{lit} lit samples, {skipped} boxes left out");
    }
}
