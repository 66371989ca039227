/*
 * Plays a recorded input script in the house for 240 frames and compares the JSON dumps of the
 * finished worlds as text, so a difference in any dumped value fails the test.
 */
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Host;

public class DeterminismTests
{
    /// <summary>
    /// Builds a fresh runtime for each call, with settings held in memory, so one run leaves
    /// nothing behind that could alter the next.
    /// </summary>
    private static string Run(int seed)
    {
        var rt = GameBoot.Create(new BootOptions { Seed = seed, InMemorySettings = true });
        var script = Path.Combine(AppContext.BaseDirectory, "Player", "scripts", "bedroom_to_hallway.json");
        rt.RequireService<InputSystem>().AddFeed(new InputScriptFeed(InputScript.Load(script)));
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(240);
        return WorldDump.ToJson(rt);
    }

    [Fact]
    public void TheSameSceneSeedAndScriptGiveTheSameWorld()
    {
        var a = Run(5);
        var b = Run(5);
        Assert.Equal(a, b);
        Assert.Contains("\"frame\": 240", a);
        Assert.NotEqual(a, Run(6)); // the seed reaches the dump, so a different one shows
    }
}
