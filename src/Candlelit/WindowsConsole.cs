using System.Runtime.InteropServices;

namespace Candlelit;

/// <summary>
/// The Windows package's executable is a windowed program, so a player who opens it sees the game
/// and no console behind it. Started from a terminal (--version, --help, --check), it writes to
/// that terminal instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // False when there is no terminal to join (opened from Explorer) or one is already ours.
        AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
