using Candlelit.Game;

namespace Candlelit;

/// <summary>`--check`: every content file through the strict loaders; each problem on its own line.</summary>
public static class ContentCheckCommand
{
    public static int Run(TextWriter output)
    {
        var problems = GameBoot.Check();
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0 ? "content check: all files load" : $"content check: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
