using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Candlelit.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Long runs that are not micro-benchmarks have a word of their own.
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scriptmem") return ScriptMemory.Run();
        if (args.Length > 0 && args[0] == "enemies") return EnemyBench.Scaling(args);
        if (args.Length > 0 && args[0] == "house") return HouseEnemiesBench.Run(args);
        // Frame times of one load are not a steady state, so this one is measured by hand.
        if (args.Length > 0 && args[0] == "load") { SceneLoadBench.Run(args); return 0; }
        // Medians and the spread of the iterations beside the mean: a shared machine's outliers move the mean.
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddColumn(StatisticColumn.Median, StatisticColumn.Min, StatisticColumn.Max);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
