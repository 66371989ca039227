using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// An ordered list of parameterless callbacks, invoked in the order they were added. Invoking
/// allocates nothing; a callback may add or remove entries while the list runs (the run in
/// progress still calls the entries it started with).
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> entries = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    public int Count => entries.Count;

    public void Add(Action callback)
    {
        entries.Add(callback);
        dirty = true;
    }

    /// <summary>Removes the last entry equal to <paramref name="callback"/>, as removing a delegate does.</summary>
    public bool Remove(Action callback)
    {
        int i = entries.LastIndexOf(callback);
        if (i < 0) return false;
        entries.RemoveAt(i);
        dirty = true;
        return true;
    }

    public void Clear()
    {
        entries.Clear();
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty)
        {
            snapshot = entries.ToArray();
            dirty = false;
        }
        var run = snapshot;
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}

/// <summary>
/// The gun's two lists: what a shot press and a reload press call. They belong to the runtime,
/// not to a scene, so they outlive scene loads; a gun takes its own entries out when it goes.
/// </summary>
public sealed class GunCallbacks
{
    public readonly CallbackList shootInput = new();
    public readonly CallbackList reloadInput = new();

    /// <summary>The runtime's lists, made on first use.</summary>
    public static GunCallbacks Of(Runtime rt)
    {
        var lists = rt.GetService<GunCallbacks>();
        if (lists == null)
        {
            lists = new GunCallbacks();
            rt.AddService(lists);
        }
        return lists;
    }
}
