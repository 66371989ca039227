using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// The root of a screen UI. Its children are laid out in reference pixels and scaled to the
/// screen, so a layout made for 1920 x 1080 keeps its proportions on any window.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen size the layout was made for.</summary>
    [Setting] public float ReferenceWidth { get; set; } = 1920f;
    [Setting] public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>0 scales by width only, 1 by height only; between blends the two (in log space, so halfway is fair to both).</summary>
    [Setting] public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order; equal orders keep the order they were enabled in.</summary>
    [Setting] public int SortOrder { get; set; }

    /// <summary>
    /// A canvas inside another draws in its parent's pass, in hierarchy order; with this set it draws
    /// in a pass of its own at its <see cref="SortOrder"/>, over the whole screen (a settings panel that
    /// belongs to the HUD but must sit above every other panel).
    /// </summary>
    [Setting] public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per reference pixel for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceWidth);
        float lh = MathF.Log2(screenHeight / ReferenceHeight);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The scale used in the last drawn frame.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The canvas's own size in reference pixels for the last drawn frame.</summary>
    public Vector2 Size { get; internal set; }

    protected internal override void OnEnable() => Runtime.GetService<UiSystem>()?.Register(this);
    protected internal override void OnDisable() => Runtime.GetService<UiSystem>()?.Unregister(this);
}

/// <summary>
/// An anchored rectangle, laid out inside its parent's rectangle the way common UI toolkits do:
/// anchors and pivot are fractions of the parent (0,0 bottom-left, 1,1 top-right); Y points up
/// in layout units. <see cref="ScreenRect"/> gives the result in screen pixels, Y down.
/// An object under a canvas without a UIRect fills its parent.
/// </summary>
public sealed class UIRect : Component
{
    [Setting] public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    [Setting] public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rect that sits at the anchored position, and the centre of scaling.</summary>
    [Setting] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (Y up).</summary>
    [Setting] public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors (the full size when both anchors meet).</summary>
    [Setting] public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Where the rect was drawn in the last frame, in screen pixels (origin top-left, Y down).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The rect in its canvas's reference pixels (origin bottom-left, Y up) in the last frame.</summary>
    public LayoutRect Rect { get; internal set; }

    /// <summary>Lays this rect out inside a parent rect.</summary>
    public LayoutRect Compute(in LayoutRect parent)
    {
        float aminX = parent.X + AnchorMin.X * parent.Width, aminY = parent.Y + AnchorMin.Y * parent.Height;
        float amaxX = parent.X + AnchorMax.X * parent.Width, amaxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = amaxX - aminX + SizeDelta.X, h = amaxY - aminY + SizeDelta.Y;
        float px = aminX + (amaxX - aminX) * Pivot.X + AnchoredPosition.X;
        float py = aminY + (amaxY - aminY) * Pivot.Y + AnchoredPosition.Y;
        return new LayoutRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Stretches the rect over its whole parent, with optional margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }
}

/// <summary>A rectangle in layout units: origin bottom-left, Y up.</summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height);
