using System.Numerics;

namespace Candlelit.Engine;

/// <summary>The kind of value an animator parameter holds.</summary>
public enum AnimatorParameterType { Int, Float, Bool, Trigger }

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode { True, False, Equals, NotEqual, Greater, Less, Trigger }

/// <summary>Which part of a transform (or the object's active flag) a curve keys.</summary>
public enum CurveProperty { Position, Rotation, Scale, Active }

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation { Linear, Smooth, Step }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name; Type = type; DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The default as a number: ints and floats as themselves, bools and triggers as 0 or 1.</summary>
    public float DefaultValue { get; }
}

/// <summary>One test a transition makes on a parameter.</summary>
public sealed class AnimatorCondition
{
    internal AnimatorCondition(int parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter; Mode = mode; Threshold = threshold;
    }

    /// <summary>Index into <see cref="AnimatorController.Parameters"/>.</summary>
    public int Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>A move from one state (or from any state) to another when its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, AnimatorCondition[] conditions, bool hasExitTime, float exitTime, float duration)
    {
        From = from; To = to; this.conditions = conditions; HasExitTime = hasExitTime; ExitTime = exitTime; Duration = duration;
    }

    /// <summary>Index of the source state, or -1 for a transition from any state.</summary>
    public int From { get; }
    public int To { get; }
    internal readonly AnimatorCondition[] conditions;
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; }

    /// <summary>Normalised time of the source state from which an exit-time transition may fire.</summary>
    public float ExitTime { get; }

    /// <summary>Seconds over which the pose blends into the destination state.</summary>
    public float Duration { get; }

    internal bool FromAny => From < 0;
}

/// <summary>A state of the machine: a clip played at a speed, looping or holding its last pose.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, bool loop)
    {
        Name = name; Clip = clip; Speed = speed; Loop = loop;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public bool Loop { get; }

    internal AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();

    /// <summary>The transitions that leave this state, in file order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
}

/// <summary>A named operation an animation calls on its object's components at a time in a clip.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>Keys for one property of one child, sorted by time.</summary>
public sealed class AnimationCurve
{
    internal AnimationCurve(int pathIndex, string path, CurveProperty property, CurveInterpolation interpolation,
        float[] times, Vector3[]? vectors, Quaternion[]? rotations, bool[]? flags)
    {
        PathIndex = pathIndex; Path = path; Property = property; Interpolation = interpolation;
        this.times = times; this.vectors = vectors; this.rotations = rotations; this.flags = flags;
    }

    internal readonly float[] times;
    internal readonly Vector3[]? vectors;
    internal readonly Quaternion[]? rotations;
    internal readonly bool[]? flags;

    /// <summary>Index into <see cref="AnimatorController.Paths"/>.</summary>
    public int PathIndex { get; }

    /// <summary>Path of the keyed child relative to the animator's object; "" is the object itself.</summary>
    public string Path { get; }
    public CurveProperty Property { get; }
    public CurveInterpolation Interpolation { get; }
    public int KeyCount => times.Length;

    private int Segment(float t, out float u)
    {
        var ts = times;
        if (t <= ts[0] || ts.Length == 1) { u = 0; return 0; }
        int last = ts.Length - 1;
        if (t >= ts[last]) { u = 0; return last; }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        float span = ts[hi] - ts[lo];
        u = span > 0 ? (t - ts[lo]) / span : 1f;
        u = Interpolation switch
        {
            CurveInterpolation.Step => 0f,
            CurveInterpolation.Smooth => u * u * (3f - 2f * u),
            _ => u,
        };
        return lo;
    }

    /// <summary>Position or scale at a clip time.</summary>
    public Vector3 SampleVector(float t)
    {
        int i = Segment(t, out float u);
        var v = vectors!;
        return u <= 0 ? v[i] : Vector3.Lerp(v[i], v[i + 1], u);
    }

    /// <summary>Rotation at a clip time, interpolated along the shorter arc.</summary>
    public Quaternion SampleRotation(float t)
    {
        int i = Segment(t, out float u);
        var r = rotations!;
        return u <= 0 ? r[i] : Quaternion.Slerp(r[i], r[i + 1], u);
    }

    /// <summary>Active flag at a clip time: the last key at or before it holds.</summary>
    public bool SampleFlag(float t)
    {
        var ts = times;
        int idx = 0;
        for (int k = 1; k < ts.Length && ts[k] <= t; k++) idx = k;
        return flags![idx];
    }
}

/// <summary>Keyframed motion of child transforms with named events, shared by the states that play it.</summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, AnimationCurve[] curves, AnimationEvent[] events)
    {
        Name = name; Length = length; Loop = loop; this.curves = curves; this.events = events;
    }

    internal readonly AnimationCurve[] curves;
    internal readonly AnimationEvent[] events;

    public string Name { get; }

    /// <summary>Seconds one pass takes at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationCurve> Curves => curves;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;
}

/// <summary>
/// An animation state machine loaded from content: parameters, states (one default), transitions
/// with conditions, and the clips the states play. Shared by every animator that names it.
/// </summary>
public sealed class AnimatorController : Asset
{
    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorState[] states, int defaultState,
        AnimatorTransition[] anyTransitions, AnimationClip[] clips, string[] paths)
    {
        Name = name;
        this.parameters = parameters; this.states = states; DefaultState = defaultState;
        this.anyTransitions = anyTransitions; this.clips = clips; this.paths = paths;
        for (int i = 0; i < parameters.Length; i++) parameterIndex[parameters[i].Name] = i;
        for (int i = 0; i < states.Length; i++) stateIndex[states[i].Name] = i;
    }

    internal readonly AnimatorParameter[] parameters;
    internal readonly AnimatorState[] states;
    internal readonly AnimatorTransition[] anyTransitions;
    internal readonly AnimationClip[] clips;
    internal readonly string[] paths;
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public int DefaultState { get; }

    /// <summary>Transitions that may fire from whichever state is current.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyTransitions;
    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>Every child path some clip keys, relative to the animator's object ("" is the object itself).</summary>
    public IReadOnlyList<string> Paths => paths;

    /// <summary>Index of a parameter by name, or -1.</summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Index of a state by name, or -1.</summary>
    public int StateIndex(string name) => stateIndex.TryGetValue(name, out int i) ? i : -1;
}
