using System.Collections;

namespace Candlelit.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>What a routine may yield: <c>null</c> (one frame), a wait, or another routine to wait for.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float s) => new(s);
}

/// <summary>
/// A routine body that can be used again once it has ended. Start it with
/// <see cref="Component.StartPooledRoutine"/>: the runner recycles its own record and calls
/// <see cref="Release"/> when the routine ends (finished, stopped or with its object), so a
/// component that starts a routine every frame allocates nothing once its pool is warm.
/// </summary>
public interface IPooledRoutine : IEnumerator
{
    /// <summary>Called once when the routine has ended; the body may go back to its pool.</summary>
    void Release();
}

/// <summary>A running timed routine. It ends by finishing, by Stop, or with its object's deactivation or destruction.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }

    public Component Owner { get; internal set; }
    internal IEnumerator Body { get; set; }
    internal bool pooled;
    internal double ResumeAt;
    internal Routine? WaitingFor;
    internal long StartedFrame;
    // Start order: routines resume in it, wherever they wait.
    internal long Seq;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs routines between frames (frame stage 4), in the order they were started. A routine
/// waiting some seconds sleeps in a queue by the time it wakes, so a frame touches only the
/// routines that are due (the searching enemies keep hundreds of ten-second waits each).
/// </summary>
public sealed class RoutineRunner
{
    // Tolerance for comparing accumulated game time against a wait's end.
    private const double Epsilon = 1e-6;
    private readonly Runtime runtime;
    // Checked every frame (waiting a frame or for another routine), in start order.
    private List<Routine> running = new();
    private List<Routine> next = new();
    private readonly List<Routine> added = new();
    private readonly PriorityQueue<Routine, (double At, long Seq)> sleeping = new();
    private readonly List<Routine> due = new();
    private readonly Stack<Routine> free = new();
    private long nextSeq;
    private static readonly Comparison<Routine> BySeq = static (a, b) => a.Seq.CompareTo(b.Seq);

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count + added.Count + sleeping.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartedFrame = runtime.Time.FrameCount };
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            runtime.Log.Warning($"Routine not started: '{owner.GameObject.Path}' is inactive.");
            r.IsDone = true;
            return r;
        }
        // Run to the first yield at once, as callers expect.
        r.Seq = nextSeq++;
        if (Advance(r)) added.Add(r);
        return r;
    }

    /// <summary>Starts a routine whose record is recycled when it ends; no handle is given out.</summary>
    internal void StartPooled(Component owner, IPooledRoutine body)
    {
        Routine r;
        if (free.Count > 0) { r = free.Pop(); r.Owner = owner; r.Body = body; r.IsDone = false; r.WaitingFor = null; r.ResumeAt = 0; }
        else r = new Routine(owner, body);
        r.pooled = true;
        r.StartedFrame = runtime.Time.FrameCount;
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            runtime.Log.Warning($"Routine not started: '{owner.GameObject.Path}' is inactive.");
            Recycle(r);
            return;
        }
        r.Seq = nextSeq++;
        if (Advance(r)) added.Add(r);
        else Recycle(r);
    }

    /// <summary>Pooled routines that have ended, waiting to be reused.</summary>
    public int FreeCount => free.Count;

    private void Recycle(Routine r)
    {
        r.IsDone = true;
        if (!r.pooled) return;
        var body = (IPooledRoutine)r.Body;
        r.pooled = false;
        r.Body = null!;
        r.WaitingFor = null;
        free.Push(r);
        body.Release();
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in added) if (r.Owner == owner) r.IsDone = true;
        foreach (var (r, _) in sleeping.UnorderedItems) if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopObject(SceneObject obj)
    {
        foreach (var r in running) if (r.Owner.GameObject == obj) r.IsDone = true;
        foreach (var r in added) if (r.Owner.GameObject == obj) r.IsDone = true;
        foreach (var (r, _) in sleeping.UnorderedItems) if (r.Owner.GameObject == obj) r.IsDone = true;
    }

    /// <summary>Frame stage 4: resume every routine whose wait has ended, in start order.</summary>
    internal void Resume()
    {
        double now = runtime.Time.Time;
        long frame = runtime.Time.FrameCount;
        if (added.Count > 0)
        {
            // Started since the last pass: after every routine already running.
            for (int i = 0; i < added.Count; i++) File(added[i], now, running);
            added.Clear();
        }
        while (sleeping.TryPeek(out var s, out var key) && now + Epsilon >= key.At) { sleeping.Dequeue(); due.Add(s); }
        if (due.Count > 1) due.Sort(BySeq);
        next.Clear();
        int a = 0, b = 0;
        while (a < running.Count || b < due.Count)
        {
            var r = b >= due.Count || (a < running.Count && running[a].Seq < due[b].Seq) ? running[a++] : due[b++];
            if (!r.IsDone && Ready(r, now, frame) && !Advance(r)) r.IsDone = true;
            if (!r.IsDone) File(r, runtime.Time.Time, next);
            else if (r.pooled) Recycle(r);
        }
        due.Clear();
        (running, next) = (next, running);
        next.Clear();
    }

    /// <summary>A routine waiting seconds goes to sleep until then; any other is checked every frame.</summary>
    private void File(Routine r, double now, List<Routine> everyFrame)
    {
        if (r.WaitingFor == null && r.ResumeAt > now + Epsilon) sleeping.Enqueue(r, (r.ResumeAt, r.Seq));
        else everyFrame.Add(r);
    }

    private static bool Ready(Routine r, double now, long frame)
    {
        if (r.WaitingFor != null) return r.WaitingFor.IsDone;
        // A routine yielding "one frame" during this frame's updates resumes in the next frame.
        if (r.StartedFrame == frame) return false;
        return now + Epsilon >= r.ResumeAt;
    }

    /// <summary>Steps the routine to its next yield. False when it has finished (or faulted).</summary>
    private bool Advance(Routine r)
    {
        var owner = r.Owner;
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy) { r.IsDone = true; return false; }
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            runtime.Lifecycle.Report(owner, "routine", e);
            r.IsDone = true;
            return false;
        }
        if (!more) { r.IsDone = true; return false; }
        r.StartedFrame = runtime.Time.FrameCount;
        r.WaitingFor = null;
        switch (r.Body.Current)
        {
            case WaitForSeconds w: r.ResumeAt = runtime.Time.Time + w.Seconds; break;
            case Routine other: r.WaitingFor = other; break;
            case IEnumerator nested: r.WaitingFor = Start(owner, nested); break;
            default: r.ResumeAt = 0; break;
        }
        return !r.IsDone;
    }
}
