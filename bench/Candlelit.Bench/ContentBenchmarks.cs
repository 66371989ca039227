using BenchmarkDotNet.Attributes;
using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>Loading the sandbox room from its file: read, check, build and wake. Target: under 50 ms.</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        runtime.AddSystem(new RenderWorld());
        ContentLoader.Install(runtime, Path.Combine(AppContext.BaseDirectory, "content"), GameInfo.Assembly);
    }

    [Benchmark]
    public int LoadRoom()
    {
        if (!runtime.Scenes.LoadNow("room")) throw new InvalidOperationException("the room did not load");
        return runtime.ActiveScene.Roots.Count;
    }
}
