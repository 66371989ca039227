using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// Feeds the screen UI from the devices: the mouse (or the first finger in touch mode) as the
/// pointer, in the UI's top-left pixels, and key presses by control name. While buttons are on
/// screen it keeps the desktop pointer free so they can be clicked. Add it after the UI system.
/// </summary>
public sealed class UiInputBridge : EngineSystem, IUiInput
{
    private InputSystem input = null!;
    private DeviceInput devices = null!;
    private UiSystem ui = null!;

    public Vector2 PointerPosition => input.ToTopLeft(devices.MousePosition);
    public bool PointerPressed => devices.GetMouseButtonDown(0);
    public bool PointerReleased => devices.GetMouseButtonUp(0);
    public bool PointerHeld => devices.GetMouseButton(0);
    public bool KeyPressed(string controlName) => devices.GetKeyDown(controlName);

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
    public override void EarlyUpdate() => input.Pointer.UiWantsPointer = ui.AnyButtonVisible;
}
