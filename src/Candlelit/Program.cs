using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var o = CommandLine.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine($"candlelit: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (o.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (o.Version) { Console.WriteLine($"candlelit {GameInfo.Version}"); return 0; }
        if (o.Check) return ContentCheckCommand.Run(Console.Out);
        // Files asked for at the end of a run are checked now, so a long run cannot fail at its end.
        foreach (var (flag, path) in new[] { ("--dump", o.Dump), ("--screenshot", o.Screenshot), ("--record", o.Record), ("--audio-out", o.AudioOut), ("--stats", o.Stats) })
        {
            if (path != null && OutputFile.Problem(path) is { } bad)
            {
                Console.Error.WriteLine($"candlelit: {flag} {path}: {bad}");
                return 2;
            }
        }
        if (o.Settings != null && StoredSettings.RefusePlayerFile(o.Settings) is { } refused)
        {
            Console.Error.WriteLine($"candlelit: {refused}");
            return 2;
        }
        try
        {
            return o.Headless ? HeadlessHost.Run(o) : WindowHost.Run(o);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"candlelit: {e.Message}");
            WindowsConsole.ShowIfUnseen($"The game could not start: {e.Message}");
            return 1;
        }
    }
}

/// <summary>A failure before the first frame that the user must fix (a missing scene, a bad script).</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>Checks that a file asked for on the command line can be written where it is asked for.</summary>
public static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot be written, or null when its folder (made if missing) takes a new file.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "that is a folder";
        var folder = Path.GetDirectoryName(full);
        if (folder == null) return "it names no folder";
        try { Directory.CreateDirectory(folder); } // made as needed, as the window does for screenshots
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the folder {folder} cannot be made ({e.Message})"; }
        var probe = Path.Combine(folder, $".candlelit-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot write in {folder} ({e.Message})"; }
    }
}
