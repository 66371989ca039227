using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>What every kind of enemy shares: the footstep cadence, the attack cry and the ragdoll switch.</summary>
internal static class EnemySounds
{
    /// <summary>One footstep on every 26th call: the counter climbs to 25, then a random clip plays and it starts over.</summary>
    public static void Step(ref int i, ref int randomFootstep, AudioClip?[]? footSteps, AudioSource? source, GameRandom random)
    {
        if (i > 24)
        {
            int k = random.Range(0, footSteps!.Length);
            randomFootstep = k;
            source!.PlayOneShot(footSteps[k]);
            i = 0;
        }
        else i++;
    }

    /// <summary>The cry sounds once per attack; the attack-end relay re-arms it.</summary>
    public static void Cry(ref bool isAttackSP, AudioClip? s_Attack, AudioSource? source)
    {
        if (isAttackSP) return;
        source!.PlayOneShot(s_Attack);
        isAttackSP = true;
    }

    /// <summary>Limbs follow the animation (kinematic, triggers) while alive; at death they fall and collide.</summary>
    public static void SetRagdoll(bool isEnabled, Rigidbody?[]? bodies, Collider?[]? colliders)
    {
        if (bodies != null)
            foreach (var rb in bodies) if (rb != null) rb.IsKinematic = isEnabled;
        if (colliders != null)
            foreach (var c in colliders) if (c != null) c.IsTrigger = isEnabled;
    }
}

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

/// <summary>The delayed removal: 2 s after death the enemy's object is destroyed.</summary>
internal sealed class RemovalRoutine : PooledRoutine<RemovalRoutine>
{
    private static readonly WaitForSeconds TwoSeconds = new(2f);
    public SceneObject? target;

    public override bool MoveNext()
    {
        switch (step++)
        {
            case 0: Current = TwoSeconds; return true;
            case 1: target!.Scene.Runtime.Destroy(target); return false;
            default: return false;
        }
    }

    protected override void OnRelease() => target = null;
}
