// The game's icon: one lit candle in the dark. Drawn from shapes at every size it ships in, so
// the small sizes are laid out for their pixels rather than shrunk from the large one.
//
//   dotnet run release/icon/MakeIcon.cs [OUTDIR]     (default: release/icon)
//
// Writes candlelit-N.png for each size, candlelit.ico (Windows) and candlelit.icns (macOS).
// Same code, same bytes: nothing here depends on the machine or the time.
using System.IO.Compression;
using System.Numerics;

string outDir = args.Length > 0 ? args[0] : Path.Combine("release", "icon");
Directory.CreateDirectory(outDir);
int[] sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };
var png = new Dictionary<int, byte[]>();
foreach (int n in sizes)
{
    png[n] = Png.Encode(n, n, Icon.Draw(n));
    if (n <= 512) File.WriteAllBytes(Path.Combine(outDir, $"candlelit-{n}.png"), png[n]);
}
// Windows: PNG-compressed entries, read by every Windows since Vista.
File.WriteAllBytes(Path.Combine(outDir, "candlelit.ico"), Containers.Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(n => (n, png[n]))));
// macOS: the PNG-bearing kinds, 16 to 1024 (the 1024 one is the 512 at @2x).
File.WriteAllBytes(Path.Combine(outDir, "candlelit.icns"), Containers.Icns(new[]
{
    ("icp4", png[16]), ("icp5", png[32]), ("icp6", png[64]), ("ic07", png[128]),
    ("ic08", png[256]), ("ic09", png[512]), ("ic10", png[1024]),
}));
Console.WriteLine($"icon written to {outDir}");

static class Icon
{
    /// <summary>RGBA pixels of the icon at <paramref name="n"/> × <paramref name="n"/>.</summary>
    public static byte[] Draw(int n)
    {
        // Below 48 px the candle is wider and the flame larger, and the wax drip goes: at 16 px a
        // thin candle is two grey pixels and the flame a dot.
        bool small = n < 48;
        var s = small ? Layout.Small : Layout.Large;
        const int ss = 4; // samples per pixel per axis
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // Unit square, y up, origin at the centre.
                        var p = new Vector2((x + (sx + 0.5f) / ss) / n - 0.5f, 0.5f - (y + (sy + 0.5f) / ss) / n);
                        sum += Shade(p, s, 1f / n);
                    }
                var c = sum / (ss * ss);
                int i = (y * n + x) * 4;
                // Colour is stored unpremultiplied, as PNG wants.
                float a = c.W;
                px[i] = ToByte(a > 0 ? c.X / a : 0);
                px[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                px[i + 3] = ToByte(a);
            }
        return px;
    }

    private sealed record Layout(float Margin, float Corner, float CandleHalfW, float CandleBottom, float CandleTop,
        float FlameY, float FlameR, float FlameH, float Glow, bool Drip, float WickH)
    {
        public static readonly Layout Large = new(0.06f, 0.20f, 0.085f, -0.36f, 0.02f, 0.13f, 0.062f, 0.17f, 0.42f, true, 0.035f);
        public static readonly Layout Small = new(0.0f, 0.16f, 0.14f, -0.44f, -0.02f, 0.15f, 0.11f, 0.24f, 0.55f, false, 0.0f);
    }

    // Premultiplied RGBA of one sample.
    private static Vector4 Shade(Vector2 p, Layout s, float px)
    {
        // The tile: a rounded square of deep night blue, lighter where the flame lights it.
        float half = 0.5f - s.Margin;
        float tile = RoundBox(p, new Vector2(half), s.Corner);
        float tileA = Coverage(tile, px);
        if (tileA <= 0f) return Vector4.Zero;
        var flameAt = new Vector2(0f, s.FlameY);
        float d = Vector2.Distance(p, flameAt + new Vector2(0, s.FlameH * 0.3f));
        float glow = MathF.Exp(-d * d / (s.Glow * s.Glow * 0.18f));
        var night = Vector3.Lerp(new Vector3(0.035f, 0.035f, 0.075f), new Vector3(0.09f, 0.075f, 0.11f), 0.5f - p.Y);
        var col = night + new Vector3(0.95f, 0.55f, 0.18f) * glow * 0.55f;

        // The candle: warm ivory, lit from the flame above, shaded at its sides.
        var candleCentre = new Vector2(0f, (s.CandleBottom + s.CandleTop) / 2);
        var candleHalf = new Vector2(s.CandleHalfW, (s.CandleTop - s.CandleBottom) / 2);
        float candle = RoundBox(p - candleCentre, candleHalf, s.CandleHalfW * 0.18f);
        if (s.Drip)
        {
            // A drip of wax down the left side from the rim.
            float drip = Capsule(p, new Vector2(-s.CandleHalfW * 0.55f, s.CandleTop - 0.01f), new Vector2(-s.CandleHalfW * 0.55f, s.CandleTop - 0.11f), 0.022f);
            candle = MathF.Min(candle, drip);
        }
        float side = MathX(p.X / s.CandleHalfW);
        float up = (p.Y - s.CandleBottom) / (s.CandleTop - s.CandleBottom);
        var wax = new Vector3(0.93f, 0.86f, 0.72f) * (0.55f + 0.45f * up) * (1f - 0.35f * side * side);
        col = Vector3.Lerp(col, wax, Coverage(candle, px));
        // A cooler edge where the candle meets the dark keeps it apart from the tile at small sizes.
        col = Vector3.Lerp(col, new Vector3(0.02f, 0.02f, 0.04f), Coverage(MathF.Abs(candle) - px * 0.6f, px) * 0.6f);

        // The wick.
        if (s.WickH > 0f)
        {
            float wick = Capsule(p, new Vector2(0f, s.CandleTop), new Vector2(0.004f, s.CandleTop + s.WickH), 0.008f);
            col = Vector3.Lerp(col, new Vector3(0.12f, 0.08f, 0.06f), Coverage(wick, px));
        }

        // The flame: a teardrop, white-yellow at the heart, orange at the edge.
        float flame = Teardrop(p - flameAt, s.FlameR, s.FlameH);
        float heart = Teardrop((p - flameAt - new Vector2(0, s.FlameR * 0.15f)) * 1.9f, s.FlameR, s.FlameH) / 1.9f;
        col = Vector3.Lerp(col, new Vector3(1.0f, 0.55f, 0.12f), Coverage(flame, px));
        col = Vector3.Lerp(col, new Vector3(1.0f, 0.93f, 0.62f), Coverage(heart, px));

        col = Vector3.Clamp(col, Vector3.Zero, Vector3.One);
        return new Vector4(col * tileA, tileA);
    }

    private static float MathX(float v) => Math.Clamp(v, -1f, 1f);

    // How much of a pixel a shape covers from its signed distance (negative inside).
    private static float Coverage(float dist, float px) => Math.Clamp(0.5f - dist / px, 0f, 1f);

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    // A round bottom of radius r that narrows to a point h above its centre (an estimate of the
    // distance, close enough for edge coverage).
    private static float Teardrop(Vector2 p, float r, float h)
    {
        float x = MathF.Abs(p.X), y = p.Y;
        if (y <= 0f) return new Vector2(x, y).Length() - r;
        if (y >= h) return new Vector2(x, y - h).Length();
        float t = y / h;
        float width = r * MathF.Pow(1f - t, 1.3f);
        float slope = r * 1.3f * MathF.Pow(1f - t, 0.3f) / h;
        return (x - width) / MathF.Sqrt(1f + slope * slope);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

static class Png
{
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++)
        {
            raw[y * (w * 4 + 1)] = 0; // no filter
            Buffer.BlockCopy(rgba, y * w * 4, raw, y * (w * 4 + 1) + 1, w * 4);
        }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        using var o = new MemoryStream();
        o.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        o.Write(head);
        o.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        o.Write(tail);
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}

static class Containers
{
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (n, data) in list)
        {
            w.Write((byte)(n >= 256 ? 0 : n)); w.Write((byte)(n >= 256 ? 0 : n)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write((uint)data.Length); w.Write((uint)offset);
            offset += data.Length;
        }
        foreach (var (_, data) in list) w.Write(data);
        return o.ToArray();
    }

    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        using var body = new MemoryStream();
        foreach (var (type, data) in images)
        {
            var head = new byte[8];
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            Png.BigEndian(head, 4, (uint)(data.Length + 8));
            body.Write(head);
            body.Write(data);
        }
        var file = new byte[8 + body.Length];
        "icns"u8.CopyTo(file);
        Png.BigEndian(file, 4, (uint)file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
