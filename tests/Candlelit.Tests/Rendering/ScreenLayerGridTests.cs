using Candlelit.Engine;
using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class ScreenLayerGridTests
{
    private const uint White = 0xffffffff;

    /// <summary>Dark edges as the HUD's vignette has them: clear to half the radius, then a linear ramp to 0xc0.</summary>
    private static ImageAsset Vignette(int w = 256, int h = 144)
    {
        var img = new ImageAsset(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = MathF.Sqrt(MathF.Pow(x + 0.5f - w / 2f, 2) + MathF.Pow(y + 0.5f - h / 2f, 2)) / (w * 150f / 256f);
                img.SetPixel(x, y, new Color(0, 0, 0, Math.Clamp((r - 0.5f) * 2f, 0f, 1f) * 0xc0 / 255f));
            }
        return img;
    }

    [Fact]
    public void ASmoothLayerBecomesCornersThatDarkenTheEdgesAndLeaveTheMiddle()
    {
        var grid = new ScreenLayerGrid();
        Assert.True(grid.Prepare(Vignette(), 0xd0ffffff, 1280, 720));

        // The middle keeps all of the picture; a corner of the screen keeps what the vignette leaves.
        var middle = grid.Corner(grid.Columns / 2, grid.Rows / 2).ToArray();
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, middle);
        var corner = grid.Corner(0, 0).ToArray();
        Assert.Equal(new byte[] { 0, 0, 0 }, corner[..3]);
        float expected = 1f - grid.Sample(0, 0).W;
        Assert.InRange(255 - corner[3], expected * 255 - 1, expected * 255 + 1);
        Assert.InRange(255 - corner[3], 100, 200); // about 0xc0 * 0xd0 / 255

        // Cell edges fall on whole 4-pixel blocks and close at the screen's edge.
        for (int c = 0; c <= grid.Columns; c++) Assert.True(grid.X(c) % 4 == 0 || grid.X(c) == 1280);
        for (int r = 0; r <= grid.Rows; r++) Assert.True(grid.Y(r) % 4 == 0 || grid.Y(r) == 720);
        Assert.Equal(1280, grid.X(grid.Columns));
        Assert.Equal(720, grid.Y(grid.Rows));
        Assert.True(grid.Columns * ScreenLayerGrid.CellPixels >= 1280 && grid.Rows * ScreenLayerGrid.CellPixels >= 720);
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("rim")]
    [InlineData("finer than the screen")]
    public void ALayerTheGridWouldBlurIsRefused(string kind)
    {
        var rng = new Random(3);
        ImageAsset img;
        if (kind == "finer than the screen") img = Vignette(2048, 1152);
        else
        {
            img = new ImageAsset(256, 144);
            for (int y = 0; y < 144; y++)
                for (int x = 0; x < 256; x++)
                {
                    float a = kind == "noise" ? rng.NextSingle()
                        : MathF.Sqrt((x - 128) * (x - 128) + (y - 72) * (y - 72)) < 50 ? 0f : 1f; // a peephole's hard rim
                    img.SetPixel(x, y, new Color(0, 0, 0, a));
                }
        }
        var grid = new ScreenLayerGrid();
        Assert.False(grid.Prepare(img, White, 1280, 720));
        // Faded almost away, what the grid loses is too faint to see; a layer finer than the screen stays refused.
        Assert.Equal(kind != "finer than the screen", grid.Prepare(img, 0x02ffffffu, 1280, 720));
        Assert.False(grid.Prepare(img, White, 1280, 720));
    }

    [Fact]
    public void AFlatRectIsOneQuadOfItsPremultipliedColour()
    {
        var grid = new ScreenLayerGrid();
        // Dark red at half alpha, as the bytes the renderer sends (R, G, B, A from the low byte up).
        Assert.True(grid.Prepare(null, 0x80000080u, 800, 600));
        Assert.Equal((1, 1), (grid.Columns, grid.Rows));
        for (int r = 0; r <= 1; r++)
            for (int c = 0; c <= 1; c++)
                Assert.Equal(new byte[] { 64, 0, 0, 127 }, grid.Corner(c, r).ToArray());
    }

    [Fact]
    public void AChangedImageTintOrScreenIsMadeAgain()
    {
        var img = Vignette();
        var grid = new ScreenLayerGrid();
        grid.Prepare(img, White, 1280, 720);
        byte before = grid.Corner(0, 0)[3];

        // Pixels changed in place count once the image says so.
        for (int y = 0; y < img.Height; y++) for (int x = 0; x < img.Width; x++) img.SetPixel(x, y, new Color(0, 0, 0, 0));
        grid.Prepare(img, White, 1280, 720);
        Assert.Equal(before, grid.Corner(0, 0)[3]);
        img.Touch();
        grid.Prepare(img, White, 1280, 720);
        Assert.Equal(255, grid.Corner(0, 0)[3]);

        grid.Prepare(Vignette(), 0x00ffffff, 1280, 720); // a fully transparent tint
        Assert.Equal(255, grid.Corner(0, 0)[3]);
        grid.Prepare(Vignette(), White, 640, 360);
        Assert.Equal(640, grid.X(grid.Columns));
    }
}
