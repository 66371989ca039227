namespace Candlelit;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library crashes the
/// process inside native code, so the host asks first and says so in one line.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open here, or null when a display looks reachable.</summary>
    public static string? Problem(Func<string, string?> env, Func<string, bool> socketExists)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var wayland = env("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open a window on (DISPLAY is not set)";
        // A local display ":N" or ":N.S" listens on a socket; remote ones ("host:N") are trusted.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !socketExists($"/tmp/.X11-unix/X{number}"))
                return $"no display to open a window on (nothing listens on DISPLAY {display})";
        }
        return null;
    }

    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable, p => Engine.FileKind.Of(p) != Engine.PathKind.Missing);
}
