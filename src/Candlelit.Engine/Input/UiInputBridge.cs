using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// Feeds the screen UI from the devices: the mouse as the pointer (and, in touch mode, a real
/// finger too), in the UI's top-left pixels, and key presses by control name, with the gamepad's
/// dpad as the arrows, its south button as Enter and its start button as Escape. While buttons are
/// on screen it keeps the desktop pointer free so they can be clicked, and when they go it hands
/// the pointer back to the game. Add it after the UI system.
/// </summary>
public sealed class UiInputBridge : EngineSystem, IUiInput
{
    private InputSystem input = null!;
    private DeviceInput devices = null!;
    private UiSystem ui = null!;
    private bool wantedPointer;

    // The finger that presses buttons in touch mode; the engine's own fingers never do.
    private int fingerId = -1;
    private long fingerFrame = -1;
    private Vector2 fingerPosition;
    private bool fingerPressed, fingerReleased;

    public Vector2 PointerPosition { get { SampleFinger(); return fingerId >= 0 || fingerReleased ? input.ToTopLeft(fingerPosition) : input.ToTopLeft(devices.MousePosition); } }
    public bool PointerPressed { get { SampleFinger(); return fingerPressed || devices.GetMouseButtonDown(0); } }
    public bool PointerReleased { get { SampleFinger(); return fingerReleased || devices.GetMouseButtonUp(0); } }
    public bool PointerHeld { get { SampleFinger(); return fingerId >= 0 || devices.GetMouseButton(0); } }

    public bool KeyPressed(string controlName)
    {
        // Alt+Enter is the window's full-screen key, not a press of the focused button.
        if (devices.GetKeyDown(controlName))
            return controlName != "enter" || !(devices.GetKey("leftAlt") || devices.GetKey("rightAlt") || devices.GetKeyDown("leftAlt") || devices.GetKeyDown("rightAlt"));
        var pad = input.Gamepad;
        return controlName switch
        {
            "upArrow" => pad.Dpad.Up.PressedThisFrame,
            "downArrow" => pad.Dpad.Down.PressedThisFrame,
            "leftArrow" => pad.Dpad.Left.PressedThisFrame,
            "rightArrow" => pad.Dpad.Right.PressedThisFrame,
            "enter" => pad.ButtonSouth.PressedThisFrame,
            "escape" => pad.Start.PressedThisFrame,
            _ => false,
        };
    }

    /// <summary>Connects the UI system to the devices; call once both are added.</summary>
    public static UiInputBridge Install(Runtime rt)
    {
        var bridge = rt.AddSystem(new UiInputBridge());
        bridge.input = rt.RequireService<InputSystem>();
        bridge.devices = rt.RequireService<DeviceInput>();
        bridge.ui = rt.RequireService<UiSystem>();
        bridge.ui.Input = bridge;
        return bridge;
    }

    /// <summary>Runs after the UI drew last frame, so its answer covers the buttons now on screen.</summary>
    public override void EarlyUpdate()
    {
        bool wants = ui.AnyButtonVisible;
        // A panel opened with Escape leaves the player's release behind; closing the panel gives
        // the pointer back to the game rather than leaving it free until a click.
        if (wantedPointer && !wants) input.Pointer.ReleasedByUser = false;
        wantedPointer = wants;
        input.Pointer.UiWantsPointer = wants;
    }

    private void SampleFinger()
    {
        long frame = Runtime.Time.FrameCount;
        if (fingerFrame == frame) return;
        fingerFrame = frame;
        fingerPressed = fingerReleased = false;
        if (!input.TouchMode) { fingerId = -1; return; }
        var touch = input.Touchscreen;
        int n = touch.TouchCount;
        if (fingerId >= 0)
        {
            for (int i = 0; i < n; i++)
            {
                var t = touch.GetTouch(i);
                if (t.FingerId != fingerId) continue;
                fingerPosition = t.Position;
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { fingerReleased = true; fingerId = -1; }
                return;
            }
            // The finger went without an end: a release that clicks nothing.
            fingerId = -1;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var t = touch.GetTouch(i);
            if (t.Phase != TouchPhase.Began || IsEngineFinger(t.FingerId)) continue;
            fingerId = t.FingerId;
            fingerPosition = t.Position;
            fingerPressed = true;
            return;
        }
    }

    private static bool IsEngineFinger(int id) =>
        id == InputSystem.MouseFingerId || (id >= LookDragEmulator.FirstFingerId && id <= LookDragEmulator.LastFingerId);
}
