using System.Runtime.InteropServices;

namespace Candlelit;

/// <summary>
/// Hands the C heap's free pages back to the system. The software rasteriser compiles its shaders
/// with the C heap and frees the scratch, but glibc keeps what it freed mapped: about 10 MB after
/// the first frames of a scene. Elsewhere (no glibc) it does nothing.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static int unavailable = OperatingSystem.IsLinux() ? 0 : 1;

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
