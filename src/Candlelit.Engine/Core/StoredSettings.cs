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
/// The persistent integer key-value store, kept as a JSON object in one file. A change is made in
/// memory at once and written by a background writer, so the game thread never waits for the disk.
/// Every write takes a lock beside the file, reads what is there now, applies this run's changes to
/// it and replaces the file atomically (a temp file of its own, flush, rename, flush of the folder),
/// so two games on one file never lose each other's keys and a kill at any moment leaves the old
/// file or the new one. <see cref="Flush"/> waits for the writer; the host calls it before exit.
/// A damaged file gives defaults and one warning and is kept aside (numbered, so an earlier one is
/// never overwritten). A file that exists but could not be read is never written over: the run
/// plays on with its values in memory. In the game's own file, values that are not integers are
/// kept as they were, so a write never drops other keys.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The store holds a handful of integers; anything larger is not a settings file.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>How long a write waits for another copy of the game to finish its own.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    // Stores with changes not yet on disk, so a process that ends without a flush still writes them.
    private static readonly HashSet<StoredSettings> Unwritten = new();

    static StoredSettings() => AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();

    /// <summary>Waits for every store's writer in this process: before the process ends, or before a folder is removed.</summary>
    public static void FlushAll()
    {
        StoredSettings[] left;
        lock (Unwritten) left = Unwritten.ToArray();
        foreach (var s in left) s.Flush();
    }

    // Guards values, pending, draining and messages: the writer thread shares them with the game's.
    private readonly object gate = new();
    private readonly SortedDictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    // This run's changes not yet written, in order; a write replays them on the file's contents.
    private readonly List<(string? Key, JsonNode? Value, bool Delete)> pending = new();
    // Warnings of the writer, handed to the log on the game thread (the log is the game's).
    private readonly Queue<string> messages = new();
    private readonly Log log;
    private bool draining;
    private bool writesBlocked;
    private bool blockedWarned;

    private StoredSettings(string? path, Log log) { FilePath = path; this.log = log; }

    /// <summary>The backing file (a symbolic link's final target); null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False once the file could not be loaded: nothing will be written over it this run.</summary>
    public bool CanWrite => FilePath != null && !writesBlocked;

    /// <summary>Called between writing the temp file and the rename (on the writer); tests use it to simulate a crash there.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>True while changes wait for the writer or are being written.</summary>
    public bool Writing { get { lock (gate) return draining || (pending.Count > 0 && CanWrite); } }

    public static StoredSettings InMemory(Log log) => new(null, log);

    /// <summary>
    /// Opens the store at <paramref name="path"/>; a missing file is an empty store. A player's file that
    /// is not a settings file throws <see cref="StoredSettingsException"/> and is left untouched: with
    /// <paramref name="keys"/> given, one that holds any other key, or a value that is not a whole
    /// number, is not a settings file either. The game's own stale temporary files beside it are swept.
    /// </summary>
    public static StoredSettings Open(string path, Log log, SettingsOwner owner = SettingsOwner.Game, IReadOnlyCollection<string>? keys = null)
    {
        var full = Path.GetFullPath(path);
        // Writes go through a link to the file it names, so the link stays a link.
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) full = Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var s = new StoredSettings(full, log);
        s.Load(owner, keys);
        if (s.CanWrite) s.SweepStaleTemporaries();
        return s;
    }

    /// <summary>Why a file the player named cannot be used as the settings file, or null when it can.</summary>
    public static string? RefusePlayerFile(string path, IReadOnlyCollection<string>? keys = null)
    {
        if (path.Length == 0) return "the settings file needs a name";
        try
        {
            var s = new StoredSettings(Path.GetFullPath(path), new Log());
            s.Load(SettingsOwner.Player, keys);
            return null;
        }
        catch (StoredSettingsException e) { return e.Message; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' cannot be used as the settings file: {e.Message}";
        }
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
        lock (gate)
        {
            if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i)) return i;
            return defaultValue;
        }
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    /// <summary>A text value (the desktop preferences keep control paths); null when absent or not text.</summary>
    public string? GetString(string key)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s)) return s;
            return null;
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? old) && old == value) return;
            values[key] = JsonValue.Create(value);
            pending.Add((key, JsonValue.Create(value), false));
        }
        Save();
    }

    /// <summary>A copy of every key, for stores whose keys follow a pattern (the preferences' bindings).</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int old) && old == value) return;
            values[key] = JsonValue.Create(value);
            pending.Add((key, JsonValue.Create(value), false));
        }
        Save();
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(key)) return;
            pending.Add((key, null, true));
        }
        Save();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            pending.Add((null, null, true));
        }
        Save();
    }

    /// <summary>Copy of the integer entries, for dumps.</summary>
    public IReadOnlyDictionary<string, int> Snapshot()
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        lock (gate) foreach (var kv in values) if (kv.Value is JsonValue v && v.TryGetValue(out int i)) d[kv.Key] = i;
        return d;
    }

    /// <summary>
    /// Waits until every change made so far is on disk (or has failed with a warning), then hands
    /// the writer's warnings to the log. A write that failed is tried once more.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            bool retried = false;
            while (true)
            {
                if (draining) { Monitor.Wait(gate); continue; }
                if (pending.Count == 0 || !CanWrite || retried) break;
                retried = true;
                StartWriter();
            }
        }
        DeliverWarnings();
    }

    /// <summary>Hands the writer's warnings to the log; called on the game thread each frame (free when there are none).</summary>
    public void DeliverWarnings()
    {
        while (true)
        {
            string text;
            lock (gate)
            {
                if (messages.Count == 0) return;
                text = messages.Dequeue();
            }
            log.Warning(text);
        }
    }

    private enum ReadResult { Missing, Loaded, Damaged, Unreadable, Unreachable }

    private void Load(SettingsOwner owner, IReadOnlyCollection<string>? keys)
    {
        var result = Read(FilePath!, values, out string reason);
        if (result == ReadResult.Loaded && owner == SettingsOwner.Player && keys != null && Foreign(values, keys) is { } foreign)
        {
            values.Clear();
            throw new StoredSettingsException($"'{FilePath}' cannot be used as the settings file: {foreign}, so it is not the game's. It was left as it is.");
        }
        switch (result)
        {
            case ReadResult.Missing:
            case ReadResult.Loaded:
                return;
            case ReadResult.Unreachable:
                // Nothing is known of what stands there: play on, and never write to it.
                writesBlocked = true;
                blockedWarned = true;
                log.Warning($"Stored settings '{FilePath}' could not be reached ({reason}); playing with defaults, and nothing will be saved this run.");
                return;
            case ReadResult.Unreadable when owner == SettingsOwner.Player:
            case ReadResult.Damaged when owner == SettingsOwner.Player:
                throw new StoredSettingsException($"'{FilePath}' cannot be used as the settings file: {reason.TrimEnd('.')}. It was left as it is.");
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
            case PathKind.Unreachable: reason = "a folder on its way cannot be entered"; return ReadResult.Unreachable;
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
        catch (UnauthorizedAccessException e)
        {
            reason = e.Message;
            return ReadResult.Unreachable;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return ReadResult.Unreadable;
        }
        try
        {
            // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the text.
            int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            var text = StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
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

    /// <summary>What in a loaded file is not one of <paramref name="keys"/> with a whole-number value, or null when nothing.</summary>
    private static string? Foreign(SortedDictionary<string, JsonNode?> loaded, IReadOnlyCollection<string> keys)
    {
        foreach (var kv in loaded)
        {
            if (!keys.Contains(kv.Key)) return $"it holds \"{kv.Key}\", which the game does not store";
            if (kv.Value is not JsonValue v || !v.TryGetValue(out int _)) return $"its \"{kv.Key}\" is not a whole number";
        }
        return null;
    }

    /// <summary>
    /// Deletes temporary files a killed write left beside the store: only names of the game's own
    /// pattern (FILE.PID.GUID.tmp), only regular files, only of processes no longer running, and
    /// only under the write lock, so no live copy is in the middle of one.
    /// </summary>
    private void SweepStaleTemporaries()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath)! + ".";
        string[] found;
        try { found = Directory.GetFiles(folder, prefix + "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (found.Length == 0) return;
        try
        {
            using var held = Lock(FilePath + ".lock", TimeSpan.FromMilliseconds(200));
            foreach (var tmp in found)
            {
                if (!IsOwnTemporary(Path.GetFileName(tmp), prefix, out int pid) || ProcessAlive(pid)) continue;
                if (FileKind.Of(tmp) != PathKind.RegularFile) continue;
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // another copy is writing: next time
    }

    /// <summary>True for PREFIX + decimal pid + "." + 32 hex digits + ".tmp", the name a write gives its temporary file.</summary>
    internal static bool IsOwnTemporary(string name, string prefix, out int pid)
    {
        pid = 0;
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - 4);
        int dot = middle.IndexOf('.');
        if (dot <= 0 || middle.Length - dot - 1 != 32) return false;
        foreach (var c in middle[(dot + 1)..]) if (!char.IsAsciiHexDigitLower(c)) return false;
        foreach (var c in middle[..dot]) if (!char.IsAsciiDigit(c)) return false;
        return int.TryParse(middle[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out pid);
    }

    private static bool ProcessAlive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (InvalidOperationException) { return false; }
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
        lock (gate)
        {
            if (writesBlocked)
            {
                if (!blockedWarned) messages.Enqueue($"Stored settings are not saved this run: '{FilePath}' was kept as it was found.");
                blockedWarned = true;
            }
            else if (!draining) StartWriter();
        }
        DeliverWarnings();
    }

    /// <summary>Starts the writer on a pool thread; call under the gate.</summary>
    private void StartWriter()
    {
        draining = true;
        lock (Unwritten) Unwritten.Add(this);
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Drain(), this, preferLocal: false);
    }

    /// <summary>The writer: writes until no change is left, or until a write fails (the changes then wait for the next).</summary>
    private void Drain()
    {
        while (true)
        {
            List<(string? Key, JsonNode? Value, bool Delete)> batch;
            lock (gate)
            {
                if (pending.Count == 0) { Finish(); return; }
                batch = new(pending);
                pending.Clear();
            }
            SortedDictionary<string, JsonNode?>? written;
            string? warning;
            try { written = Write(batch, out warning); }
            catch (Exception e)
            {
                // A pool thread must never end the game: whatever went wrong is a failed write like any other.
                written = null;
                warning = $"Stored settings could not be written to '{FilePath}': {e.Message}";
            }
            lock (gate)
            {
                if (warning != null) messages.Enqueue(warning);
                if (written == null)
                {
                    // The old file is untouched; the changes live on in memory and go out with the next write.
                    pending.InsertRange(0, batch);
                    Finish();
                    return;
                }
                // What other copies wrote comes in, with this run's newer changes on top.
                values.Clear();
                foreach (var kv in written) values[kv.Key] = kv.Value;
                foreach (var change in pending) Apply(values, change);
            }
        }

        void Finish()
        {
            draining = false;
            if (pending.Count == 0) lock (Unwritten) Unwritten.Remove(this);
            Monitor.PulseAll(gate);
        }
    }

    private static void Apply(SortedDictionary<string, JsonNode?> into, (string? Key, JsonNode? Value, bool Delete) change)
    {
        if (change.Key == null) into.Clear();
        else if (change.Delete) into.Remove(change.Key);
        else into[change.Key] = change.Value?.DeepClone();
    }

    /// <summary>One atomic write of <paramref name="batch"/> merged onto the file's contents; the merged contents, or null when nothing was written.</summary>
    private SortedDictionary<string, JsonNode?>? Write(List<(string? Key, JsonNode? Value, bool Delete)> batch, out string? warning)
    {
        warning = null;
        var folder = Path.GetDirectoryName(FilePath)!;
        var tmp = $"{FilePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using var held = Lock(FilePath + ".lock", LockWait);
            // Another game may have written since this one read: start from what is there now.
            var current = new SortedDictionary<string, JsonNode?>(StringComparer.Ordinal);
            var now = Read(FilePath!, current, out string reason);
            if (now is ReadResult.Unreadable or ReadResult.Unreachable)
            {
                warning = $"Stored settings could not be written to '{FilePath}': it can no longer be read ({reason}).";
                return null;
            }
            if (now == ReadResult.Damaged)
            {
                var aside = SetAside(FilePath!);
                if (aside == null) { warning = $"Stored settings could not be written to '{FilePath}': it is damaged and could not be set aside."; return null; }
                warning = $"Stored settings '{FilePath}' were damaged when written to ({reason}); the damaged file was kept as '{aside}'.";
            }
            foreach (var change in batch) Apply(current, change);
            var obj = new JsonObject();
            foreach (var kv in current) obj[kv.Key] = kv.Value?.DeepClone();
            var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath!, overwrite: true);
            FileKind.FlushFolder(folder);
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"Stored settings could not be written to '{FilePath}': {e.Message}";
            return null;
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>An exclusive lock on a file beside the store, waited for up to <paramref name="wait"/> (another game writes in milliseconds).</summary>
    private static FileStream Lock(string path, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(5); }
        }
    }
}
