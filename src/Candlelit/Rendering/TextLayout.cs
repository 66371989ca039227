using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Rendering;

/// <summary>Widths of characters in a font at a pixel size, spacing included.</summary>
public interface IGlyphMetrics
{
    float Advance(char c, float fontSize);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>One laid-out line: a slice of the text and its drawn width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines that fit a width (at spaces, or inside a word too long for a line;
/// newlines always break) and places them in a rectangle by alignment. Reuses its buffers.
/// </summary>
public sealed class TextLayout
{
    private TextLine[] lines = new TextLine[8];

    public int Count { get; private set; }
    public TextLine this[int i] => lines[i];

    /// <summary>Lays out <paramref name="text"/>; a <paramref name="wrapWidth"/> of zero or less means no wrapping.</summary>
    public int Layout(string text, float fontSize, float wrapWidth, IGlyphMetrics metrics)
    {
        Count = 0;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;       // index of the last space on the current line
        float widthAtSpace = 0f;  // width of the line up to that space, the space excluded
        bool wrap = wrapWidth > 0f;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Emit(lineStart, i, width, text, fontSize, metrics);
                lineStart = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = metrics.Advance(c, fontSize);
            if (c == ' ')
            {
                lastSpace = i; widthAtSpace = width;
                width += adv;
                continue;
            }
            if (wrap && width + adv > wrapWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space; the word in progress moves down.
                    Emit(lineStart, lastSpace, widthAtSpace, text, fontSize, metrics);
                    lineStart = lastSpace + 1;
                    while (lineStart < i && text[lineStart] == ' ') lineStart++;
                    width = Measure(text, lineStart, i, fontSize, metrics);
                    if (width + adv > wrapWidth && i > lineStart)
                    {
                        Emit(lineStart, i, width, text, fontSize, metrics);
                        lineStart = i; width = 0f;
                    }
                }
                else
                {
                    // One word wider than the line: cut it here.
                    Emit(lineStart, i, width, text, fontSize, metrics);
                    lineStart = i; width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        Emit(lineStart, text.Length, width, text, fontSize, metrics);
        return Count;
    }

    private void Emit(int start, int end, float width, string text, float size, IGlyphMetrics m)
    {
        // Trailing spaces and carriage returns take no room when aligning.
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            if (text[end - 1] == ' ') width -= m.Advance(' ', size);
            end--;
        }
        if (Count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[Count++] = new TextLine(start, end - start, MathF.Max(0f, width));
    }

    private static float Measure(string text, int start, int end, float size, IGlyphMetrics m)
    {
        float w = 0f;
        for (int i = start; i < end; i++) if (text[i] != '\r') w += m.Advance(text[i], size);
        return w;
    }

    /// <summary>Top-left corner of line <paramref name="index"/> of <paramref name="count"/> in a rectangle.</summary>
    public static Vector2 LineOrigin(ScreenRect rect, TextAlign align, float lineWidth, int index, int count, float lineHeight)
    {
        float x = rect.X, y = rect.Y;
        switch (align)
        {
            case TextAlign.UpperCenter: case TextAlign.MiddleCenter: case TextAlign.LowerCenter:
                x += (rect.Width - lineWidth) * 0.5f; break;
            case TextAlign.UpperRight: case TextAlign.MiddleRight: case TextAlign.LowerRight:
                x += rect.Width - lineWidth; break;
        }
        float block = count * lineHeight;
        switch (align)
        {
            case TextAlign.MiddleLeft: case TextAlign.MiddleCenter: case TextAlign.MiddleRight:
                y += (rect.Height - block) * 0.5f; break;
            case TextAlign.LowerLeft: case TextAlign.LowerCenter: case TextAlign.LowerRight:
                y += rect.Height - block; break;
        }
        return new Vector2(x, y + index * lineHeight);
    }
}
