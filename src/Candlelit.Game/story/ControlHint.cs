using System.Text;
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// A panel's text that names the controls of the device in use (keyboard and mouse, gamepad or
/// touch), following the input system's idea of it, as the prompts do. A player action's name in
/// braces ("{Interact}", "{Jump}") is written as the control bound to it now, so a rebound control
/// reads right.
/// </summary>
public class ControlHint : Behaviour
{
    public string keyboardText = "";
    public string gamepadText = "";
    public string touchText = "";
    private Text? label;
    private InputSystem? input;
    private InputDeviceKind shown;
    private bool stale;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        input ??= Runtime.GetService<InputSystem>();
        Show();
    }

    protected override void Awake() => Runtime.Preferences.Changed += MarkStale;

    protected override void OnDestroy() => Runtime.Preferences.Changed -= MarkStale;

    protected override void Start() => Show();

    protected override void Update()
    {
        if (stale || (input != null && input.DeviceInUse != shown)) Show();
    }

    private void MarkStale() => stale = true;

    private void Show()
    {
        stale = false;
        shown = input?.DeviceInUse ?? InputDeviceKind.KeyboardMouse;
        if (label == null) return;
        var text = shown switch
        {
            InputDeviceKind.Touch => touchText,
            InputDeviceKind.Gamepad => gamepadText,
            _ => keyboardText,
        };
        label.Value = Expand(text, shown);
    }

    /// <summary>The text with each "{Action}" of the player's controls replaced by its control's name.</summary>
    private string Expand(string text, InputDeviceKind kind)
    {
        if (text.IndexOf('{') < 0) return text;
        // The player's controls are made as the player wakes; until then the names come a frame later.
        var player = Runtime.FindFirst<InputManager>();
        InputActionMap? actions = player != null && player.HasControls ? player.onFoot.Get() : null;
        if (actions == null) stale = true;
        var sb = new StringBuilder(text.Length);
        int at = 0;
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, at, text.Length - at); break; }
            sb.Append(text, at, open - at);
            var name = text.Substring(open + 1, close - open - 1);
            var action = actions?.FindAction(name);
            sb.Append(action != null ? ControlHints.Label(action, kind, input?.OnScreen) : text.Substring(open, close - open + 1));
            at = close + 1;
        }
        return sb.ToString();
    }
}
