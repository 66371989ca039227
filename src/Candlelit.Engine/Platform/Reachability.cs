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

/// <summary>
/// Keeps the game thread off the interface list: the answer is sampled on a pool thread about once
/// a second, and reads return the latest sample at once. Only the first read waits for a sample.
/// </summary>
public sealed class CachedReachability : INetworkReachability, IDisposable
{
    private readonly INetworkReachability source;
    private readonly object gate = new();
    private Timer? timer;
    private volatile int latest = -1;
    private int sampling;

    public CachedReachability(INetworkReachability source, TimeSpan? period = null)
    {
        this.source = source;
        Period = period ?? TimeSpan.FromSeconds(1);
    }

    public TimeSpan Period { get; }

    /// <summary>The wrapped source (for the --offline switch on <see cref="Reachability"/>).</summary>
    public INetworkReachability Source => source;

    public NetworkReachability InternetReachability
    {
        get
        {
            // --offline is known without asking the machine, and must show at once.
            if (source is Reachability { Offline: true }) return NetworkReachability.NotReachable;
            int v = latest;
            if (v >= 0) return (NetworkReachability)v;
            lock (gate)
            {
                if (latest < 0) latest = (int)source.InternetReachability;
                // The timer holds this sampler weakly, so a runtime that is let go takes its timer with it.
                timer ??= new Timer(Tick, new WeakReference<CachedReachability>(this), Period, Period);
                return (NetworkReachability)latest;
            }
        }
    }

    private static void Tick(object? state)
    {
        if (state is WeakReference<CachedReachability> w && w.TryGetTarget(out var me)) me.Sample();
    }

    internal void Sample()
    {
        // A slow sample must not pile up behind itself.
        if (Interlocked.Exchange(ref sampling, 1) == 1) return;
        try { latest = (int)source.InternetReachability; }
        catch (Exception) { /* keep the last answer */ }
        finally { Volatile.Write(ref sampling, 0); }
    }

    public void Dispose()
    {
        lock (gate) { timer?.Dispose(); timer = null; }
    }
}
