using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object: the game drives it by named parameters,
/// its clips move child transforms and fire named events that call public operations without
/// arguments on the components of this object. Advanced by the <see cref="AnimationSystem"/> after
/// the frame's updates and routines.
/// </summary>
/// <remarks>
/// Root motion: with <see cref="ApplyRootMotion"/> off, keys on the path "" set this object's own
/// local pose directly. With it on, they move the object by the change the clip makes from frame to
/// frame, starting from wherever scripts, physics or navigation put it; a clip that holds still
/// leaves the object to them. Keys on children are applied the same way in both modes.
/// A disabled animator keeps its state and parameters and resumes where it stopped.
/// </remarks>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;

    // Parameter values by index; bools and triggers as 0 or 1.
    private float[] values = Array.Empty<float>();

    // Targets of the controller's paths, found on the first advance.
    private Transform?[] targets = Array.Empty<Transform?>();
    private bool resolved;

    private int state = -1;
    private float stateTime;          // seconds into the state, scaled by its speed, not wrapped
    private int eventPass;            // the pass of the clip events were last fired in
    private float eventTime = -1f;    // clip time events were fired up to; below 0 so events at 0 fire on entry
    private int rootLoop;

    private bool inTransition;
    private float transitionElapsed, transitionDuration;
    private Vector3[] fromPosition = Array.Empty<Vector3>();
    private Quaternion[] fromRotation = Array.Empty<Quaternion>();
    private Vector3[] fromScale = Array.Empty<Vector3>();

    // The root pose the current clip gave last frame, for root motion.
    private Vector3 rootPosition = Vector3.Zero, rootScale = Vector3.One;
    private Quaternion rootRotation = Quaternion.Identity;
    private bool hasRootPose;

    private HashSet<(string Kind, string Name)>? warned;
    private readonly List<Component> eventTargets = new();
    private int version;

    /// <summary>The state machine this animator plays. Setting it starts its default state with default parameters.</summary>
    [Setting]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            Bind();
        }
    }

    /// <summary>Whether clips keyed on the object's own path move it as motion (on) or set its local pose (off).</summary>
    [Setting] public bool ApplyRootMotion { get; set; }

    /// <summary>Name of the current state, or "" without a controller.</summary>
    public string CurrentStateName => controller != null && state >= 0 ? controller.states[state].Name : "";

    /// <summary>Seconds into the current state (scaled by its speed).</summary>
    public float StateTime => stateTime;

    /// <summary>Time in the current state as passes of its clip: 0.5 halfway through the first pass, 2 after two loops. 1 for a state without a clip.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = CurrentClip;
            return clip == null ? 1f : stateTime / clip.Length;
        }
    }

    /// <summary>True while the pose is blending into the current state.</summary>
    public bool IsInTransition => inTransition;

    private AnimationClip? CurrentClip => controller != null && state >= 0 ? controller.states[state].Clip : null;

    private void Bind()
    {
        version++;
        resolved = false;
        inTransition = false;
        hasRootPose = false;
        if (controller == null)
        {
            values = Array.Empty<float>();
            state = -1;
            return;
        }
        values = new float[controller.parameters.Length];
        for (int i = 0; i < values.Length; i++)
            values[i] = controller.parameters[i].Type == AnimatorParameterType.Trigger ? 0 : controller.parameters[i].DefaultValue;
        int n = controller.paths.Length;
        targets = new Transform?[n];
        fromPosition = new Vector3[n];
        fromRotation = new Quaternion[n];
        fromScale = new Vector3[n];
        EnterState(controller.states.Length > 0 ? controller.DefaultState : -1);
    }

    private void EnterState(int index)
    {
        state = index;
        stateTime = 0;
        eventPass = 0;
        eventTime = -1f;
        rootLoop = 0;
        hasRootPose = false; // root motion is measured within each state's own clip
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) { int i = Find(name, AnimatorParameterType.Bool); if (i >= 0) values[i] = value ? 1 : 0; }
    public void SetInteger(string name, int value) { int i = Find(name, AnimatorParameterType.Int); if (i >= 0) values[i] = value; }
    public void SetFloat(string name, float value) { int i = Find(name, AnimatorParameterType.Float); if (i >= 0) values[i] = value; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) values[i] = 1; }
    public void ResetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) values[i] = 0; }

    public bool GetBool(string name) { int i = Find(name, AnimatorParameterType.Bool); return i >= 0 && values[i] != 0; }
    public int GetInteger(string name) { int i = Find(name, AnimatorParameterType.Int); return i >= 0 ? (int)values[i] : 0; }
    public float GetFloat(string name) { int i = Find(name, AnimatorParameterType.Float); return i >= 0 ? values[i] : 0; }

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool GetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); return i >= 0 && values[i] != 0; }

    /// <summary>Whether the controller has a parameter of this name (of any type).</summary>
    public bool HasParameter(string name) => controller != null && controller.ParameterIndex(name) >= 0;

    private int Find(string name, AnimatorParameterType type)
    {
        if (controller == null) { if (FirstWarning("parameter", name)) Log.Warning($"Animator on '{GameObject.Path}' has no controller; parameter '{name}' ignored"); return -1; }
        int i = controller.ParameterIndex(name);
        if (i < 0) { if (FirstWarning("parameter", name)) Log.Warning($"Animator on '{GameObject.Path}' ({controller.Name}) has no parameter '{name}'"); return -1; }
        var actual = controller.parameters[i].Type;
        if (actual != type)
        {
            if (FirstWarning("parameter", name)) Log.Warning($"Animator on '{GameObject.Path}' ({controller.Name}): parameter '{name}' is {Article(actual)}, not {Article(type)}");
            return -1;
        }
        return i;
    }

    private static string Article(AnimatorParameterType t) => t switch
    {
        AnimatorParameterType.Int => "an int", AnimatorParameterType.Float => "a float",
        AnimatorParameterType.Bool => "a bool", _ => "a trigger",
    };

    /// <summary>True the first time a problem of this kind is seen for this name; the text is only made then.</summary>
    private bool FirstWarning(string kind, string name)
    {
        warned ??= new HashSet<(string, string)>();
        return warned.Add((kind, name));
    }

    /// <summary>Jumps straight to a state by name, restarting it without a blend.</summary>
    public void Play(string stateName)
    {
        int i = controller?.StateIndex(stateName) ?? -1;
        if (i < 0) { if (FirstWarning("state", stateName)) Log.Warning($"Animator on '{GameObject.Path}' has no state '{stateName}'"); return; }
        inTransition = false;
        EnterState(i);
    }

    // ---- registration ----

    protected internal override void OnEnable() => Runtime.GetService<AnimationSystem>()?.Register(this);
    protected internal override void OnDisable() => Runtime.GetService<AnimationSystem>()?.Unregister(this);

    // ---- the frame ----

    /// <summary>Moves the machine on by <paramref name="dt"/> seconds: transitions, pose, then events. The system calls it.</summary>
    public void Advance(float dt)
    {
        if (controller == null || state < 0 || IsDestroyed) return;
        if (!resolved) Resolve();

        TryTransition();

        var st = controller.states[state];
        stateTime += dt * st.Speed;
        if (inTransition)
        {
            transitionElapsed += dt;
            if (transitionElapsed >= transitionDuration) inTransition = false;
        }

        ApplyPose(st, dt);
        FireEvents(st);
    }

    private void Resolve()
    {
        resolved = true;
        var paths = controller!.paths;
        for (int i = 0; i < paths.Length; i++)
        {
            targets[i] = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            if (targets[i] == null)
                if (FirstWarning("path", paths[i])) Log.Warning($"Animator on '{GameObject.Path}' ({controller.Name}): no child '{paths[i]}' to animate");
        }
    }

    private void TryTransition()
    {
        var c = controller!;
        // Transitions from any state come first, as the more urgent ones (hit, death).
        var any = c.anyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == state) continue; // never restarts the state it is already in
            if (Holds(t)) { Take(t); return; }
        }
        var own = c.states[state].transitions;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i])) { Take(own[i]); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var cd = conds[i];
            float v = values[cd.Parameter];
            bool ok = cd.Mode switch
            {
                AnimatorConditionMode.True or AnimatorConditionMode.Trigger => v != 0,
                AnimatorConditionMode.False => v == 0,
                AnimatorConditionMode.Equals => v == cd.Threshold,
                AnimatorConditionMode.NotEqual => v != cd.Threshold,
                AnimatorConditionMode.Greater => v > cd.Threshold,
                _ => v < cd.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        // A trigger is used up by the transition that fires on it.
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Mode == AnimatorConditionMode.Trigger) values[conds[i].Parameter] = 0;

        if (t.Duration > 0)
        {
            // Blend from the pose as it stands now, so an interrupted blend carries on smoothly.
            for (int i = 0; i < targets.Length; i++)
            {
                var tr = targets[i];
                if (tr == null) continue;
                fromPosition[i] = tr.LocalPosition; fromRotation[i] = tr.LocalRotation; fromScale[i] = tr.LocalScale;
            }
            inTransition = true;
            transitionElapsed = 0;
            transitionDuration = t.Duration;
        }
        else inTransition = false;
        EnterState(t.To);
    }

    private static float ClipTime(AnimatorState st, AnimationClip clip, float time, out int loop)
    {
        if (st.Loop)
        {
            loop = (int)MathF.Floor(time / clip.Length);
            float ct = time - loop * clip.Length;
            return ct < 0 ? 0 : ct;
        }
        loop = 0;
        return time < clip.Length ? time : clip.Length;
    }

    private void ApplyPose(AnimatorState st, float dt)
    {
        var clip = st.Clip;
        if (clip == null) return;
        float ct = ClipTime(st, clip, stateTime, out int loop);
        float w = inTransition ? transitionElapsed / transitionDuration : 1f;
        if (w > 1) w = 1;

        var curves = clip.curves;
        bool rootKeyed = false;
        for (int i = 0; i < curves.Length; i++)
        {
            var cv = curves[i];
            var tr = targets[cv.PathIndex];
            if (tr == null || tr.GameObject.IsDestroyed) continue;
            if (ReferenceEquals(tr, Transform))
            {
                rootKeyed = true;
                if (ApplyRootMotion) continue; // moved below, by the clip's own change
            }
            switch (cv.Property)
            {
                case CurveProperty.Active:
                    bool on = cv.SampleFlag(ct);
                    if (tr.GameObject.ActiveSelf != on) tr.GameObject.SetActive(on);
                    break;
                case CurveProperty.Position:
                {
                    var v = cv.SampleVector(ct);
                    tr.LocalPosition = w < 1 ? Vector3.Lerp(fromPosition[cv.PathIndex], v, w) : v;
                    break;
                }
                case CurveProperty.Rotation:
                {
                    var q = cv.SampleRotation(ct);
                    tr.LocalRotation = w < 1 ? Quaternion.Slerp(fromRotation[cv.PathIndex], q, w) : q;
                    break;
                }
                default:
                {
                    var v = cv.SampleVector(ct);
                    tr.LocalScale = w < 1 ? Vector3.Lerp(fromScale[cv.PathIndex], v, w) : v;
                    break;
                }
            }
        }
        if (!rootKeyed || !ApplyRootMotion) { hasRootPose = false; return; }

        if (!hasRootPose)
        {
            // First frame of this state: measure from where the clip was a frame ago, so no motion is lost.
            float prevCt = ClipTime(st, clip, MathF.Max(0, stateTime - dt * st.Speed), out rootLoop);
            SampleRoot(clip, prevCt, out rootPosition, out rootRotation, out rootScale);
            hasRootPose = true;
        }
        SampleRoot(clip, ct, out var p, out var r, out var s);
        if (st.Loop && loop > rootLoop)
        {
            // Passing the end of a loop: carry the motion to the clip's end, then go on from its start.
            SampleRoot(clip, clip.Length, out var pe, out var re, out var se);
            MoveRootBy(pe, re, se);
            SampleRoot(clip, 0f, out rootPosition, out rootRotation, out rootScale);
        }
        MoveRootBy(p, r, s);
        rootLoop = loop;
    }

    private void SampleRoot(AnimationClip clip, float t, out Vector3 p, out Quaternion r, out Vector3 s)
    {
        p = rootPosition; r = rootRotation; s = rootScale;
        var curves = clip.curves;
        for (int i = 0; i < curves.Length; i++)
        {
            var cv = curves[i];
            if (!ReferenceEquals(targets[cv.PathIndex], Transform)) continue;
            switch (cv.Property)
            {
                case CurveProperty.Position: p = cv.SampleVector(t); break;
                case CurveProperty.Rotation: r = cv.SampleRotation(t); break;
                case CurveProperty.Scale: s = cv.SampleVector(t); break;
            }
        }
    }

    // Moves the object as the clip's root moves from its last pose to this one, relative to where the object is now.
    private void MoveRootBy(Vector3 p1, Quaternion r1, Vector3 s1)
    {
        var t = Transform;
        var offset = t.LocalRotation * Quaternion.Inverse(rootRotation);
        var sc = t.LocalScale;
        t.LocalPosition += Vector3.Transform(p1 - rootPosition, offset);
        t.LocalRotation = offset * r1;
        t.LocalScale = new Vector3(Ratio(sc.X, s1.X, rootScale.X), Ratio(sc.Y, s1.Y, rootScale.Y), Ratio(sc.Z, s1.Z, rootScale.Z));
        rootPosition = p1; rootRotation = r1; rootScale = s1;
    }

    private static float Ratio(float current, float to, float from) => MathF.Abs(from) < 1e-6f ? current : current * to / from;

    private void FireEvents(AnimatorState st)
    {
        var clip = st.Clip;
        if (clip == null || clip.events.Length == 0) return;
        var events = clip.events;
        float len = clip.Length;
        int v = version;
        int stateAtStart = state;

        int passes;
        float end;
        if (st.Loop)
        {
            passes = (int)MathF.Floor(stateTime / len);
            end = stateTime - passes * len;
        }
        else
        {
            passes = 0;
            end = stateTime < len ? stateTime : len;
        }
        // A stall spanning many loops fires a bounded number of passes.
        if (passes - eventPass > 8) { eventPass = passes - 8; eventTime = -1f; }

        // Each pass crossed this frame fires its events once, so a long frame skips none.
        for (int pass = eventPass; pass <= passes; pass++)
        {
            float from = pass == eventPass ? eventTime : -1f;
            float to = pass == passes ? end : len;
            for (int i = 0; i < events.Length; i++)
            {
                float et = events[i].Time;
                if (et > from && et <= to && !Fire(events[i].Function, v, stateAtStart)) return;
            }
        }
        eventPass = passes;
        eventTime = end;
    }

    // Calls the operation on every component of this object that has it. False when the call changed the animator so that the rest must not fire.
    private bool Fire(string function, int v, int stateAtStart)
    {
        eventTargets.Clear();
        GameObject.GetComponents(eventTargets);
        bool found = false;
        for (int i = 0; i < eventTargets.Count; i++)
        {
            var target = eventTargets[i];
            var call = AnimationEventCache.Get(target.GetType(), function);
            if (call == null) continue;
            found = true;
            try { call(target); }
            catch (Exception e) { Runtime.Lifecycle.Report(target, function, e); }
        }
        eventTargets.Clear();
        if (!found)
            if (FirstWarning("event", function)) Log.Warning($"Animation event '{function}' on '{GameObject.Path}' ({controller?.Name}): no component here has a public '{function}()'");
        return v == version && state == stateAtStart && Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
    }
}
