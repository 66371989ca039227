using System.Diagnostics;
using System.Globalization;
using System.Text;
using Candlelit.Rendering;
using Xunit.Abstractions;

namespace Candlelit.Tests.Rendering;

/// <summary>
/// The house must read at a glance and stay dark: the built game is run in a real window on a
/// virtual screen (xvfb-run), the player placed at a fixed spot in each room looking across it,
/// and the mean brightness of the last frame is held between bounds at every quality level.
/// </summary>
public class HouseBrightnessTests(ITestOutputHelper output)
{
    /// <summary>Mean brightness (0..255) below which a room reads as black, and above which it stops being dark.</summary>
    public const double Darkest = 12, Brightest = 40;

    /// <summary>Where each room is looked at from: the player's position (1 above the floor) and facing, degrees from north towards east.</summary>
    public static readonly (string Room, string At)[] Stations =
    {
        ("bedroom", "-1.05,1,1.5,17"),
        ("hallway", "0,1,6,0"),
        ("yardWall", "2.5,1,15.5,270"),
        ("yard", "0,1,18.2,345"),
        ("shed", "7,1,25.8,0"),
        ("leverRoom", "5,1,33.5,90"),
        ("socketRoom", "1,1,32,0"),
        ("gallery", "-3.2,1,32.2,300"),
        ("dining", "1,1,39.5,270"),
        ("mainGate", "5,1,37,0"),
        ("finalStretch", "5,1,44,0"),
        ("finalRoom", "5,1,54,0"),
    };

    private static readonly string[] QualityNames = { "Low", "Medium", "High" };

    [Fact]
    public void EveryRoomIsDarkButReadableAtEveryQualityLevel()
    {
        var shots = Capture();
        var failures = new List<string>();
        var table = new StringBuilder("room          Low  Medium  High\n");
        foreach (var (room, _) in Stations)
        {
            table.Append(room.PadRight(12));
            for (int q = 0; q < 3; q++)
            {
                double mean = ScreenshotCheck.Analyze(shots[(room, q)]).MeanLuminance255;
                table.Append(CultureInfo.InvariantCulture, $"{mean,6:F1}");
                if (mean < Darkest || mean > Brightest)
                    failures.Add($"{room} at {QualityNames[q]}: mean brightness {mean:F1}, wanted {Darkest}..{Brightest} ({shots[(room, q)]})");
            }
            table.Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + table);
        // Kept to look at when a room fails; a passing run leaves nothing behind.
        Directory.Delete(Path.GetDirectoryName(shots[(Stations[0].Room, 0)])!, recursive: true);
    }

    /// <summary>
    /// One run of the game per quality level, all under one virtual screen; each run visits every
    /// station in turn and saves one screenshot per station. Returns the screenshot paths.
    /// </summary>
    private Dictionary<(string, int), string> Capture()
    {
        var xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb != null,
            "The brightness check runs the game in a window and needs xvfb-run, which is not installed here " +
            "(apt-get install xvfb xauth). It does not pass without measuring.");
        var bin = Path.Combine(AppContext.BaseDirectory, "candlelit");
        Assert.True(File.Exists(bin), $"The built game is missing at {bin}.");

        var dir = Path.Combine(Path.GetTempPath(), "candlelit-brightness-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // One run per level, side by side, visiting every station (the flashlight snaps to the
        // view on each move, so a few frames settle it); a smaller window keeps software
        // rendering quick and measures the same mean.
        var script = new StringBuilder("#!/bin/sh\n");
        var runOf = new Dictionary<(int Station, int Quality), (string Run, int Shot)>();
        for (int q = 0; q < 3; q++)
            for (int g = 0; g < Groups; g++)
            {
                var at = new StringBuilder();
                int n = 0;
                for (int i = g; i < Stations.Length; i += Groups)
                {
                    at.Append(" --at ").Append(Stations[i].At);
                    runOf[(i, q)] = ($"q{q}g{g}", ++n);
                }
                string run = $"q{q}g{g}";
                script.Append(CultureInfo.InvariantCulture,
                    $"\"$BIN\" --scene house --width 640 --height 360 --frames 6 --dt 0.0166667 --settings \"$DIR/{run}.settings.json\" --quality {q}{at} --screenshot \"$DIR/{run}.png\" >\"$DIR/{run}.log\" 2>&1; echo $? >\"$DIR/{run}.rc\" &\n");
            }
        script.Append("wait\n");
        var scriptPath = Path.Combine(dir, "capture.sh");
        File.WriteAllText(scriptPath, script.ToString());

        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", scriptPath }) psi.ArgumentList.Add(a);
        psi.Environment["BIN"] = bin;
        psi.Environment["DIR"] = dir;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); Assert.Fail("The captures did not finish within three minutes."); }

        var shots = new Dictionary<(string, int), string>();
        foreach (var ((station, q), (run, shot)) in runOf)
        {
            string rcFile = Path.Combine(dir, run + ".rc"), logFile = Path.Combine(dir, run + ".log");
            string rc = File.Exists(rcFile) ? File.ReadAllText(rcFile).Trim() : "none";
            string log = File.Exists(logFile) ? File.ReadAllText(logFile) : err.Result;
            Assert.True(rc == "0", $"The game at {QualityNames[q]} exited with {rc}.\n{log}");
            shots[(Stations[station].Room, q)] = Path.Combine(dir, shot == 1 && CountIn(runOf, run) == 1 ? run + ".png" : $"{run}_{shot}.png");
        }
        output.WriteLine($"screenshots in {dir}");
        return shots;
    }

    private const int Groups = 1;

    private static int CountIn(Dictionary<(int, int), (string Run, int Shot)> runs, string run)
    {
        int n = 0;
        foreach (var v in runs.Values) if (v.Run == run) n++;
        return n;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
