using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Host;

public class DeterminismTests
{
    private static string Run(int seed)
    {
        var rt = GameBoot.Create(new BootOptions { Seed = seed, InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("room"));
        rt.StepFrames(180);
        return WorldDump.ToJson(rt);
    }

    [Fact]
    public void TheSameSceneAndSeedGiveTheSameWorld()
    {
        var a = Run(5);
        var b = Run(5);
        Assert.Equal(a, b);
        Assert.Contains("\"frame\": 180", a);
    }
}
