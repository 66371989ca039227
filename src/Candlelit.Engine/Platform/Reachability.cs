using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Candlelit.Engine;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Answers whether the network can be reached at all; it sends nothing.</summary>
public interface INetworkReachability
{
    NetworkReachability InternetReachability { get; }
}

/// <summary>What the reachability check needs to know of one network interface.</summary>
public readonly record struct NetInterfaceInfo(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress);

/// <summary>Lists the machine's network interfaces; tests give fixed lists.</summary>
public interface INetInterfaceSource
{
    IReadOnlyList<NetInterfaceInfo> GetInterfaces();
}

/// <summary>Reads the machine's interfaces through .NET's network information.</summary>
public sealed class SystemNetInterfaceSource : INetInterfaceSource
{
    public IReadOnlyList<NetInterfaceInfo> GetInterfaces()
    {
        var list = new List<NetInterfaceInfo>();
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return list; }
        foreach (var n in all)
        {
            bool addr = false;
            try
            {
                foreach (var a in n.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && ip.IsIPv6LinkLocal) continue;
                    // 169.254.x.x: no address was handed out, so this link goes nowhere.
                    if (ip.AddressFamily == AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, ..]) continue;
                    addr = true;
                    break;
                }
            }
            catch (NetworkInformationException) { }
            list.Add(new NetInterfaceInfo(n.Name, n.NetworkInterfaceType, n.OperationalStatus, addr));
        }
        return list;
    }
}

/// <summary>
/// Network reachability from the machine's interfaces: any working interface other than loopback
/// means a local network; only cellular, PPP or WWAN links mean the carrier's data network; none
/// means not reachable. <see cref="Offline"/> (the --offline switch) forces not reachable.
/// </summary>
public sealed class Reachability : INetworkReachability
{
    private readonly INetInterfaceSource source;

    public Reachability(INetInterfaceSource? source = null) => this.source = source ?? new SystemNetInterfaceSource();

    /// <summary>Pretend there is no network, whatever the machine has.</summary>
    public bool Offline { get; set; }

    public NetworkReachability InternetReachability => Offline ? NetworkReachability.NotReachable : Classify(source.GetInterfaces());

    public static NetworkReachability Classify(IReadOnlyList<NetInterfaceInfo> interfaces)
    {
        bool carrier = false;
        for (int i = 0; i < interfaces.Count; i++)
        {
            var n = interfaces[i];
            if (n.Type == NetworkInterfaceType.Loopback || !IsWorking(n)) continue;
            if (IsCarrier(n)) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    // Some drivers report "unknown" for links that work; an address on them is the tell.
    private static bool IsWorking(in NetInterfaceInfo n) =>
        n.Status == OperationalStatus.Up || (n.Status == OperationalStatus.Unknown && n.HasAddress);

    private static bool IsCarrier(in NetInterfaceInfo n)
    {
        if (n.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) return true;
        var name = n.Name;
        return name.StartsWith("ppp", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("wwan", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("wwp", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("rmnet", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("ccmni", StringComparison.OrdinalIgnoreCase);
    }
}
