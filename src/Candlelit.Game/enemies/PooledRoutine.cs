using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A timed routine body kept in a pool: the enemies start some routines on every frame in which a
/// condition holds, so each kind reuses its bodies instead of allocating one per frame.
/// </summary>
internal abstract class PooledRoutine<T> : IPooledRoutine where T : PooledRoutine<T>, new()
{
    private Stack<T>? pool;
    protected int step;

    public object? Current { get; protected set; }

    public static T Take(Stack<T> pool)
    {
        var r = pool.Count > 0 ? pool.Pop() : new T();
        r.pool = pool;
        r.step = 0;
        r.Current = null;
        return r;
    }

    public abstract bool MoveNext();

    public void Reset() => step = 0;

    public void Release()
    {
        Current = null;
        OnRelease();
        pool?.Push((T)this);
        pool = null;
    }

    protected virtual void OnRelease() { }
}
