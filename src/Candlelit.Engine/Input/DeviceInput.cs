using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// Direct device queries, apart from the action system: mouse buttons and keys this frame, the
/// pointer axes, touches, and whether this is a phone. Answers describe the current frame as
/// sampled at its start.
/// <para>Positions are screen pixels, origin bottom-left, Y up (so dragging up gives a positive
/// Y delta); the left half of the screen is x &lt; <see cref="Screen.Width"/> / 2. UI drawing is
/// top-left: convert with <see cref="InputSystem.ToTopLeft"/>.</para>
/// </summary>
public sealed class DeviceInput
{
    /// <summary>Pointer axes report pixels of motion times this factor, as desktop engines do.</summary>
    public const float PointerAxisScale = 0.1f;

    private readonly InputSystem system;

    internal DeviceInput(InputSystem system) => this.system = system;

    /// <summary>True on a phone; false on the desktop; true with --touch. Settable for tests and hosts.</summary>
    public bool IsMobilePlatform { get; set; }

    public PointerState Pointer => system.Pointer;

    /// <summary>Button 0 is the left (primary) button, 1 the right, 2 the middle.</summary>
    public bool GetMouseButton(int button) => MouseButtonControl(button).IsPressed;
    public bool GetMouseButtonDown(int button) => MouseButtonControl(button).PressedThisFrame;
    public bool GetMouseButtonUp(int button) => MouseButtonControl(button).ReleasedThisFrame;

    /// <summary>The cursor position in pixels (bottom-left origin).</summary>
    public Vector2 MousePosition => system.Mouse.Position.Raw;

    /// <summary>Whether the key is held; keys are named as in binding paths ("r", "space", "leftShift").</summary>
    public bool GetKey(string key)
    {
        foreach (var k in system.Keyboards) if (k[key].IsPressed) return true;
        return false;
    }

    /// <summary>Whether the key went down during this frame.</summary>
    public bool GetKeyDown(string key)
    {
        foreach (var k in system.Keyboards) if (k[key].PressedThisFrame) return true;
        return false;
    }

    /// <summary>Whether the key went up during this frame.</summary>
    public bool GetKeyUp(string key)
    {
        foreach (var k in system.Keyboards) if (k[key].ReleasedThisFrame) return true;
        return false;
    }

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" are this frame's pointer motion in pixels × 0.1 (Y up),
    /// the gamepad's look stick included while the pointer is locked; "Mouse ScrollWheel" is wheel
    /// notches × 0.1; "Horizontal" and "Vertical" are -1..1 from A/D, W/S, the arrows and the left
    /// stick. No smoothing is applied, so <see cref="GetAxisRaw"/> answers the same.
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => (system.Mouse.Delta.Raw.X + system.LookStickMotion.X) * PointerAxisScale,
        "Mouse Y" => (system.Mouse.Delta.Raw.Y + system.LookStickMotion.Y) * PointerAxisScale,
        "Mouse ScrollWheel" => system.Mouse.Scroll.Raw.Y * PointerAxisScale,
        "Horizontal" => Direction(Key("d") + Key("rightArrow") - Key("a") - Key("leftArrow"), system.Gamepad.LeftStick.ReadVector2().X),
        "Vertical" => Direction(Key("w") + Key("upArrow") - Key("s") - Key("downArrow"), system.Gamepad.LeftStick.ReadVector2().Y),
        _ => throw new ArgumentException(
            $"Input axis \"{axis}\" is not set up. Axes: \"Mouse X\", \"Mouse Y\", \"Mouse ScrollWheel\", \"Horizontal\", \"Vertical\".", nameof(axis)),
    };

    public float GetAxisRaw(string axis) => GetAxis(axis);

    /// <summary>Fingers on the screen this frame.</summary>
    public int TouchCount => system.Touchscreen.TouchCount;

    /// <summary>A finger by index, 0 .. <see cref="TouchCount"/> − 1, in the order they landed.</summary>
    public Touch GetTouch(int index) => system.Touchscreen.GetTouch(index);

    private float Key(string name) => GetKey(name) ? 1f : 0f;

    private static float Direction(float keys, float stick)
    {
        float k = Math.Clamp(keys, -1f, 1f);
        return Math.Abs(stick) > Math.Abs(k) ? stick : k;
    }

    private ButtonControl MouseButtonControl(int button)
    {
        if ((uint)button > 4u) throw new ArgumentOutOfRangeException(nameof(button), $"Mouse button {button} does not exist (0 left, 1 right, 2 middle, 3 forward, 4 back).");
        return system.Mouse.Button((MouseButton)button);
    }
}
