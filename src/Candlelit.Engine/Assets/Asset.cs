namespace Candlelit.Engine;

/// <summary>Shared data referenced by name from content: clips, images, controllers. Copies of objects share assets.</summary>
public abstract class Asset
{
    public string Name { get; init; } = "";
    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>An RGBA8 image made in code (sprites, textures), so no binary image files are needed.</summary>
public sealed class ImageAsset : Asset
{
    public ImageAsset(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes a pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped on every change so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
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
