/*
 * Pins down when a behaviour's handlers run: on adding, enabling, deactivating, destroying and
 * failing. The tests drive the runtime frame by frame and read the order from the journal of a
 * LifeProbe. Most structural changes call handlers at once, while Start and Update wait for a
 * frame and a destroyed object leaves the scene at the end of one.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HandlersRunInOrderAndStartPrecedesFirstUpdate()
    {
        var rt = World.New(out var scene);
        var o = scene.CreateObject("a");
        var p = o.AddComponent<LifeProbe>();
        // Both handlers have run before AddComponent returns, with no frame stepped.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.journal);

        rt.StepFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, p.journal);

        // The disabled frame adds no Update. Enabling again calls OnEnable but not a second Start,
        // and Destroy before the next frame means no Update there either.
        p.Enabled = false;
        rt.StepFrames(1);
        p.Enabled = true;
        rt.Destroy(o);
        rt.StepFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, p.journal);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingWakesThem()
    {
        var rt = World.New(out var scene);
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent.Transform);
        // Must come before the probe is added, or the probe would wake on the spot.
        parent.SetActive(false);
        var probe = child.AddComponent<LifeProbe>();
        Assert.Empty(probe.journal); // inactive in hierarchy: nothing wakes yet
        Assert.False(child.ActiveInHierarchy);

        rt.StepFrames(1);
        Assert.Empty(probe.journal);

        parent.SetActive(true);
        rt.StepFrames(1);
        parent.SetActive(false);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable" }, probe.journal);
        // Only the parent's flag was changed; the child's own flag stays true, which is why it
        // came back with its parent.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void ComponentThatDestroysItsObjectWhileWakingNeverStarts()
    {
        var rt = World.New(out var scene);
        var o = scene.CreateObject("self-destruct");
        // Built by hand so that the callback is in place when AddComponent runs Awake; the generic
        // overload would have woken it already.
        var p = new LifeProbe { onAwake = x => x.Runtime.Destroy(x.GameObject) };
        o.AddComponent(p);
        rt.StepFrames(2);
        Assert.DoesNotContain("Start", p.journal);
        Assert.DoesNotContain("Update", p.journal);
        Assert.Contains("OnDestroy", p.journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameButStopsHandlersAtOnce()
    {
        var rt = World.New(out var scene);
        var a = scene.CreateObject("a").AddComponent<LifeProbe>();
        var b = scene.CreateObject("b").AddComponent<LifeProbe>();
        rt.StepFrames(1);
        bool seenDuringFrame = false;
        // The object of a was created first and updates first, so b is destroyed before its turn
        // in this frame, yet Find still returns it.
        a.onUpdate = x => { x.Runtime.Destroy(b.GameObject); seenDuringFrame = x.Runtime.Find("b") != null; };
        rt.StepFrames(1);
        Assert.True(seenDuringFrame);
        Assert.Null(rt.Find("b"));
        // The one Update is from the frame before the destroying one.
        Assert.Equal(1, b.journal.Count(j => j == "Update")); // b's update in the destroying frame is skipped
    }

    [Fact]
    public void AThrowingHandlerIsLoggedOnceWithItsPathAndTheFrameGoesOn()
    {
        var rt = World.New(out var scene);
        var parent = scene.CreateObject("Room");
        var bad = scene.CreateObject("Lamp", parent.Transform).AddComponent<LifeProbe>();
        bad.onUpdate = _ => throw new NullReferenceException("no bulb");
        var good = scene.CreateObject("Other").AddComponent<LifeProbe>();
        rt.StepFrames(5);
        Assert.Equal(5, good.journal.Count(j => j == "Update"));
        var errors = rt.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // The handler threw in each of five frames, but only one error may be logged.
        Assert.Single(errors);
        Assert.Contains("Room/Lamp", errors[0].Text);
        Assert.Contains("LifeProbe.Update", errors[0].Text);
    }

    [Fact]
    public void FindsSeeActiveObjectsAndTheOnesThatSurviveLoads()
    {
        var rt = World.New(out var scene);
        var hidden = scene.CreateObject("hidden");
        hidden.Tag = "Player";
        hidden.AddComponent<LifeProbe>();
        hidden.SetActive(false);
        Assert.Null(rt.FindFirst<LifeProbe>());
        Assert.Null(rt.FindWithTag("Player"));
        Assert.NotNull(rt.FindFirst<LifeProbe>(includeInactive: true));

        var keeper = scene.CreateObject("keeper");
        keeper.Tag = "Admanager";
        // Marked before the scene changes, since the new scene replaces the old one and its
        // unmarked objects.
        rt.Scenes.MarkPersistent(keeper);
        rt.Scenes.CreateScene("next");
        Assert.Same(keeper, rt.FindWithTag("Admanager"));
        Assert.Null(rt.Find("hidden"));
    }
}
