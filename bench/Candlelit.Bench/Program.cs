using BenchmarkDotNet.Running;

namespace Candlelit.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Frame times of one load are not a steady state, so this one is measured by hand.
        if (args.Length > 0 && args[0] == "load") { SceneLoadBench.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
