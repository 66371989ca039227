using System.Runtime.InteropServices;

namespace Candlelit.Bench;

/// <summary>
/// CPU time of the calling thread. On a machine shared with other work, wall-clock frame times
/// include waiting for a core; the thread's own CPU time does not, so it is the steadier figure.
/// </summary>
internal static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Microseconds of CPU this thread has used, or NaN where the clock is not available.</summary>
    public static double Microseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
    }
}
