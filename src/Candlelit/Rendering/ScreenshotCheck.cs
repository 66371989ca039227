using Raylib_cs;

namespace Candlelit.Rendering;

/// <summary>
/// What a saved image holds: its size, how many distinct colours (counted up to a cap), its mean
/// brightness (0 black to 1 white, Rec. 709 weights on the stored values) and how much it varies.
/// </summary>
public readonly record struct ScreenshotStats(int Width, int Height, int DistinctColours, double LuminanceStdDev, double MeanLuminance)
{
    /// <summary>The mean brightness on the 0..255 scale of the stored pixels.</summary>
    public double MeanLuminance255 => MeanLuminance * 255.0;

    /// <summary>More than one colour: something was drawn beyond a cleared screen.</summary>
    public bool HasMoreThanOneColour => DistinctColours > 1;
}

/// <summary>
/// Checks a saved screenshot without a window (CPU image functions only), so a run with
/// --screenshot can verify that the frame was not blank.
/// </summary>
public static class ScreenshotCheck
{
    private static readonly string[] KnownTypes = { ".png", ".bmp", ".tga", ".jpg", ".jpeg", ".qoi" };

    /// <summary>Reads a PNG (or any image Raylib loads) and measures it.</summary>
    /// <exception cref="FileNotFoundException">No file at the path.</exception>
    /// <exception cref="InvalidDataException">The file is not an image Raylib can read.</exception>
    public static unsafe ScreenshotStats Analyze(string path, int colourCap = 4096)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No screenshot at '{path}'.", path);
        // Decoded from memory so a screenshot saved under any name (the host writes PNG) still reads.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(KnownTypes, ext) < 0) ext = ".png";
        var img = Raylib.LoadImageFromMemory(ext, File.ReadAllBytes(path));
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            if (img.Data != null) Raylib.UnloadImage(img);
            throw new InvalidDataException($"'{path}' is not a readable image.");
        }
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)img.Data;
            long n = (long)img.Width * img.Height;
            var seen = new HashSet<uint>();
            double sum = 0, sumSq = 0;
            for (long i = 0; i < n; i++)
            {
                byte r = px[i * 4], g = px[i * 4 + 1], b = px[i * 4 + 2], a = px[i * 4 + 3];
                if (seen.Count < colourCap) seen.Add((uint)(r | g << 8 | b << 16 | a << 24));
                double lum = (0.2126 * r + 0.7152 * g + 0.0722 * b) / 255.0;
                sum += lum; sumSq += lum * lum;
            }
            double mean = sum / n;
            double variance = Math.Max(0, sumSq / n - mean * mean);
            return new ScreenshotStats(img.Width, img.Height, seen.Count, Math.Sqrt(variance), mean);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>True when the image at <paramref name="path"/> holds more than one colour.</summary>
    public static bool HasMoreThanOneColour(string path) => Analyze(path, 2).HasMoreThanOneColour;
}
