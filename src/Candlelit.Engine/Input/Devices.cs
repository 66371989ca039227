using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// A virtual input device. Backends (the window, a script, a test) write into devices through
/// <see cref="DeviceEvents"/>; actions and direct queries read them.
/// Positions are screen pixels with the origin at the bottom-left and Y up.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> controls = new();
    private readonly List<ButtonControl> buttons = new();
    private readonly List<Vector2Control> perFrame = new();

    protected InputDevice(string layout, string name)
    {
        Layout = layout;
        Name = name;
    }

    /// <summary>The kind of device paths name in angle brackets: "Keyboard", "Mouse", "Gamepad", "Touchscreen".</summary>
    public string Layout { get; }

    /// <summary>This device's own name ("Keyboard", "OnScreenGamepad").</summary>
    public string Name { get; }

    /// <summary>Top-level controls in declaration order.</summary>
    public IReadOnlyList<InputControl> Controls => controls;

    /// <summary>Finds a top-level control by name or alias, or null.</summary>
    public InputControl? TryGetControl(string name)
    {
        foreach (var c in controls) if (c.Answers(name)) return c;
        return null;
    }

    internal T Add<T>(T control) where T : InputControl
    {
        if (control.Parent == null) controls.Add(control);
        Track(control);
        return control;
    }

    private void Track(InputControl c)
    {
        if (c is ButtonControl b) buttons.Add(b);
        foreach (var ch in c.Children) Track(ch);
    }

    /// <summary>Registers a vector that accumulates within a frame (pointer delta, scroll) and restarts at zero each frame.</summary>
    internal void ResetEachFrame(Vector2Control c) => perFrame.Add(c);

    /// <summary>Whether any of the device's buttons went down during the current frame.</summary>
    public bool AnyButtonPressedThisFrame
    {
        get
        {
            for (int i = 0; i < buttons.Count; i++) if (buttons[i].PressedThisFrame) return true;
            return false;
        }
    }

    internal virtual void BeginFrame()
    {
        for (int i = 0; i < buttons.Count; i++) buttons[i].BeginFrame();
        for (int i = 0; i < perFrame.Count; i++) perFrame[i].Set(Vector2.Zero);
    }

    public override string ToString() => Name;
}

/// <summary>A keyboard; each key is a button named as binding paths name it ("w", "space", "leftCtrl").</summary>
public sealed class Keyboard : InputDevice
{
    /// <summary>Every key name a keyboard has, as paths and scripts spell them.</summary>
    public static readonly IReadOnlyList<string> KeyNames = BuildKeyNames();

    private readonly Dictionary<string, ButtonControl> keys = new(StringComparer.OrdinalIgnoreCase);

    public Keyboard(string name = "Keyboard") : base("Keyboard", name)
    {
        foreach (var k in KeyNames)
        {
            var b = Add(new ButtonControl(k, this));
            if (k == "enter") b.WithUsages("Submit");
            else if (k == "escape") b.WithUsages("Cancel");
            keys[k] = b;
        }
    }

    /// <summary>The key of that name, or null when the keyboard has none.</summary>
    public ButtonControl? TryGetKey(string name) => keys.TryGetValue(name, out var b) ? b : null;

    /// <summary>The key of that name; an unknown name is an error that lists what is allowed.</summary>
    public ButtonControl this[string name] => TryGetKey(name) ?? throw new ArgumentException(
        $"The keyboard has no key \"{name}\". Key names are control names such as \"w\", \"space\", \"leftCtrl\", \"upArrow\", \"1\", \"f1\".", nameof(name));

    public static bool IsKeyName(string name)
    {
        foreach (var k in KeyNames) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string[] BuildKeyNames()
    {
        var l = new List<string>();
        for (char c = 'a'; c <= 'z'; c++) l.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) l.Add(c.ToString());
        l.AddRange(new[]
        {
            "space", "enter", "tab", "backquote", "quote", "semicolon", "comma", "period", "slash", "backslash",
            "leftBracket", "rightBracket", "minus", "equals", "escape", "backspace",
            "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt", "leftMeta", "rightMeta", "contextMenu",
            "upArrow", "downArrow", "leftArrow", "rightArrow",
            "insert", "delete", "home", "end", "pageUp", "pageDown", "capsLock", "numLock", "scrollLock", "printScreen", "pause",
            "numpadEnter", "numpadDivide", "numpadMultiply", "numpadPlus", "numpadMinus", "numpadPeriod", "numpadEquals",
        });
        for (int i = 0; i <= 9; i++) l.Add("numpad" + i);
        for (int i = 1; i <= 12; i++) l.Add("f" + i);
        return l.ToArray();
    }
}

/// <summary>Mouse buttons by the index direct queries use.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2, Forward = 3, Back = 4 }

/// <summary>A mouse: position, per-frame motion (delta), per-frame wheel (scroll) and five buttons.</summary>
public sealed class Mouse : InputDevice
{
    private readonly ButtonControl[] buttonsByIndex;

    public Mouse(string name = "Mouse") : base("Mouse", name)
    {
        Position = Add(new Vector2Control("position", this));
        Delta = Add(new Vector2Control("delta", this));
        Scroll = Add(new Vector2Control("scroll", this));
        LeftButton = Add(new ButtonControl("leftButton", this));
        RightButton = Add(new ButtonControl("rightButton", this));
        MiddleButton = Add(new ButtonControl("middleButton", this));
        ForwardButton = Add(new ButtonControl("forwardButton", this));
        BackButton = Add(new ButtonControl("backButton", this));
        ResetEachFrame(Delta);
        ResetEachFrame(Scroll);
        buttonsByIndex = new[] { LeftButton, RightButton, MiddleButton, ForwardButton, BackButton };
    }

    public Vector2Control Position { get; }

    /// <summary>Motion this frame in pixels, Y up.</summary>
    public Vector2Control Delta { get; }

    /// <summary>Wheel motion this frame, in notches (Y positive away from the user).</summary>
    public Vector2Control Scroll { get; }

    public ButtonControl LeftButton { get; }
    public ButtonControl RightButton { get; }
    public ButtonControl MiddleButton { get; }
    public ButtonControl ForwardButton { get; }
    public ButtonControl BackButton { get; }

    public ButtonControl Button(MouseButton b) => buttonsByIndex[(int)b];

    /// <summary>The name scripts use for a button, as <see cref="TryParseButton"/> reads it.</summary>
    public static string ButtonName(MouseButton button) => button switch
    {
        MouseButton.Left => "left",
        MouseButton.Right => "right",
        MouseButton.Middle => "middle",
        MouseButton.Forward => "forward",
        _ => "back",
    };

    /// <summary>Parses "left", "right", "middle", "forward", "back".</summary>
    public static bool TryParseButton(string name, out MouseButton button)
    {
        switch (name)
        {
            case "left": button = MouseButton.Left; return true;
            case "right": button = MouseButton.Right; return true;
            case "middle": button = MouseButton.Middle; return true;
            case "forward": button = MouseButton.Forward; return true;
            case "back": button = MouseButton.Back; return true;
            default: button = default; return false;
        }
    }
}

/// <summary>A gamepad with two sticks, a dpad, four face buttons, shoulders, analog triggers, stick presses, start and select.</summary>
public sealed class Gamepad : InputDevice
{
    /// <summary>Button names scripts and feeds use (sticks, triggers and the dpad are set separately).</summary>
    public static readonly IReadOnlyList<string> ButtonNames = new[]
    {
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder",
        "leftStickPress", "rightStickPress", "start", "select",
    };

    public Gamepad(string name = "Gamepad") : base("Gamepad", name)
    {
        LeftStick = Add(new Vector2Control("leftStick", this, isStick: true));
        RightStick = Add(new Vector2Control("rightStick", this, isStick: true));
        Dpad = Add(new DpadControl("dpad", this));
        ButtonSouth = Add(new ButtonControl("buttonSouth", this));
        ButtonSouth.WithAliases("a", "cross").WithUsages("Submit");
        ButtonEast = Add(new ButtonControl("buttonEast", this));
        ButtonEast.WithAliases("b", "circle").WithUsages("Cancel");
        ButtonWest = Add(new ButtonControl("buttonWest", this));
        ButtonWest.WithAliases("x", "square");
        ButtonNorth = Add(new ButtonControl("buttonNorth", this));
        ButtonNorth.WithAliases("y", "triangle");
        LeftShoulder = Add(new ButtonControl("leftShoulder", this));
        RightShoulder = Add(new ButtonControl("rightShoulder", this));
        LeftTrigger = Add(new ButtonControl("leftTrigger", this));
        RightTrigger = Add(new ButtonControl("rightTrigger", this));
        LeftStickPress = Add(new ButtonControl("leftStickPress", this));
        RightStickPress = Add(new ButtonControl("rightStickPress", this));
        Start = Add(new ButtonControl("start", this));
        Select = Add(new ButtonControl("select", this));
    }

    /// <summary>Whether a physical pad is attached (informational; an absent pad simply reads zero).</summary>
    public bool Connected { get; internal set; }

    public Vector2Control LeftStick { get; }
    public Vector2Control RightStick { get; }
    public DpadControl Dpad { get; }
    public ButtonControl ButtonSouth { get; }
    public ButtonControl ButtonEast { get; }
    public ButtonControl ButtonWest { get; }
    public ButtonControl ButtonNorth { get; }
    public ButtonControl LeftShoulder { get; }
    public ButtonControl RightShoulder { get; }
    public ButtonControl LeftTrigger { get; }
    public ButtonControl RightTrigger { get; }
    public ButtonControl LeftStickPress { get; }
    public ButtonControl RightStickPress { get; }
    public ButtonControl Start { get; }
    public ButtonControl Select { get; }

    /// <summary>The button of that name (see <see cref="ButtonNames"/>), or null.</summary>
    public ButtonControl? TryGetButton(string name) => TryGetControl(name) as ButtonControl;

    internal override void BeginFrame()
    {
        base.BeginFrame();
        Dpad.BeginFrame();
    }
}

/// <summary>The phase of a finger during the current frame.</summary>
public enum TouchPhase { None, Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the touchscreen as direct queries report it.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>One touch slot of a touchscreen: position, delta and press of the finger in it.</summary>
public sealed class TouchControl : InputControl
{
    internal TouchControl(string name, InputDevice device) : base(name, device, null)
    {
        PositionControl = new Vector2Control("position", device, this);
        DeltaControl = new Vector2Control("delta", device, this);
        Press = new ButtonControl("press", device, this);
    }

    public Vector2Control PositionControl { get; }
    public Vector2Control DeltaControl { get; }
    public ButtonControl Press { get; }

    public int FingerId { get; internal set; } = -1;
    public TouchPhase Phase { get; internal set; }
    public bool InUse => Phase != TouchPhase.None;

    public override bool IsVector2 => true;
    public override Vector2 ReadVector2() => PositionControl.Raw;
    public override float Magnitude => Press.Value;
}

/// <summary>
/// A touchscreen of ten fingers. Fingers keep their slot while down; a finger that ended or was
/// cancelled is reported in that phase for one frame and then leaves. A finger with no news in a
/// frame is stationary.
/// </summary>
public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 10;

    private readonly TouchControl[] slots = new TouchControl[MaxTouches];
    private readonly int[] order = new int[MaxTouches];
    private int count;

    public Touchscreen(string name = "Touchscreen") : base("Touchscreen", name)
    {
        PrimaryTouch = Add(new TouchControl("primaryTouch", this));
        PositionControl = Add(new Vector2Control("position", this));
        DeltaControl = Add(new Vector2Control("delta", this));
        Press = Add(new ButtonControl("press", this));
        for (int i = 0; i < MaxTouches; i++) slots[i] = Add(new TouchControl("touch" + i, this));
    }

    /// <summary>The earliest finger still on the screen.</summary>
    public TouchControl PrimaryTouch { get; }
    public Vector2Control PositionControl { get; }
    public Vector2Control DeltaControl { get; }
    public ButtonControl Press { get; }

    /// <summary>Fingers reported this frame, in the order they landed.</summary>
    public int TouchCount => count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Touch index {index} is out of range; {count} touches this frame.");
        var s = slots[order[index]];
        return new Touch(s.FingerId, s.Phase, s.PositionControl.Raw, s.DeltaControl.Raw);
    }

    /// <summary>The slot holding that finger this frame, or null.</summary>
    public TouchControl? FindFinger(int fingerId)
    {
        for (int i = 0; i < count; i++)
        {
            var s = slots[order[i]];
            if (s.FingerId == fingerId) return s;
        }
        return null;
    }

    internal override void BeginFrame()
    {
        base.BeginFrame();
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var s = slots[order[i]];
            if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s.Phase = TouchPhase.None;
                s.FingerId = -1;
                continue;
            }
            s.Phase = TouchPhase.Stationary;
            s.DeltaControl.Set(Vector2.Zero);
            order[w++] = order[i];
        }
        count = w;
        SyncPrimary();
    }

    /// <summary>Applies one finger event; the device keeps each finger's phase consistent within the frame.</summary>
    internal void Apply(int fingerId, TouchPhase phase, Vector2 position)
    {
        var s = FindLive(fingerId);
        switch (phase)
        {
            case TouchPhase.Began:
                if (s != null) { Move(s, position); break; }
                Begin(fingerId, position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                // A finger first heard of mid-drag (the platform saw it land before we did) begins now.
                if (s == null) { Begin(fingerId, position); break; }
                Move(s, position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (s == null) break;
                s.DeltaControl.Add(position - s.PositionControl.Raw);
                s.PositionControl.Set(position);
                s.Phase = phase;
                s.Press.Set(false);
                break;
        }
        SyncPrimary();
    }

    private TouchControl? FindLive(int fingerId)
    {
        for (int i = 0; i < count; i++)
        {
            var s = slots[order[i]];
            if (s.FingerId == fingerId && s.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return s;
        }
        return null;
    }

    private void Begin(int fingerId, Vector2 position)
    {
        for (int i = 0; i < MaxTouches; i++)
        {
            var s = slots[i];
            if (s.InUse) continue;
            s.FingerId = fingerId;
            s.Phase = TouchPhase.Began;
            s.PositionControl.Set(position);
            s.DeltaControl.Set(Vector2.Zero);
            s.Press.Set(true);
            order[count++] = i;
            return;
        }
        // An eleventh finger is ignored, as phones do.
    }

    private static void Move(TouchControl s, Vector2 position)
    {
        var d = position - s.PositionControl.Raw;
        if (d == Vector2.Zero) return;
        s.DeltaControl.Add(d);
        s.PositionControl.Set(position);
        if (s.Phase == TouchPhase.Stationary) s.Phase = TouchPhase.Moved;
    }

    private void SyncPrimary()
    {
        if (count == 0)
        {
            PrimaryTouch.Phase = TouchPhase.None;
            PrimaryTouch.FingerId = -1;
            PrimaryTouch.DeltaControl.Set(Vector2.Zero);
            PrimaryTouch.Press.Set(false);
            DeltaControl.Set(Vector2.Zero);
            Press.Set(false);
            return;
        }
        var s = slots[order[0]];
        PrimaryTouch.FingerId = s.FingerId;
        PrimaryTouch.Phase = s.Phase;
        PrimaryTouch.PositionControl.Set(s.PositionControl.Raw);
        PrimaryTouch.DeltaControl.Set(s.DeltaControl.Raw);
        PrimaryTouch.Press.Set(s.Press.Value);
        PositionControl.Set(s.PositionControl.Raw);
        DeltaControl.Set(s.DeltaControl.Raw);
        Press.Set(s.Press.Value);
    }
}
