/*
 * Tests how the game starts, or refuses to: option parsing, the choice of settings file, the check
 * of the X display and the check of output paths. Many cases call the parser or a checker
 * directly; others go through Program.Main, or launch candlelit.dll as a child process where the
 * environment, the user or the console output matters. The expected exit codes are 0 for a
 * finished run, 2 for refused arguments or files, and 1 for a display that cannot be opened. Child
 * launches read standard error in the background while draining standard output, because a full
 * pipe would block the child.
 */
using System.Runtime.Versioning;
using Candlelit.Engine;

namespace Candlelit.Tests.Host;

/// <summary>
/// Parse has two outcomes here: options with a null error, or null with a reason in error. The
/// tests check error before they read the options where both matter.
/// </summary>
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
        // Frames, Dt and Quality are nullable, so .Value also fails the test when an option was
        // read but not stored.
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
        // Tuple elements are evaluated left to right, so Parse has set error by the time the
        // second element reads it.
        Assert.Contains("needs a value", (CommandLine.Parse(new[] { "--stats" }, out error), error).error);
    }

    /// <summary>
    /// The cases cover missing values, values out of range, and options that need or exclude
    /// another. "--scene --headless" shows that a following option is not swallowed as a value.
    /// 3e38 still fits in a float, so that case is refused by the world's bounds and not as a bad
    /// number.
    /// </summary>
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
    [InlineData(new[] { "--at", "3e38,3e38,3e38" }, "outside the world")]
    [InlineData(new[] { "--at", "0,1,10001" }, "outside the world")]
    [InlineData(new[] { "--at", "0,1,0,1e30" }, "YAW in degrees")]
    [InlineData(new[] { "--at", "1,1,1", "--at", "2,1,2" }, "needs --screenshot")]
    [InlineData(new[] { "--ads", "always" }, "fill, nofill, fail-open or slow")]
    [InlineData(new[] { "--ads" }, "needs a value")]
    [InlineData(new[] { "--shot-frames", "10,20" }, "needs --screenshot")]
    [InlineData(new[] { "--shot-frames", "10,,20", "--screenshot", "a.png" }, "frame numbers")]
    [InlineData(new[] { "--shot-frames", "0", "--screenshot", "a.png" }, "frame numbers")]
    [InlineData(new[] { "--audio-out", "a.wav" }, "add --headless")]
    [InlineData(new[] { "--headless", "--stall", "30" }, "leave out --headless")]
    [InlineData(new[] { "--settings", "" }, "--settings needs a file name")]
    [InlineData(new[] { "--input", "" }, "--input needs a file name")]
    [InlineData(new[] { "--dump", "" }, "--dump needs a file name")]
    [InlineData(new[] { "--stats", "a\0b" }, "NUL")]
    public void BadArgumentsAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        // Only a fragment of the message is compared, so the wording around it may change; a
        // refusal without a message fails.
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
        // The first placement gives three numbers and gets yaw 0; the second gives 270 as its
        // fourth.
        Assert.Equal(new[] { new PlayerPlacement(-1.5f, 1, 2, 0), new PlayerPlacement(0, 1, 6.25f, 270) }, o.At);
        // With two shots the second gets "_2" before the extension; a single shot keeps the name
        // it was given.
        Assert.Equal("/tmp/room_2.png", WindowHost.ShotPath("/tmp/room.png", 2, 2));
        Assert.Equal("/tmp/room.png", WindowHost.ShotPath("/tmp/room.png", 1, 1));
    }

    [Fact]
    public void ShotFramesNameEachScreenshotByItsFrame()
    {
        var o = CommandLine.Parse(new[] { "--shot-frames", "300,4512", "--screenshot", "/tmp/road.png" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(new[] { 300, 4512 }, o.ShotFrames);
        // The frame number goes before the extension with an "_f" prefix, which keeps it apart
        // from the plain "_2" numbering of placements.
        Assert.Equal("/tmp/road_f4512.png", WindowHost.FramePath("/tmp/road.png", 4512));
    }

    [Fact]
    public void BadArgumentsExitWithTwo()
    {
        // Console.Error belongs to the whole process, so the writer swapped in to swallow the
        // message must be put back even when the assertion fails.
        var saved = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(2, Program.Main(new[] { "--nonsense" })); }
        finally { Console.SetError(saved); }
    }
}

public class SettingsAtStartTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class for each test case and disposes it afterwards, so cases do not
    /// see one another's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-start").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Runs the built game as a child process and returns its exit code with everything it wrote to
    /// standard error. A given xdg becomes XDG_CONFIG_HOME for the child only; with null the child
    /// inherits the test's own value.
    /// </summary>
    private (int Code, string Err) Launch(string? xdg, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "candlelit.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (xdg != null) psi.Environment["XDG_CONFIG_HOME"] = xdg;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Must start before standard output is read to its end; otherwise a child with much to say
        // on standard error would fill that pipe and both sides would wait.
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
        // Lies beside the home folder and not inside it, so whatever turns up in home was put
        // there by the run.
        var own = Path.Combine(dir, "own.json");
        var road = Path.Combine(AppContext.BaseDirectory, "World", "scripts", "road.json");
        // Far enough along the stored road for New Game to clear (and so write) the settings.
        var (code, err) = Launch(home, "--headless", "--frames", "900", "--input", road, "--settings", own);
        // The child's standard error is the failure message, so a failed launch shows its own
        // reason.
        Assert.True(code == 0, err);
        Assert.True(File.Exists(own), "New Game wrote the run's own file");
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    /// <summary>
    /// In a window, either --dt or --record alone is enough for fixed steps, and only the run with
    /// neither goes without them. With no window they are on even with neither option.
    /// </summary>
    [Theory]
    // window, --dt, --record: whether scenes load in the frame that asks
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void ARecordingOrAFixedFrameTimeLoadsInFixedStepsInTheWindowToo(bool window, bool dt, bool record, bool fixedSteps)
    {
        var args = (dt ? new[] { "--dt", "0.02" } : Array.Empty<string>()).Concat(record ? new[] { "--record", Path.Combine(dir, "r.json") } : Array.Empty<string>()).ToArray();
        // A refused argument list gives null, so the parser's reason is thrown here in place of a
        // bare null reference later.
        var o = CommandLine.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        Assert.Equal(fixedSteps, Session.LoadsInFixedSteps(o, window));
    }

    [Fact]
    public void APlayerWhoseProgressWasSetAsideIsToldOnTheConsole()
    {
        // The launch below passes dir as XDG_CONFIG_HOME, so the game looks for its settings in
        // the "candlelit" folder under it.
        var folder = Path.Combine(dir, "candlelit");
        Directory.CreateDirectory(folder);
        // The key "Save" appears twice, which must count as damage. The run still ends with 0,
        // warns on standard error and leaves the file under a ".bad" name.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"Save\":1,\"Save\":2}");
        var (code, err) = Launch(dir, "--headless", "--scene", "room", "--frames", "1");
        Assert.Equal(0, code);
        Assert.Contains("were damaged", err);
        Assert.True(File.Exists(Path.Combine(folder, "settings.json.bad")));
    }

    /// <summary>
    /// Copies the test's build folder to a place another user can read and returns that place.
    /// Folders are made before files, because File.Copy does not create the folder it copies into.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private static string CopyBuildForOthers(string to)
    {
        var from = AppContext.BaseDirectory;
        // These bits add up to 0755: the owner may do everything, others may list and enter but
        // not write.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)), open);
        Directory.CreateDirectory(to, open);
        // The loop above may already have made this folder as a parent, and CreateDirectory leaves
        // an existing folder's mode alone, so the mode is set outright.
        File.SetUnixFileMode(to, open);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, f));
            File.Copy(f, copy);
            // Read permission is added to the bits the file already has, so an executable stays
            // executable.
            File.SetUnixFileMode(copy, File.GetUnixFileMode(copy) | UnixFileMode.OtherRead | UnixFileMode.GroupRead);
        }
        return to;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [UnsupportedOSPlatform("windows")] // folder modes are what it tests
    public async Task ASettingsFileInAFolderThePlayerMayNotEnterPlaysWithDefaultsAndWritesNothing(bool throughXdg)
    {
        // The folder is the test's own, closed to everyone else; the game runs as a user who is not
        // its owner (root enters any folder, so as root the game is started as nobody).
        var closed = Path.Combine(dir, "closed");
        Directory.CreateDirectory(closed);
        // Others get execute permission only: they can pass through dir to reach "bin" or "closed"
        // by name, but cannot list it.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(closed, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        bool root = Environment.UserName == "root";
        var psi = new System.Diagnostics.ProcessStartInfo(root ? "setpriv" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // As root, setpriv switches user and group and drops the extra groups before it starts
        // dotnet, so none of root's rights remain. Without root the child runs as the same user as
        // the test, so the mode of "closed" is cleared to shut its owner out as well.
        if (root) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        else File.SetUnixFileMode(closed, UnixFileMode.None);
        // The build may sit in a folder only its owner enters (a clone in a private temporary folder):
        // nobody then runs a copy of it from the test's own folder.
        var bin = root ? CopyBuildForOthers(Path.Combine(dir, "bin")) : AppContext.BaseDirectory;
        foreach (var a in new[] { Path.Combine(bin, "candlelit.dll"), "--headless", "--scene", "room", "--frames", "1" }) psi.ArgumentList.Add(a);
        // The closed folder is reached in two ways: as the config folder the game looks in by
        // default, or as part of a path named on the command line.
        if (throughXdg) psi.Environment["XDG_CONFIG_HOME"] = closed;
        else { psi.ArgumentList.Add("--settings"); psi.ArgumentList.Add(Path.Combine(closed, "settings.json")); }
        // The child may run as another user, who might not be able to use the test's home folder,
        // so HOME and dotnet's own home point to the temporary folder.
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Reopened before the assertions: the folder is listed below, and Dispose has to delete it
        // even when a check fails.
        File.SetUnixFileMode(closed, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(0, p.ExitCode);
        // Exactly one line is allowed, so a stack trace or a second warning fails the test.
        var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("could not be reached", line);
        Assert.Empty(Directory.GetFileSystemEntries(closed));
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("bashrc")]
    public void ASettingsFileThatIsNotOneIsRefusedAtStartAndLeftAlone(string name)
    {
        // A name with a leading slash is used as it stands; "bashrc" is created in the test's
        // folder with text that is not JSON.
        var path = name.StartsWith('/') ? name : Path.Combine(dir, name);
        if (!name.StartsWith('/')) File.WriteAllText(path, "alias ll='ls -l'\n");
        var (code, err) = Launch(dir, "--headless", "--scene", "room", "--frames", "1", "--settings", path);
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("cannot be used as the settings file", err);
        // The text must come through unchanged, which shows that the refusal came before anything
        // was written. The device has no content to compare.
        if (!name.StartsWith('/')) Assert.Equal("alias ll='ls -l'\n", File.ReadAllText(path));
    }
}

/// <summary>
/// Works outwards from DisplayCheck with faked surroundings, through real connections, to whole
/// launches of the game against live and dead displays.
/// </summary>
public class DisplayCheckTests
{
    /// <summary>
    /// The size a faked server reports; its name is replaced by that of the display asked for.
    /// </summary>
    private static readonly DisplayInfo Screen = new(":0", 1920, 1080);

    /// <summary>
    /// "socket" answers whether a local socket exists and "accepts" whether the connection
    /// succeeds. ":99" is refused although accepts is true, because its socket is missing, while
    /// "remote:0" passes without one, so a display on another host is not held to that test. ":abc"
    /// fails on its name even with both true.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, true, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", false, true, "Wayland session without Xwayland")]
    [InlineData(":99", null, false, true, "nothing listens on DISPLAY :99")]
    [InlineData(":abc", null, true, true, "DISPLAY ':abc' is not a display name")]
    [InlineData(":0", null, true, false, "cannot open a window on display :0 (refused)")] // a stale socket, or a server that wants authorisation
    [InlineData("localhost:57", null, false, false, "cannot open a window on display localhost:57 (refused)")]
    [InlineData(":0", null, true, true, null)]
    [InlineData(":0.0", "wayland-0", true, true, null)] // Xwayland
    [InlineData("remote:0", null, false, true, null)]
    public void AWindowIsOnlyOpenedWhereAnXServerTakesUs(string? display, string? wayland, bool socket, bool accepts, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The three delegates take the place of the environment, the socket test and the
        // connection, so the outcome does not depend on the machine's own display.
        var found = DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => socket,
            d => accepts ? (Screen with { Name = d }, null) : (null, "refused"), out var screen);
        // On success the reported screen must carry the name of the display that was asked for;
        // the assertions below are for refusals only.
        if (problem == null) { Assert.Null(found); Assert.Equal(display, screen!.Value.Name); return; }
        Assert.Contains(problem, found);
        Assert.Contains(DisplayCheck.Advice, found);
        Assert.Null(screen);
    }

    /// <summary>
    /// X display N listens on TCP port 6000 + N, so these cases try ports 6057 and 6058 and rely on
    /// nothing listening there.
    /// </summary>
    [Theory]
    [InlineData("localhost:57")]
    [InlineData("127.0.0.1:58.0")]
    public void TheRealConnectionToADeadServerFailsWithoutACrash(string display)
    {
        var (screen, why) = DisplayCheck.Connect(display);
        Assert.Null(screen);
        Assert.NotNull(why);
    }

    /// <summary>A real X server of the test's own on a free display number, stopped on dispose.</summary>
    private sealed class OwnXServer : IDisposable
    {
        private readonly System.Diagnostics.Process process;
        public readonly string Display;

        /// <summary>
        /// Without an authFile the server starts with access control off (-ac). With one, a cookie
        /// made from a Guid's 16 bytes, 32 hex digits, is stored in that file and the server
        /// demands it. The constructor returns only once the server's socket exists.
        /// </summary>
        public OwnXServer(string? authFile, string screen)
        {
            // The search starts at a random number from 150 to 549 and tries 200 in a row; a start
            // of 549 goes up to 748. A number is free when it has neither socket nor lock file,
            // and First throws if there is none. The random start makes it less likely that two
            // test runs pick the same number.
            int n = Enumerable.Range(150 + Random.Shared.Next(400), 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
            Display = $":{n}";
            // The server's cookie is written before it starts, as a display manager does.
            if (authFile != null)
                using (var x = System.Diagnostics.Process.Start("xauth", new[] { "-q", "-f", authFile, "add", Display, ".", Convert.ToHexString(Guid.NewGuid().ToByteArray()) })!) x.WaitForExit();
            var psi = new System.Diagnostics.ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            // "-nolisten tcp" leaves the server reachable through its local socket, the one waited
            // for below.
            foreach (var a in new[] { Display, "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (authFile != null) { psi.ArgumentList.Add("-auth"); psi.ArgumentList.Add(authFile); }
            else psi.ArgumentList.Add("-ac");
            process = System.Diagnostics.Process.Start(psi)!;
            // Nobody uses this text, but it has to be read, or the server could stall on a full
            // pipe.
            _ = process.StandardError.ReadToEndAsync();
            // Waits up to 600 * 50 ms = 30 s for the socket to appear, and stops as soon as it
            // does.
            for (int i = 0; i < 600 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "the test's X server did not start");
        }

        /// <summary>
        /// Waiting after the kill makes sure the process has ended before the test goes on.
        /// </summary>
        public void Dispose() { process.Kill(); process.WaitForExit(); process.Dispose(); }
    }

    [Fact]
    public async Task ARealServerIsAskedForItsScreenAndOneThatWantsAuthorisationIsOneLine()
    {
        // The block ends before the second server is started, so the two do not run side by side.
        using (var open = new OwnXServer(null, "1024x600x24"))
        {
            // A server just started on a loaded machine may take longer than a player's would.
            var (screen, why) = DisplayCheck.Connect(open.Display, TimeSpan.FromSeconds(60));
            Assert.Null(why);
            // The screen was given as width, height and depth; only 1024 and 600 come back.
            Assert.Equal(new DisplayInfo(open.Display, 1024, 600), screen);
        }
        var cookie = Path.Combine(Path.GetTempPath(), $"candlelit-xauth-{Guid.NewGuid():N}");
        try
        {
            using var auth = new OwnXServer(cookie, "640x480x24");
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            // No --headless here, so the launch has to open a window and runs into the server's
            // refusal.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "candlelit.dll"), "--scene", "room", "--settings", cookie + ".json" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = auth.Display;
            psi.Environment["XAUTHORITY"] = cookie + ".none"; // not the server's cookie
            using var p = System.Diagnostics.Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // A display that cannot be opened gives 1, which a caller can tell from the 2 for bad
            // arguments.
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"candlelit: cannot open a window on display {auth.Display}", line);
        }
        finally { File.Delete(cookie); }
    }

    [Fact]
    public async Task ADeadDisplayEndsTheLaunchWithOneLineAndExitOne()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "candlelit.dll"));
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add("room");
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"candlelit-display-{Guid.NewGuid():N}.json"));
        psi.Environment["DISPLAY"] = "localhost:57";
        // Removed so that a Wayland session on the test machine has no say, and only the dead X
        // display decides the outcome.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("candlelit: cannot open a window on display localhost:57", line);
    }

    /// <summary>
    /// Width and height are capped separately and the shape is not kept: 2560x720 on a 1920x1080
    /// screen becomes 1920x720. A window that fits is left as it is without a warning.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080, true)]
    [InlineData(2560, 720, 1920, 1080, 1920, 720, true)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(1280, 720, 0, 0, 1280, 720, false)] // no limit known
    public void AWindowLargerThanTheScreenIsCappedWithAWarning(int w, int h, int maxW, int maxH, int capW, int capH, bool warns)
    {
        var warnings = new StringWriter();
        // A maxW of 0 stands for an unknown screen and is passed as null, which leaves the
        // requested size alone.
        var o = WindowHost.FitScreen(new Options { Width = w, Height = h }, maxW > 0 ? new DisplayInfo(":7", maxW, maxH) : null, warnings);
        Assert.Equal((capW, capH), (o.Width, o.Height));
        if (warns) Assert.Contains($"does not fit the screen of display :7 ({maxW}x{maxH}); opening it at {capW}x{capH}", warnings.ToString());
        else Assert.Empty(warnings.ToString());
    }
}

/// <summary>
/// OutputFile.Problem gives null for a path that can be written and a reason otherwise. These tests
/// check it directly, through Program.Main, and against the audio output that writes the file at
/// the end of a run.
/// </summary>
public class OutputFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-out").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AnOutputThatCannotBeWrittenIsRefusedBeforeTheRun()
    {
        Assert.Null(OutputFile.Problem(Path.Combine(dir, "dump.json")));
        Assert.Null(OutputFile.Problem(Path.Combine(dir, "new", "shot.png"))); // folders are made
        Assert.Equal("that is a folder", OutputFile.Problem(dir));
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "x");
        Assert.Contains("cannot be made", OutputFile.Problem(Path.Combine(file, "dump.json"))); // a file stands where the folder should
        // The same unusable path, given as --dump, must end the launch with 2.
        Assert.Equal(2, Program.Main(new[] { "--headless", "--scene", "room", "--frames", "1", "--dump", Path.Combine(file, "dump.json"), "--settings", Path.Combine(dir, "settings.json") }));
    }

    [Theory]
    [InlineData("/dev/full", "not a regular file")]
    [InlineData("/dev/null", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "that is a folder")]
    [InlineData("/sys/kernel/uevent_seqnum", "may not be written")] // a file this run may not write, even as root
    [InlineData("long", "cannot be made")] // a name longer than the file system takes
    [InlineData("plain/inside.json", "cannot be made")]
    [InlineData("plain", null)] // an existing file is written over, as asked
    public void EveryOutputRefusesWhatItCannotWriteAndLeavesItAsItWas(string name, string? refusal)
    {
        var plain = Path.Combine(dir, "plain");
        File.WriteAllText(plain, "x");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        // mkfifo must have finished before the path is examined, or "fifo" might not exist yet.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "fifo"))) mk.WaitForExit();
        // 300 letters and ".wav" make 304 characters, more than the 255 bytes common Linux file
        // systems allow for one name.
        var path = name == "long" ? Path.Combine(dir, new string('n', 300) + ".wav") : name.StartsWith('/') ? name : Path.Combine(dir, name);
        // Taken before and after the check, so that a check which creates, replaces or removes
        // something at the path fails. This holds for accepted paths too: "plain" must still
        // contain "x".
        var kindBefore = FileKind.Of(path);
        var found = OutputFile.Problem(path);
        if (refusal == null) Assert.Null(found);
        else Assert.Contains(refusal, found);
        Assert.Equal(kindBefore, FileKind.Of(path));
        Assert.Equal("x", File.ReadAllText(plain));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("--audio-out")]
    [InlineData("--dump")]
    [InlineData("--stats")]
    [InlineData("--record")]
    public void EveryOutputFlagRefusesADeviceAtStart(string flag)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        // Opening /dev/full for writing succeeds and only the writes fail, so merely trying to
        // open the file would not reveal the problem; its kind has to be looked at.
        try { Assert.Equal(2, Program.Main(new[] { "--headless", "--scene", "room", "--frames", "1", flag, "/dev/full", "--settings", Path.Combine(dir, "s.json") })); }
        finally { Console.SetError(saved); }
        Assert.Equal($"candlelit: {flag} /dev/full: that is not a regular file (a device, pipe or socket); name a file", err.ToString().Trim());
        // The path must still be a device afterwards and not a regular file put in its place.
        Assert.Equal(PathKind.Other, FileKind.Of("/dev/full"));
    }

    [Fact]
    public void EveryScreenshotARunWillSaveIsCheckedAtStart()
    {
        var o = CommandLine.Parse(new[] { "--screenshot", "/tmp/a.png", "--shot-frames", "5,9" }, out _)!;
        // With --shot-frames the plain name is listed as well as one file per frame. Outputs that
        // were not asked for have a null path and are filtered out.
        Assert.Equal(new[] { "/tmp/a.png", "/tmp/a_f5.png", "/tmp/a_f9.png" },
            Program.OutputsOf(o).Where(x => x.Path != null).Select(x => x.Path));
        var places = CommandLine.Parse(new[] { "--screenshot", "/tmp/a.png", "--at", "0,1,0", "--at", "1,1,0" }, out _)!;
        // With two placements only the numbered names are expected, and the plain one is not among
        // them.
        Assert.Equal(new[] { "/tmp/a_1.png", "/tmp/a_2.png" }, Program.OutputsOf(places).Where(x => x.Path != null).Select(x => x.Path));
    }

    [Fact]
    public void TheSoundIsNeverMovedOverSomethingThatIsNotARegularFile()
    {
        var target = Path.Combine(dir, "mix.wav");
        // The order matters: the output is opened while the target is still free, gets one frame
        // of 0.01 s, and only then does a folder take the name. Dispose, which would put the
        // finished sound in place, must then throw, leave the folder standing and clear away its
        // temporary file.
        var output = OfflineAudioOutput.ToFile(target);
        output.EndFrame(0.01f);
        Directory.CreateDirectory(target); // put there while the run played
        Assert.Throws<IOException>(() => output.Dispose());
        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // A device is refused as soon as the output is opened, before a frame is written.
        Assert.Throws<IOException>(() => OfflineAudioOutput.ToFile("/dev/full"));
    }
}
