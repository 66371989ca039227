using Candlelit.Engine;

namespace Candlelit.Tests.Ads;

/// <summary>A machine on a wired network whatever this one is on, so a run does not depend on where the suite runs.</summary>
internal sealed class WiredNetwork : INetInterfaceSource
{
    public IReadOnlyList<NetInterfaceInfo> GetInterfaces() =>
        new[] { new NetInterfaceInfo("eth0", System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, System.Net.NetworkInformation.OperationalStatus.Up, true) };

    public static Reachability Reachability() => new(new WiredNetwork());
}
