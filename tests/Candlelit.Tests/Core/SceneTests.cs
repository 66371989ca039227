/*
 * Checks scene loading, in the background and at once, with scenes that CodeScenes makes from a
 * table of names and object counts. The manager asks the source for a build and calls Step until
 * it returns true, and the new scene then takes over from the running one. The tests watch
 * progress, activation, which objects survive, and that a bad index or a failed build leaves the
 * current scene in place.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

/// <summary>Builds named scenes from code, a few objects per step, for load tests.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, int> sizes;
    public CodeScenes(Dictionary<string, int> sizes) => this.sizes = sizes;

    /// <summary>
    /// An unknown name throws here, before any object is made.
    /// </summary>
    public ISceneBuild Begin(string sceneName) =>
        sizes.TryGetValue(sceneName, out var n) ? new Build(n) : throw new FileNotFoundException($"no scene '{sceneName}'");

    private sealed class Build(int total) : ISceneBuild
    {
        private int made;
        /// <summary>
        /// An empty scene counts as complete, which avoids dividing zero by zero.
        /// </summary>
        public float Fraction => total == 0 ? 1 : made / (float)total;
        public bool Step(Scene target)
        {
            // The count is kept between calls, so ten objects take five steps, named obj0 to obj9.
            // The step that makes the last one also returns true.
            for (int i = 0; i < 2 && made < total; i++, made++) target.CreateObject($"obj{made}").AddComponent<LifeProbe>();
            return made >= total;
        }
    }
}

public class SceneTests
{
    private static Runtime WithScenes()
    {
        var rt = new Runtime();
        rt.Scenes.SetBuildList(new[] { "start", "menu", "house" });
        rt.Scenes.Source = new CodeScenes(new() { ["start"] = 1, ["menu"] = 2, ["house"] = 10 });
        Assert.True(rt.Scenes.LoadNow(0));
        return rt;
    }

    [Fact]
    public void BackgroundLoadClimbsToNinetyPercentAndWaitsForActivation()
    {
        var rt = WithScenes();
        var op = rt.Scenes.LoadSceneAsync(2)!;
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Twelve frames are more than the read and the five build steps need, so the last values
        // show the load being held.
        for (int i = 0; i < 12; i++) { rt.StepFrames(1); seen.Add(op.Progress); }
        // Equal to its own sorted copy, so progress never went back.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.True(seen[0] < 0.9f);
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.IsDone);
        Assert.Equal("start", rt.ActiveScene.Name); // the old scene keeps running meanwhile

        op.AllowSceneActivation = true;
        rt.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(2, rt.ActiveScene.BuildIndex);
        Assert.Equal(10, rt.ActiveScene.Roots.Count);
        // The new objects get their Start in the frame after activation.
        rt.StepFrames(1);
        Assert.Contains("Start", rt.Find("obj9")!.GetComponent<LifeProbe>()!.journal);
    }

    [Fact]
    public void LoadAtOnceAppliesAtTheEndOfTheFrameAndSurvivorsStay()
    {
        var rt = WithScenes();
        // Kept so that its journal can still be read after the scene is gone.
        var old = rt.FindFirst<LifeProbe>()!;
        var ad = rt.CreateObject("AdMob");
        rt.Scenes.MarkPersistent(ad);
        rt.Scenes.LoadScene(1);
        // The call only queues the change; the old scene stays active until a frame has ended.
        Assert.Equal("start", rt.ActiveScene.Name);
        rt.StepFrames(1);
        Assert.Equal("menu", rt.ActiveScene.Name);
        Assert.Contains("OnDestroy", old.journal);
        Assert.NotNull(rt.Find("AdMob"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void LoadingAnIndexNotInTheListLogsAndChangesNothing(int index)
    {
        var rt = WithScenes();
        rt.Scenes.LoadScene(index);
        Assert.Null(rt.Scenes.LoadSceneAsync(index));
        rt.StepFrames(2);
        Assert.Equal("start", rt.ActiveScene.Name);
        // Two errors, one from each call. With three scenes listed, 3 is the first index past the
        // end.
        Assert.Equal(2, rt.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains($"build index {index}")));
    }

    [Fact]
    public void ASceneThatCannotBeBuiltLeavesTheCurrentOneRunning()
    {
        var rt = WithScenes();
        // "ghost" is listed, so index 3 is accepted, but the source does not know it and the build
        // fails.
        rt.Scenes.SetBuildList(new[] { "start", "menu", "house", "ghost" });
        rt.Scenes.LoadScene(3);
        rt.StepFrames(1);
        Assert.Equal("start", rt.ActiveScene.Name);
        Assert.True(rt.Log.Contains("ghost", LogLevel.Error));
    }
}
