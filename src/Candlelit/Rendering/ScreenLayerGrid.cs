using Candlelit.Engine;

namespace Candlelit.Rendering;

/// <summary>
/// A smooth full-screen layer (the HUD's vignette) as colours on the corners of a coarse grid of
/// quads, so the upscale blends it in by interpolating vertex colours instead of sampling a
/// texture in every window pixel: on software GL a texture read per pixel costs as much as the
/// upscale itself. Each corner holds the layer's premultiplied colour and what it leaves of the
/// picture (picture * A + RGB). A layer whose detail the grid would blur (noise, a sharp rim) is
/// refused and drawn as a texture.
/// </summary>
public sealed class ScreenLayerGrid
{
    /// <summary>Screen pixels a grid cell spans, at most.</summary>
    public const int CellPixels = 32;

    /// <summary>
    /// The most a window pixel may differ from the sampled layer, in 255ths of a white pixel (a
    /// dark one differs by its share of that): the vignette's only loss is where its ramp starts.
    /// </summary>
    public const float Tolerance = 5f;

    private byte[] corners = Array.Empty<byte>();
    private float[] raw = Array.Empty<float>(); // the untinted layer at each corner: R, G, B, A
    private int[] xs = Array.Empty<int>(), ys = Array.Empty<int>();
    private byte[]? pixels;
    private ImageAsset? image;
    private int version, width, height;
    private uint tint;
    private bool made;
    // The grid's worst miss at a white, opaque tint: in colour, and in the picture's share. A tint
    // scales both, so a fade of the layer needs no new look at its pixels.
    private float missColour, missShare;

    /// <summary>Cells across and down (the corners are one more each way).</summary>
    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>False when the last layer asked for has detail the grid would lose.</summary>
    public bool Usable { get; private set; }

    /// <summary>Where the corners of a column and of a row lie on the screen, in pixels.</summary>
    public int X(int column) => xs[column];
    public int Y(int row) => ys[row];

    /// <summary>The same lines whole: Columns + 1 and Rows + 1 of them.</summary>
    internal int[] ColumnLines => xs;
    internal int[] RowLines => ys;

    /// <summary>Corner (column, row)'s colour: premultiplied R, G, B and the picture's share, 0..255.</summary>
    public ReadOnlySpan<byte> Corner(int column, int row) => corners.AsSpan((row * (Columns + 1) + column) * 4, 4);

    /// <summary>
    /// Makes the grid for <paramref name="layer"/> (null: a flat rect) tinted by <paramref name="tintBytes"/>
    /// (R, G, B, A as the renderer sends them) over a screen; the layer's own samples are kept
    /// until the image or the screen changes, the colours until the tint changes too.
    /// Returns <see cref="Usable"/>.
    /// </summary>
    public bool Prepare(ImageAsset? layer, uint tintBytes, int screenWidth, int screenHeight)
    {
        bool sameLayer = made && layer == image && (layer == null || layer.Version == version) && screenWidth == width && screenHeight == height;
        if (sameLayer && tintBytes == tint) return Usable;
        tint = tintBytes;
        if (!sameLayer)
        {
            image = layer; version = layer?.Version ?? 0; width = screenWidth; height = screenHeight; made = true;
            // A flat rect is one quad; an image is sampled as the GPU would, magnified, so a layer
            // finer than the screen is left to the texture path.
            if (layer != null && (layer.Width > screenWidth || layer.Height > screenHeight))
            {
                Columns = Rows = 1;
                missColour = missShare = float.MaxValue;
            }
            else MakeSamples(layer);
        }
        int n = (Columns + 1) * (Rows + 1) * 4;
        if (corners.Length != n) corners = new byte[n];
        float tr = (tint & 0xff) / 255f, tg = ((tint >> 8) & 0xff) / 255f, tb = ((tint >> 16) & 0xff) / 255f, ta = (tint >> 24) / 255f;
        if (raw.Length == n)
            for (int i = 0; i < n; i += 4)
            {
                float a = raw[i + 3] * ta;
                corners[i] = Byte(raw[i] * tr * a); corners[i + 1] = Byte(raw[i + 1] * tg * a); corners[i + 2] = Byte(raw[i + 2] * tb * a);
                corners[i + 3] = Byte(1f - a);
            }
        Usable = ta * (MathF.Max(tr, MathF.Max(tg, tb)) * missColour + missShare) <= Tolerance / 255f;
        return Usable;
    }

    private void MakeSamples(ImageAsset? layer)
    {
        if (layer == null) Columns = Rows = 1;
        else
        {
            Columns = Math.Max(1, (width + CellPixels - 1) / CellPixels);
            Rows = Math.Max(1, (height + CellPixels - 1) / CellPixels);
        }
        xs = Lines(Columns, width, xs);
        ys = Lines(Rows, height, ys);
        int n = (Columns + 1) * (Rows + 1) * 4;
        if (raw.Length != n) raw = new float[n];
        // Pixels let go after upload are made again for this and let go again after.
        bool held = layer == null || layer.HeldPixels != null;
        pixels = layer?.Pixels;
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                var (cr, cg, cb, ca) = Untinted(xs[c] / (float)width, ys[r] / (float)height);
                int i = (r * (Columns + 1) + c) * 4;
                raw[i] = cr; raw[i + 1] = cg; raw[i + 2] = cb; raw[i + 3] = ca;
            }
        (missColour, missShare) = layer == null ? (0f, 0f) : Misses();
        pixels = null;
        if (!held) layer!.ReleasePixels();
    }

    // Cell edges on whole 4-pixel steps: the rasteriser shades 4 x 4 blocks, and a block cut by an
    // edge is shaded once for each side.
    internal static int[] Lines(int cells, int size, int[] into)
    {
        if (into.Length != cells + 1) into = new int[cells + 1];
        for (int i = 0; i <= cells; i++) into[i] = i == cells ? size : Math.Min(size, (int)MathF.Round(size * i / (float)cells / 4f) * 4);
        return into;
    }

    /// <summary>The layer at (u, v) of the screen as the texture path blends it: (R·a, G·a, B·a, 1 − a), 0..1.</summary>
    public System.Numerics.Vector4 Sample(float u, float v)
    {
        float tr = (tint & 0xff) / 255f, tg = ((tint >> 8) & 0xff) / 255f, tb = ((tint >> 16) & 0xff) / 255f, ta = (tint >> 24) / 255f;
        var (r, g, b, a) = Untinted(u, v);
        a *= ta;
        return new(r * tr * a, g * tg * a, b * tb * a, 1f - a);
    }

    private (float, float, float, float) Untinted(float u, float v) =>
        image == null ? (1f, 1f, 1f, 1f) : Bilinear(image, pixels ?? image.Pixels, u, v);

    // GL's linear filter on level 0 with repeat wrapping, texel centres at half steps.
    private static (float, float, float, float) Bilinear(ImageAsset img, byte[] p, float u, float v)
    {
        float x = u * img.Width - 0.5f, y = v * img.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (int k = 0; k < 4; k++)
        {
            int xi = Wrap(x0 + (k & 1), img.Width), yi = Wrap(y0 + (k >> 1), img.Height);
            float w = ((k & 1) != 0 ? fx : 1 - fx) * ((k >> 1) != 0 ? fy : 1 - fy);
            int i = (yi * img.Width + xi) * 4;
            r += p[i] * w; g += p[i + 1] * w; b += p[i + 2] * w; a += p[i + 3] * w;
        }
        return (r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>
    /// How far the grid, interpolated over each quad's two triangles as the rasteriser does, strays
    /// from the sampled layer at every few screen pixels, at a white tint: the most in colour and
    /// the most in the picture's share (which multiplies a colour of at most 1, so both count in full).
    /// </summary>
    private (float Colour, float Share) Misses()
    {
        const int Step = 4;
        float colour = 0f, share = 0f;
        for (int py = 0; py < height; py += Step)
            for (int px = 0; px < width; px += Step)
            {
                float u = (px + 0.5f) / width, v = (py + 0.5f) / height;
                var d = System.Numerics.Vector4.Abs(Premultiplied(Untinted(u, v)) - Interpolated(u, v));
                colour = MathF.Max(colour, MathF.Max(MathF.Max(d.X, d.Y), d.Z));
                share = MathF.Max(share, d.W);
            }
        return (colour, share);
    }

    private static System.Numerics.Vector4 Premultiplied((float R, float G, float B, float A) c) => new(c.R * c.A, c.G * c.A, c.B * c.A, 1f - c.A);

    private System.Numerics.Vector4 Interpolated(float u, float v)
    {
        float x = u * width, y = v * height;
        int c = 0, r = 0;
        while (c < Columns - 1 && xs[c + 1] <= x) c++;
        while (r < Rows - 1 && ys[r + 1] <= y) r++;
        float fx = (x - xs[c]) / Math.Max(1, xs[c + 1] - xs[c]), fy = (y - ys[r]) / Math.Max(1, ys[r + 1] - ys[r]);
        var tl = At(c, r); var tr = At(c + 1, r); var bl = At(c, r + 1); var br = At(c + 1, r + 1);
        // The quad is drawn as (top-left, bottom-left, bottom-right) and (top-left, bottom-right, top-right).
        return fy >= fx ? tl + fy * (bl - tl) + fx * (br - bl) : tl + fx * (tr - tl) + fy * (br - tr);
    }

    private System.Numerics.Vector4 At(int c, int r)
    {
        int i = (r * (Columns + 1) + c) * 4;
        return Premultiplied((raw[i], raw[i + 1], raw[i + 2], raw[i + 3]));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
