using System.Runtime.InteropServices;

namespace Candlelit;

/// <summary>
/// Hands the C heap's free pages back to the system. The software rasteriser compiles its shaders
/// with the C heap and frees the scratch, but glibc keeps what it freed mapped: 20 to 40 MB over
/// a scene's switch. Elsewhere (no glibc) it does nothing.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    private const int TrimThreshold = -1, MmapThreshold = -3; // glibc's M_TRIM_THRESHOLD, M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024;

    private static int unavailable = OperatingSystem.IsLinux() ? 0 : 1;

    /// <summary>
    /// Keeps glibc at its first thresholds: a block of 128 KB or more is mapped on its own and
    /// unmapped when freed, and a free top of the heap goes back past 128 KB. Left to itself glibc
    /// raises both after the first large free (to 32 and 64 MB), and a scene's switch then leaves
    /// its textures' and shader compiles' freed blocks in the heap: 20 MB more at the peak.
    /// </summary>
    public static void ReturnLargeBlocksAtOnce()
    {
        if (Volatile.Read(ref unavailable) != 0) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlock);
            MallOpt(TrimThreshold, LargeBlock);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref unavailable, 1);
        }
    }

    /// <summary>Trims on a pool thread: it walks every arena, which no frame should wait for.</summary>
    public static void TrimInBackground()
    {
        if (Volatile.Read(ref unavailable) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Trim(), null);
    }

    public static bool Trim()
    {
        if (Volatile.Read(ref unavailable) != 0) return false;
        try { MallocTrim(0); return true; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without it (musl): nothing to hand back this way.
            Volatile.Write(ref unavailable, 1);
            return false;
        }
    }
}
