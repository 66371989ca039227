using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// A panel's text that names the controls of the device in use (keyboard and mouse, gamepad or
/// touch), following the input system's idea of it, as the prompts do.
/// </summary>
public class ControlHint : Behaviour
{
    public string keyboardText = "";
    public string gamepadText = "";
    public string touchText = "";
    private Text? label;
    private InputSystem? input;
    private InputDeviceKind shown;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        input ??= Runtime.GetService<InputSystem>();
        Show();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        if (input != null && input.DeviceInUse != shown) Show();
    }

    private void Show()
    {
        shown = input?.DeviceInUse ?? InputDeviceKind.KeyboardMouse;
        if (label == null) return;
        label.Value = shown switch
        {
            InputDeviceKind.Touch => touchText,
            InputDeviceKind.Gamepad => gamepadText,
            _ => keyboardText,
        };
    }
}
