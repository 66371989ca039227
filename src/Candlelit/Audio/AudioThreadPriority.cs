using System.Runtime.InteropServices;

namespace Candlelit.Audio;

/// <summary>
/// Lifts the calling thread above the game's and everything else's, as sound engines do for
/// their mixing and device threads: first to the real-time round-robin class, else to a lower
/// nice value, else not at all (an ordinary user may be refused both; the ring's lead and the
/// server's buffer still cover short delays).
/// </summary>
internal static partial class AudioThreadPriority
{
    private const int SchedRr = 2, PrioProcess = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam { public int Priority; }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, ref SchedParam param);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport("libc")]
    private static partial int gettid();

    /// <summary>What the calling thread got: "real-time", "raised" or "normal".</summary>
    public static string Raise(int realTimePriority)
    {
        if (!OperatingSystem.IsLinux()) return "normal";
        try
        {
            var p = new SchedParam { Priority = realTimePriority };
            if (sched_setscheduler(0, SchedRr, ref p) == 0) return "real-time";
            return setpriority(PrioProcess, gettid(), -11) == 0 ? "raised" : "normal";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "normal"; }
    }
}
