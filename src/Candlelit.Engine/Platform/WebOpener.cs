using System.Diagnostics;

namespace Candlelit.Engine;

/// <summary>Starts a process; tests record instead.</summary>
public interface IProcessLauncher
{
    void Start(ProcessStartInfo info);
}

/// <summary>Starts the process for real and lets it run on its own.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
    }
}

/// <summary>
/// Opens web pages in the desktop's browser. Only absolute http and https addresses are opened,
/// and the address goes to the system's opener as one argument with no shell in between, so
/// nothing in it can become a command.
/// </summary>
public sealed class WebOpener
{
    private readonly IProcessLauncher launcher;
    private readonly Log log;

    public WebOpener(Log log, IProcessLauncher? launcher = null)
    {
        this.log = log;
        this.launcher = launcher ?? new SystemProcessLauncher();
    }

    /// <summary>A run without a window (tests, scripts, servers) starts no browser: it only logs what it would have opened.</summary>
    public bool Headless { get; init; }

    /// <summary>Which desktop's opener to use; the running one by default.</summary>
    public OSPlatformKind Platform { get; set; } = OSPlatforms.Current;

    /// <summary>True if <paramref name="url"/> is an address this opener will hand to the browser.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (char ch in url) if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the address; returns false (with a log line) when it is refused or the opener cannot start.</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            log.Warning($"Refused to open '{url}': only http and https web addresses are opened.");
            return false;
        }
        if (Headless)
        {
            log.Info($"Would open {uri!.AbsoluteUri} (a run without a window opens nothing)");
            return true;
        }
        var info = StartInfoFor(uri!.AbsoluteUri);
        try
        {
            launcher.Start(info);
            log.Info($"Opening {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private ProcessStartInfo StartInfoFor(string address)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (Platform)
        {
            case OSPlatformKind.Windows:
                info.FileName = "rundll32.exe";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case OSPlatformKind.MacOS:
                info.FileName = "open";
                break;
            default:
                info.FileName = "xdg-open";
                break;
        }
        info.ArgumentList.Add(address);
        return info;
    }
}

public enum OSPlatformKind
{
    Linux,
    MacOS,
    Windows,
}

internal static class OSPlatforms
{
    public static OSPlatformKind Current =>
        OperatingSystem.IsWindows() ? OSPlatformKind.Windows : OperatingSystem.IsMacOS() ? OSPlatformKind.MacOS : OSPlatformKind.Linux;
}
