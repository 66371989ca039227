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

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mlock(nint addr, nuint len);

    /// <summary>
    /// Keeps the code of the libraries whose names contain <paramref name="names"/> in memory
    /// (Linux): a machine short of memory drops a library's pages and reads them back when next
    /// run, which on the sound's path is a gap. Returns the bytes locked; 0 where refused.
    /// </summary>
    public static long Pin(params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long locked = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path": code is mapped readable and executable.
                var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 6 || f[1] != "r-xp" || !Array.Exists(names, n => f[5].Contains(n, StringComparison.Ordinal))) continue;
                int dash = f[0].IndexOf('-');
                long start = Convert.ToInt64(f[0][..dash], 16), end = Convert.ToInt64(f[0][(dash + 1)..], 16);
                if (mlock((nint)start, (nuint)(end - start)) == 0) locked += end - start;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException) { }
        return locked;
    }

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
