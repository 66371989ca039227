using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// The stick of a touch layout, on the screen while it is enabled in touch mode: a finger landing
/// on the left half holds it, and it acts as <see cref="control"/>, a stick of the on-screen gamepad.
/// </summary>
public sealed class TouchStick : Behaviour
{
    [Setting] private string control = "<Gamepad>/leftStick";

    /// <summary>Finger travel for full deflection, in pixels at 720 high.</summary>
    [Setting] private float radius = 110f;

    /// <summary>Where it rests: pixels from the left and from the bottom at 720 high.</summary>
    [Setting] private Vector2 rest = new(190f, 190f);

    private OnScreenStick? stick;

    /// <summary>What is wrong with its control or radius for the content check, or null.</summary>
    public string? ControlProblem() => radius <= 0f ? "radius must be above 0" : OnScreenControls.StickProblem(control);

    protected internal override void OnEnable()
    {
        var screen = Runtime.GetService<InputSystem>()?.OnScreen;
        if (screen == null) return;
        try { stick = screen.SetStick(control, radius, rest); }
        catch (ArgumentException e) { Log.Error($"TouchStick on '{GameObject.Path}': {e.Message} The stick is left off."); }
    }

    protected internal override void OnDisable()
    {
        if (stick == null) return;
        Runtime.GetService<InputSystem>()?.OnScreen?.ClearStick(stick);
        stick = null;
    }
}
