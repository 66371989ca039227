namespace Candlelit.Engine;

/// <summary>Shared data referenced by name from content: clips, images, controllers. Copies of objects share assets.</summary>
public abstract class Asset
{
    public string Name { get; init; } = "";
    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>
/// An RGBA8 image made in code (sprites, textures), so no binary image files are needed. An image
/// made from a recipe knows how to make its pixels again: they are made on first use and can be
/// let go (a headless run never draws, a window keeps its copy on the GPU).
/// </summary>
public sealed class ImageAsset : Asset
{
    private byte[]? pixels;
    private readonly Func<byte[]>? source;
    private readonly object gate = new();

    public ImageAsset(int width, int height, byte[]? pixels = null)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        CheckLength(this.pixels);
    }

    /// <summary>An image whose pixels <paramref name="source"/> makes when first asked for, and again after <see cref="ReleasePixels"/>.</summary>
    public ImageAsset(int width, int height, Func<byte[]> source, byte[]? pixels = null)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        this.source = source;
        if (pixels != null) CheckLength(pixels);
        this.pixels = pixels;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
    }

    private void CheckLength(byte[] px)
    {
        if (px.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes a pixel (R, G, B, A); made now if they are not held.</summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? Make();

    /// <summary>The pixels when they are in memory, without making them.</summary>
    public byte[]? HeldPixels => Volatile.Read(ref pixels);

    private byte[] Make()
    {
        lock (gate)
        {
            if (pixels != null) return pixels;
            var made = source!();
            CheckLength(made);
            Volatile.Write(ref pixels, made);
            return made;
        }
    }

    /// <summary>
    /// Lets the pixels go when they can be made again as they were: an image changed in place
    /// (<see cref="Touch"/>) or made without a source keeps them.
    /// </summary>
    public bool ReleasePixels()
    {
        if (source == null || Version != 0) return false;
        lock (gate) pixels = null;
        return true;
    }

    /// <summary>Bumped on every change so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var px = Pixels;
        px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        var px = Pixels;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Every asset the game can name, by type and name. Subsystems register finished assets or a
/// provider that makes one on first use (sound and sprite recipes).
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<(Type, string), Asset> assets = new();
    private readonly Dictionary<Type, Func<string, Asset?>> providers = new();

    // A background load reads assets from a worker thread while the game may ask for one too.
    private readonly object gate = new();

    public void Add(Asset asset) { lock (gate) assets[(asset.GetType(), asset.Name)] = asset; }

    /// <summary>Registers a maker for assets of type T that are not added directly.</summary>
    public void AddProvider<T>(Func<string, T?> provider) where T : Asset { lock (gate) providers[typeof(T)] = provider; }

    public T? Get<T>(string name) where T : Asset => (T?)Get(typeof(T), name);

    public Asset? Get(Type type, string name)
    {
        lock (gate) return GetLocked(type, name);
    }

    private Asset? GetLocked(Type type, string name)
    {
        if (assets.TryGetValue((type, name), out var a)) return a;
        foreach (var kv in assets) if (type.IsAssignableFrom(kv.Key.Item1) && kv.Key.Item2 == name) return kv.Value;
        if (providers.TryGetValue(type, out var make) && make(name) is { } made)
        {
            assets[(made.GetType(), name)] = made;
            return made;
        }
        return null;
    }

    public T Require<T>(string name) where T : Asset =>
        Get<T>(name) ?? throw new KeyNotFoundException($"No {typeof(T).Name} named '{name}'.");

    public IEnumerable<Asset> All { get { lock (gate) return assets.Values.ToArray(); } }
}
