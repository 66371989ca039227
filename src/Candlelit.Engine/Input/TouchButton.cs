using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// A button of a touch layout: on the screen while it is enabled in touch mode. With a
/// <see cref="control"/> it acts as that control of the on-screen gamepad or keyboard; without
/// one it calls what a component bound to its <see cref="id"/> (<see cref="OnScreenControls.FindButton"/>).
/// </summary>
public sealed class TouchButton : Behaviour
{
    [Setting] private string id = "";
    [Setting] private string label = "";
    [Setting] private string control = "";
    [Setting] private ImageAsset? icon = null;

    /// <summary>From the screen's bottom-right corner to the button's top-left, and its side, in pixels at 720 high.</summary>
    [Setting] private Vector2 fromBottomRight = new(160f, 160f);
    [Setting] private float size = 100f;
    [Setting] private Color fill = OnScreenButton.DefaultFill;
    [Setting] private Color pressedFill = OnScreenButton.DefaultPressedFill;

    private OnScreenButton? button;

    /// <summary>The button on screen while this is enabled in touch mode.</summary>
    public OnScreenButton? Button => button;

    /// <summary>What is wrong with its control for the content check, or null.</summary>
    public string? ControlProblem() => OnScreenControls.ButtonProblem(control);

    protected internal override void OnEnable()
    {
        var screen = Runtime.GetService<InputSystem>()?.OnScreen;
        if (screen == null) return;
        try
        {
            button = screen.AddButton(id.Length > 0 ? id : GameObject.Name, label, control,
                OnScreenControls.FromBottomRight(fromBottomRight.X, fromBottomRight.Y, size), icon?.Name ?? "", fill, pressedFill);
        }
        catch (ArgumentException e)
        {
            Log.Error($"TouchButton on '{GameObject.Path}': {e.Message} The button is left off.");
        }
    }

    protected internal override void OnDisable()
    {
        if (button == null) return;
        Runtime.GetService<InputSystem>()?.OnScreen?.RemoveButton(button);
        button = null;
    }
}
