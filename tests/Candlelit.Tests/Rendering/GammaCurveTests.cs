using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class GammaCurveTests
{
    [Fact]
    public void BothCurvesStayWithinAFractionOfAnEightBitStepOfTheTruePower()
    {
        // The way in is judged where it shows: as the display value it comes back out at.
        for (int b = 0; b <= 255; b++)
        {
            float c = b / 255f;
            float back = MathF.Pow(GammaCurve.ToLinear(c), 1f / 2.2f) * 255f;
            Assert.True(MathF.Abs(back - b) < 0.25f, $"in: {b} comes back as {back}");
        }
        // Out: deep shadow matters most, so the dark end is sampled finely.
        for (int i = 0; i <= 10000; i++)
        {
            float x = i / 10000f;
            x *= x;
            float error = MathF.Abs(GammaCurve.ToDisplay(x) - MathF.Pow(x, 1f / 2.2f)) * 255f;
            Assert.True(error < 0.15f, $"out: {x} is {error} of a step off");
        }
    }

    [Fact]
    public void AnUnlitColourComesBackAsTheSameByte()
    {
        for (int b = 0; b <= 255; b++)
            Assert.Equal(b, (int)MathF.Round(GammaCurve.ToDisplay(GammaCurve.ToLinear(b / 255f)) * 255f));
    }

    [Fact]
    public void NegativeLightIsBlackAndFullLightIsWhite()
    {
        Assert.Equal(0f, GammaCurve.ToLinear(-0.5f));
        Assert.Equal(0f, GammaCurve.ToDisplay(-0.5f));
        Assert.Equal(255, (int)MathF.Round(GammaCurve.ToDisplay(1f) * 255f));
    }
}
