using System.Reflection;

namespace Candlelit.Engine;

/// <summary>One wired call of a button: a public operation without arguments on a component of an object.</summary>
public sealed class ButtonCall
{
    /// <summary>The object that carries the component.</summary>
    [Setting] public SceneObject? Target { get; set; }

    /// <summary>The component's type name (its short name, or the full name when two types share one; a base type name also matches).</summary>
    [Setting] public string Component { get; set; } = "";

    /// <summary>A public instance operation of that component with no parameters.</summary>
    [Setting] public string Method { get; set; } = "";

    public override string ToString() => $"{Target?.Path ?? "(none)"}.{Component}.{Method}";
}

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable UI element. A click (pointer pressed and released over it, Enter or Space while it
/// has keyboard focus, or its shortcut key) calls the operations wired in <see cref="OnClick"/> in order.
/// Its target image is tinted by state.
/// </summary>
public sealed class Button : Behaviour
{
    [Setting] public bool Interactable { get; set; } = true;

    /// <summary>The image tinted by state; the image on the button's own object when not set.</summary>
    [Setting] public Image? TargetGraphic { get; set; }

    [Setting] public Color NormalColor { get; set; } = Color.White;
    [Setting] public Color HighlightedColor { get; set; } = new(0.82f, 0.78f, 0.7f);
    [Setting] public Color PressedColor { get; set; } = new(0.6f, 0.56f, 0.5f);
    [Setting] public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>Seconds a state colour takes to blend in (0 switches at once).</summary>
    [Setting] public float FadeDuration { get; set; } = 0.08f;

    /// <summary>A keyboard control name ("escape", "e", "enter") that presses this button while it is on screen; empty for none.</summary>
    [Setting] public string ShortcutKey { get; set; } = "";

    /// <summary>Whether this button on screen frees the desktop pointer (false for always-shown HUD buttons).</summary>
    [Setting] public bool ReleasesPointer { get; set; } = true;

    /// <summary>The operations called on click, in order.</summary>
    [Setting] public List<ButtonCall> OnClick { get; set; } = new();

    /// <summary>Raised after the wired operations, for buttons built in code.</summary>
    public event Action<Button>? Clicked;

    /// <summary>The state shown in the last frame.</summary>
    public ButtonState State { get; internal set; }

    /// <summary>True when the button can be clicked now: active, enabled and interactable.</summary>
    public bool IsInteractive => Interactable && IsActiveAndEnabled;

    internal Color tint = Color.White;
    internal float pressFlash;
    private Action[]? calls;
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    protected internal override void OnEnable()
    {
        // Reappearing buttons start plain, not in the state they were hidden in.
        tint = Interactable ? NormalColor : DisabledColor;
        pressFlash = 0;
        if (TintTarget is { } img) img.stateTint = tint;
    }

    protected internal override void Start()
    {
        var errors = CheckTargets();
        foreach (var e in errors) Log.Error(e);
        Resolve();
    }

    internal Image? TintTarget => TargetGraphic ?? GetComponent<Image>();

    /// <summary>Checks every wired call without running any; returns one clear line per call that cannot be made.</summary>
    public List<string> CheckTargets()
    {
        var errors = new List<string>();
        for (int i = 0; i < OnClick.Count; i++)
            if (Find(OnClick[i], out _, out var error) == null) errors.Add($"Button '{GameObject.Path}' OnClick[{i}]: {error}");
        return errors;
    }

    /// <summary>Clicks the button as if the player had: runs the wired operations (when interactive) and raises <see cref="Clicked"/>.</summary>
    public void Press()
    {
        if (!IsInteractive) return;
        pressFlash = 0.12f;
        if (calls == null) Resolve();
        var list = calls!;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                Log.Error($"Button '{GameObject.Path}' OnClick[{i}] {OnClick[i]} threw {inner.GetType().Name}: {inner.Message}");
            }
        }
        Clicked?.Invoke(this);
    }

    /// <summary>Drops the resolved calls, so edits to <see cref="OnClick"/> made in code take effect.</summary>
    public void Rewire() => calls = null;

    private void Resolve()
    {
        var list = new Action[OnClick.Count];
        for (int i = 0; i < OnClick.Count; i++)
        {
            var call = OnClick[i];
            int index = i;
            var m = Find(call, out var component, out var error);
            if (m == null)
            {
                // Pressing a button whose wiring is broken must say so every time, never do nothing quietly.
                string line = $"Button '{GameObject.Path}' OnClick[{index}]: {error}";
                list[i] = () => Log.Error(line);
            }
            else if (m.ReturnType == typeof(void)) list[i] = m.CreateDelegate<Action>(component);
            else list[i] = () => m.Invoke(component, null);
        }
        calls = list;
    }

    private static MethodInfo? Find(ButtonCall call, out Component? component, out string error)
    {
        component = null;
        if (call.Target == null) { error = $"no target object for {call.Component}.{call.Method}"; return null; }
        if (string.IsNullOrEmpty(call.Component)) { error = $"no component named for method '{call.Method}' on '{call.Target.Path}'"; return null; }
        foreach (var c in call.Target.Components)
        {
            if (c.IsDestroyed || !TypeMatches(c.GetType(), call.Component)) continue;
            component = c;
            break;
        }
        if (component == null) { error = $"'{call.Target.Path}' has no component '{call.Component}'"; return null; }
        var m = MethodOf(component.GetType(), call.Method);
        if (m == null)
        {
            error = $"{component.GetType().Name} on '{call.Target.Path}' has no public method '{call.Method}' without parameters";
            return null;
        }
        error = "";
        return m;
    }

    private static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }

    private static MethodInfo? MethodOf(Type t, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((t, name), out var m)) return m;
            m = string.IsNullOrEmpty(name) ? null
                : t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m != null && (m.IsGenericMethodDefinition || m.IsSpecialName)) m = null;
            methodCache[(t, name)] = m;
            return m;
        }
    }
}
