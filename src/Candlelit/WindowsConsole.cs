using System.Runtime.InteropServices;

namespace Candlelit;

/// <summary>
/// The Windows package's executable is a windowed program, so a player who opens it sees the game
/// and no console behind it. Started from a terminal (--version, --help, --check), it writes to
/// that terminal instead; a failure to start, with no terminal to show it, opens a message box.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    // Windows only: whether a terminal shows what the game writes.
    private static bool attached;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // False when there is no terminal to join (opened from Explorer).
        attached = AttachConsole(ParentProcess);
    }

    /// <summary>A failure a player opening the game from Explorer would otherwise never see: shown in a message box.</summary>
    public static void ShowIfUnseen(string message)
    {
        if (!OperatingSystem.IsWindows() || attached) return;
        const uint IconError = 0x10;
        MessageBoxW(IntPtr.Zero, message, Game.GameInfo.Title, IconError);
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
