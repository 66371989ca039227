using System.Reflection;

namespace Candlelit.Engine;

/// <summary>Which lifecycle handlers a component type overrides; found once per type.</summary>
internal sealed class HandlerSet
{
    public bool Awake, OnEnable, Start, Update, OnDisable, OnDestroy, OnTriggerEnter, OnTriggerExit;

    public bool HearsTriggers => OnTriggerEnter || OnTriggerExit;

    public static HandlerSet For(Type t)
    {
        bool Has(string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
        }
        return new HandlerSet
        {
            Awake = Has("Awake"), OnEnable = Has("OnEnable"), Start = Has("Start"), Update = Has("Update"),
            OnDisable = Has("OnDisable"), OnDestroy = Has("OnDestroy"),
            OnTriggerEnter = Has("OnTriggerEnter", typeof(Collider)), OnTriggerExit = Has("OnTriggerExit", typeof(Collider)),
        };
    }
}

/// <summary>
/// Delivers lifecycle handlers in the engine's order and contains their faults: a handler that
/// throws is logged once per component and handler, with the object's path, and the frame goes on.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime runtime;
    private readonly Dictionary<Type, HandlerSet> handlerSets = new();
    private readonly HashSet<(Component, string)> reported = new();

    // Behaviours with an Update, in the order they were enabled; removed slots are nulled and compacted at frame end.
    private readonly List<Component?> updaters = new();
    private int removedUpdaters;
    private readonly List<Component> pendingStart = new();

    internal Lifecycle(Runtime runtime) => this.runtime = runtime;

    internal HandlerSet HandlersOf(Type t)
    {
        if (!handlerSets.TryGetValue(t, out var h)) handlerSets[t] = h = HandlerSet.For(t);
        return h;
    }

    public int UpdaterCount => updaters.Count - removedUpdaters;

    /// <summary>Runs a handler with fault containment. Returns false if it threw.</summary>
    public bool Invoke(Component c, string handler, Action<Component> call)
    {
        try { call(c); return true; }
        catch (Exception e) { Report(c, handler, e); return false; }
    }

    internal void Report(Component c, string handler, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        if (reported.Add((c, handler)))
            runtime.Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{handler} on '{c.GameObject.Path}': {e.Message}");
    }

    internal void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c.handlers.Awake) Invoke(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.EnabledSelf) Enable(c);
    }

    internal void Deactivate(Component c)
    {
        if (c.awoken && c.EnabledSelf && !c.destroyed) Disable(c);
    }

    internal void Enable(Component c)
    {
        if (c.handlers.Update && c.updateSlot < 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if (!c.started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
        if (c.handlers.OnEnable) Invoke(c, "OnEnable", static x => x.OnEnable());
    }

    internal void Disable(Component c)
    {
        RemoveUpdater(c);
        if (c.handlers.OnDisable) Invoke(c, "OnDisable", static x => x.OnDisable());
    }

    private void RemoveUpdater(Component c)
    {
        if (c.updateSlot < 0) return;
        updaters[c.updateSlot] = null;
        c.updateSlot = -1;
        removedUpdaters++;
    }

    /// <summary>Frame stage 3: Start for components that have not started, then every enabled Update.</summary>
    internal void RunStartsAndUpdates()
    {
        // Components enabled during this pass start next frame.
        int n = pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            c.startQueued = false;
            if (c.started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // starts when next enabled
            c.started = true;
            if (c.handlers.Start) Invoke(c, "Start", static x => x.Start());
        }
        pendingStart.RemoveRange(0, n);

        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c == null || !c.started || c.IsDestroyed) continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    /// <summary>End of frame: drop the holes left by disabled updaters, keeping order.</summary>
    internal void Compact()
    {
        if (removedUpdaters == 0) return;
        int w = 0;
        for (int r = 0; r < updaters.Count; r++)
        {
            var c = updaters[r];
            if (c == null) continue;
            c.updateSlot = w;
            updaters[w++] = c;
        }
        updaters.RemoveRange(w, updaters.Count - w);
        removedUpdaters = 0;
    }

    /// <summary>Removes a component for good: OnDisable if it was live, then OnDestroy.</summary>
    internal void Teardown(Component c)
    {
        if (c.tornDown) return;
        c.tornDown = true;
        bool wasLive = c.awoken && c.EnabledSelf && c.GameObject.ActiveInHierarchy;
        c.destroyed = true;
        RemoveUpdater(c);
        if (wasLive && c.handlers.OnDisable) Invoke(c, "OnDisable", static x => x.OnDisable());
        if (c.awoken && c.handlers.OnDestroy) Invoke(c, "OnDestroy", static x => x.OnDestroy());
    }

    internal void DeliverTrigger(Component c, Collider other, bool enter)
    {
        if (!c.IsActiveAndEnabled) return;
        try
        {
            if (enter) { if (c.handlers.OnTriggerEnter) c.OnTriggerEnter(other); }
            else if (c.handlers.OnTriggerExit) c.OnTriggerExit(other);
        }
        catch (Exception e) { Report(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
    }
}
