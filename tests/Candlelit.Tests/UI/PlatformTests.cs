/*
 * Checks the engine's links to the host machine: opening web addresses, judging network
 * reachability and switching quality levels. The opener is given a launcher that records or
 * throws, and the reachability check a fixed interface list, so those results do not depend on the
 * machine running the tests. One test instead boots the game without a window and takes the opener
 * from its services, to show that the boot options reach it.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using Candlelit.Engine;

namespace Candlelit.Tests.UI;

public class PlatformTests
{
    private sealed class RecordingLauncher : IProcessLauncher
    {
        public readonly List<ProcessStartInfo> Started = new();
        public void Start(ProcessStartInfo info) => Started.Add(info);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("privacy.html")]
    [InlineData("/home/player/x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("ftp://x.test/a")]
    [InlineData("https://x.test/a\nb")]
    public void RefusesAnythingButAWebAddress(string? url)
    {
        // A fresh log per case means the warning can come only from this opener. Null, blank text,
        // a bare path, a foreign scheme and a line break inside an https address must end alike:
        // false, nothing launched, a warning logged.
        var log = new Log();
        var rec = new RecordingLauncher();
        Assert.False(new WebOpener(log, rec).Open(url));
        Assert.Empty(rec.Started);
        Assert.True(log.Contains("Refused to open", LogLevel.Warning));
    }

    [Theory]
    [InlineData(OSPlatformKind.Linux, "xdg-open", 1)]
    [InlineData(OSPlatformKind.MacOS, "open", 1)]
    [InlineData(OSPlatformKind.Windows, "rundll32.exe", 2)]
    public void ShellCharactersStayInsideOneArgument(OSPlatformKind platform, string program, int argCount)
    {
        // The address holds spaces and characters a shell would act on. Uri escapes the spaces to
        // %20, giving a;rm%20-rf%20~&b=$(id), so the literal checks below look at the text before
        // and after them.
        const string url = "https://x.test/a;rm -rf ~&b=$(id)";
        var rec = new RecordingLauncher();
        var opener = new WebOpener(new Log(), rec) { Platform = platform };
        Assert.True(opener.Open(url));
        var info = Assert.Single(rec.Started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // Arguments is a single string that gets split at spaces, while each ArgumentList entry
        // reaches the program whole; the two must not both be filled.
        Assert.Equal("", info.Arguments);
        Assert.Equal(argCount, info.ArgumentList.Count);
        // The address comes last; on Windows one more argument stands before it, hence the count
        // of 2.
        Assert.Equal(new Uri(url).AbsoluteUri, info.ArgumentList[^1]);
        Assert.StartsWith("https://x.test/a;rm", info.ArgumentList[^1]);
        Assert.EndsWith("&b=$(id)", info.ArgumentList[^1]);
    }

    [Fact]
    public void AHeadlessGameStartsNoBrowserAndLogsWhatItWouldHaveOpened()
    {
        var rt = Candlelit.Game.GameBoot.Create(new Candlelit.Game.BootOptions { InMemorySettings = true, HasWindow = false });
        var opener = rt.RequireService<WebOpener>();
        Assert.True(opener.Headless);
        // Headless counts as success: Open returns true and leaves a log line in place of a
        // browser.
        Assert.True(opener.Open("https://candlelit.example.com/privacy"));
        Assert.True(rt.Log.Contains("Would open https://candlelit.example.com/privacy", LogLevel.Info));
        Assert.False(rt.Log.Contains("Opening"));
        // Refusals are the same as in a window.
        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.False(Candlelit.Game.GameBoot.Create(new Candlelit.Game.BootOptions { InMemorySettings = true, HasWindow = true }).RequireService<WebOpener>().Headless);
    }

    [Fact]
    public void LauncherFailureIsReportedNotThrown()
    {
        // Win32Exception is what Process.Start throws when a program cannot be started. The opener
        // has to turn it into false and a warning.
        var log = new Log();
        var opener = new WebOpener(log, new ThrowingLauncher());
        Assert.False(opener.Open("http://x.test/"));
        Assert.True(log.Contains("Could not open", LogLevel.Warning));
    }

    private sealed class ThrowingLauncher : IProcessLauncher
    {
        public void Start(ProcessStartInfo info) => throw new System.ComponentModel.Win32Exception("no opener");
    }

    private sealed class FixedInterfaces(params NetInterfaceInfo[] list) : INetInterfaceSource
    {
        public IReadOnlyList<NetInterfaceInfo> GetInterfaces() => list;
    }

    /// <summary>
    /// Defaults to a working interface, so a row spells out just what differs: status or a missing
    /// address.
    /// </summary>
    private static NetInterfaceInfo N(string name, NetworkInterfaceType t, OperationalStatus s = OperationalStatus.Up, bool addr = true) => new(name, t, s, addr);

    /// <summary>
    /// A local network wins over a carrier when both are up. An Unknown status counts as up if the
    /// interface has an address, and an Unknown type named wwan0 counts as carrier.
    /// </summary>
    public static TheoryData<string, NetInterfaceInfo[], NetworkReachability> Networks => new()
    {
        { "nothing", [], NetworkReachability.NotReachable },
        { "loopback only", [N("lo", NetworkInterfaceType.Loopback)], NetworkReachability.NotReachable },
        { "cable unplugged", [N("lo", NetworkInterfaceType.Loopback), N("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { "ethernet up", [N("lo", NetworkInterfaceType.Loopback), N("eth0", NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "wifi up", [N("wlan0", NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "ppp only", [N("ppp0", NetworkInterfaceType.Ppp)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { "wwan by name", [N("wwan0", NetworkInterfaceType.Unknown)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { "wwan and wifi", [N("wwan0", NetworkInterfaceType.Wwanpp), N("wlan0", NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "carrier down", [N("ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { "unknown status with address", [N("wlp2s0", NetworkInterfaceType.Wireless80211, OperationalStatus.Unknown)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "unknown status without address", [N("tun0", NetworkInterfaceType.Tunnel, OperationalStatus.Unknown, false)], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void ReachabilityFromInterfaces(string name, NetInterfaceInfo[] list, NetworkReachability expected)
    {
        var r = new Reachability(new FixedInterfaces(list));
        Assert.True(expected == r.InternetReachability, name);
        // Offline overrides the interfaces, so even a row that was reachable a moment ago now
        // reports NotReachable.
        r.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, r.InternetReachability);
    }

    [Fact]
    public void QualityLevelsAreNamedAndChangesAreAnnounced()
    {
        var q = new Quality();
        Assert.Equal(["Low", "Medium", "High"], q.Names);
        Assert.Equal(1, q.Level);
        var seen = new List<int>();
        q.Changed += seen.Add;
        // Levels run from 0 to 2 and out-of-range values are clamped: 2 is announced, the second 2
        // is no change, 7 becomes 2 and stays silent, -3 becomes 0 and is announced.
        q.SetQualityLevel(2);
        q.SetQualityLevel(2);
        q.SetQualityLevel(7);
        q.SetQualityLevel(-3);
        Assert.Equal([2, 0], seen);
        Assert.Equal("Low", q.Current.Name);
        Assert.True(q.Get(0).MaxLights < q.Get(2).MaxLights);
        Assert.True(q.Get(0).ResolutionScale < q.Get(2).ResolutionScale);
    }
}
