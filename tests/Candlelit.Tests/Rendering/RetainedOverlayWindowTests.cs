using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Candlelit.Tests.Rendering;

/// <summary>
/// The window keeps the overlay's picture while its list stays the same: every frame must still
/// show what drawing the overlay afresh that frame shows, above all the frames where a click
/// changes the screen.
/// </summary>
public class RetainedOverlayWindowTests(ITestOutputHelper output)
{
    // The road's first clicks (the start screen into the menu, New Game, the loading screen) and
    // the frames right after each, and the house once it is in.
    private static readonly int[] Frames = { 484, 485, 486, 487, 488, 576, 577, 578, 579, 580, 700, 789, 790, 791, 792, 793, 794, 800 };

    [Fact]
    public void EveryFrameShowsWhatItsUiListHolds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "candlelit-kept-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var kept = Start(dir, "kept", fresh: false);
            var fresh = Start(dir, "fresh", fresh: true);
            Finish(kept);
            Finish(fresh);
            foreach (int f in Frames)
            {
                var a = Raylib.LoadImage(Path.Combine(dir, $"kept_f{f}.png"));
                var b = Raylib.LoadImage(Path.Combine(dir, $"fresh_f{f}.png"));
                try
                {
                    Assert.True(a.Width == 1280 && b.Width == 1280, $"frame {f}: no screenshot");
                    int worst = 0, wx = 0, wy = 0;
                    for (int y = 0; y < a.Height; y++)
                        for (int x = 0; x < a.Width; x++)
                        {
                            var p = Raylib.GetImageColor(a, x, y);
                            var q = Raylib.GetImageColor(b, x, y);
                            int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                            if (d > worst) { worst = d; wx = x; wy = y; }
                        }
                    // The kept picture holds the overlay premultiplied in bytes: a level or two of rounding.
                    Assert.True(worst <= 2, $"frame {f}: pixel ({wx}, {wy}) differs by {worst} from the overlay drawn afresh");
                }
                finally
                {
                    Raylib.UnloadImage(a);
                    Raylib.UnloadImage(b);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private Process Start(string dir, string name, bool fresh)
    {
        var bin = Path.Combine(AppContext.BaseDirectory, "candlelit");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", bin, "--input", StoredScripts.Path("World", "road.json"),
                                  "--width", "1280", "--height", "720", "--frames", $"{Frames[^1] + 1}", "--dt", "0.0166667", "--quality", "0",
                                  "--screenshot", Path.Combine(dir, name + ".png"), "--shot-frames", string.Join(",", Frames),
                                  "--settings", Path.Combine(dir, name + ".json") })
            psi.ArgumentList.Add(a);
        if (fresh) psi.Environment["FRESHOVERLAY"] = "1";
        output.WriteLine($"{name}: {dir}");
        return Process.Start(psi)!;
    }

    private static void Finish(Process p)
    {
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(4)), "the game did not finish");
        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {err.Result}");
        p.Dispose();
    }
}
