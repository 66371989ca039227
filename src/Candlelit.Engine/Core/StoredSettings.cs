using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Candlelit.Engine;

/// <summary>
/// The persistent integer key-value store, kept as a JSON object in one file. Every write
/// replaces the file atomically (temp file, flush, rename). A damaged file gives defaults and
/// one warning; it is kept beside the store with a .bad suffix. Values that are not integers
/// are kept as they were, so a write never drops other keys.
/// </summary>
public sealed class StoredSettings
{
    private readonly SortedDictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly Log log;

    private StoredSettings(string? path, Log log) { FilePath = path; this.log = log; }

    /// <summary>The backing file; null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Called between writing the temp file and the rename; tests use it to simulate a crash there.</summary>
    internal Action? BeforeRename { get; set; }

    public static StoredSettings InMemory(Log log) => new(null, log);

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static StoredSettings Open(string path, Log log)
    {
        var s = new StoredSettings(Path.GetFullPath(path), log);
        s.Load();
        return s;
    }

    /// <summary>$XDG_CONFIG_HOME/candlelit/settings.json on Linux (~/.config when unset); the usual per-user folder elsewhere.</summary>
    public static string DefaultPath()
    {
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(baseDir, "candlelit", "settings.json");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i)) return i;
        return defaultValue;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int old) && old == value) return;
        values[key] = JsonValue.Create(value);
        Save();
    }

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    public void DeleteAll() { values.Clear(); Save(); }

    /// <summary>Copy of the integer entries, for dumps.</summary>
    public IReadOnlyDictionary<string, int> Snapshot()
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var kv in values) if (kv.Value is JsonValue v && v.TryGetValue(out int i)) d[kv.Key] = i;
        return d;
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) { log.Warning($"Stored settings '{FilePath}' could not be read ({e.Message}); using defaults."); return; }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var kv in obj) values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            values.Clear();
            var bad = FilePath + ".bad";
            try { File.Move(FilePath, bad, overwrite: true); }
            catch (IOException) { }
            log.Warning($"Stored settings '{FilePath}' were damaged ({e.Message}); using defaults. The damaged file was kept as '{bad}'.");
        }
    }

    private void Save()
    {
        if (FilePath == null) return;
        var obj = new JsonObject();
        foreach (var kv in values) obj[kv.Key] = kv.Value?.DeepClone();
        var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched; the value lives on in memory for this run.
            log.Warning($"Stored settings could not be written to '{FilePath}': {e.Message}");
        }
    }
}
