using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// A source of device input: the window backend, a script player, a test. The input system asks
/// every feed once per frame, at the start of the frame, to write what happened since the last
/// frame into the devices.
/// </summary>
public interface IDeviceFeed
{
    /// <summary>Writes this frame's device events. <paramref name="frame"/> is the frame being run (1 in the first).</summary>
    void Sample(DeviceEvents events, long frame);

    /// <summary>The engine's pointer lock changed: a window captures and hides the cursor while locked.</summary>
    void ApplyPointer(bool locked, bool visible) { }
}

/// <summary>
/// What a feed may tell the devices. Positions and motion are pixels with the origin at the
/// bottom-left of the screen and Y up (a window backend flips its top-down coordinates).
/// Keys are named as binding paths name them ("w", "space", "leftCtrl"); an unknown name is an error.
/// </summary>
public sealed class DeviceEvents
{
    private readonly InputSystem system;
    private bool swallowLeft;

    internal DeviceEvents(InputSystem system) => this.system = system;

    /// <summary>Set while a recorded feed samples: every event it sends is also written down.</summary>
    internal InputRecorder? Recorder { get; set; }

    public void Key(string name, bool down)
    {
        Recorder?.Key(name, down);
        system.Keyboard[name].Set(down);
    }
    public void KeyDown(string name) => Key(name, true);
    public void KeyUp(string name) => Key(name, false);

    /// <summary>
    /// A key as a window polls it once a frame: whether it is down now, and whether the window saw
    /// it go down since the last frame. A tap shorter than a frame is down in neither poll, so only
    /// the second flag shows it; it still counts as a press and a release in this frame.
    /// </summary>
    public void KeyState(string name, bool down, bool pressedSinceLastFrame) =>
        ApplyState(system.Keyboard[name], down, pressedSinceLastFrame, name, key: true);

    /// <summary>A gamepad button as a window polls it; see <see cref="KeyState"/>.</summary>
    public void GamepadButtonState(string name, bool down, bool pressedSinceLastFrame) =>
        ApplyState(system.Gamepad.TryGetButton(name)
            ?? throw new ArgumentException($"The gamepad has no button \"{name}\". Buttons: {string.Join(", ", Gamepad.ButtonNames)}.", nameof(name)),
            down, pressedSinceLastFrame, name, key: false);

    private void ApplyState(ButtonControl b, bool down, bool pressedSinceLastFrame, string name, bool key)
    {
        bool was = b.IsPressed;
        if (down)
        {
            if (!was) Set(name, key, true);
            // Held in both polls with a press between: it was let go and pressed again.
            else if (pressedSinceLastFrame) { Set(name, key, false); Set(name, key, true); }
        }
        else if (was) Set(name, key, false);
        else if (pressedSinceLastFrame) { Set(name, key, true); Set(name, key, false); }
    }

    // Through the plain down/up events, so a recording holds what the polled state meant.
    private void Set(string name, bool key, bool down)
    {
        if (key) Key(name, down);
        else GamepadButton(name, down);
    }

    /// <summary>
    /// Pointer motion this frame. With <paramref name="moveCursor"/> the cursor position follows
    /// (for feeds that only know motion, such as scripts) unless the pointer is locked.
    /// </summary>
    public void MouseMove(Vector2 delta, bool moveCursor = false)
    {
        Recorder?.MouseMove(delta, moveCursor);
        var m = system.Mouse;
        m.Delta.Add(delta);
        if (moveCursor && !system.Pointer.IsLocked)
        {
            var s = system.Runtime.Screen;
            var p = m.Position.Raw + delta;
            m.Position.Set(new Vector2(Math.Clamp(p.X, 0, s.Width - 1), Math.Clamp(p.Y, 0, s.Height - 1)));
        }
    }

    public void MousePosition(Vector2 position)
    {
        Recorder?.MousePosition(position);
        system.Mouse.Position.Set(position);
    }

    /// <summary>
    /// A mouse button went down or up. A left click that relocks a pointer the player freed with
    /// Escape is taken by the relock: neither its press nor its release reaches the game.
    /// </summary>
    public void MouseButton(MouseButton button, bool down)
    {
        Recorder?.MouseButton(button, down);
        if (button == Input.MouseButton.Left)
        {
            if (down && system.TryRelockOnClick()) { swallowLeft = true; return; }
            if (!down && swallowLeft) { swallowLeft = false; return; }
        }
        system.Mouse.Button(button).Set(down);
    }

    /// <summary>Wheel motion this frame in notches.</summary>
    public void MouseWheel(Vector2 notches)
    {
        Recorder?.Wheel(notches);
        system.Mouse.Scroll.Add(notches);
    }

    public void GamepadConnected(bool connected) => system.Gamepad.Connected = connected;

    /// <summary>Raw stick deflection, each axis -1..1, Y up; the dead zone is applied when read.</summary>
    public void GamepadLeftStick(Vector2 value)
    {
        Recorder?.Gamepad("leftStick", value);
        system.Gamepad.LeftStick.Set(value);
    }

    public void GamepadRightStick(Vector2 value)
    {
        Recorder?.Gamepad("rightStick", value);
        system.Gamepad.RightStick.Set(value);
    }

    /// <summary>A gamepad button by name (<see cref="Gamepad.ButtonNames"/>); an unknown name is an error.</summary>
    public void GamepadButton(string name, bool down)
    {
        var b = system.Gamepad.TryGetButton(name)
            ?? throw new ArgumentException($"The gamepad has no button \"{name}\". Buttons: {string.Join(", ", Gamepad.ButtonNames)}.", nameof(name));
        Recorder?.GamepadButton(name, down);
        b.Set(down);
    }

    /// <summary>Analog trigger, 0..1.</summary>
    public void GamepadTrigger(bool left, float value)
    {
        Recorder?.GamepadTrigger(left, value);
        (left ? system.Gamepad.LeftTrigger : system.Gamepad.RightTrigger).Set(value);
    }

    /// <summary>The dpad as a direction: each axis -1, 0 or 1.</summary>
    public void GamepadDpad(Vector2 direction)
    {
        Recorder?.Gamepad("dpad", direction);
        var d = system.Gamepad.Dpad;
        d.Up.Set(direction.Y > 0.5f);
        d.Down.Set(direction.Y < -0.5f);
        d.Left.Set(direction.X < -0.5f);
        d.Right.Set(direction.X > 0.5f);
    }

    /// <summary>A finger event. Fingers without news in a frame stay where they are, stationary.</summary>
    public void Touch(int fingerId, TouchPhase phase, Vector2 position)
    {
        if (phase == TouchPhase.None) throw new ArgumentException("A touch event needs a phase.", nameof(phase));
        Recorder?.Touch(fingerId, phase, position);
        system.Touchscreen.Apply(fingerId, phase, position);
    }
}

/// <summary>
/// Turns "these fingers are down at these positions" (what a window reports each frame) into
/// finger events with phases.
/// </summary>
public sealed class TouchContactTracker
{
    private readonly Dictionary<int, Vector2> down = new();
    private readonly HashSet<int> seen = new();
    private readonly List<int> gone = new();

    /// <summary>Starts a frame's report.</summary>
    public void Begin() => seen.Clear();

    /// <summary>A finger is down at a position this frame.</summary>
    public void Contact(DeviceEvents events, int fingerId, Vector2 position)
    {
        seen.Add(fingerId);
        if (!down.TryGetValue(fingerId, out var was)) events.Touch(fingerId, TouchPhase.Began, position);
        else if (was != position) events.Touch(fingerId, TouchPhase.Moved, position);
        down[fingerId] = position;
    }

    /// <summary>Ends the report: fingers not reported this frame have lifted.</summary>
    public void End(DeviceEvents events)
    {
        gone.Clear();
        foreach (var kv in down) if (!seen.Contains(kv.Key)) gone.Add(kv.Key);
        foreach (int id in gone)
        {
            events.Touch(id, TouchPhase.Ended, down[id]);
            down.Remove(id);
        }
    }
}
