using System.Diagnostics;
using Raylib_cs;

namespace Candlelit.Rendering;

/// <summary>
/// The overlay's fonts: a system sans-serif TTF loaded at a few sizes (each drawn size uses the
/// nearest one at or above it, so text stays sharp), or Raylib's built-in font when none is found
/// or it fails to load. Measures with the same advances the drawing uses.
/// </summary>
internal sealed class FontSet : IGlyphMetrics, IDisposable
{
    private static readonly int[] Sizes = { 20, 40, 80 };

    private readonly Font[] fonts;
    private readonly float[][] advances; // per font, advance of chars 0..255 at its base size
    private readonly bool builtIn;

    public string? Path { get; }
    public bool IsBuiltIn => builtIn;

    public FontSet(string? path)
    {
        var loaded = new List<Font>();
        if (path != null)
        {
            var codepoints = Codepoints();
            foreach (int size in Sizes)
            {
                var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (!Raylib.IsFontValid(f) || f.GlyphCount == 0 || f.Texture.Id == 0)
                {
                    if (f.Texture.Id != 0) Raylib.UnloadFont(f);
                    break;
                }
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                loaded.Add(f);
            }
            if (loaded.Count < Sizes.Length)
            {
                foreach (var f in loaded) Raylib.UnloadFont(f);
                loaded.Clear();
            }
        }
        if (loaded.Count == 0)
        {
            builtIn = true;
            loaded.Add(Raylib.GetFontDefault());
        }
        else Path = path;
        fonts = loaded.ToArray();
        advances = new float[fonts.Length][];
        for (int i = 0; i < fonts.Length; i++) advances[i] = AdvanceTable(fonts[i]);
    }

    private static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        return cps.ToArray();
    }

    private static unsafe float[] AdvanceTable(Font f)
    {
        var t = new float[256];
        for (int c = 0; c < 256; c++)
        {
            int gi = Raylib.GetGlyphIndex(f, c < 32 ? '?' : c);
            float adv = f.Glyphs[gi].AdvanceX;
            t[c] = adv != 0 ? adv : f.Recs[gi].Width;
        }
        return t;
    }

    /// <summary>The loaded font to draw <paramref name="size"/>-pixel text with.</summary>
    public Font For(float size, out int index)
    {
        index = fonts.Length - 1;
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i].BaseSize >= size * 0.95f) { index = i; break; }
        return fonts[index];
    }

    public float Spacing(float size) => builtIn ? size / 10f : 0f;

    public float Advance(char c, float fontSize)
    {
        For(fontSize, out int fi);
        var t = advances[fi];
        float adv = c < 256 ? t[c] : t['?'];
        return adv * fontSize / fonts[fi].BaseSize + Spacing(fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        if (!builtIn) foreach (var f in fonts) Raylib.UnloadFont(f);
    }

    /// <summary>
    /// Finds a sans-serif TTF: first a font shipped beside the game, then the usual places on
    /// Linux, macOS and Windows, then fontconfig. Null when there is none.
    /// </summary>
    public static string? Discover(string? baseDirectory = null)
    {
        baseDirectory ??= AppContext.BaseDirectory;
        string[] fixedPaths =
        {
            System.IO.Path.Combine(baseDirectory, "content", "fonts", "DejaVuSans.ttf"),
            System.IO.Path.Combine(baseDirectory, "content", "fonts", "LiberationSans-Regular.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
            "/usr/share/fonts/TTF/LiberationSans-Regular.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
            @"C:\Windows\Fonts\segoeui.ttf",
            @"C:\Windows\Fonts\arial.ttf",
        };
        foreach (var p in fixedPaths) if (IsFontFile(p)) return p;
        foreach (var family in new[] { "DejaVu Sans", "Liberation Sans", "sans-serif" })
        {
            var p = FontConfigMatch(family);
            if (p != null && IsFontFile(p)) return p;
        }
        return null;
    }

    private static bool IsFontFile(string p) =>
        (p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(p);

    private static string? FontConfigMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // Arguments as a list: the family goes to fc-match as one word, never through a shell.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            string output = proc.StandardOutput.ReadToEnd();
            if (!proc.WaitForExit(2000)) { try { proc.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return proc.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
