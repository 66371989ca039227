using System.Numerics;

namespace Candlelit.Engine;

public enum UiDrawKind { Rect, Image, Text, Line }

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Extra looks of a text item; the window draws them around the glyphs it lays out.</summary>
[Flags]
public enum TextStyle
{
    None = 0,
    /// <summary>Break lines at spaces to stay inside the rect's width.</summary>
    Wrap = 1,
    /// <summary>A line through the middle of each text line.</summary>
    StrikeThrough = 2,
    /// <summary>A one-pixel ring in <see cref="UiDrawItem.OutlineColor"/> behind the glyphs.</summary>
    Outline = 4,
}

/// <summary>A screen-space rectangle in pixels, origin top-left, Y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>One thing to draw on the screen, in back-to-front order.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public ScreenRect Rect;
    public Color Color;
    public ImageAsset? Image;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public TextStyle Style;
    public Color OutlineColor;

    /// <summary>Line thickness in pixels (lines run from the rect's top-left to its bottom-right).</summary>
    public float Thickness;
}

/// <summary>The screen overlay for one frame, built by the engine's UI and drawn by the window host as it stands.</summary>
public sealed class UiDrawList
{
    private UiDrawItem[] items = new UiDrawItem[64];

    public int Count { get; private set; }
    public ref readonly UiDrawItem this[int i] => ref items[i];

    public void Clear() => Count = 0;

    /// <summary>Drops what was added after the first <paramref name="count"/> items (a screen drawn over the frame for a moment).</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    public void Add(in UiDrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    public void Rect(ScreenRect r, Color c) => Add(new UiDrawItem { Kind = UiDrawKind.Rect, Rect = r, Color = c });
    public void Image(ScreenRect r, ImageAsset img, Color tint) => Add(new UiDrawItem { Kind = UiDrawKind.Image, Rect = r, Image = img, Color = tint });
    public void Text(ScreenRect r, string text, float size, Color c, TextAlign align, TextStyle style = TextStyle.None, Color outline = default) =>
        Add(new UiDrawItem { Kind = UiDrawKind.Text, Rect = r, Text = text, FontSize = size, Color = c, Align = align, Style = style, OutlineColor = outline });
    public void Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        Add(new UiDrawItem { Kind = UiDrawKind.Line, Rect = new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y), Thickness = thickness, Color = c });
}
