using Candlelit.Audio;
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class DryCountTests
{
    // Buffers of 50 ms filled one after another; `speed` is how much faster than real time the
    // device takes them, and the device ran dry at the fills listed.
    [Theory]
    [InlineData(1.0, new[] { 60 }, 1, false)]          // a device with a clock, late once at 3 s: counted
    [InlineData(1.0, new[] { 3 }, 1, false)]           // ... late in its first half second: counted once known
    [InlineData(1.0, new int[0], 0, false)]            // on time throughout: nothing
    [InlineData(100.0, new[] { 2, 3, 4, 5, 60 }, 0, true)] // a null device: always empty, never counted
    public void OnlyADeviceThatKeepsTimeRunsDry(double speed, int[] dryAt, long counted, bool unpaced)
    {
        var count = new DryCount();
        const int buffer = AudioMixer.Rate / 20;
        for (int fill = 2; fill < 5000; fill++)
        {
            long played = (fill - 1) * (long)buffer;
            count.Fill(played, played / (double)AudioMixer.Rate / speed, dryAt.Contains(fill));
        }
        Assert.Equal(counted, count.Dry);
        Assert.Equal(unpaced, count.Unpaced);
    }
}
