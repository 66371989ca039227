using System.Security.Cryptography;
using System.Text;

namespace Candlelit.Engine;

/// <summary>
/// What recipes made last time (sprite pixels, sound samples), kept on disk so a start does not
/// draw and synthesise them again. An entry is keyed by the content of every recipe file in its
/// folder and by the engine build that made it: a changed recipe or a changed synthesiser misses
/// and is built afresh. A damaged or unreadable entry is a miss too; writes are atomic.
/// <see cref="InMemory"/> keeps them in the process instead, for many runtimes in one run (the tests).
/// </summary>
public sealed class RecipeCache
{
    private const uint Magic = 0x43524C43; // "CLRC"
    private const int FormatVersion = 2; // 2: clips in 16-bit steps with their scale

    // Memory only: one maker per key, every other runtime waits for its result.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<List<Entry>>>? memory;

    public RecipeCache(string folder) => Folder = folder;

    private RecipeCache() { Folder = ""; memory = new(); }

    /// <summary>A cache that lives as long as the process and touches no disk.</summary>
    public static RecipeCache InMemory() => new();

    /// <summary>The folder on disk; empty for a cache in memory.</summary>
    public string Folder { get; }

    /// <summary>
    /// What recipes of <paramref name="kind"/> under <paramref name="key"/> made: read back when stored
    /// and <paramref name="fits"/>, else made by <paramref name="make"/> and stored. Each caller gets
    /// arrays of its own, so one runtime's assets never change another's.
    /// </summary>
    public List<Entry> GetOrMake(string kind, string key, Func<List<Entry>> make, Func<List<Entry>, bool> fits)
    {
        if (memory != null)
        {
            var made = memory.GetOrAdd(kind + "\n" + key, _ => new Lazy<List<Entry>>(make, LazyThreadSafetyMode.ExecutionAndPublication));
            return made.Value.ConvertAll(e => e with { Pixels = (byte[]?)e.Pixels?.Clone(), Samples = (short[]?)e.Samples?.Clone() });
        }
        if (TryRead(kind, key) is { } stored && fits(stored)) return stored;
        var fresh = make();
        TryWrite(kind, key, fresh);
        return fresh;
    }

    /// <summary>One thing a recipe made: an image (width, height, RGBA pixels) or a clip (16-bit steps, each worth <paramref name="Scale"/>).</summary>
    public sealed record Entry(string Name, int Width, int Height, byte[]? Pixels, short[]? Samples, float Scale = 0f);

    /// <summary>The cache folder for this user: XDG_CACHE_HOME or ~/.cache on Linux, local app data elsewhere.</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : OperatingSystem.IsLinux() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "candlelit", "recipes");
    }

    /// <summary>A key for every *.json file of a folder (names and contents, in name order) and this engine build.</summary>
    public static string KeyOf(string kind, string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{kind}\n{FormatVersion}\n{typeof(RecipeCache).Assembly.ManifestModule.ModuleVersionId}\n"));
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            hash.AppendData(Encoding.UTF8.GetBytes($"{Path.GetFileName(f)}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    private string PathOf(string kind) => Path.Combine(Folder, $"{kind}.bin");

    /// <summary>The entries stored for <paramref name="kind"/> under <paramref name="key"/>, or null on a miss.</summary>
    public List<Entry>? TryRead(string kind, string key)
    {
        if (memory != null) return null; // read through GetOrMake
        try
        {
            using var f = new FileStream(PathOf(kind), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(f, Encoding.UTF8);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion || r.ReadString() != key) return null;
            int count = r.ReadInt32();
            if (count < 0 || count > 1_000_000) return null;
            var list = new List<Entry>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                byte type = r.ReadByte();
                if (type == 0)
                {
                    int w = r.ReadInt32(), h = r.ReadInt32();
                    if (w <= 0 || h <= 0 || (long)w * h > 1 << 24) return null;
                    var px = r.ReadBytes(w * h * 4);
                    if (px.Length != w * h * 4) return null;
                    list.Add(new Entry(name, w, h, px, null));
                }
                else if (type == 1)
                {
                    float scale = r.ReadSingle();
                    int n = r.ReadInt32();
                    if (n < 0 || n > 1 << 23) return null; // clips are at most a minute long
                    if (!(scale > 0f) || !float.IsFinite(scale)) return null;
                    var samples = AudioClip.Steps(n);
                    var span = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan());
                    if (f.ReadAtLeast(span, span.Length, throwOnEndOfStream: false) != span.Length) return null;
                    list.Add(new Entry(name, 0, 0, null, samples, scale));
                }
                else return null;
            }
            return f.Position == f.Length ? list : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Stores entries for <paramref name="kind"/>; a failure (read-only disk, no space) only costs the next start its time.</summary>
    public bool TryWrite(string kind, string key, IReadOnlyList<Entry> entries)
    {
        if (memory != null) return false;
        string target = PathOf(kind);
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(f, Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(key);
                w.Write(entries.Count);
                foreach (var e in entries)
                {
                    w.Write(e.Name);
                    if (e.Pixels != null)
                    {
                        w.Write((byte)0); w.Write(e.Width); w.Write(e.Height); w.Write(e.Pixels);
                    }
                    else
                    {
                        var s = e.Samples ?? Array.Empty<short>();
                        w.Write((byte)1); w.Write(e.Scale); w.Write(s.Length);
                        w.Flush();
                        f.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.AsSpan()));
                    }
                }
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
