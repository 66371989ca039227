/*
 * Checks background scene loading, where the read runs on a worker thread and the objects are
 * built over later frames. World wires a Runtime to a WorkerSource, loads "start" at once and then
 * picks the mode: with window true DeterministicLoading is off and frames go on during the read,
 * otherwise the read is waited for. A test then asks for a load, steps frames and follows
 * Progress, which is 0.18 once the read is done and 0.9 when the scene may switch in. The
 * navigation test uses a physics world instead and compares a grid baked on a worker with one
 * baked by a direct call.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Tests.Physics;

namespace Candlelit.Tests.Core;

/// <summary>A source that reads on a worker: its read waits for the test's go-ahead, or throws.</summary>
internal sealed class WorkerSource : ISceneSource
{
    /// <summary>
    /// Starts set, so reads pass straight through; a test that wants the worker held must Reset it
    /// before asking for the load, and Set it again to let the read finish.
    /// </summary>
    public readonly ManualResetEventSlim Go = new(true);
    /// <summary>
    /// Object counts per scene. "ghost" is in World's build list but not here, so it can be asked
    /// for by index and then fails in Begin.
    /// </summary>
    public readonly CodeScenes Inner = new(new() { ["start"] = 1, ["house"] = 10 });
    public int ReadThread = -1;
    public bool BeginsOffThread => true;

    public ISceneBuild Begin(string sceneName)
    {
        ReadThread = Environment.CurrentManagedThreadId;
        Go.Wait();
        return Inner.Begin(sceneName);
    }
}

public class BackgroundLoadTests
{
    /// <summary>
    /// The first load comes before DeterministicLoading is set, so both modes start from a fully
    /// loaded "start" scene.
    /// </summary>
    private static (Runtime rt, WorkerSource source) World(bool window)
    {
        var rt = new Runtime();
        rt.Scenes.SetBuildList(["start", "house", "ghost"]);
        var source = new WorkerSource();
        rt.Scenes.Source = source;
        Assert.True(rt.Scenes.LoadNow(0));
        rt.Scenes.DeterministicLoading = !window;
        return (rt, source);
    }

    [Fact]
    public void InTheWindowFramesGoOnWhileAWorkerReadsTheScene()
    {
        var (rt, source) = World(window: true);
        source.Go.Reset();
        var op = rt.Scenes.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        // The gate is shut, so twenty frames must pass without blocking and without progress.
        rt.StepFrames(20);
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("start", rt.ActiveScene.Name);

        source.Go.Set();
        // Steps until a condition and not for a fixed count, since the number of frames a worker's
        // read spans depends on thread timing.
        Assert.True(rt.StepUntil(() => op.Progress >= 0.9f, 1_000_000));
        Assert.NotEqual(Environment.CurrentManagedThreadId, source.ReadThread);
        Assert.Equal("start", rt.ActiveScene.Name); // still held back

        op.AllowSceneActivation = true;
        rt.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal("house", rt.ActiveScene.Name);
        Assert.Equal(10, rt.ActiveScene.Roots.Count);
    }

    [Fact]
    public void HeadlessTheReadIsWaitedForInTheFrameThatAskedSoEveryRunTakesTheSameFrames()
    {
        var progress = new List<List<float>>();
        for (int run = 0; run < 2; run++)
        {
            var (rt, _) = World(window: false);
            var op = rt.Scenes.LoadSceneAsync(1)!;
            op.AllowSceneActivation = false;
            var seen = new List<float>();
            for (int i = 0; i < 8; i++) { rt.StepFrames(1); seen.Add(op.Progress); }
            progress.Add(seen);
        }
        // Read in the first frame, then two objects a frame over five frames.
        Assert.Equal(0.18f, progress[0][0], 4);
        // The read accounts for 0.18 and ten objects share the remaining 0.72, so two objects add
        // 0.144 a frame: 0.18 + 5 x 0.144 = 0.9 at index 5.
        Assert.Equal(0.9f, progress[0][5], 4);
        Assert.Equal(progress[0], progress[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReadThatFailsOnTheWorkerIsReportedAndTheSceneRunsOn(bool window)
    {
        var (rt, _) = World(window);
        var op = rt.Scenes.LoadSceneAsync(2)!;
        Assert.True(rt.StepUntil(() => op.IsDone, 1_000_000));
        Assert.True(op.Failed);
        Assert.Null(rt.Scenes.BackgroundLoad);
        Assert.Equal("start", rt.ActiveScene.Name);
        // The worker's exception has to reach the log with its message, not be lost on the other
        // thread.
        Assert.True(rt.Log.Contains("no scene 'ghost'", LogLevel.Error));

        // A failed load does not block the next one.
        var next = rt.Scenes.LoadSceneAsync(1)!;
        Assert.True(rt.StepUntil(() => next.IsDone, 1_000_000));
        Assert.Equal("house", rt.ActiveScene.Name);
    }

    [Theory]
    // the window's build budget per frame, then the progress after the read and one more frame
    [InlineData(1000.0, 0.9f)]
    [InlineData(0.0, 0.324f)]
    public void InTheWindowEachFrameBuildsForItsBudget(double budgetMs, float afterOneFrame)
    {
        // A budget of 1000 ms builds the ten objects in one frame, giving 0.9. A budget of 0 still
        // builds one batch of two, giving 0.18 + 0.144 = 0.324, so a load cannot stall on a spent
        // budget.
        var (rt, source) = World(window: true);
        rt.Scenes.BuildBudgetMilliseconds = budgetMs;
        var op = rt.Scenes.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        Assert.True(rt.StepUntil(() => op.Progress > 0f, 1_000_000));
        Assert.Equal(0.18f, op.Progress, 4); // the read is done, nothing built yet
        rt.StepFrames(1);
        Assert.Equal(afterOneFrame, op.Progress, 3);
    }

    [Fact]
    public void InTheWindowANewScenesGridBakesOnAWorkerAndMatchesTheOneBakedAtOnce()
    {
        var (rt, _) = PhysicsFixture.NewWorld();
        rt.Scenes.DeterministicLoading = false;
        var nav = rt.AddSystem(new NavigationSystem());
        rt.Floor(20f);
        rt.Box("Wall", new Vector3(0, 1.5f, -2), new Vector3(0.3f, 3, 16));
        var o = rt.CreateObject("Agent");
        o.Transform.Position = new Vector3(-3, 0, 0);
        var agent = o.AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(3, 0, 0));

        Assert.True(rt.StepUntil(() => agent.HasPath && !nav.IsBaking, 1_000_000));
        int walkable = nav.Grid!.WalkableCount;
        // The straight line from x = -3 to x = 3 is 6 units, so a longer path shows that the
        // worker's grid contains the wall.
        Assert.True(agent.RemainingDistance > 6.5f, "the path goes round the wall");
        nav.Bake();
        Assert.Equal(nav.Grid!.WalkableCount, walkable);
    }

    [Fact]
    public void ABuiltSceneWaitsForItsPreparationsBeforeItMaySwitchIn()
    {
        var (rt, _) = World(window: true);
        int asked = 0;
        Scene? prepared = null;
        // Answers false twice and true on the third ask, keeping the scene it was given so the
        // test can check that this same scene becomes active.
        rt.Scenes.Preparations.Add(next => { prepared = next; return ++asked >= 3; });
        rt.Scenes.Preparations.Add(_ => throw new InvalidOperationException("no GPU"));
        var op = rt.Scenes.LoadSceneAsync(1)!;
        Assert.True(rt.StepUntil(() => asked > 0, 1_000_000));
        Assert.True(op.Progress < 0.9f);
        Assert.Equal("start", rt.ActiveScene.Name);
        Assert.False(prepared!.IsLoaded); // built, not yet awake

        // Enough frames for the two answers still due and the switch. The count staying at 3 shows
        // that the asking stops after a true answer.
        rt.StepFrames(3);
        // Ready after its third answer; the failing one counts as done, with an error line.
        Assert.Equal(3, asked);
        Assert.True(op.IsDone);
        Assert.Equal("house", rt.ActiveScene.Name);
        Assert.Same(prepared, rt.ActiveScene);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no GPU"));
    }

    [Fact]
    public void InTheWindowALoadAtOnceLoadsInTheBackgroundAndAPressRepeatedMeanwhileChangesNothing()
    {
        var (rt, source) = World(window: true);
        source.Go.Reset();
        rt.Scenes.LoadScene(1);
        rt.StepFrames(5);
        // A second request for the same scene while the first is still being read; it must neither
        // restart the load nor queue another.
        rt.Scenes.LoadScene(1);
        Assert.Equal("start", rt.ActiveScene.Name); // the frames go on while it is read
        source.Go.Set();
        Assert.True(rt.StepUntil(() => rt.ActiveScene.Name == "house", 1_000_000));
        // Extra frames give a wrongly queued second load time to show itself before BackgroundLoad
        // is checked.
        rt.StepFrames(10);
        Assert.Equal("house", rt.ActiveScene.Name);
        Assert.Null(rt.Scenes.BackgroundLoad);
    }
}
