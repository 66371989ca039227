using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine($"candlelit: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (o.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (o.Version) { Console.WriteLine($"candlelit {typeof(Program).Assembly.GetName().Version?.ToString(3)}"); return 0; }
        if (o.Check) return ContentCheckCommand.Run(Console.Out);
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
            return 1;
        }
    }
}

/// <summary>A failure before the first frame that the user must fix (a missing scene, a bad script).</summary>
public sealed class StartupException(string message) : Exception(message);
