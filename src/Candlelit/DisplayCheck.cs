using System.Runtime.InteropServices;

namespace Candlelit;

/// <summary>The X screen a window can open on: its name and size in pixels.</summary>
public readonly record struct DisplayInfo(string Name, int Width, int Height);

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process inside native
/// code when it cannot reach a display (none set, a dead server, one that refuses us, Wayland
/// without Xwayland), so the host asks first: it opens and closes a connection to the X server
/// itself, and says what is wrong in one line.
/// </summary>
public static class DisplayCheck
{
    /// <summary>How long a display that does not answer (a remote host gone quiet) is waited for.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>What to do, said after every problem.</summary>
    public const string Advice = "start an X server or Xwayland, or fix DISPLAY and its authorisation (xauth); or run with --headless";

    /// <summary>
    /// Why no window can open here, or null when one can (and then the screen's size). <paramref name="connect"/>
    /// tries a display: its screen, or null and why not.
    /// </summary>
    public static string? Problem(Func<string, string?> env, Func<string, bool> socketExists,
                                  Func<string, (DisplayInfo? Screen, string? Why)> connect, out DisplayInfo? screen)
    {
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X only: a Wayland desktop serves it through Xwayland, which sets DISPLAY.
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? $"no display to open a window on (DISPLAY is not set); {Advice}"
                : $"no X display to open a window on (a Wayland session without Xwayland: DISPLAY is not set); {Advice}";
        }
        // A local display ":N" or ":N.S" listens on a socket: a missing one needs no connection to tell.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length == 0 || !number.All(char.IsAsciiDigit))
                return $"DISPLAY '{display}' is not a display name (:N, :N.S or host:N); {Advice}";
            if (!socketExists($"/tmp/.X11-unix/X{number}"))
                return $"no display to open a window on (nothing listens on DISPLAY {display}); {Advice}";
        }
        var (info, why) = connect(display);
        if (info == null) return $"cannot open a window on display {display} ({why}); {Advice}";
        screen = info;
        return null;
    }

    /// <summary>The check against this machine's X server.</summary>
    public static string? Problem(out DisplayInfo? screen) =>
        Problem(Environment.GetEnvironmentVariable, p => Engine.FileKind.Of(p) != Engine.PathKind.Missing, Connect, out screen);

    /// <summary>Opens and closes a connection to <paramref name="display"/>, as the window library will, and reads the default screen's size.</summary>
    public static (DisplayInfo? Screen, string? Why) Connect(string display) => Connect(display, ConnectTimeout);

    public static (DisplayInfo? Screen, string? Why) Connect(string display, TimeSpan wait)
    {
        // Xlib prints its own complaint ("Authorization required ...") on the error stream; ours is the one line.
        using (Quiet.StandardError())
        {
            var probe = Task.Run(() => Probe(display));
            if (!probe.Wait(wait)) return (null, $"it did not answer within {wait.TotalSeconds:0} s");
            return probe.Result;
        }
    }

    private static (DisplayInfo?, string?) Probe(string display)
    {
        try
        {
            var dpy = XOpenDisplay(display);
            if (dpy == IntPtr.Zero) return (null, "no X server answers there, or it refused the connection");
            try
            {
                int screen = XDefaultScreen(dpy);
                return (new DisplayInfo(display, XDisplayWidth(dpy, screen), XDisplayHeight(dpy, screen)), null);
            }
            finally { XCloseDisplay(dpy); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (null, "the X client library (libX11) is not installed");
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>Points the process's error stream at /dev/null while native code that writes there runs.</summary>
    private sealed class Quiet : IDisposable
    {
        private readonly int saved = -1;

        private Quiet()
        {
            int devNull = open("/dev/null", 1); // O_WRONLY
            if (devNull < 0) return;
            saved = dup(2);
            if (saved >= 0) dup2(devNull, 2);
            close(devNull);
        }

        public static Quiet StandardError() => new();

        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
        }

        [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    }
}

/// <summary>The window's size: what was asked, within what the screen and the GL driver can hold.</summary>
public static class WindowSize
{
    /// <summary>
    /// Caps <paramref name="width"/> x <paramref name="height"/> to <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/> (0 for no limit known); the warning says what changed, null when nothing did.
    /// </summary>
    public static (int Width, int Height, string? Warning) Cap(int width, int height, int maxWidth, int maxHeight, string limit)
    {
        int w = maxWidth > 0 ? Math.Min(width, maxWidth) : width;
        int h = maxHeight > 0 ? Math.Min(height, maxHeight) : height;
        if (w == width && h == height) return (w, h, null);
        return (w, h, $"a {width}x{height} window does not fit {limit} ({maxWidth}x{maxHeight}); opening it at {w}x{h}");
    }
}
