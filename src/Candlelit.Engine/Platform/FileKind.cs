using System.Runtime.InteropServices;

namespace Candlelit.Engine;

/// <summary>What kind of thing a path names, as the operating system sees it.</summary>
public enum PathKind
{
    Missing, RegularFile, Directory, Other,

    /// <summary>A folder on the way may not be entered, or a file stands where a folder should: what is there cannot be known.</summary>
    Unreachable,
}

/// <summary>
/// File-type queries the base library does not offer: it reports FIFOs and devices as ordinary
/// files, and opening a FIFO to read it blocks until someone writes.
/// </summary>
public static class FileKind
{
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int LinuxStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>The kind of <paramref name="path"/>, following symbolic links.</summary>
    public static PathKind Of(string path)
    {
        // The base library calls a path it may not look at "missing"; the system's answer tells them apart.
        if (StatError(path) is var err && (err is EACCES or ENOTDIR || err == Eloop)) return PathKind.Unreachable;
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!File.Exists(path)) return PathKind.Missing;
        int? mode = Mode(path);
        if (mode == null) return PathKind.RegularFile; // no way to ask: trust the base library
        return (mode.Value & S_IFMT) switch
        {
            S_IFREG => PathKind.RegularFile,
            S_IFDIR => PathKind.Directory,
            _ => PathKind.Other,
        };
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename inside it survives a power cut. Best effort:
    /// where the system cannot, the rename is still atomic, only perhaps not yet durable.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = Open(folder, 0); // O_RDONLY
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int EACCES = 13, ENOTDIR = 20;
    private static readonly int Eloop = OperatingSystem.IsMacOS() ? 62 : 40;

    /// <summary>The error number stat gives for <paramref name="path"/>, 0 when it succeeds or cannot be asked.</summary>
    private static int StatError(string path)
    {
        try
        {
            var buf = new byte[256];
            int r = OperatingSystem.IsLinux() ? LinuxStat(path, buf) : OperatingSystem.IsMacOS() ? MacStat(path, buf) : 0;
            return r == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    private static int? Mode(string path)
    {
        try
        {
            var buf = new byte[256];
            if (OperatingSystem.IsLinux())
            {
                if (LinuxStat(path, buf) != 0) return null;
                // st_mode sits after st_dev and st_ino (x64 also has st_nlink before it).
                int offset = RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 => 24,
                    Architecture.Arm64 => 16,
                    _ => -1,
                };
                return offset < 0 ? null : BitConverter.ToInt32(buf, offset);
            }
            if (OperatingSystem.IsMacOS())
            {
                if (MacStat(path, buf) != 0) return null;
                return BitConverter.ToUInt16(buf, 4);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }
}
