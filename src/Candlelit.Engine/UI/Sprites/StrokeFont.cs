/*
 * Turns text into polylines by looking up hand-written glyph strokes and scaling them to a
 * requested letter height. The glyph strings are parsed once, when the class is initialised, into
 * point arrays that both the membership test and the layout read afterwards. Layout walks the text
 * with a pen position in pixels, while Measure computes the matching width by formula, so a change
 * to the advance rule must be made in both.
 */
using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// A tiny stroke alphabet for lettering drawn into sprites (the logo, signs): each glyph is a few
/// lines on a 4 x 6 grid, y down. Lower case draws as upper case.
/// </summary>
internal static class StrokeFont
{
    /// <summary>
    /// In grid units. Advance exceeds GlyphWidth by 1.5, which is the gap between full-width
    /// letters at spacing 1.
    /// </summary>
    public const float GlyphWidth = 4f, GlyphHeight = 6f, Advance = 5.5f;

    /// <summary>
    /// Within a glyph, '|' separates strokes, a space separates points and a comma separates x from
    /// y. Letter keys must be upper case, because lookups convert the character first.
    /// </summary>
    private static readonly Dictionary<char, string> glyphs = new()
    {
        ['A'] = "0,6 0,2 2,0 4,2 4,6|0,3.5 4,3.5",
        ['B'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3|3,3 4,4 4,5 3,6 0,6",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2,3.5",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,0 3,0|2,0 2,6|1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6|4,0 0,3.5|1.3,2.7 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3",
        ['Q'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0|2.5,4.5 4,6.2",
        ['R'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3|2,3 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,3 3,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0|4,1 0,5",
        ['1'] = "1,1 2,0 2,6|1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,1 1,0 3,0 4,1 4,2 3,3 1.5,3|3,3 4,4 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,3 3,3 4,4 4,5 3,6 0,6",
        ['6'] = "3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,4 3,3 0,3",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,0 3,0 4,1 4,2 3,3 1,3 0,2 0,1 1,0|1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3",
        ['9'] = "4,3 1,3 0,2 0,1 1,0 3,0 4,1 4,5 3,6 1,6",
        ['.'] = "2,5.8 2,6",
        ['!'] = "2,0 2,4|2,5.8 2,6",
        ['?'] = "0,1 1,0 3,0 4,1 4,2 2,3.5 2,4|2,5.8 2,6",
        ['-'] = "1,3 3,3",
        ['\''] = "2,0 2,1.5",
        [' '] = "",
    };

    /// <summary>
    /// Must stay below glyphs: static initialisers run in textual order, and Parse would otherwise
    /// enumerate a null dictionary.
    /// </summary>
    private static readonly Dictionary<char, Vector2[][]> parsed = Parse();

    private static Dictionary<char, Vector2[][]> Parse()
    {
        var d = new Dictionary<char, Vector2[][]>();
        foreach (var (ch, src) in glyphs)
        {
            var strokes = new List<Vector2[]>();
            // Dropping empty entries gives the space character zero strokes but still a key, so
            // Has(' ') is true.
            foreach (var part in src.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                var pts = new List<Vector2>();
                foreach (var xy in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var c = xy.Split(',');
                    // The invariant culture keeps "3.5" readable on systems whose decimal
                    // separator is a comma.
                    pts.Add(new Vector2(float.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture)));
                }
                strokes.Add(pts.ToArray());
            }
            d[ch] = strokes.ToArray();
        }
        return d;
    }

    public static bool Has(char c) => parsed.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The strokes of a line of text with its top-left at <paramref name="at"/>, letters <paramref name="height"/> pixels tall.</summary>
    public static List<Vector2[]> Layout(string text, Vector2 at, float height, float spacing = 1f)
    {
        float k = height / GlyphHeight;
        var result = new List<Vector2[]>();
        float x = 0;
        foreach (var ch in text)
        {
            // An unknown character draws nothing but still moves the pen below, leaving a blank
            // cell.
            if (parsed.TryGetValue(char.ToUpperInvariant(ch), out var strokes))
                foreach (var s in strokes)
                {
                    var pts = new Vector2[s.Length];
                    // x is already in pixels, so only the glyph point is scaled by k. Points go
                    // into a new array, leaving the shared parsed strokes untouched.
                    for (int i = 0; i < s.Length; i++) pts[i] = at + new Vector2(x + s[i].X * k, s[i].Y * k);
                    result.Add(pts);
                }
            // Spacing scales the whole advance, not just the gap. At height 12, k is 2 and each
            // character moves the pen 11 pixels, so "AB" spans 11 + 8 = 19, as Measure returns.
            x += Advance * k * spacing;
        }
        return result;
    }

    /// <summary>Width in pixels of a line of text.</summary>
    public static float Measure(string text, float height, float spacing = 1f) =>
        text.Length == 0 ? 0 : ((text.Length - 1) * Advance * spacing + GlyphWidth) * height / GlyphHeight;
}
