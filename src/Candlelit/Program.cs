using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit;

public static class Program
{
    /// <summary>Every file the run will write, by the flag that asked for it: the screenshots of each place and frame too.</summary>
    public static IEnumerable<(string Flag, string? Path)> OutputsOf(Options o)
    {
        yield return ("--dump", o.Dump);
        yield return ("--record", o.Record);
        yield return ("--audio-out", o.AudioOut);
        yield return ("--stats", o.Stats);
        if (o.Screenshot == null) yield break;
        int places = Math.Max(1, o.At.Count);
        for (int n = 1; n <= places; n++) yield return ("--screenshot", WindowHost.ShotPath(o.Screenshot, n, places));
        foreach (var f in o.ShotFrames) yield return ("--shot-frames", WindowHost.FramePath(o.Screenshot, f));
    }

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
        foreach (var (flag, path) in OutputsOf(o))
        {
            if (path != null && OutputFile.Problem(path) is { } bad)
            {
                Console.Error.WriteLine($"candlelit: {flag} {path}: {bad}");
                return 2;
            }
        }
        if (o.Settings != null && StoredSettings.RefusePlayerFile(o.Settings, StoredKeys.All) is { } refused)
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
    /// <summary>
    /// Why <paramref name="path"/> cannot be written, or null when it can: a regular file this run
    /// may write, or a new name the file system takes in a folder that exists or can be made. A
    /// device, pipe, socket or folder is refused; nothing is written to an existing file here.
    /// </summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0) return "it needs a file name";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        switch (Engine.FileKind.Of(full))
        {
            case Engine.PathKind.Directory: return "that is a folder";
            case Engine.PathKind.Other: return "that is not a regular file (a device, pipe or socket); name a file";
            case Engine.PathKind.Unreachable: return $"the folder {Path.GetDirectoryName(full)} cannot be made or entered";
            case Engine.PathKind.RegularFile:
                // Opened for writing without truncating, so the file stays as it is until the run writes it.
                try { using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { } return null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"that file may not be written ({e.Message})"; }
        }
        var folder = Path.GetDirectoryName(full);
        if (folder == null) return "it names no folder";
        try { Directory.CreateDirectory(folder); } // made as needed, as the window does for screenshots
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the folder {folder} cannot be made ({e.Message})"; }
        // The name itself, tried and taken back: the file system may refuse it (too long, characters it will not hold).
        try
        {
            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be made in {folder} ({e.Message})"; }
    }
}
