/*
 * Checks the figures ScreenshotCheck.Analyze reads from an image file and the verdict of
 * HasMoreThanOneColour. The images are drawn in memory, written by Save into a temporary directory
 * that belongs to the test instance, and analysed from disk; Dispose removes the directory
 * afterwards.
 */
using Candlelit.Rendering;
using Raylib_cs;

namespace Candlelit.Tests.Rendering;

public class ScreenshotCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-shot").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Takes over img and unloads it once exported, so callers go on with the returned path and not
    /// with the image.
    /// </summary>
    private string Save(string name, Image img)
    {
        var path = Path.Combine(dir, name);
        Assert.True(Raylib.ExportImage(img, path));
        Raylib.UnloadImage(img);
        return path;
    }

    [Fact]
    public void OneColourIsBlankAndAGradientIsNot()
    {
        var flat = Save("flat.png", Raylib.GenImageColor(64, 32, new Color(5, 5, 10, 255)));
        var ramp = Save("ramp.png", Raylib.GenImageGradientLinear(64, 32, 90, Color.Black, Color.White));

        var f = ScreenshotCheck.Analyze(flat);
        Assert.Equal((64, 32, 1), (f.Width, f.Height, f.DistinctColours));
        Assert.Equal(0, f.LuminanceStdDev, 6);
        // For (5, 5, 10) the weighted sum is 1.063 + 3.576 + 0.722 = 5.361 on the 0..255 scale.
        Assert.Equal(0.2126 * 5 + 0.7152 * 5 + 0.0722 * 10, f.MeanLuminance255, 6);
        Assert.False(ScreenshotCheck.HasMoreThanOneColour(flat));

        var r = ScreenshotCheck.Analyze(ramp);
        Assert.True(r.DistinctColours > 30);
        Assert.True(r.LuminanceStdDev > 0.2);
        Assert.InRange(r.MeanLuminance, 0.45, 0.55);
        Assert.True(ScreenshotCheck.HasMoreThanOneColour(ramp));
    }

    [Fact]
    public void ASinglePixelOfDifferenceCounts()
    {
        var img = Raylib.GenImageColor(16, 16, Color.Black);
        // One step of blue in the last of 256 pixels: a tolerance or a scan that skips pixels
        // would miss it.
        Raylib.ImageDrawPixel(ref img, 15, 15, new Color(0, 0, 1, 255));
        Assert.True(ScreenshotCheck.HasMoreThanOneColour(Save("dot.png", img)));
    }

    [Fact]
    public void APngUnderAnotherNameStillReads()
    {
        var png = Save("ramp.png", Raylib.GenImageGradientLinear(8, 8, 0, Color.Black, Color.White));
        // The extension says nothing about the format, so it has to be told from the content.
        var other = Path.Combine(dir, "frame.shot");
        File.Copy(png, other);
        Assert.True(ScreenshotCheck.HasMoreThanOneColour(other));
    }

    [Fact]
    public void MissingOrUnreadableFilesAreErrorsNotVerdicts()
    {
        Assert.Throws<FileNotFoundException>(() => ScreenshotCheck.Analyze(Path.Combine(dir, "none.png")));
        // The file exists, so this gets past the missing-file case and fails on decoding.
        var junk = Path.Combine(dir, "junk.png");
        File.WriteAllText(junk, "not an image");
        Assert.Throws<InvalidDataException>(() => ScreenshotCheck.Analyze(junk));
    }
}
