using System.Linq.Expressions;
using System.Reflection;

namespace Candlelit.Engine;

/// <summary>Advances every enabled animator once a frame, after updates and routines (frame stage 5), in the order they were enabled.</summary>
public sealed class AnimationSystem : EngineSystem
{
    // Slots are nulled on removal and compacted after the pass, so an event that disables
    // another animator mid-pass neither skips nor repeats anyone.
    private readonly List<Animator?> animators = new();
    private readonly Dictionary<Animator, int> slots = new(ReferenceEqualityComparer.Instance);
    private int holes;

    /// <summary>Animators currently advanced.</summary>
    public int Count => animators.Count - holes;

    internal void Register(Animator a)
    {
        if (slots.ContainsKey(a)) return;
        slots[a] = animators.Count;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!slots.Remove(a, out int i)) return;
        animators[i] = null;
        holes++;
    }

    public override void LateUpdate(float dt)
    {
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Runtime.Lifecycle.Report(a, "Advance", e); }
        }
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            slots[a] = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }
}

/// <summary>Finds, once per component type and name, the public operation without arguments an animation event calls.</summary>
internal static class AnimationEventCache
{
    private static readonly Dictionary<(Type, string), Action<Component>?> cache = new();
    private static readonly object gate = new();

    public static Action<Component>? Get(Type type, string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue((type, name), out var call)) return call;
            MethodInfo? m;
            try { m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, Type.EmptyTypes, null); }
            catch (AmbiguousMatchException) { m = null; }
            if (m != null && !m.ContainsGenericParameters)
            {
                // A compiled call, so firing an event neither boxes nor allocates an argument array.
                var p = Expression.Parameter(typeof(Component), "c");
                call = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, type), m), p).Compile();
            }
            cache[(type, name)] = call;
            return call;
        }
    }
}
