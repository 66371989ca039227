namespace Candlelit.Engine.Input;

/// <summary>The kind of device the player is using, as prompts name controls for it.</summary>
public enum InputDeviceKind { KeyboardMouse, Gamepad, Touch }

/// <summary>
/// Short names of the controls that act for an action on a kind of device: "F", "Left Shift",
/// "Right Click", a gamepad's "X", a phone's on-screen "USE". Prompts show them beside the text.
/// </summary>
public static class ControlHints
{
    /// <summary>
    /// The control that performs <paramref name="action"/> on <paramref name="kind"/>: the first
    /// binding for that device (on a phone, the on-screen button acting as a bound control). When the
    /// device has no binding for the action, the keyboard's is named, since that is what works.
    /// Empty when nothing is bound at all.
    /// </summary>
    public static string Label(InputAction action, InputDeviceKind kind, OnScreenControls? onScreen = null)
    {
        if (kind == InputDeviceKind.Touch && onScreen != null)
        {
            foreach (var b in action.Bindings)
            {
                if (b.IsComposite || string.IsNullOrEmpty(b.EffectivePath)) continue;
                foreach (var button in onScreen.Buttons)
                    if (button.Visible && string.Equals(button.ControlPath, b.EffectivePath, StringComparison.OrdinalIgnoreCase)) return button.Label;
            }
        }
        if (kind == InputDeviceKind.Gamepad)
        {
            var pad = First(action, "<Gamepad>/");
            if (pad != null) return GamepadName(pad);
        }
        var key = First(action, "<Keyboard>/");
        if (key != null) return KeyName(key);
        var mouse = First(action, "<Mouse>/");
        if (mouse != null) return MouseName(mouse);
        var anyPad = First(action, "<Gamepad>/");
        return anyPad != null ? GamepadName(anyPad) : "";
    }

    private static string? First(InputAction action, string prefix)
    {
        foreach (var b in action.Bindings)
        {
            var path = b.EffectivePath;
            if (b.IsComposite || b.IsPartOfComposite || path == null) continue;
            if (path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return path[prefix.Length..];
        }
        return null;
    }

    /// <summary>A whole control path as a player reads it: "&lt;Keyboard&gt;/space" → "Space", "&lt;Gamepad&gt;/rightShoulder" → "RB".</summary>
    public static string PathName(string path)
    {
        int at = path.IndexOf('/');
        if (at < 0) return path;
        var control = path[(at + 1)..];
        if (path.StartsWith("<Mouse>", StringComparison.OrdinalIgnoreCase)) return MouseName(control);
        if (path.StartsWith("<Gamepad>", StringComparison.OrdinalIgnoreCase)) return GamepadName(control);
        return KeyName(control);
    }

    /// <summary>"f" → "F", "leftShift" → "Left Shift", "upArrow" → "Up Arrow", "f3" → "F3".</summary>
    public static string KeyName(string control)
    {
        if (control.Length == 0) return control;
        var sb = new System.Text.StringBuilder(control.Length + 4);
        sb.Append(char.ToUpperInvariant(control[0]));
        for (int i = 1; i < control.Length; i++)
        {
            char c = control[i];
            if (char.IsUpper(c)) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static string MouseName(string control) => control switch
    {
        "leftButton" => "Left Click",
        "rightButton" => "Right Click",
        "middleButton" => "Middle Click",
        "scroll" => "Wheel",
        "forwardButton" => "Mouse Forward",
        "backButton" => "Mouse Back",
        _ => "Mouse " + KeyName(control),
    };

    // Face buttons by the common pad's letters: south A, east B, west X, north Y.
    private static string GamepadName(string control) => control switch
    {
        "buttonSouth" => "A",
        "buttonEast" => "B",
        "buttonWest" => "X",
        "buttonNorth" => "Y",
        "leftShoulder" => "LB",
        "rightShoulder" => "RB",
        "leftTrigger" => "LT",
        "rightTrigger" => "RT",
        "leftStickPress" => "L3",
        "rightStickPress" => "R3",
        "start" => "Start",
        "select" => "Select",
        _ => KeyName(control),
    };
}
