using System.Numerics;
using System.Runtime.CompilerServices;

namespace Candlelit.Engine.Input;

/// <summary>
/// A named action of a map ("Jump", "Movement"). While its map is enabled the input system
/// updates it once per frame, in the first stage of the frame: it fires <see cref="Started"/>,
/// <see cref="Performed"/> and <see cref="Canceled"/> there, and <see cref="Triggered"/> stays
/// true for the rest of the frame in which it performed.
/// </summary>
public sealed class InputAction
{
    /// <summary>What a callback receives: the action, the phase it reached and its value at that moment.</summary>
    public readonly struct CallbackContext
    {
        private readonly Vector2 value;

        internal CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, double time, InputControl? control)
        {
            Action = action;
            Phase = phase;
            this.value = value;
            Time = time;
            Control = control;
        }

        public InputAction Action { get; }
        public InputActionPhase Phase { get; }
        public bool Started => Phase == InputActionPhase.Started;
        public bool Performed => Phase == InputActionPhase.Performed;
        public bool Canceled => Phase == InputActionPhase.Canceled;

        /// <summary>Game time of the frame in which the event fired.</summary>
        public double Time { get; }

        /// <summary>The control that drove the action, when there was one.</summary>
        public InputControl? Control { get; }

        /// <summary>The action's value at the event (see <see cref="InputAction.ReadValue{T}"/> for the types allowed).</summary>
        public T ReadValue<T>() where T : struct => Action.Convert<T>(value);

        public bool ReadValueAsButton() => value.X >= ButtonControl.PressPoint;
    }

    internal enum ValueKind { Float, Vector2, Vector3, Quaternion }

    internal readonly List<BindingState> bindings = new();
    private readonly List<InputBinding> bindingRows = new();
    private readonly List<int> mapRows = new();
    private Vector2 value;
    private InputControl? activeControl;
    private bool defaultHeld;
    private bool awaitChange;
    private Vector2 baseline;
    private bool callbackFailed;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        string interactions, bool initialStateCheck)
    {
        ActionMap = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interactions = interactions;
        InitialStateCheck = initialStateCheck;
        Kind = expectedControlType switch
        {
            "Vector2" or "Stick" or "Dpad" => ValueKind.Vector2,
            "Vector3" => ValueKind.Vector3,
            "Quaternion" => ValueKind.Quaternion,
            _ => ValueKind.Float,
        };
    }

    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }

    /// <summary>"Button", "Vector2", "Axis", ...: decides which value types <see cref="ReadValue{T}"/> accepts.</summary>
    public string ExpectedControlType { get; }
    public string Interactions { get; }

    /// <summary>When set, a control already actuated as the map is enabled counts on the first update.</summary>
    public bool InitialStateCheck { get; }
    public InputActionMap ActionMap { get; }
    internal ValueKind Kind { get; }

    /// <summary>The action's binding rows in map order (composites followed by their parts).</summary>
    public IReadOnlyList<InputBinding> Bindings => bindingRows;

    public bool Enabled => ActionMap.Enabled;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>True during the one frame in which the action performed.</summary>
    public bool Triggered { get; private set; }

    /// <summary>The control that last drove the action, or null.</summary>
    public InputControl? ActiveControl => activeControl;

    /// <summary>Every control the action's active bindings resolved to.</summary>
    public IEnumerable<InputControl> Controls
    {
        get
        {
            foreach (var b in bindings)
            {
                if (!b.Active) continue;
                foreach (var c in b.Controls) yield return c;
                if (b.Parts != null) foreach (var p in b.Parts) foreach (var c in p) yield return c;
            }
        }
    }

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Canceled;

    public bool WasPerformedThisFrame() => Triggered;

    /// <summary>
    /// Takes this frame's press for something that answered it first (a panel's button closed by
    /// the press), so the components that poll <see cref="Triggered"/> later in the frame do not act on it too.
    /// </summary>
    public void Consume() => Triggered = false;

    /// <summary>Whether a button action is held down now.</summary>
    public bool IsPressed()
    {
        if (!Enabled) return false;
        if (defaultHeld) return true;
        foreach (var b in bindings) if (b.Tap && b.Held) return true;
        return false;
    }

    /// <summary>
    /// The current value: <c>Vector2</c> for vector actions ("Movement"), <c>float</c> for buttons
    /// and axes (0..1 actuation), <c>bool</c> for held; zero while the map is disabled. Asking for
    /// another type is an error.
    /// </summary>
    public T ReadValue<T>() where T : struct => Convert<T>(value);

    internal T Convert<T>(Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(Vector2) && Kind == ValueKind.Vector2) return Unsafe.As<Vector2, T>(ref v);
        if (typeof(T) == typeof(float) && Kind == ValueKind.Float) { float f = v.X; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool) && Kind == ValueKind.Float) { bool b = v.X >= ButtonControl.PressPoint; return Unsafe.As<bool, T>(ref b); }
        // Nothing here supplies 3D or rotation controls (no tracked devices), so those actions rest.
        if (typeof(T) == typeof(Vector3) && Kind == ValueKind.Vector3) { var z = Vector3.Zero; return Unsafe.As<Vector3, T>(ref z); }
        if (typeof(T) == typeof(Quaternion) && Kind == ValueKind.Quaternion) { var q = Quaternion.Identity; return Unsafe.As<Quaternion, T>(ref q); }
        throw new InvalidOperationException(
            $"Cannot read a {typeof(T).Name} from action \"{ActionMap.Name}/{Name}\", whose control type is \"{ExpectedControlType}\".");
    }

    internal void AddBindingRow(InputBinding row, int mapRow)
    {
        bindingRows.Add(row);
        mapRows.Add(mapRow);
    }

    // ---- run-time changes over the asset's bindings ----

    /// <summary>
    /// Binds row <paramref name="bindingIndex"/> of this action (as in <see cref="Bindings"/>) to
    /// another control; the asset's own path stays as it was and comes back with
    /// <see cref="RemoveBindingOverride"/>. A composite row itself cannot be rebound, only its parts.
    /// </summary>
    public void ApplyBindingOverride(int bindingIndex, string path)
    {
        var row = RowAt(bindingIndex);
        if (row.IsComposite) throw new ArgumentException($"Binding {bindingIndex} of \"{this}\" is a composite; rebind its parts.", nameof(bindingIndex));
        if (!ControlPath.IsWellFormed(path, out string why)) throw new ArgumentException($"Binding override \"{path}\" for \"{this}\": {why}", nameof(path));
        SetOverride(bindingIndex, path);
    }

    public void RemoveBindingOverride(int bindingIndex)
    {
        RowAt(bindingIndex);
        SetOverride(bindingIndex, null);
    }

    public void RemoveAllBindingOverrides()
    {
        for (int i = 0; i < bindingRows.Count; i++) if (bindingRows[i].OverridePath != null) SetOverride(i, null);
    }

    /// <summary>Adds a plain binding that the asset's text does not have (a device the asset forgot); returns its index.</summary>
    public int AddBinding(string path)
    {
        if (!ControlPath.IsWellFormed(path, out string why)) throw new ArgumentException($"Binding \"{path}\" for \"{this}\": {why}", nameof(path));
        var row = new InputBinding { Name = "", Id = Guid.NewGuid().ToString(), Path = path, Interactions = "", Processors = "", Groups = "", Action = Name };
        int mapRow = ActionMap.bindings.Count;
        ActionMap.bindings.Add(row);
        AddBindingRow(row, mapRow);
        bindings.Add(new BindingState(mapRow, row));
        ActionMap.Asset.Resolve();
        return bindingRows.Count - 1;
    }

    private InputBinding RowAt(int bindingIndex)
    {
        if ((uint)bindingIndex >= (uint)bindingRows.Count)
            throw new ArgumentOutOfRangeException(nameof(bindingIndex), $"\"{this}\" has {bindingRows.Count} bindings, not {bindingIndex + 1}.");
        return bindingRows[bindingIndex];
    }

    private void SetOverride(int bindingIndex, string? path)
    {
        var row = bindingRows[bindingIndex];
        if (row.OverridePath == path) return;
        row.OverridePath = path;
        bindingRows[bindingIndex] = row;
        ActionMap.bindings[mapRows[bindingIndex]] = row;
        ActionMap.Asset.Resolve();
    }

    // ---- per-frame evaluation ----

    /// <summary>Takes the controls' present state as the starting point, so a key held while enabling is no press.</summary>
    internal void OnEnabled()
    {
        Phase = InputActionPhase.Waiting;
        Triggered = false;
        value = Vector2.Zero;
        Strongest(out baseline, out _, out _);
        float press = DefaultActuation(out _, out _);
        defaultHeld = Type == InputActionType.Button && !InitialStateCheck && press >= ButtonControl.PressPoint;
        foreach (var b in bindings)
        {
            b.TapActive = false;
            b.Held = !InitialStateCheck && b.Actuation() >= ButtonControl.PressPoint;
        }
        awaitChange = !InitialStateCheck && Type != InputActionType.Button;
    }

    internal void OnDisabled(double time)
    {
        bool wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        value = Vector2.Zero;
        Triggered = false;
        defaultHeld = false;
        foreach (var b in bindings) { b.TapActive = false; b.Held = false; }
        Phase = InputActionPhase.Disabled;
        if (wasActive) Fire(Canceled, InputActionPhase.Canceled, time);
    }

    internal void Update(double time, float tapTime)
    {
        Triggered = false;
        switch (Type)
        {
            case InputActionType.Value: UpdateValue(time); break;
            case InputActionType.PassThrough: UpdatePassThrough(time); break;
            default: UpdateButton(time, tapTime); break;
        }
    }

    private void UpdateValue(double time)
    {
        Strongest(out var v, out float mag, out var control);
        if (awaitChange)
        {
            if (v == baseline) return;
            awaitChange = false;
        }
        if (mag > 0f)
        {
            bool changed = v != value || Phase == InputActionPhase.Waiting;
            value = v;
            activeControl = control;
            if (Phase == InputActionPhase.Waiting)
            {
                Phase = InputActionPhase.Started;
                Fire(Started, InputActionPhase.Started, time);
            }
            if (changed)
            {
                Phase = InputActionPhase.Performed;
                Triggered = true;
                Fire(Performed, InputActionPhase.Performed, time);
            }
        }
        else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            value = Vector2.Zero;
            Phase = InputActionPhase.Waiting;
            Fire(Canceled, InputActionPhase.Canceled, time);
        }
    }

    private void UpdatePassThrough(double time)
    {
        Strongest(out var v, out _, out var control);
        if (awaitChange)
        {
            if (v == baseline) return;
            awaitChange = false;
        }
        bool first = Phase == InputActionPhase.Waiting && InitialStateCheck && v != Vector2.Zero;
        if (v == value && !first) return;
        value = v;
        activeControl = control;
        Phase = InputActionPhase.Performed;
        Triggered = true;
        Fire(Performed, InputActionPhase.Performed, time);
    }

    private void UpdateButton(double time, float tapTime)
    {
        Strongest(out _, out float mag, out var strongest);
        value = new Vector2(mag, 0f);

        // Bindings without an interaction act together: one press of any of them performs.
        float actuation = DefaultActuation(out bool pressedEdge, out var pressControl);
        bool held = actuation >= (defaultHeld ? ReleasePoint : ButtonControl.PressPoint);
        if (!defaultHeld && (held || pressedEdge))
        {
            defaultHeld = true;
            activeControl = pressControl ?? strongest;
            if (Phase == InputActionPhase.Waiting) { Phase = InputActionPhase.Started; Fire(Started, InputActionPhase.Started, time); }
            Phase = InputActionPhase.Performed;
            Triggered = true;
            Fire(Performed, InputActionPhase.Performed, time);
        }
        if (defaultHeld && actuation < ReleasePoint)
        {
            defaultHeld = false;
            if (Phase == InputActionPhase.Performed && !AnyTapActive())
            {
                Phase = InputActionPhase.Waiting;
                Fire(Canceled, InputActionPhase.Canceled, time);
            }
        }

        // Tap bindings perform on a release within the tap time; a longer hold cancels.
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.Tap || !b.Active) continue;
            float a = b.Actuation(out bool edge, out var c);
            bool bHeld = a >= (b.Held ? ReleasePoint : ButtonControl.PressPoint);
            if (!b.Held && (bHeld || edge))
            {
                b.Held = true;
                b.TapActive = true;
                b.TapStart = time;
                activeControl = c;
                if (Phase == InputActionPhase.Waiting) { Phase = InputActionPhase.Started; Fire(Started, InputActionPhase.Started, time); }
            }
            float limit = b.TapDuration > 0 ? b.TapDuration : tapTime;
            if (b.Held && a < ReleasePoint)
            {
                b.Held = false;
                if (b.TapActive)
                {
                    b.TapActive = false;
                    if (time - b.TapStart <= limit + 1e-5)
                    {
                        Phase = InputActionPhase.Performed;
                        Triggered = true;
                        Fire(Performed, InputActionPhase.Performed, time);
                        if (!defaultHeld && !AnyTapActive()) Phase = InputActionPhase.Waiting;
                        continue;
                    }
                }
            }
            if (b.TapActive && time - b.TapStart > limit + 1e-5)
            {
                b.TapActive = false;
                if (Phase == InputActionPhase.Started && !defaultHeld && !AnyTapActive())
                {
                    Phase = InputActionPhase.Waiting;
                    Fire(Canceled, InputActionPhase.Canceled, time);
                }
            }
        }
    }

    /// <summary>Below this a held button counts as released (hysteresis for analog triggers).</summary>
    private const float ReleasePoint = ButtonControl.PressPoint * 0.75f;

    private bool AnyTapActive()
    {
        for (int i = 0; i < bindings.Count; i++) if (bindings[i].TapActive) return true;
        return false;
    }

    private float DefaultActuation(out bool pressedEdge, out InputControl? pressControl)
    {
        float best = 0f;
        pressedEdge = false;
        pressControl = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Tap || !b.Active) continue;
            float a = b.Actuation(out bool edge, out var c);
            if (edge && !pressedEdge) { pressedEdge = true; pressControl = c; }
            if (a > best) { best = a; if (!pressedEdge) pressControl = c; }
        }
        return best;
    }

    /// <summary>The value of the most strongly actuated binding (first wins a tie); zero when none is actuated.</summary>
    private void Strongest(out Vector2 v, out float mag, out InputControl? control)
    {
        v = Vector2.Zero;
        mag = 0f;
        control = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.Active) continue;
            if (b.Parts != null)
            {
                var cv = b.CompositeValue(out var cc);
                float m = cv.Length();
                if (m > mag) { mag = m; v = cv; control = cc; }
                continue;
            }
            var cs = b.Controls;
            for (int j = 0; j < cs.Length; j++)
            {
                var c = cs[j];
                float m = c.Magnitude;
                if (m <= mag) continue;
                mag = m;
                control = c;
                v = Kind == ValueKind.Vector2 ? c.ReadVector2() : new Vector2(c.ReadFloat(), 0f);
            }
        }
    }

    private void Fire(Action<CallbackContext>? handlers, InputActionPhase phase, double time)
    {
        if (handlers == null) return;
        try
        {
            handlers(new CallbackContext(this, phase, value, time, activeControl));
        }
        catch (Exception e)
        {
            // One faulty listener must not stop input; report it once per action.
            if (!callbackFailed)
            {
                callbackFailed = true;
                ActionMap.Asset.System?.Runtime?.Log.Error(
                    $"{e.GetType().Name} in a {phase} callback of input action \"{ActionMap.Name}/{Name}\": {e.Message}");
            }
        }
    }

    public override string ToString() => $"{ActionMap.Name}/{Name}";
}

/// <summary>A binding after its path was resolved against the devices.</summary>
internal sealed class BindingState
{
    public BindingState(int rowIndex, InputBinding row) { RowIndex = rowIndex; Row = row; }

    public int RowIndex { get; }
    public InputBinding Row { get; }
    public InputControl[] Controls = Array.Empty<InputControl>();

    /// <summary>For a 2D-vector composite: the controls of its up, down, left and right parts.</summary>
    public InputControl[][]? Parts;
    public int[][]? PartRows;
    public bool Active = true;
    public bool Tap;
    public float TapDuration;
    public bool Held;
    public bool TapActive;
    public double TapStart;

    public float Actuation() => Actuation(out _, out _);

    /// <summary>Strongest actuation of this binding, and whether any of its buttons went down this frame.</summary>
    public float Actuation(out bool pressedEdge, out InputControl? control)
    {
        pressedEdge = false;
        control = null;
        float best = 0f;
        if (Parts != null)
        {
            var v = CompositeValue(out control);
            return v.Length();
        }
        for (int i = 0; i < Controls.Length; i++)
        {
            var c = Controls[i];
            if (c.PressedThisFrame && !pressedEdge) { pressedEdge = true; control = c; }
            float m = c.Magnitude;
            if (m > best) { best = m; if (!pressedEdge) control = c; }
        }
        return best;
    }

    /// <summary>
    /// (right − left, up − down) from the parts' strongest controls, shortened to length 1 when
    /// longer: keys give the usual normalised diagonals and a stick's parts keep their analog feel.
    /// </summary>
    public Vector2 CompositeValue(out InputControl? control)
    {
        var p = Parts!;
        control = null;
        float best = 0f;
        float up = PartValue(p[0], ref control, ref best), down = PartValue(p[1], ref control, ref best);
        float left = PartValue(p[2], ref control, ref best), right = PartValue(p[3], ref control, ref best);
        var v = new Vector2(right - left, up - down);
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    private static float PartValue(InputControl[] cs, ref InputControl? control, ref float best)
    {
        float m = 0f;
        for (int i = 0; i < cs.Length; i++)
        {
            float a = Math.Clamp(cs[i].ReadFloat(), 0f, 1f);
            if (a > m) m = a;
            if (a > best) { best = a; control = cs[i]; }
        }
        return m;
    }
}
