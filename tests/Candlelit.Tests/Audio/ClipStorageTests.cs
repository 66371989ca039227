/*
 * Checks how AudioClip stores float samples as 16-bit values scaled to the clip's own peak, and
 * what it does with silence and values that are not finite.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class ClipStorageTests
{
    // A loud clip and a quiet one (a distant creak's level): each keeps its own resolution. (Half a step, give or take float rounding.)
    [Theory]
    [InlineData(0.95f)]
    [InlineData(0.004f)]
    public void A16BitClipIsItsFloatsWithinHalfAStepOfItsOwnPeak(float peak)
    {
        var r = new Random(5);
        var f = new float[5000];
        for (int i = 0; i < f.Length; i++) f[i] = (float)(r.NextDouble() * 2 - 1) * peak;
        f[1234] = peak;
        var clip = new AudioClip("c", f);
        // For the quiet clip a step is 0.004 / 32767, about 1.2e-7. Scaling to a fixed peak of 1
        // would make it 250 times coarser and fail here.
        float step = peak / 32767f;
        Assert.Equal(peak, clip.Peak, peak * 1e-6f);
        var back = clip.ToFloats();
        for (int i = 0; i < f.Length; i++) Assert.True(MathF.Abs(back[i] - f[i]) <= step * 0.5f + MathF.Abs(f[i]) * 1e-6f, $"sample {i}: {back[i]} for {f[i]}");
        Assert.Equal(32767, clip.Samples[1234]);
    }

    [Fact]
    public void SilenceAndSamplesThatAreNotNumbersStoreAsSilence()
    {
        var clip = new AudioClip("c", new[] { 0f, float.NaN, 0.5f, float.PositiveInfinity, -0.5f });
        // The 0.5 survives only if infinity is left out of the peak as well as stored as 0.
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0f, -0.5f }, clip.ToFloats().Select(v => MathF.Round(v, 4)));
        Assert.Equal(0f, new AudioClip("quiet", new float[10]).Peak);
        // Ready-made 16-bit samples need a peak to scale by, so 0 is refused here, though a silent
        // float clip reports it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new short[] { 1 }, 0f));
    }
}
