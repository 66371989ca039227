namespace Candlelit.Engine;

/// <summary>
/// The calling thread's own CPU time, where the system keeps it exactly (Linux): the cost of a
/// frame that a busy machine's waits for a core do not inflate. The game's --stats and the
/// benchmarks read the same clock.
/// </summary>
public static partial class ThreadCpu
{
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Seconds of CPU this thread has used; 0 where it is not <see cref="Available"/>.</summary>
    public static double Seconds() =>
        Available && ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;

    /// <summary>Microseconds of CPU this thread has used, or NaN where the clock is not available.</summary>
    public static double Microseconds() =>
        Available && ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : double.NaN;
}
