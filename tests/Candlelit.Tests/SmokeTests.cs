/*
 * Steps a bare Runtime three times by 0.5 and expects three frames and 1.5 seconds.
 */
using Candlelit.Engine;

namespace Candlelit.Tests;

public class SmokeTests
{
    [Fact]
    public void FramesAdvanceTime()
    {
        var rt = new Runtime();
        rt.StepFrames(3, 0.5f);
        Assert.Equal(3, rt.Time.FrameCount);
        Assert.Equal(1.5, rt.Time.Time, 6);
    }
}
