using Candlelit.Engine;

namespace Candlelit.Rendering;

/// <summary>
/// The overlay as it was last drawn into its own picture: the items, so a frame whose UI list is
/// the same reuses that picture instead of blending hundreds of quads and outlined glyphs over
/// the window again; and the screen areas it covers, so the final pass reads it only in the cells
/// they touch. Any difference in an item (text, colour, place, picture or its version, style) or
/// in the screen's size draws it again that frame.
/// </summary>
public sealed class RetainedOverlay
{
    private UiDrawItem[] items = new UiDrawItem[64];
    private int[] versions = new int[64];
    private int count = -1, width, height;

    private ScreenRect[] areas = new ScreenRect[64];
    private int areaCount;

    private bool[] cells = Array.Empty<bool>();
    private int[] xs = Array.Empty<int>(), ys = Array.Empty<int>();

    /// <summary>True when items [from, to) of <paramref name="list"/> are what was kept, on a screen of the same size.</summary>
    public bool Matches(UiDrawList list, int from, int to, int screenWidth, int screenHeight)
    {
        if (count != to - from || screenWidth != width || screenHeight != height) return false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var it = ref list[from + i];
            if (!Same(it, items[i]) || (it.Image != null && it.Image.Version != versions[i])) return false;
        }
        return true;
    }

    /// <summary>Keeps items [from, to) as the ones now drawn, and starts their covered areas afresh.</summary>
    public void Keep(UiDrawList list, int from, int to, int screenWidth, int screenHeight)
    {
        int n = to - from;
        if (items.Length < n)
        {
            items = new UiDrawItem[Math.Max(n, items.Length * 2)];
            versions = new int[items.Length];
        }
        for (int i = 0; i < n; i++)
        {
            items[i] = list[from + i];
            versions[i] = items[i].Image?.Version ?? 0;
        }
        // Old references would keep pictures and strings of long-gone screens alive.
        Array.Clear(items, n, items.Length - n);
        count = n; width = screenWidth; height = screenHeight;
        areaCount = 0;
    }

    /// <summary>Nothing is kept: the next frame draws the overlay again.</summary>
    public void Forget()
    {
        Array.Clear(items);
        count = -1;
        areaCount = 0;
    }

    /// <summary>Notes a screen area the drawn overlay may have touched (generous is safe, short is not).</summary>
    public void Cover(float x, float y, float w, float h)
    {
        if (w < 0) { x += w; w = -w; }
        if (h < 0) { y += h; h = -h; }
        if (w <= 0 || h <= 0 || x >= width || y >= height || x + w <= 0 || y + h <= 0) return;
        if (areaCount == areas.Length) Array.Resize(ref areas, areas.Length * 2);
        areas[areaCount++] = new ScreenRect(x, y, w, h);
    }

    /// <summary>True when the kept overlay covers nothing (every item clear or off screen).</summary>
    public bool Empty => areaCount == 0;

    /// <summary>
    /// Lays the covered areas over cells bounded by <paramref name="columns"/> and <paramref name="rows"/>
    /// (pixel lines, first 0 and last the screen's edge), the same cells the final pass draws.
    /// </summary>
    public void Lay(int[] columns, int[] rows)
    {
        xs = columns; ys = rows;
        int n = (xs.Length - 1) * (ys.Length - 1);
        if (cells.Length != n) cells = new bool[n];
        else Array.Clear(cells);
        int cols = xs.Length - 1;
        for (int a = 0; a < areaCount; a++)
        {
            var r = areas[a];
            int c0 = Index(xs, r.X), c1 = Index(xs, r.X + r.Width - 0.001f);
            int r0 = Index(ys, r.Y), r1 = Index(ys, r.Y + r.Height - 0.001f);
            for (int row = r0; row <= r1; row++)
                for (int c = c0; c <= c1; c++) cells[row * cols + c] = true;
        }
    }

    /// <summary>Whether cell (column, row) of the last <see cref="Lay"/> holds any of the overlay.</summary>
    public bool Covered(int column, int row) => cells[row * (xs.Length - 1) + column];

    // The cell of a line set that holds coordinate v, clamped to the screen.
    private static int Index(int[] lines, float v)
    {
        int last = lines.Length - 2, i = 0;
        while (i < last && lines[i + 1] <= v) i++;
        return i;
    }

    private static bool Same(in UiDrawItem a, in UiDrawItem b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && ReferenceEquals(a.Image, b.Image)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Align == b.Align
        && a.Style == b.Style && a.OutlineColor == b.OutlineColor && a.Thickness == b.Thickness;
}
