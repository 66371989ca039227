using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>Which column of the Controls panel a control belongs to.</summary>
public enum BindingDevice { KeyboardMouse, Gamepad }

/// <summary>
/// One rebindable control of the Controls panel: the keyboard-and-mouse or gamepad binding of a
/// player action (or of one direction of the movement keys). Its label names the control bound now;
/// pressing it asks the panel to wait for the next key or button.
/// </summary>
public class RebindButton : Behaviour
{
    /// <summary>"OnFoot/Jump".</summary>
    public string action = "";

    /// <summary>The direction of a 2D composite ("up", "down", "left", "right"); empty for a plain binding.</summary>
    public string part = "";
    public BindingDevice device;
    [Required] public Text? label;
    [Required] public ControlsPanel? panel;

    /// <summary>The button's operation.</summary>
    public void Listen() => panel?.Listen(this);
}

/// <summary>
/// The Controls panel: every player action with its keyboard-and-mouse and gamepad control. A
/// control's button waits for a new key (Escape, or the pad's start button, gives up), shows where
/// two actions share a control, and Reset puts every control back as the game ships it. What the
/// player picks is kept in the preferences as overrides over the input asset, never in its text.
/// </summary>
public class ControlsPanel : Behaviour
{
    /// <summary>Lists the controls two actions share; empty when none.</summary>
    [Required] public Text? conflictText;
    public Color normalColor = new(0.94f, 0.89f, 0.81f);
    public Color conflictColor = new(1f, 0.45f, 0.35f);
    public Color waitingColor = new(1f, 0.81f, 0.54f);

    /// <summary>Controls the game reads outside the actions (the gun, the menus, the window): taken, so a clash is shown.</summary>
    private static readonly (string Path, string What, BindingDevice Device)[] Fixed =
    {
        ("<Mouse>/leftButton", "Shoot", BindingDevice.KeyboardMouse),
        ("<Keyboard>/r", "Reload", BindingDevice.KeyboardMouse),
        ("<Keyboard>/f3", "the debug view", BindingDevice.KeyboardMouse),
        ("<Keyboard>/f11", "full screen", BindingDevice.KeyboardMouse),
        ("<Gamepad>/rightTrigger", "Shoot", BindingDevice.Gamepad),
        ("<Gamepad>/buttonNorth", "Reload", BindingDevice.Gamepad),
    };

    private static readonly string[] MouseButtons = { "rightButton", "middleButton", "forwardButton", "backButton", "leftButton" };
    private static readonly string[] PadButtons =
    {
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder",
        "leftTrigger", "rightTrigger", "leftStickPress", "rightStickPress", "select",
    };

    private readonly List<RebindButton> buttons = new();
    private Player_Input? reference;
    private InputSystem? input;
    private UiSystem? ui;
    private RebindButton? listening;
    private long listenFrom;

    /// <summary>The control waited for now, or null.</summary>
    public RebindButton? Listening => listening;

    protected override void Awake()
    {
        input = InputSystem.Of(Runtime);
        ui = Runtime.GetService<UiSystem>();
        // The panel's own copy of the player's controls, with the desktop layer over it: the menu has no player.
        reference = new Player_Input(input);
        GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        Runtime.Preferences.Changed += Refresh;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        Runtime.Preferences.Changed -= Refresh;
        StopListening();
        reference?.Dispose();
    }

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    /// <summary>Every control back as the game ships it.</summary>
    public void ResetToDefaults()
    {
        StopListening();
        foreach (var key in Runtime.Preferences.BindingKeys().ToArray()) Runtime.Preferences.ClearBinding(key);
        Refresh();
    }

    /// <summary>Waits for the next key or button for <paramref name="button"/>'s control.</summary>
    public void Listen(RebindButton button)
    {
        if (Slot(button) < 0) return;
        listening = button;
        // The press that chose the button is over by the next frame; that one is not the answer.
        listenFrom = Runtime.Time.FrameCount + 1;
        if (ui != null) ui.InputSuspended = true;
        Refresh();
    }

    protected override void Update()
    {
        if (listening == null || input == null || Runtime.Time.FrameCount < listenFrom) return;
        string? path = listening.device == BindingDevice.Gamepad ? PadPress() : KeyPress();
        if (path == null) return;
        var button = listening;
        StopListening();
        if (path.Length > 0) Bind(button, path);
        Refresh();
    }

    /// <summary>The pressed key or mouse button as a path; "" for Escape (give up); null while nothing is pressed.</summary>
    private string? KeyPress()
    {
        var keyboard = input!.Keyboard;
        if (keyboard["escape"].PressedThisFrame) return "";
        foreach (var name in Keyboard.KeyNames)
            if (keyboard[name].PressedThisFrame) return "<Keyboard>/" + name;
        foreach (var name in MouseButtons)
            if (input.Mouse.TryGetControl(name) is { PressedThisFrame: true }) return "<Mouse>/" + name;
        return null;
    }

    /// <summary>The pressed pad button as a path; "" for start or Escape (give up); null while nothing is pressed.</summary>
    private string? PadPress()
    {
        var pad = input!.Gamepad;
        if (pad.Start.PressedThisFrame || input.Keyboard["escape"].PressedThisFrame) return "";
        foreach (var name in PadButtons)
            if (pad.TryGetButton(name) is { PressedThisFrame: true }) return "<Gamepad>/" + name;
        return null;
    }

    private void StopListening()
    {
        listening = null;
        if (ui != null) ui.InputSuspended = false;
    }

    private void Bind(RebindButton button, string path)
    {
        var action = Action(button);
        int slot = Slot(button);
        if (action == null || slot < 0) return;
        var key = DesktopControls.Key(action, slot);
        // The control the game ships with needs no override.
        if (string.Equals(action.Bindings[slot].Path, path, StringComparison.OrdinalIgnoreCase)) Runtime.Preferences.ClearBinding(key);
        else Runtime.Preferences.SetBinding(key, path);
    }

    private InputAction? Action(RebindButton b) => reference?.asset.FindAction(b.action);

    /// <summary>The index of the button's binding among its action's: the first of its device (and direction).</summary>
    public int Slot(RebindButton b)
    {
        var action = Action(b);
        if (action == null) return -1;
        for (int i = 0; i < action.Bindings.Count; i++)
        {
            var row = action.Bindings[i];
            if (row.IsComposite || row.Path == null) continue;
            if (b.part.Length > 0 ? !row.IsPartOfComposite || !string.Equals(row.Name, b.part, StringComparison.OrdinalIgnoreCase) : row.IsPartOfComposite) continue;
            bool pad = row.Path.StartsWith("<Gamepad>/", StringComparison.OrdinalIgnoreCase);
            bool keys = row.Path.StartsWith("<Keyboard>/", StringComparison.OrdinalIgnoreCase) || row.Path.StartsWith("<Mouse>/", StringComparison.OrdinalIgnoreCase);
            if (b.device == BindingDevice.Gamepad ? pad : keys) return i;
        }
        return -1;
    }

    /// <summary>The path a button's control is bound to now; null when the action has no such binding.</summary>
    public string? PathOf(RebindButton b)
    {
        var action = Action(b);
        int slot = Slot(b);
        return action == null || slot < 0 ? null : action.Bindings[slot].EffectivePath;
    }

    /// <summary>Names every button's control, marks the ones two actions share and lists the clashes.</summary>
    private void Refresh()
    {
        if (reference == null) return;
        var users = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        void Use(string path, string what)
        {
            if (!users.TryGetValue(path, out var l)) users[path] = l = new List<string>();
            if (!l.Contains(what)) l.Add(what);
        }
        foreach (var (path, what, _) in Fixed) Use(path, what);
        foreach (var b in buttons) if (PathOf(b) is { } p) Use(p, Title(b));
        var clashes = new List<string>();
        foreach (var b in buttons)
        {
            if (b.label == null) continue;
            var path = PathOf(b);
            bool clash = path != null && users[path].Count > 1;
            b.label.Value = b == listening ? (b.device == BindingDevice.Gamepad ? "Press a button..." : "Press a key...") : path == null ? "-" : ControlHints.PathName(path);
            b.label.Color = b == listening ? waitingColor : clash ? conflictColor : normalColor;
            if (clash)
            {
                var line = $"{ControlHints.PathName(path!)} is used by {string.Join(" and ", users[path!])}";
                if (!clashes.Contains(line)) clashes.Add(line);
            }
        }
        if (conflictText != null) conflictText.Value = clashes.Count == 0 ? "" : string.Join("\n", clashes.Take(2)) + (clashes.Count > 2 ? $"\n... and {clashes.Count - 2} more" : "");
    }

    /// <summary>The action's name as the panel's rows read it.</summary>
    private static string Title(RebindButton b)
    {
        var name = b.action[(b.action.IndexOf('/') + 1)..];
        return b.part.Length == 0 ? name : $"{name} {b.part}";
    }
}
