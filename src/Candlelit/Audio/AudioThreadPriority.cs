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
    public static string Raise(int realTimePriority) => OperatingSystem.IsLinux() ? Raise(0, realTimePriority) : "normal";

    /// <summary>The threads of this process now (Linux; elsewhere none).</summary>
    public static HashSet<int> Threads()
    {
        var ids = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return ids;
        try
        {
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(dir), out int id)) ids.Add(id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return ids;
    }

    /// <summary>
    /// Lifts the threads that appeared since <paramref name="before"/> (those a native library just
    /// started, such as the sound device's); returns what the first of them got.
    /// </summary>
    public static string RaiseNew(HashSet<int> before, int realTimePriority)
    {
        string got = "normal";
        bool first = true;
        foreach (int id in Threads())
        {
            if (before.Contains(id)) continue;
            string r = Raise(id, realTimePriority);
            if (first) { got = r; first = false; }
        }
        return got;
    }

    private static string Raise(int thread, int realTimePriority)
    {
        try
        {
            var p = new SchedParam { Priority = realTimePriority };
            if (sched_setscheduler(thread, SchedRr, ref p) == 0) return "real-time";
            return setpriority(PrioProcess, thread == 0 ? gettid() : thread, -11) == 0 ? "raised" : "normal";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "normal"; }
    }
}
