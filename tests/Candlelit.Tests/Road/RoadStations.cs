using System.Text.Json;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Road;

/// <summary>The world as `--dump` writes it, read back with the few questions the stations ask of it.</summary>
internal sealed class Dump
{
    private readonly Dictionary<string, JsonElement> objects = new();

    public Dump(Runtime rt)
    {
        Doc = JsonDocument.Parse(WorldDump.ToJson(rt));
        foreach (var o in Doc.RootElement.GetProperty("objects").EnumerateArray()) objects.TryAdd(o.GetProperty("path").GetString()!, o);
        Scene = Doc.RootElement.GetProperty("scene").GetString()!;
    }

    public JsonDocument Doc { get; }
    public string Scene { get; }

    public bool Has(string path) => objects.ContainsKey(path);

    private JsonElement Object(string path) => objects.TryGetValue(path, out var o) ? o : throw new InvalidOperationException($"no object {path} in the dump of {Scene}");

    public bool Active(string path) => Object(path).GetProperty("active").GetBoolean();

    public JsonElement Field(string path, string type, string field) =>
        Object(path).GetProperty("components").TryGetProperty(type, out var c) ? c.GetProperty(field) : throw new InvalidOperationException($"{path} has no {type}");

    public bool Flag(string path, string type, string field) => Field(path, type, field).GetBoolean();

    public System.Numerics.Vector3 Position(string path)
    {
        var p = Object(path).GetProperty("position");
        return new(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    public bool Survives(string path) => Object(path).TryGetProperty("survivesLoads", out var s) && s.GetBoolean();

    public int Setting(string key) => Doc.RootElement.GetProperty("settings").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
}

/// <summary>
/// One station of the road: the moment the world says it is there, and what the dump taken at
/// that moment must show. The same table checks a live run of the route and a replay of its
/// stored script.
/// </summary>
internal sealed record Station(string Name, Func<Runtime, bool> Reached, Action<Dump> Check);

/// <summary>Watches a run frame by frame and checks each station's dump as the run reaches it, in order.</summary>
internal sealed class StationWatch
{
    private readonly IReadOnlyList<Station> stations;
    private readonly List<string> failures = new();
    private int next;

    /// <summary>Watches from the station after <paramref name="after"/> (a run that starts mid-road), or from the first.</summary>
    public StationWatch(IReadOnlyList<Station> stations, string? after = null)
    {
        this.stations = stations;
        if (after != null) next = stations.ToList().FindIndex(s => s.Name == after) + 1;
        if (next < 0 || next > stations.Count) throw new ArgumentException("no station " + after);
    }

    public List<(string name, long frame)> Reached { get; } = new();

    public void AfterFrame(Runtime rt)
    {
        while (next < stations.Count && stations[next].Reached(rt))
        {
            var s = stations[next++];
            Reached.Add((s.Name, rt.Time.FrameCount));
            try { s.Check(new Dump(rt)); }
            catch (Exception e) { failures.Add($"{s.Name} (frame {rt.Time.FrameCount}): {e.Message}"); }
        }
    }

    /// <summary>Fails unless every station (up to and including <paramref name="last"/>) was reached and every dump held.</summary>
    public void AssertAll(string? last = null)
    {
        int upTo = last == null ? stations.Count : stations.ToList().FindIndex(s => s.Name == last) + 1;
        var missed = stations.Take(upTo).Skip(next).Select(s => s.Name).ToList();
        Assert.True(missed.Count == 0 && failures.Count == 0,
            (missed.Count > 0 ? $"never reached: {string.Join(", ", missed)}; " : "") + string.Join(" | ", failures));
    }
}
