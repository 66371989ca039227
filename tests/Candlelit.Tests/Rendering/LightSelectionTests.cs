/*
 * Checks which lights LightSelection.Select picks for a viewer at the origin looking along +Z, and
 * the range of the factor Flicker returns. The selection tests add lights to the runtime through
 * Add, then Pick runs the selection over the list the RenderWorld holds and gives back the chosen
 * names in order. The expected arrays therefore fix the ranking as well as the choice.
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

    private List<string> Pick(int max)
    {
        // Select returns how many slots it filled, so only the first n are read; eight is the
        // largest max passed here.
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

        // Neither distance nor intensity decides alone: brightFar at 12 with intensity 6 beats
        // near at 2, and dimNear at 1 with intensity 0.2 falls behind mid at 8.
        Assert.Equal(new[] { "brightFar", "near", "mid" }, Pick(3));
        Assert.Equal(new[] { "brightFar", "near", "mid", "dimNear", "far" }, Pick(8));
        Assert.Empty(Pick(0));
    }

    [Fact]
    public void LightsThatGiveNoLightOrOnlyLightBehindTheCameraAreLeftOut()
    {
        Add("ahead", 3);
        // From z -10 a range of 4 ends at -6, short of the viewer; the next light, at -3 with
        // range 6, reaches +3 and counts.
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
        Add("first", 0, x: 3);
        Add("second", 0, x: -3);
        Assert.Equal(new[] { "first" }, Pick(1));
    }

    [Fact]
    public void FlickerStaysWithinItsDepthAndMoves()
    {
        Assert.Equal(1f, LightSelection.Flicker(0f, 12.3, 7));
        float min = 1f, max = 0f;
        for (int i = 0; i < 600; i++)
        {
            // A depth of 0.4 allows factors from 1 - 0.4 = 0.6 up to 1, sampled here over ten
            // seconds.
            float f = LightSelection.Flicker(0.4f, i / 60.0, 7);
            Assert.InRange(f, 0.6f, 1f);
            min = MathF.Min(min, f); max = MathF.Max(max, f);
        }
        Assert.True(max - min > 0.15f, $"a flickering light should visibly vary, got {min}..{max}");
        Assert.NotEqual(LightSelection.Flicker(0.4f, 1.0, 7), LightSelection.Flicker(0.4f, 1.0, 8));
        // A depth above 1 must not push the factor below zero.
        Assert.InRange(LightSelection.Flicker(5f, 3.3, 1), 0f, 1f);
    }
}
