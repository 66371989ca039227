using BenchmarkDotNet.Running;

namespace Candlelit.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load") { SceneLoadBench.Verbose = args.Length > 1; SceneLoadBench.Run(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
