using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// One named control of a device (a key, a button, a stick, a stick's direction, a touch's position).
/// Controls form a tree under their device; binding paths name them by that tree.
/// </summary>
public abstract class InputControl
{
    private readonly List<InputControl> children = new();
    private string[] aliases = Array.Empty<string>();
    private string[] usages = Array.Empty<string>();

    protected InputControl(string name, InputDevice device, InputControl? parent)
    {
        Name = name;
        Device = device;
        Parent = parent;
        parent?.children.Add(this);
    }

    public string Name { get; }
    public InputDevice Device { get; }
    public InputControl? Parent { get; }
    public IReadOnlyList<InputControl> Children => children;

    /// <summary>Other names a path may use for this control (a gamepad's "a" for buttonSouth).</summary>
    public IReadOnlyList<string> Aliases => aliases;

    /// <summary>What the control is for, matched by paths such as <c>*/{Submit}</c>.</summary>
    public IReadOnlyList<string> Usages => usages;

    /// <summary>"/Keyboard/w", "/Gamepad/leftStick/up".</summary>
    public string Path => Parent == null ? $"/{Device.Name}/{Name}" : $"{Parent.Path}/{Name}";

    /// <summary>How far the control is actuated, 0 at rest; the strongest binding of an action wins by this.</summary>
    public abstract float Magnitude { get; }

    /// <summary>True for controls whose value is a 2D vector (sticks, pointer position and delta).</summary>
    public virtual bool IsVector2 => false;

    /// <summary>The control's value as a number (buttons 0..1; axes may be negative).</summary>
    public virtual float ReadFloat() => 0f;

    /// <summary>The control's value as a vector; scalar controls give (value, 0).</summary>
    public virtual Vector2 ReadVector2() => new(ReadFloat(), 0f);

    /// <summary>A press of this control happened during the current frame (buttons only).</summary>
    public virtual bool PressedThisFrame => false;

    /// <summary>A release of this control happened during the current frame (buttons only).</summary>
    public virtual bool ReleasedThisFrame => false;

    internal InputControl WithAliases(params string[] names) { aliases = names; return this; }
    internal InputControl WithUsages(params string[] names) { usages = names; return this; }

    internal bool Answers(string name)
    {
        if (string.Equals(Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var a in aliases) if (string.Equals(a, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    internal bool HasUsage(string usage)
    {
        foreach (var u in usages) if (string.Equals(u, usage, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => Path;
}

/// <summary>A button: a key, a mouse button, a face button, an analog trigger (value 0..1).</summary>
public sealed class ButtonControl : InputControl
{
    /// <summary>Value at or above which a button counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    private float value;
    private int pressFrameCount;
    private int releaseFrameCount;

    internal ButtonControl(string name, InputDevice device, InputControl? parent = null) : base(name, device, parent) { }

    public float Value => value;
    public bool IsPressed => value >= PressPoint;
    public override float Magnitude => value;
    public override float ReadFloat() => value;
    public override bool PressedThisFrame => pressFrameCount > 0;
    public override bool ReleasedThisFrame => releaseFrameCount > 0;

    /// <summary>Sets the button's value, counting a press or release when it crosses the press point.</summary>
    internal void Set(float v)
    {
        bool was = IsPressed;
        value = Math.Clamp(v, 0f, 1f);
        bool now = IsPressed;
        if (now && !was) pressFrameCount++;
        else if (!now && was) releaseFrameCount++;
    }

    internal void Set(bool down) => Set(down ? 1f : 0f);

    internal void BeginFrame() { pressFrameCount = 0; releaseFrameCount = 0; }
}

/// <summary>A 2D value stored by the device: a stick (with a radial dead zone), the pointer's position, delta or scroll.</summary>
public sealed class Vector2Control : InputControl
{
    private Vector2 raw;

    internal Vector2Control(string name, InputDevice device, InputControl? parent = null, bool isStick = false)
        : base(name, device, parent)
    {
        IsStick = isStick;
        if (isStick)
        {
            new AxisControl("x", device, this, AxisPart.X);
            new AxisControl("y", device, this, AxisPart.Y);
            new AxisControl("up", device, this, AxisPart.Up);
            new AxisControl("down", device, this, AxisPart.Down);
            new AxisControl("left", device, this, AxisPart.Left);
            new AxisControl("right", device, this, AxisPart.Right);
        }
        else
        {
            new AxisControl("x", device, this, AxisPart.X);
            new AxisControl("y", device, this, AxisPart.Y);
        }
    }

    /// <summary>Sticks rest inside this radius and reach full deflection at <see cref="DeadZoneMax"/>, so worn sticks do not drift.</summary>
    public const float DeadZoneMin = 0.125f, DeadZoneMax = 0.925f;

    public bool IsStick { get; }
    public Vector2 Raw => raw;
    public override bool IsVector2 => true;
    public override Vector2 ReadVector2() => IsStick ? ApplyDeadZone(raw) : raw;
    public override float ReadFloat() => ReadVector2().Length();
    public override float Magnitude => ReadVector2().Length();

    internal void Set(Vector2 v) => raw = v;
    internal void Add(Vector2 v) => raw += v;

    /// <summary>Radial dead zone: the length is remapped from [min, max] to [0, 1], the direction kept.</summary>
    public static Vector2 ApplyDeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len <= DeadZoneMin) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - DeadZoneMin) / (DeadZoneMax - DeadZoneMin));
        return v * (scaled / len);
    }
}

internal enum AxisPart { X, Y, Up, Down, Left, Right }

/// <summary>One axis or direction of a 2D control; directions read 0..1 and work as buttons in composites.</summary>
public sealed class AxisControl : InputControl
{
    private readonly InputControl source;
    private readonly AxisPart part;

    internal AxisControl(string name, InputDevice device, InputControl source, AxisPart part) : base(name, device, source)
    {
        this.source = source;
        this.part = part;
    }

    public override float ReadFloat()
    {
        var v = source.ReadVector2();
        return part switch
        {
            AxisPart.X => v.X,
            AxisPart.Y => v.Y,
            AxisPart.Up => Math.Clamp(v.Y, 0f, 1f),
            AxisPart.Down => Math.Clamp(-v.Y, 0f, 1f),
            AxisPart.Left => Math.Clamp(-v.X, 0f, 1f),
            _ => Math.Clamp(v.X, 0f, 1f),
        };
    }

    public override float Magnitude => Math.Abs(ReadFloat());
}

/// <summary>A direction pad: four buttons read together as a vector.</summary>
public sealed class DpadControl : InputControl
{
    internal DpadControl(string name, InputDevice device, InputControl? parent = null) : base(name, device, parent)
    {
        Up = new ButtonControl("up", device, this);
        Down = new ButtonControl("down", device, this);
        Left = new ButtonControl("left", device, this);
        Right = new ButtonControl("right", device, this);
    }

    public ButtonControl Up { get; }
    public ButtonControl Down { get; }
    public ButtonControl Left { get; }
    public ButtonControl Right { get; }

    public override bool IsVector2 => true;

    public override Vector2 ReadVector2()
    {
        var v = new Vector2(Right.Value - Left.Value, Up.Value - Down.Value);
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    public override float Magnitude => ReadVector2().Length();

    internal void BeginFrame() { Up.BeginFrame(); Down.BeginFrame(); Left.BeginFrame(); Right.BeginFrame(); }
}
