using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// A panel's text that names the controls of the device in use: touch on a phone, otherwise
/// whichever of the gamepad and the keyboard with mouse was touched last.
/// </summary>
public class ControlHint : Behaviour
{
    public string keyboardText = "";
    public string gamepadText = "";
    public string touchText = "";
    private Text? label;
    private InputSystem? input;
    private bool onGamepad;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        input ??= Runtime.GetService<InputSystem>();
        if (input != null && input.Gamepad.Connected) onGamepad = true;
        Show();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        var inp = input;
        if (inp == null || inp.TouchMode) return;
        if (!onGamepad && Actuated(inp.Gamepad)) { onGamepad = true; Show(); }
        else if (onGamepad && (Actuated(inp.Keyboard) || Actuated(inp.Mouse))) { onGamepad = false; Show(); }
    }

    private static bool Actuated(InputDevice device)
    {
        var controls = device.Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            // The mouse's position is where it rests, not a touch of it.
            if (c is Vector2Control v && v.Name == "position") continue;
            if (c.Magnitude > 0.5f) return true;
        }
        return false;
    }

    private void Show()
    {
        if (label == null) return;
        bool touch = input?.TouchMode ?? false;
        label.Value = touch ? touchText : onGamepad ? gamepadText : keyboardText;
    }
}
