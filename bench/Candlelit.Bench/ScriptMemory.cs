using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>
/// What an hour's recorded script costs to load and play: it writes one (a mouse move and a key
/// every frame at 60 fps), loads it and plays it through the house's input, and prints the file's
/// size beside the managed memory held while it plays.
/// <c>dotnet run -c Release --project bench/Candlelit.Bench -- scriptmem</c>
/// </summary>
public static class ScriptMemory
{
    public static int Run()
    {
        var path = Path.Combine(Path.GetTempPath(), $"candlelit-hour-{Environment.ProcessId}.json");
        const int frames = 60 * 60 * 60;
        using (var w = new StreamWriter(path))
        {
            w.WriteLine("{ \"events\": [");
            for (int f = 1; f <= frames; f++)
            {
                w.WriteLine($"  {{ \"frame\": {f}, \"mouse\": {{ \"dx\": {f % 7 + 1}, \"dy\": {f % 5 - 2} }} }},");
                w.WriteLine($"  {{ \"frame\": {f}, \"key\": \"w\", \"down\": {(f % 120 < 60 ? "true" : "false")} }}{(f == frames ? "" : ",")}");
            }
            w.WriteLine("] }");
        }
        try
        {
            long before = Held();
            var script = InputScript.Load(path);
            var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
            var feed = new InputScriptFeed(script);
            rt.RequireService<InputSystem>().AddFeed(feed);
            rt.Scenes.LoadNow("room");
            long peak = 0;
            for (int f = 1; f <= frames; f++)
            {
                rt.Tick(1f / 60f);
                if (f % 36000 == 0) peak = Math.Max(peak, Held());
            }
            Console.WriteLine($"script file {new FileInfo(path).Length / 1048576.0:0.0} MB, {script.Count} events; " +
                              $"managed memory before the script {before / 1048576.0:0.0} MB, while it plays at most {peak / 1048576.0:0.0} MB (room scene included); finished: {feed.Finished}");
            return 0;
        }
        finally { File.Delete(path); }
    }

    private static long Held()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }
}
