using System.Text.Json;
using System.Text.Json.Nodes;

namespace Candlelit.Tests.Host;

public sealed class RecordReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-record").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        Candlelit.Engine.StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    private string In(string name) => Path.Combine(dir, name);

    private int runs;

    // Each run starts from nothing stored, as the first did: a checkpoint the walk passed must not move the replay's start.
    private int Run(params string[] args) => Program.Main(args.Concat(new[] { "--headless", "--scene", "house", "--settings", In($"settings-{++runs}.json") }).ToArray());

    [Fact]
    public void ARecordedRunReplaysToTheSameWorldAtItsOwnFrameTimes()
    {
        // The stored walk, stepped at uneven frame times as a real window would be.
        var route = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "World", "scripts", "house_route.json")))!;
        var events = route["events"]!.AsArray();
        // Adds a frame time for each of the 900 frames: every third lasts 25 ms, the others about
        // 16.7 ms. The total is 7.5 + 10 = 17.5 s.
        for (int f = 1; f <= 900; f++) events.Add(new JsonObject { ["frame"] = f, ["dt"] = f % 3 == 0 ? 1f / 40 : 1f / 60 });
        File.WriteAllText(In("uneven.json"), route.ToJsonString());

        Assert.Equal(0, Run("--frames", "900", "--input", In("uneven.json"), "--record", In("rec.json"), "--dump", In("a.json")));
        Assert.Equal(0, Run("--frames", "900", "--input", In("rec.json"), "--dump", In("b.json")));
        // Replays the same keys at a fixed step, about 15 s in all instead of 17.5 s, so the
        // player should end up elsewhere.
        Assert.Equal(0, Run("--frames", "900", "--input", In("rec.json"), "--dt", "0.0166667", "--dump", In("c.json")));

        // Returns the player's position as the raw JSON text of the dump, which allows an exact
        // comparison without parsing numbers.
        string Player(string dump) => JsonDocument.Parse(File.ReadAllText(In(dump))).RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("path").GetString() == "Player").GetProperty("position").GetRawText();
        var a = File.ReadAllText(In("a.json"));
        Assert.Equal(a, File.ReadAllText(In("b.json")));
        Assert.NotEqual(Player("a.json"), Player("c.json")); // the frame times are part of the run

        // The recording has to hold both frame times and keys. The times went through single
        // precision, so they are compared with a small tolerance.
        var recorded = JsonDocument.Parse(File.ReadAllText(In("rec.json"))).RootElement.GetProperty("events");
        Assert.Contains(recorded.EnumerateArray(), e => e.TryGetProperty("dt", out var dt) && Math.Abs(dt.GetSingle() - 1f / 40) < 1e-6);
        Assert.Contains(recorded.EnumerateArray(), e => e.TryGetProperty("key", out _));
    }
}
