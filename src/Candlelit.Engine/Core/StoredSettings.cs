using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Candlelit.Engine;

/// <summary>Who a settings file belongs to, which decides what happens when it is not a settings file.</summary>
public enum SettingsOwner
{
    /// <summary>The game's own file in its config folder: a damaged one is set aside and defaults are used.</summary>
    Game,

    /// <summary>A file the player named: one that is not a settings file is refused and left as it is.</summary>
    Player,
}

/// <summary>A settings file the player named cannot be used; the message says why in one line.</summary>
public sealed class StoredSettingsException(string message) : Exception(message);

/// <summary>
/// The persistent integer key-value store, kept as a JSON object in one file. Every write takes a
/// lock beside the file, reads what is there now, applies this run's changes to it and replaces the
/// file atomically (a temp file of its own, flush, rename, flush of the folder), so two games on one
/// file never lose each other's keys. A damaged file gives defaults and one warning and is kept
/// aside (numbered, so an earlier one is never overwritten). A file that exists but could not be
/// read is never written over: the run plays on with its values in memory. Values that are not
/// integers are kept as they were, so a write never drops other keys.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The store holds a handful of integers; anything larger is not a settings file.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private readonly SortedDictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    // This run's changes since the last write, in order; a write replays them on the file's contents.
    private readonly List<(string? Key, JsonNode? Value, bool Delete)> pending = new();
    private readonly Log log;
    private bool writesBlocked;
    private bool blockedWarned;

    private StoredSettings(string? path, Log log) { FilePath = path; this.log = log; }

    /// <summary>The backing file (a symbolic link's final target); null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False once the file could not be loaded: nothing will be written over it this run.</summary>
    public bool CanWrite => FilePath != null && !writesBlocked;

    /// <summary>Called between writing the temp file and the rename; tests use it to simulate a crash there.</summary>
    internal Action? BeforeRename { get; set; }

    public static StoredSettings InMemory(Log log) => new(null, log);

    /// <summary>
    /// Opens the store at <paramref name="path"/>; a missing file is an empty store. A player's file that
    /// is not a settings file throws <see cref="StoredSettingsException"/> and is left untouched.
    /// </summary>
    public static StoredSettings Open(string path, Log log, SettingsOwner owner = SettingsOwner.Game)
    {
        var full = Path.GetFullPath(path);
        // Writes go through a link to the file it names, so the link stays a link.
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) full = Path.GetFullPath(target.FullName);
        }
        catch (IOException) { }
        var s = new StoredSettings(full, log);
        s.Load(owner);
        return s;
    }

    /// <summary>Why a file the player named cannot be used as the settings file, or null when it can.</summary>
    public static string? RefusePlayerFile(string path)
    {
        try
        {
            Open(path, new Log(), SettingsOwner.Player);
            return null;
        }
        catch (StoredSettingsException e) { return e.Message; }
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

    /// <summary>A text value (the desktop preferences keep control paths); null when absent or not text.</summary>
    public string? GetString(string key)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s)) return s;
        return null;
    }

    public void SetString(string key, string value)
    {
        if (GetString(key) == value) return;
        values[key] = JsonValue.Create(value);
        pending.Add((key, JsonValue.Create(value), false));
        Save();
    }

    /// <summary>Every key, for stores whose keys follow a pattern (the preferences' bindings).</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int old) && old == value) return;
        values[key] = JsonValue.Create(value);
        pending.Add((key, JsonValue.Create(value), false));
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        pending.Add((key, null, true));
        Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.Add((null, null, true));
        Save();
    }

    /// <summary>Copy of the integer entries, for dumps.</summary>
    public IReadOnlyDictionary<string, int> Snapshot()
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var kv in values) if (kv.Value is JsonValue v && v.TryGetValue(out int i)) d[kv.Key] = i;
        return d;
    }

    private enum ReadResult { Missing, Loaded, Damaged, Unreadable }

    private void Load(SettingsOwner owner)
    {
        var result = Read(FilePath!, values, out string reason);
        switch (result)
        {
            case ReadResult.Missing:
            case ReadResult.Loaded:
                return;
            case ReadResult.Unreadable when owner == SettingsOwner.Player:
            case ReadResult.Damaged when owner == SettingsOwner.Player:
                throw new StoredSettingsException($"'{FilePath}' cannot be used as the settings file: {reason}. It was left as it is.");
            case ReadResult.Unreadable:
                writesBlocked = true;
                log.Warning($"Stored settings '{FilePath}' could not be read ({reason}); playing with defaults. The file is kept as it is and nothing will be saved this run.");
                return;
            case ReadResult.Damaged:
                var aside = SetAside(FilePath!);
                if (aside == null)
                {
                    writesBlocked = true;
                    log.Warning($"Stored settings '{FilePath}' were damaged ({reason}) and could not be set aside; playing with defaults. The file is kept as it is and nothing will be saved this run.");
                }
                else log.Warning($"Stored settings '{FilePath}' were damaged ({reason}); using defaults. The damaged file was kept as '{aside}'.");
                return;
        }
    }

    /// <summary>Reads the file into <paramref name="into"/> (cleared first); never throws.</summary>
    private static ReadResult Read(string path, SortedDictionary<string, JsonNode?> into, out string reason)
    {
        reason = "";
        into.Clear();
        switch (FileKind.Of(path))
        {
            case PathKind.Missing: return ReadResult.Missing;
            case PathKind.Directory: reason = "it is a folder"; return ReadResult.Unreadable;
            case PathKind.Other: reason = "it is not a regular file"; return ReadResult.Unreadable;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > MaxFileBytes) { reason = $"it is {fs.Length} bytes, far more than settings take"; return ReadResult.Damaged; }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (FileNotFoundException) { return ReadResult.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return ReadResult.Unreadable;
        }
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (into.ContainsKey(p.Name)) throw new JsonException($"the key \"{p.Name}\" is written twice");
                into[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
            return ReadResult.Loaded;
        }
        catch (Exception e)
        {
            // Whatever way the text fails to be a settings object, it is damaged, never a crash.
            into.Clear();
            reason = e.Message;
            return ReadResult.Damaged;
        }
    }

    /// <summary>Moves a damaged file to the first free name.bad, .bad.1, ...; null when it could not be moved.</summary>
    private static string? SetAside(string path)
    {
        for (int n = 0; n < 1000; n++)
        {
            var bad = n == 0 ? path + ".bad" : $"{path}.bad.{n}";
            if (File.Exists(bad) || Directory.Exists(bad)) continue;
            try
            {
                File.Move(path, bad, overwrite: false);
                return bad;
            }
            catch (IOException) when (File.Exists(bad)) { } // taken meanwhile: try the next
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private void Save()
    {
        if (FilePath == null) return;
        if (writesBlocked)
        {
            if (!blockedWarned) log.Warning($"Stored settings are not saved this run: '{FilePath}' was kept as it was found.");
            blockedWarned = true;
            return;
        }
        var folder = Path.GetDirectoryName(FilePath)!;
        var tmp = $"{FilePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using var gate = Lock(FilePath + ".lock");
            // Another game may have written since this one read: start from what is there now.
            var current = new SortedDictionary<string, JsonNode?>(StringComparer.Ordinal);
            var now = Read(FilePath, current, out string reason);
            if (now == ReadResult.Unreadable)
            {
                log.Warning($"Stored settings could not be written to '{FilePath}': it can no longer be read ({reason}).");
                return;
            }
            if (now == ReadResult.Damaged)
            {
                var aside = SetAside(FilePath);
                if (aside == null) { log.Warning($"Stored settings could not be written to '{FilePath}': it is damaged and could not be set aside."); return; }
                log.Warning($"Stored settings '{FilePath}' were damaged when written to ({reason}); the damaged file was kept as '{aside}'.");
            }
            foreach (var (key, value, delete) in pending)
            {
                if (key == null) current.Clear();
                else if (delete) current.Remove(key);
                else current[key] = value?.DeepClone();
            }
            var obj = new JsonObject();
            foreach (var kv in current) obj[kv.Key] = kv.Value?.DeepClone();
            var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            FileKind.FlushFolder(folder);
            pending.Clear();
            values.Clear();
            foreach (var kv in current) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched; the value lives on in memory and goes out with the next write.
            log.Warning($"Stored settings could not be written to '{FilePath}': {e.Message}");
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>An exclusive lock on a file beside the store, waited for briefly (another game writes in milliseconds).</summary>
    private static FileStream Lock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 200) { Thread.Sleep(5); }
        }
    }
}
