using System.Runtime.InteropServices;

namespace Candlelit.Rendering;

/// <summary>
/// Names the game's window to an X11 desktop (WM_CLASS), so a task bar, a window switcher and the
/// desktop entry's StartupWMClass know it as the game. The window library leaves the class to the
/// title and the instance to an environment variable that children would inherit, so the class
/// hint is set here, on the window while it is still unmapped.
/// </summary>
internal static partial class X11Identity
{
    private const string X11 = "libX11.so.6";

    /// <summary>Sets WM_CLASS on this process's top-level windows; false when there is no X display or no window of ours.</summary>
    public static bool SetClass(string instance, string className)
    {
        if (!OperatingSystem.IsLinux()) return false;
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (display == IntPtr.Zero) return false;
        var name = Marshal.StringToHGlobalAnsi(instance);
        var cls = Marshal.StringToHGlobalAnsi(className);
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
            if (pidAtom == 0) return false;
            bool set = false;
            if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count) == 0) return false;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    nuint w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (PidOf(display, w, pidAtom) != Environment.ProcessId) continue;
                    var hint = new XClassHint { ResName = name, ResClass = cls };
                    XSetClassHint(display, w, ref hint);
                    set = true;
                }
            }
            finally { if (children != IntPtr.Zero) XFree(children); }
            XSync(display, discard: false);
            return set;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
            Marshal.FreeHGlobal(cls);
            XCloseDisplay(display);
        }
    }

    private static long PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6; // XA_CARDINAL
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, Cardinal, out _, out int format, out nuint items, out _, out var data) != 0) return -1;
        try
        {
            // Format-32 items come as C longs, which are pointer-sized here.
            return format == 32 && items == 1 && data != IntPtr.Zero ? (long)Marshal.ReadIntPtr(data) : -1;
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public IntPtr ResName;
        public IntPtr ResClass;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [LibraryImport(X11)] private static partial int XSetClassHint(IntPtr display, nuint window, ref XClassHint hint);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}
