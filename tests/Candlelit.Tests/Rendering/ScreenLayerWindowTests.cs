using System.Diagnostics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Rendering;
using Raylib_cs;
using Xunit.Abstractions;

namespace Candlelit.Tests.Rendering;

/// <summary>
/// The HUD's vignette reaches the window through the upscale's own pass: the window must show
/// the picture darkened exactly as blending the vignette over it would, at every level.
/// </summary>
public class ScreenLayerWindowTests(ITestOutputHelper output)
{
    private const int W = 640, H = 360;

    [Fact]
    public void TheVignetteDarkensTheFlatPictureAsBlendingItWouldAtEveryLevel()
    {
        // The house's own vignette, as the HUD draws it.
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));
        var image = rt.Find("Player/HUD/Vignette")!.GetComponent<Candlelit.Engine.Image>()!;
        var c = image.Color;
        uint tint = UByte(c.R) | UByte(c.G) << 8 | UByte(c.B) << 16 | UByte(c.A) << 24;
        var layer = new ScreenLayerGrid();
        layer.Prepare(image.Sprite, tint, W, H);
        var sky = rt.GetService<RenderWorld>()!.Settings!.Background;
        var bg = new[] { Byte(sky.R), Byte(sky.G), Byte(sky.B) };

        var dir = Path.Combine(Path.GetTempPath(), "candlelit-layer-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Without the 3D pass the target holds the sky's flat colour, so any pixel the HUD leaves
        // free shows the vignette over the sky alone.
        for (int q = 0; q < 3; q++)
        {
            var with = Shoot(dir, q);
            try
            {
                // Free of HUD items at this size: the left edge from top to bottom, and the middle above the crosshair.
                foreach (var (x, y) in new[] { (4, 80), (4, 180), (4, 300), (60, 160), (320, 130), (320, 60), (150, 230) })
                {
                    var got = Pixel(with, x, y);
                    var share = layer.Sample((x + 0.5f) / W, (y + 0.5f) / H);
                    for (int k = 0; k < 3; k++)
                    {
                        float want = bg[k] * share.W + 255f * (k == 0 ? share.X : k == 1 ? share.Y : share.Z);
                        Assert.True(MathF.Abs(got[k] - want) <= 1.5f,
                            $"level {q} at ({x}, {y}) channel {k}: {got[k]}, wanted {want:F1} (sky {bg[k]}, share {share.W:F3})");
                    }
                }
                // And the edge is darkened, not left alone.
                Assert.True(Pixel(with, 4, 180)[2] < bg[2], "the left edge is not darkened");
                Assert.Equal(bg, Pixel(with, 320, 60));
            }
            finally
            {
                Raylib.UnloadImage(with);
            }
        }
        Directory.Delete(dir, recursive: true);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static uint UByte(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private Raylib_cs.Image Shoot(string dir, int quality)
    {
        var bin = Path.Combine(AppContext.BaseDirectory, "candlelit");
        var png = Path.Combine(dir, $"q{quality}.png");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", bin, "--scene", "house", "--width", $"{W}", "--height", $"{H}",
                                  "--frames", "8", "--dt", "0.0166667", "--quality", $"{quality}", "--screenshot", png,
                                  "--settings", Path.Combine(dir, $"s{quality}.json") })
            psi.ArgumentList.Add(a);
        psi.Environment["NOSCENE"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish");
        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {err.Result}");
        output.WriteLine(png);
        var img = Raylib.LoadImage(png);
        Assert.True(img.Width == W && img.Height == H, $"screenshot {img.Width}x{img.Height}");
        return img;
    }

    private static byte[] Pixel(Raylib_cs.Image img, int x, int y)
    {
        var c = Raylib.GetImageColor(img, x, y);
        return new[] { c.R, c.G, c.B };
    }
}
