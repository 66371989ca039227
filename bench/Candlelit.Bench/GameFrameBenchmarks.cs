using BenchmarkDotNet.Attributes;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>One whole game frame with every engine system, on a content scene, after warm-up ("range": the gun in hand).</summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private Runtime rt = null!;

    [Params("room", "house", "range")]
    public string Scene { get; set; } = "room";

    [GlobalSetup]
    public void Setup()
    {
        rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        if (!rt.Scenes.LoadNow(Scene)) throw new InvalidOperationException($"cannot load {Scene}");
        rt.StepFrames(300);
    }

    [Benchmark]
    public void Frame() => rt.Tick(1f / 60f);
}
