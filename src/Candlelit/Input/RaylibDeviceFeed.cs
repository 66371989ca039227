using System.Numerics;
using Candlelit.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMouseButton = Candlelit.Engine.Input.MouseButton;
using RaylibMouseButton = Raylib_cs.MouseButton;

namespace Candlelit.Input;

/// <summary>
/// Feeds the engine's devices from the Raylib window: keyboard, mouse, gamepad 0 and touch
/// points. Raylib's coordinates are top-down; the devices' are bottom-up, so Y is flipped.
/// Needs an open window (the host must also call SetExitKey(KeyboardKey.Null), or Escape closes it).
/// </summary>
public sealed class RaylibDeviceFeed : IDeviceFeed
{
    /// <summary>Raylib touch ids are offset so they never meet the engine's own finger ids.</summary>
    public const int TouchIdOffset = 1000;

    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "buttonSouth"), (GamepadButton.RightFaceRight, "buttonEast"),
        (GamepadButton.RightFaceLeft, "buttonWest"), (GamepadButton.RightFaceUp, "buttonNorth"),
        (GamepadButton.LeftTrigger1, "leftShoulder"), (GamepadButton.RightTrigger1, "rightShoulder"),
        (GamepadButton.LeftThumb, "leftStickPress"), (GamepadButton.RightThumb, "rightStickPress"),
        (GamepadButton.MiddleRight, "start"), (GamepadButton.MiddleLeft, "select"),
    };

    private static readonly (RaylibMouseButton Raylib, EngineMouseButton Engine)[] MouseButtons =
    {
        (RaylibMouseButton.Left, EngineMouseButton.Left), (RaylibMouseButton.Right, EngineMouseButton.Right),
        (RaylibMouseButton.Middle, EngineMouseButton.Middle), (RaylibMouseButton.Forward, EngineMouseButton.Forward),
        (RaylibMouseButton.Back, EngineMouseButton.Back),
    };

    private static readonly int[] KeyIndexByCode = BuildKeyIndex();

    private readonly bool[] pressedSince = new bool[Keys.Length];
    private readonly bool[] keyDown = new bool[Keys.Length];
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private readonly bool[] mouseDown = new bool[MouseButtons.Length];
    private readonly TouchContactTracker touches = new();
    private bool padConnected;

    // The first GetMouseDelta of a window (and the one after capturing the cursor) is a jump, not motion.
    private int skipDelta = 2;
    private bool cursorKnown;
    private Vector2 lastCursor;

    public void Sample(DeviceEvents e, long frame)
    {
        int height = GetScreenHeight();

        // Raylib's key state only shows where a key stood at each poll: a tap that went down and up
        // between two polls is in neither, but every press joins the pressed-key queue.
        Array.Clear(pressedSince);
        for (int code; (code = GetKeyPressed()) != 0;)
            if (code > 0 && code < KeyIndexByCode.Length && KeyIndexByCode[code] >= 0) pressedSince[KeyIndexByCode[code]] = true;
        // Only what changed at the real keyboard is told: a key a script holds in the same run stays held.
        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i].Key;
            bool down = IsKeyDown(k), tapped = pressedSince[i] || IsKeyPressed(k);
            if (down != keyDown[i] || tapped) e.KeyState(Keys[i].Name, down, tapped);
            keyDown[i] = down;
        }

        // The cursor too is told only when it moved, so a script's pointing holds in the window.
        var pos = new Vector2(GetMousePosition().X, height - GetMousePosition().Y);
        if (!cursorKnown || pos != lastCursor) e.MousePosition(pos);
        cursorKnown = true;
        lastCursor = pos;
        var delta = GetMouseDelta();
        if (skipDelta > 0) skipDelta--;
        else if (delta != Vector2.Zero) e.MouseMove(new Vector2(delta.X, -delta.Y));
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) e.MouseWheel(wheel);

        int touchCount = GetTouchPointCount();
        // On a touch device Raylib also reports the first finger as the mouse; the finger is enough.
        if (touchCount == 0)
        {
            for (int i = 0; i < MouseButtons.Length; i++)
            {
                var b = MouseButtons[i].Raylib;
                bool down = IsMouseButtonDown(b);
                bool pressed = IsMouseButtonPressed(b), released = IsMouseButtonReleased(b);
                var engine = MouseButtons[i].Engine;
                if (pressed && released && !down) { e.MouseButton(engine, true); e.MouseButton(engine, false); }
                else if (down != mouseDown[i]) e.MouseButton(engine, down);
                mouseDown[i] = down;
            }
        }

        touches.Begin();
        for (int i = 0; i < touchCount; i++)
        {
            var p = GetTouchPosition(i);
            touches.Contact(e, GetTouchPointId(i) + TouchIdOffset, new Vector2(p.X, height - p.Y));
        }
        touches.End(e);

        SamplePad(e);
    }

    public void ApplyPointer(bool locked, bool visible)
    {
        if (locked) DisableCursor();
        else
        {
            EnableCursor();
            if (!visible) HideCursor();
        }
        skipDelta = 1;
    }

    private void SamplePad(DeviceEvents e)
    {
        bool available = IsGamepadAvailable(0);
        if (available != padConnected)
        {
            padConnected = available;
            e.GamepadConnected(available);
            if (!available)
            {
                // A pad pulled out mid-press lets go of everything.
                e.GamepadLeftStick(Vector2.Zero);
                e.GamepadRightStick(Vector2.Zero);
                e.GamepadTrigger(true, 0);
                e.GamepadTrigger(false, 0);
                e.GamepadDpad(Vector2.Zero);
                for (int i = 0; i < PadButtons.Length; i++) if (padDown[i]) { e.GamepadButton(PadButtons[i].Name, false); padDown[i] = false; }
            }
        }
        if (!available) return;
        e.GamepadLeftStick(new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        e.GamepadRightStick(new Vector2(GetGamepadAxisMovement(0, GamepadAxis.RightX), -GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        // Raylib triggers rest at -1 and reach 1.
        e.GamepadTrigger(true, Math.Clamp((GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f, 0f, 1f));
        e.GamepadTrigger(false, Math.Clamp((GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f, 0f, 1f));
        e.GamepadDpad(new Vector2(
            (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1 : 0) - (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1 : 0),
            (IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1 : 0) - (IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1 : 0)));
        for (int i = 0; i < PadButtons.Length; i++)
        {
            var b = PadButtons[i].Button;
            bool down = IsGamepadButtonDown(0, b), tapped = IsGamepadButtonPressed(0, b);
            if (down != padDown[i] || tapped) e.GamepadButtonState(PadButtons[i].Name, down, tapped);
            padDown[i] = down;
        }
    }

    private static int[] BuildKeyIndex()
    {
        int max = 0;
        foreach (var (k, _) in Keys) max = Math.Max(max, (int)k);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < Keys.Length; i++) index[(int)Keys[i].Key] = i;
        return index;
    }

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var l = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++) l.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) l.Add((KeyboardKey.Zero + i, i.ToString()));
        for (int i = 0; i < 10; i++) l.Add((KeyboardKey.Kp0 + i, "numpad" + i));
        for (int i = 0; i < 12; i++) l.Add((KeyboardKey.F1 + i, "f" + (i + 1)));
        l.AddRange(new (KeyboardKey, string)[]
        {
            (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "enter"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Grave, "backquote"),
            (KeyboardKey.Apostrophe, "quote"), (KeyboardKey.Semicolon, "semicolon"), (KeyboardKey.Comma, "comma"),
            (KeyboardKey.Period, "period"), (KeyboardKey.Slash, "slash"), (KeyboardKey.Backslash, "backslash"),
            (KeyboardKey.LeftBracket, "leftBracket"), (KeyboardKey.RightBracket, "rightBracket"), (KeyboardKey.Minus, "minus"),
            (KeyboardKey.Equal, "equals"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Backspace, "backspace"),
            (KeyboardKey.LeftShift, "leftShift"), (KeyboardKey.RightShift, "rightShift"), (KeyboardKey.LeftControl, "leftCtrl"),
            (KeyboardKey.RightControl, "rightCtrl"), (KeyboardKey.LeftAlt, "leftAlt"), (KeyboardKey.RightAlt, "rightAlt"),
            (KeyboardKey.LeftSuper, "leftMeta"), (KeyboardKey.RightSuper, "rightMeta"), (KeyboardKey.KeyboardMenu, "contextMenu"),
            (KeyboardKey.Up, "upArrow"), (KeyboardKey.Down, "downArrow"), (KeyboardKey.Left, "leftArrow"), (KeyboardKey.Right, "rightArrow"),
            (KeyboardKey.Insert, "insert"), (KeyboardKey.Delete, "delete"), (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"),
            (KeyboardKey.PageUp, "pageUp"), (KeyboardKey.PageDown, "pageDown"), (KeyboardKey.CapsLock, "capsLock"),
            (KeyboardKey.NumLock, "numLock"), (KeyboardKey.ScrollLock, "scrollLock"), (KeyboardKey.PrintScreen, "printScreen"),
            (KeyboardKey.Pause, "pause"), (KeyboardKey.KpEnter, "numpadEnter"), (KeyboardKey.KpDivide, "numpadDivide"),
            (KeyboardKey.KpMultiply, "numpadMultiply"), (KeyboardKey.KpAdd, "numpadPlus"), (KeyboardKey.KpSubtract, "numpadMinus"),
            (KeyboardKey.KpDecimal, "numpadPeriod"), (KeyboardKey.KpEqual, "numpadEquals"),
        });
        return l.ToArray();
    }

    /// <summary>Every key name the feed reports, for checking against the keyboard's names.</summary>
    public static IEnumerable<string> KeyNames => Keys.Select(k => k.Name);
}
