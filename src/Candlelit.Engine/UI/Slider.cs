using System.Globalization;
using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// A value between two bounds on a track, set with the mouse (click or drag along the track), or
/// with left and right while it has the focus (a key, the dpad). It sits on an object with a
/// <see cref="Button"/>, which gives it the focus and the pointer; the fill's right anchor shows the value.
/// </summary>
public sealed class Slider : Behaviour
{
    [Setting] public float MinValue { get; set; }
    [Setting] public float MaxValue { get; set; } = 100f;

    /// <summary>How far one press of left or right moves it.</summary>
    [Setting] public float Step { get; set; } = 5f;

    /// <summary>The fill over the track; its right anchor moves from its left one to 1.</summary>
    [Setting] public UIRect? Fill { get; set; }

    /// <summary>Optional label; "{0}" is the whole value.</summary>
    [Setting] public Text? ValueLabel { get; set; }
    [Setting] public string ValueFormat { get; set; } = "{0}%";

    private float value;
    private UiSystem? ui;
    private Button? button;
    private int shownLabel = int.MinValue;

    public float Value => value;

    /// <summary>Raised when the player moved the value (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? ValueChanged;

    protected internal override void Awake()
    {
        ui = Runtime.GetService<UiSystem>();
        button = GetComponent<Button>();
        Show();
    }

    /// <summary>Shows a value set from elsewhere (the stored one) without calling back.</summary>
    public void SetValueWithoutNotify(float v)
    {
        value = Clamp(v);
        Show();
    }

    /// <summary>Moves the value as the player does: clamped, shown, announced when it changed.</summary>
    public void Set(float v)
    {
        v = Clamp(v);
        if (v == value) return;
        value = v;
        Show();
        ValueChanged?.Invoke(value);
    }

    /// <summary>One step left (-1) or right (+1), as the arrow keys do while it has the focus.</summary>
    public void Nudge(int direction) => Set(MathF.Round((value + direction * Step) / Step) * Step);

    protected internal override void Update()
    {
        // While the pointer holds the track down, the value follows it along the track.
        if (ui == null || button == null || ui.PressedButton != button || ui.Input is not { PointerHeld: true } input) return;
        var rect = GetComponent<UIRect>();
        if (rect == null || rect.ScreenRect.Width <= 0) return;
        float t = Math.Clamp((input.PointerPosition.X - rect.ScreenRect.X) / rect.ScreenRect.Width, 0f, 1f);
        Set(MathF.Round(MinValue + t * (MaxValue - MinValue)));
    }

    private float Clamp(float v) => float.IsNaN(v) ? MinValue : Math.Clamp(v, MinValue, Math.Max(MinValue, MaxValue));

    private void Show()
    {
        float t = MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        if (Fill != null) Fill.AnchorMax = new Vector2(Fill.AnchorMin.X + (1f - Fill.AnchorMin.X) * t, Fill.AnchorMax.Y);
        int whole = (int)MathF.Round(value);
        if (ValueLabel != null && whole != shownLabel)
        {
            shownLabel = whole;
            ValueLabel.Value = ValueFormat.Replace("{0}", whole.ToString(CultureInfo.InvariantCulture));
        }
    }
}
