namespace Candlelit.Tests.Host;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var o = CommandLine.Parse(new[]
        {
            "--scene", "room", "--headless", "--frames", "120", "--dt", "0.02", "--seed", "7", "--input", "in.json",
            "--dump", "out.json", "--settings", "s.json", "--width", "800", "--height", "600", "--quality", "2",
            "--touch", "--offline",
        }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("room", true, 120, 0.02f, 7), (o.Scene, o.Headless, o.Frames!.Value, o.Dt!.Value, o.Seed));
        Assert.Equal(("in.json", "out.json", "s.json"), (o.Input, o.Dump, o.Settings));
        Assert.Equal((800, 600, 2, true, true), (o.Width, o.Height, o.Quality!.Value, o.Touch, o.Offline));
    }

    [Fact]
    public void MeasuringOptionsAreRead()
    {
        var o = CommandLine.Parse(new[] { "--stats", "run.json", "--uncapped" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("run.json", true), (o.Stats, o.Uncapped));
        Assert.Contains("needs a value", (CommandLine.Parse(new[] { "--stats" }, out error), error).error);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown argument")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--quality", "3" }, "from 0 to 2")]
    [InlineData(new[] { "--dt", "0" }, "--dt")]
    [InlineData(new[] { "--dt", "abc" }, "--dt")]
    [InlineData(new[] { "--scene", "--headless" }, "needs a value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--at", "1,2" }, "X,Y,Z")]
    [InlineData(new[] { "--at", "1,2,x" }, "numbers")]
    [InlineData(new[] { "--at", "1,1,1", "--at", "2,1,2" }, "needs --screenshot")]
    [InlineData(new[] { "--ads", "always" }, "fill, nofill, fail-open or slow")]
    [InlineData(new[] { "--ads" }, "needs a value")]
    [InlineData(new[] { "--shot-frames", "10,20" }, "needs --screenshot")]
    [InlineData(new[] { "--shot-frames", "10,,20", "--screenshot", "a.png" }, "frame numbers")]
    [InlineData(new[] { "--shot-frames", "0", "--screenshot", "a.png" }, "frame numbers")]
    [InlineData(new[] { "--audio-out", "a.wav" }, "add --headless")]
    [InlineData(new[] { "--headless", "--stall", "30" }, "leave out --headless")]
    public void BadArgumentsAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(new string[0], Candlelit.Engine.AdsMode.Fill)]
    [InlineData(new[] { "--ads", "nofill" }, Candlelit.Engine.AdsMode.NoFill)]
    [InlineData(new[] { "--ads", "fail-open" }, Candlelit.Engine.AdsMode.FailOpen)]
    [InlineData(new[] { "--ads", "slow" }, Candlelit.Engine.AdsMode.Slow)]
    public void AdvertModes(string[] args, Candlelit.Engine.AdsMode mode) => Assert.Equal(mode, CommandLine.Parse(args, out _)!.Ads);

    [Fact]
    public void AtPlacesThePlayerOncePerScreenshot()
    {
        var o = CommandLine.Parse(new[] { "--at", "-1.5,1,2", "--at", "0,1,6.25,270", "--screenshot", "/tmp/room.png" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(new[] { new PlayerPlacement(-1.5f, 1, 2, 0), new PlayerPlacement(0, 1, 6.25f, 270) }, o.At);
        Assert.Equal("/tmp/room_2.png", WindowHost.ShotPath("/tmp/room.png", 2, 2));
        Assert.Equal("/tmp/room.png", WindowHost.ShotPath("/tmp/room.png", 1, 1));
    }

    [Fact]
    public void ShotFramesNameEachScreenshotByItsFrame()
    {
        var o = CommandLine.Parse(new[] { "--shot-frames", "300,4512", "--screenshot", "/tmp/road.png" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(new[] { 300, 4512 }, o.ShotFrames);
        Assert.Equal("/tmp/road_f4512.png", WindowHost.FramePath("/tmp/road.png", 4512));
    }

    [Fact]
    public void BadArgumentsExitWithTwo()
    {
        var saved = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(2, Program.Main(new[] { "--nonsense" })); }
        finally { Console.SetError(saved); }
    }
}

public class SettingsAtStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-start").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    private (int Code, string Err) Launch(string? xdg, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "candlelit.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (xdg != null) psi.Environment["XDG_CONFIG_HOME"] = xdg;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void ARunWithItsOwnSettingsLeavesThePlayersConfigFolderAlone()
    {
        // The player's config folder: a run given its own file must not make, read or write anything there.
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var own = Path.Combine(dir, "own.json");
        var road = Path.Combine(AppContext.BaseDirectory, "World", "scripts", "road.json");
        // Far enough along the stored road for New Game to clear (and so write) the settings.
        var (code, err) = Launch(home, "--headless", "--frames", "900", "--input", road, "--settings", own);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(own), "New Game wrote the run's own file");
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    [Theory]
    // window, --dt, --record: whether scenes load in the frame that asks
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void ARecordingOrAFixedFrameTimeLoadsInFixedStepsInTheWindowToo(bool window, bool dt, bool record, bool fixedSteps)
    {
        var args = (dt ? new[] { "--dt", "0.02" } : Array.Empty<string>()).Concat(record ? new[] { "--record", Path.Combine(dir, "r.json") } : Array.Empty<string>()).ToArray();
        var o = CommandLine.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        Assert.Equal(fixedSteps, Session.LoadsInFixedSteps(o, window));
    }

    [Fact]
    public void APlayerWhoseProgressWasSetAsideIsToldOnTheConsole()
    {
        var folder = Path.Combine(dir, "candlelit");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"Save\":1,\"Save\":2}");
        var (code, err) = Launch(dir, "--headless", "--scene", "room", "--frames", "1");
        Assert.Equal(0, code);
        Assert.Contains("were damaged", err);
        Assert.True(File.Exists(Path.Combine(folder, "settings.json.bad")));
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("bashrc")]
    public void ASettingsFileThatIsNotOneIsRefusedAtStartAndLeftAlone(string name)
    {
        var path = name.StartsWith('/') ? name : Path.Combine(dir, name);
        if (!name.StartsWith('/')) File.WriteAllText(path, "alias ll='ls -l'\n");
        var (code, err) = Launch(dir, "--headless", "--scene", "room", "--frames", "1", "--settings", path);
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("cannot be used as the settings file", err);
        if (!name.StartsWith('/')) Assert.Equal("alias ll='ls -l'\n", File.ReadAllText(path));
    }
}

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false, "DISPLAY is not set")]
    [InlineData(":99", null, false, "nothing listens on DISPLAY :99")]
    [InlineData(":0", null, true, null)]
    [InlineData(":0.0", null, true, null)]
    [InlineData("remote:0", null, false, null)]
    [InlineData(null, "wayland-0", false, null)]
    public void AWindowIsOnlyOpenedWhereADisplayListens(string? display, string? wayland, bool socket, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var found = DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => socket);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}

public class OutputFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-out").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void AnOutputThatCannotBeWrittenIsRefusedBeforeTheRun()
    {
        Assert.Null(OutputFile.Problem(Path.Combine(dir, "dump.json")));
        Assert.Null(OutputFile.Problem(Path.Combine(dir, "new", "shot.png"))); // folders are made
        Assert.Equal("that is a folder", OutputFile.Problem(dir));
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "x");
        Assert.Contains("cannot be made", OutputFile.Problem(Path.Combine(file, "dump.json"))); // a file stands where the folder should
        Assert.Equal(2, Program.Main(new[] { "--headless", "--scene", "room", "--frames", "1", "--dump", Path.Combine(file, "dump.json"), "--settings", Path.Combine(dir, "settings.json") }));
    }
}
