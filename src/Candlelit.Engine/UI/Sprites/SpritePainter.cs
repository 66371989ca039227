using System.Numerics;

namespace Candlelit.Engine;

/// <summary>How a shape meets what is already drawn.</summary>
public enum SpriteBlend { Normal, Erase, Add }

/// <summary>A colour source for a shape: flat, or a gradient along a line or out from a centre.</summary>
public sealed class SpritePaint
{
    public Color Solid;
    public Color[] Stops = Array.Empty<Color>();
    public bool Radial;
    public Vector2 From, To;   // linear: from -> to; radial: centre -> any point on the outer ring
    public float Radius;

    public static SpritePaint Flat(Color c) => new() { Solid = c };

    public Color At(Vector2 p)
    {
        if (Stops.Length == 0) return Solid;
        float t;
        if (Radial) t = Radius <= 0 ? 1 : Vector2.Distance(p, From) / Radius;
        else
        {
            var d = To - From;
            float len2 = d.LengthSquared();
            t = len2 <= 0 ? 0 : Vector2.Dot(p - From, d) / len2;
        }
        t = Math.Clamp(t, 0, 1) * (Stops.Length - 1);
        int i = Math.Min((int)t, Stops.Length - 2);
        return Stops.Length == 1 ? Stops[0] : Color.Lerp(Stops[i], Stops[i + 1], t - i);
    }
}

/// <summary>
/// A floating-point RGBA surface that shapes are drawn into with one-pixel anti-aliased edges
/// (coverage from the signed distance to each shape's edge), then turned into an <see cref="ImageAsset"/>.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] px; // straight (not premultiplied) RGBA

    public SpritePainter(int width, int height, Color background)
    {
        Width = width; Height = height;
        px = new float[width * height * 4];
        for (int i = 0; i < width * height; i++) { px[i * 4] = background.R; px[i * 4 + 1] = background.G; px[i * 4 + 2] = background.B; px[i * 4 + 3] = background.A; }
    }

    private SpritePainter(SpritePainter from)
    {
        Width = from.Width; Height = from.Height;
        px = (float[])from.px.Clone();
    }

    public int Width { get; }
    public int Height { get; }

    public SpritePainter Clone() => new(this);

    /// <summary>Signed distance from a point to a shape's edge: negative inside.</summary>
    public delegate float Distance(Vector2 p);

    /// <summary>Fills the area where <paramref name="sd"/> is negative, within the given bounds, and optionally outlines its edge.</summary>
    public void Draw(Distance sd, PixelBounds bounds, SpritePaint? fill, Color? stroke, float strokeWidth, SpriteBlend blend, float shade = 1f)
    {
        float pad = strokeWidth / 2 + 1.5f;
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.Min.X - pad)), y0 = Math.Max(0, (int)MathF.Floor(bounds.Min.Y - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.Max.X + pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.Max.Y + pad));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = sd(p);
            if (fill != null)
            {
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Put(x, y, Shade(fill.At(p), shade), cov, blend);
            }
            if (stroke is { } sc && strokeWidth > 0)
            {
                float cov = Math.Clamp(0.5f - (MathF.Abs(d) - strokeWidth / 2), 0f, 1f);
                if (cov > 0) Put(x, y, Shade(sc, shade), cov, blend);
            }
        }
    }

    private static Color Shade(Color c, float k) => k == 1f ? c : new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>Composites a colour at a pixel with the given coverage.</summary>
    public void Put(int x, int y, Color c, float coverage, SpriteBlend blend)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * coverage;
        switch (blend)
        {
            case SpriteBlend.Erase:
                px[i + 3] *= 1 - a;
                break;
            case SpriteBlend.Add:
                px[i] = MathF.Min(1, px[i] + c.R * a);
                px[i + 1] = MathF.Min(1, px[i + 1] + c.G * a);
                px[i + 2] = MathF.Min(1, px[i + 2] + c.B * a);
                px[i + 3] = MathF.Min(1, px[i + 3] + a);
                break;
            default:
            {
                float da = px[i + 3], oa = a + da * (1 - a);
                if (oa <= 0) { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0; return; }
                px[i] = (c.R * a + px[i] * da * (1 - a)) / oa;
                px[i + 1] = (c.G * a + px[i + 1] * da * (1 - a)) / oa;
                px[i + 2] = (c.B * a + px[i + 2] * da * (1 - a)) / oa;
                px[i + 3] = oa;
                break;
            }
        }
    }

    /// <summary>Brightens or darkens the colour of every pixel in a region by a factor.</summary>
    public void Scale(int x, int y, float factor)
    {
        int i = (y * Width + x) * 4;
        px[i] = Math.Clamp(px[i] * factor, 0, 1);
        px[i + 1] = Math.Clamp(px[i + 1] * factor, 0, 1);
        px[i + 2] = Math.Clamp(px[i + 2] * factor, 0, 1);
    }

    public ImageAsset ToImage(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        return new ImageAsset(Width, Height, bytes) { Name = name };
    }

    // ---- distances ----

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    public static float Box(Vector2 p, Vector2 min, Vector2 size, float corner)
    {
        var half = size / 2;
        corner = MathF.Min(corner, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - (min + half)) - (half - new Vector2(corner));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to the nearest segment of an open or closed path.</summary>
    public static float Path(Vector2 p, Vector2[] pts, bool closed)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) best = MathF.Min(best, Segment(p, pts[i], pts[i + 1]));
        if (closed && pts.Length > 2) best = MathF.Min(best, Segment(p, pts[^1], pts[0]));
        if (pts.Length == 1) best = Vector2.Distance(p, pts[0]);
        return best;
    }

    /// <summary>Signed distance to a polygon (even-odd inside).</summary>
    public static float Polygon(Vector2 p, Vector2[] pts)
    {
        float d = Path(p, pts, true);
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    }

    public static Vector2[] Star(Vector2 c, float outer, float inner, int points, float rotationDeg)
    {
        var pts = new Vector2[points * 2];
        float rot = rotationDeg * MathF.PI / 180f - MathF.PI / 2;
        for (int i = 0; i < pts.Length; i++)
        {
            float a = rot + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }
}

/// <summary>An axis-aligned box in sprite pixels.</summary>
public readonly record struct PixelBounds(Vector2 Min, Vector2 Max)
{
    public static PixelBounds Of(Vector2[] pts)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return new PixelBounds(min, max);
    }
    public PixelBounds Grow(float by) => new(Min - new Vector2(by), Max + new Vector2(by));
    public PixelBounds Offset(Vector2 d) => new(Min + d, Max + d);
}

/// <summary>Smooth, seedable value noise that tiles across the image when its cell count divides the size.</summary>
internal sealed class ValueNoise
{
    private readonly float[] lattice;
    private readonly int cellsX, cellsY;

    public ValueNoise(int seed, int cellsX, int cellsY)
    {
        this.cellsX = Math.Max(1, cellsX); this.cellsY = Math.Max(1, cellsY);
        lattice = new float[this.cellsX * this.cellsY];
        var r = new Random(seed);
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)r.NextDouble();
    }

    /// <summary>u, v in cells; wraps at the lattice size.</summary>
    public float At(float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = L(x0, y0), b = L(x0 + 1, y0), c = L(x0, y0 + 1), d = L(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private float L(int x, int y) => lattice[Mod(y, cellsY) * cellsX + Mod(x, cellsX)];
    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
