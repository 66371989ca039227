using System.Runtime.InteropServices;

namespace Candlelit.Engine;

/// <summary>What kind of thing a path names, as the operating system sees it.</summary>
public enum PathKind { Missing, RegularFile, Directory, Other }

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
