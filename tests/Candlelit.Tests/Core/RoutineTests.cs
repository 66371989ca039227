/*
 * Checks when routines resume, in which order, and what ends them. The iterators note a frame
 * number or a name as they run, so after stepping the runtime a test can compare the list with the
 * exact frames or order expected. Frame counts matter throughout: a routine runs up to its first
 * yield inside the start call, and waits are measured from there. The second class covers pooled
 * routines, whose body is handed back through Release and whose record goes to a free list.
 */
using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Each wait begins in the frame where the last one ended, so the stamps are evenly spaced.
    /// </summary>
    private static IEnumerator Stamps(List<long> at, Runtime rt, float seconds, int times)
    {
        for (int i = 0; i < times; i++)
        {
            yield return new WaitForSeconds(seconds);
            at.Add(rt.Time.FrameCount);
        }
    }

    /// <summary>
    /// Stamps before it yields, so starting it adds an entry without a frame being stepped. It has
    /// no end of its own; its object has to stop it.
    /// </summary>
    private static IEnumerator EveryFrame(List<long> at, Runtime rt)
    {
        while (true) { at.Add(rt.Time.FrameCount); yield return null; }
    }

    [Fact]
    public void WaitsCountGameSecondsAndSeveralRunSideBySide()
    {
        var rt = World.New(out var scene);
        var p = scene.CreateObject("o").AddComponent<LifeProbe>();
        var half = new List<long>();
        var whole = new List<long>();
        // One frame first, so the routines start at frame 1 and the 0.5 s stamps fall on 1 + 10 =
        // 11, then 21 and 31.
        rt.StepFrames(1);
        p.StartRoutine(Stamps(half, rt, 0.5f, 3));
        p.StartRoutine(Stamps(whole, rt, 1f, 1));
        rt.StepFrames(100, 0.05f);
        // 0.5 s at 0.05 s a frame is 10 frames.
        Assert.Equal(new long[] { 11, 21, 31 }, half);
        Assert.Equal(new long[] { 21 }, whole);
    }

    [Fact]
    public void OneFrameYieldResumesNextFrameAndRoutineEndsWithItsObject()
    {
        var rt = World.New(out var scene);
        var o = scene.CreateObject("o");
        var p = o.AddComponent<LifeProbe>();
        var at = new List<long>();
        p.StartRoutine(EveryFrame(at, rt));
        rt.StepFrames(3);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, at);

        // Switching the object off ends the routine for good: after it is on again the list still
        // holds its four stamps.
        o.SetActive(false);
        rt.StepFrames(2);
        o.SetActive(true);
        rt.StepFrames(2);
        Assert.Equal(4, at.Count);
        Assert.Equal(0, rt.Routines.Count);

        // The fifth stamp is made by the start itself; after Destroy no further one may follow.
        p.StartRoutine(EveryFrame(at, rt));
        rt.Destroy(o);
        rt.StepFrames(3);
        Assert.Equal(5, at.Count);
    }

    private static IEnumerator Named(List<string> log, string name, object? wait)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void RoutinesDueTogetherResumeInStartOrderWhateverTheyWaitedFor()
    {
        var rt = World.New(out var scene);
        var o = scene.CreateObject("o");
        var p = o.AddComponent<LifeProbe>();
        var gone = scene.CreateObject("gone").AddComponent<LifeProbe>();
        var log = new List<string>();
        rt.StepFrames(1);
        // Started in this order; all of them come due in the frame 0.5 s on.
        p.StartRoutine(Named(log, "long", new WaitForSeconds(0.5f)));
        // Ten one-frame yields from frame 1 end in frame 11, the same frame in which the 0.5 s
        // waits come due. It must log between "long" and "longest", by start order and not grouped
        // by kind of wait.
        var frames = p.StartRoutine(Count(log, 11));
        p.StartRoutine(Named(log, "short", new WaitForSeconds(0.25f)));
        gone.StartRoutine(Named(log, "never", new WaitForSeconds(0.5f)));
        p.StartRoutine(Named(log, "longest", new WaitForSeconds(0.5f)));
        // Switched off while its wait is pending, so this routine must drop out without disturbing
        // the order of the others.
        gone.GameObject.SetActive(false);
        rt.StepFrames(5, 0.05f);
        Assert.Equal(new[] { "short" }, log);
        rt.StepFrames(5, 0.05f);
        Assert.Equal(new[] { "short", "long", "tick 11", "longest" }, log);
        Assert.True(frames.IsDone);
        gone.GameObject.SetActive(true);
        // A further second, well past the due time of the dropped wait, with its object active
        // again.
        rt.StepFrames(20, 0.05f);
        Assert.DoesNotContain("never", log);
        Assert.Equal(0, rt.Routines.Count);
    }

    // Yields a frame at a time, then notes that it has seen the given number of frames.
    private static IEnumerator Count(List<string> log, int frames)
    {
        for (int i = 1; i < frames; i++) yield return null;
        log.Add("tick " + frames);
    }

    [Fact]
    public void AFaultingRoutineIsContained()
    {
        var rt = World.New(out var scene);
        var p = scene.CreateObject("o").AddComponent<LifeProbe>();
        // Yields once so that the exception comes up while a frame is stepped and not inside
        // StartRoutine.
        static IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
        p.StartRoutine(Boom());
        rt.StepFrames(3);
        Assert.True(rt.Log.Contains("boom", LogLevel.Error));
        // Three updates in three frames: the fault ends the routine but not the component it ran
        // on.
        Assert.Equal(3, p.journal.Count(j => j == "Update"));
    }
}

public class PooledRoutineTests
{
    /// <summary>Waits, then counts; counts its releases, so a double release or a missing one shows.</summary>
    private sealed class Countdown : IPooledRoutine
    {
        private static readonly WaitForSeconds Second = new(1f);
        /// <summary>
        /// Place in the run: 0 starts the wait, 1 finishes, and anything later just ends.
        /// </summary>
        private int step;
        public int Finished, Released;
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (step++)
            {
                case 0: Current = Second; return true;
                case 1: Finished++; return false;
                default: return false;
            }
        }
        public void Reset() => step = 0;
        /// <summary>
        /// Goes back to the first step so the same body can be started again, but keeps the
        /// counters, which add up over runs.
        /// </summary>
        public void Release() { Released++; step = 0; Current = null; }
    }

    [Fact]
    public void APooledRoutineIsReleasedOnceWhenItEndsAndItsRecordIsReused()
    {
        var rt = World.New(out var scene);
        var p = scene.CreateObject("o").AddComponent<LifeProbe>();
        rt.StepFrames(1);
        var body = new Countdown();
        p.StartPooledRoutine(body);
        rt.StepSeconds(0.5f);
        Assert.Equal((0, 0), (body.Finished, body.Released));
        // 0.5 + 0.6 = 1.1 s, just past the one-second wait.
        rt.StepSeconds(0.6f);
        Assert.Equal((1, 1), (body.Finished, body.Released));
        Assert.Equal(1, rt.Routines.FreeCount);

        // Started again, the same body runs again on the recycled record.
        p.StartPooledRoutine(body);
        // The free record was taken for this start, not a new one made beside it.
        Assert.Equal(0, rt.Routines.FreeCount);
        rt.StepSeconds(1.1f);
        Assert.Equal((2, 2), (body.Finished, body.Released));
        Assert.Equal(1, rt.Routines.FreeCount);
    }

    [Fact]
    public void APooledRoutineEndingWithItsObjectIsReleasedWithoutFinishing()
    {
        var rt = World.New(out var scene);
        var o = scene.CreateObject("o");
        var p = o.AddComponent<LifeProbe>();
        rt.StepFrames(1);
        var body = new Countdown();
        p.StartPooledRoutine(body);
        rt.Destroy(o);
        // Runs past the moment the wait would have ended, so a late resume or a second release
        // would show in the counts.
        rt.StepSeconds(1.5f);
        Assert.Equal((0, 1), (body.Finished, body.Released));

        // On an inactive object it never starts, and goes straight back.
        var off = scene.CreateObject("off");
        var q = off.AddComponent<LifeProbe>();
        off.SetActive(false);
        var other = new Countdown();
        // No frame is stepped before the check, so the release must happen inside the start call.
        q.StartPooledRoutine(other);
        Assert.Equal((0, 1), (other.Finished, other.Released));
    }
}
