using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>
/// What a checkpoint costs the frame it is crossed in: the game thread hands the value to the
/// store's background writer, against waiting for the whole atomic write (temporary file, flush,
/// rename, flush of the folder) as a write on the game thread would.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SettingsWriteBench
{
    private string dir = "";
    private StoredSettings store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("candlelit-bench-settings").FullName;
        store = StoredSettings.Open(Path.Combine(dir, "settings.json"), new Log());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Flush();
        Directory.Delete(dir, true);
    }

    [Benchmark(Baseline = true)]
    public void WaitingForTheDisk()
    {
        store.SetInt("Save", ++n);
        store.Flush();
    }

    [Benchmark]
    public void OnTheGameThread() => store.SetInt("Save", ++n);
}
