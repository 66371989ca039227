using System.Numerics;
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
    /// With <paramref name="imagesOnDemand"/> an image read back from disk comes without its pixels,
    /// only where they lie (<see cref="Entry.At"/>), for <see cref="ReadPixels"/> when they are wanted.
    public List<Entry> GetOrMake(string kind, string key, Func<List<Entry>> make, Func<List<Entry>, bool> fits, bool imagesOnDemand = false)
    {
        if (memory != null)
        {
            var made = memory.GetOrAdd(kind + "\n" + key, _ => new Lazy<List<Entry>>(make, LazyThreadSafetyMode.ExecutionAndPublication));
            return made.Value.ConvertAll(e => e with { Pixels = (byte[]?)e.Pixels?.Clone(), Samples = (short[]?)e.Samples?.Clone() });
        }
        if (TryRead(kind, key, imagesOnDemand) is { } stored && fits(stored)) return stored;
        var fresh = make();
        TryWrite(kind, key, fresh);
        return fresh;
    }

    /// <summary>
    /// One thing a recipe made: an image (width, height, RGBA pixels) or a clip (16-bit steps, each
    /// worth <paramref name="Scale"/>). An image read without its pixels has them at byte
    /// <paramref name="At"/> of the file; -1 otherwise.
    /// </summary>
    public sealed record Entry(string Name, int Width, int Height, byte[]? Pixels, short[]? Samples, long At = -1, float Scale = 0f);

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
        var hash = new KeyHash();
        hash.Append(Encoding.UTF8.GetBytes($"{kind}\n{FormatVersion}\n{typeof(RecipeCache).Assembly.ManifestModule.ModuleVersionId}\n"));
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            hash.Append(Encoding.UTF8.GetBytes($"{Path.GetFileName(f)}\n{bytes.Length}\n"));
            hash.Append(bytes);
        }
        return hash.Hex();
    }

    /// <summary>
    /// 128 bits over every byte, two lanes of different mixing: it tells recipe files apart, which
    /// is all a key must do, without the system's crypto library (about 5 MB resident in the window).
    /// </summary>
    private struct KeyHash
    {
        private ulong a = 0xcbf29ce484222325, b = 0x9e3779b97f4a7c15;
        private ulong length;

        public KeyHash() { }

        public void Append(ReadOnlySpan<byte> data)
        {
            foreach (byte x in data)
            {
                a = (a ^ x) * 0x100000001b3;
                b = BitOperations.RotateLeft((b + x + 1) * 0xc2b2ae3d27d4eb4f, 31);
            }
            length += (ulong)data.Length;
        }

        private static ulong Mix(ulong h)
        {
            h ^= h >> 33; h *= 0xff51afd7ed558ccd;
            h ^= h >> 33; h *= 0xc4ceb9fe1a85ec53;
            return h ^ (h >> 33);
        }

        public readonly string Hex() => $"{Mix(a ^ length):x16}{Mix(b + length):x16}";
    }

    private string PathOf(string kind) => Path.Combine(Folder, $"{kind}.bin");

    /// <summary>
    /// The entries stored for <paramref name="kind"/> under <paramref name="key"/>, or null on a miss.
    /// <paramref name="skipPixels"/> checks every entry's layout but leaves images' pixels on disk.
    /// </summary>
    public List<Entry>? TryRead(string kind, string key, bool skipPixels = false)
    {
        if (memory != null) return null; // read through GetOrMake
        try
        {
            using var f = new FileStream(PathOf(kind), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(f, Encoding.UTF8);
            if (!HeaderMatches(r, key)) return null;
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
                    if (skipPixels)
                    {
                        long at = f.Position;
                        if (at + w * h * 4L > f.Length) return null;
                        f.Seek(w * h * 4L, SeekOrigin.Current);
                        list.Add(new Entry(name, w, h, null, null, at));
                        continue;
                    }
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
                    list.Add(new Entry(name, 0, 0, null, samples, Scale: scale));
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

    private static bool HeaderMatches(BinaryReader r, string key) =>
        r.ReadUInt32() == Magic && r.ReadInt32() == FormatVersion && r.ReadString() == key;

    /// <summary>
    /// The pixels of an image read without them, from the file they lie in; null when that file is
    /// gone or no longer holds what <paramref name="key"/> made (another build wrote it since).
    /// </summary>
    public byte[]? ReadPixels(string kind, string key, Entry image)
    {
        if (memory != null || image.At < 0) return null;
        try
        {
            using var f = new FileStream(PathOf(kind), FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            using var r = new BinaryReader(f, Encoding.UTF8);
            // Under the same key the writer lays out the same bytes: the offset still holds this image.
            if (!HeaderMatches(r, key)) return null;
            var px = new byte[image.Width * image.Height * 4];
            f.Seek(image.At, SeekOrigin.Begin);
            return f.ReadAtLeast(px, px.Length, throwOnEndOfStream: false) == px.Length ? px : null;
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
