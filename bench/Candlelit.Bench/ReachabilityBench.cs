using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>
/// What the no-connection check costs the frame it runs in: asking the machine's interfaces
/// directly, against reading the answer the background sampler keeps.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReachabilityBench
{
    private readonly Reachability direct = new();
    private CachedReachability cached = null!;

    [GlobalSetup]
    public void Setup()
    {
        cached = new CachedReachability(direct);
        _ = cached.InternetReachability;
    }

    [GlobalCleanup]
    public void Cleanup() => cached.Dispose();

    [Benchmark(Baseline = true)]
    public NetworkReachability FromTheInterfaces() => direct.InternetReachability;

    [Benchmark]
    public NetworkReachability FromTheSampler() => cached.InternetReachability;
}
