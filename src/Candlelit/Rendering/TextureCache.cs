using Candlelit.Engine;
using Raylib_cs;

namespace Candlelit.Rendering;

/// <summary>
/// GPU copies of image assets: uploaded on first use, refreshed when the asset's version
/// changes, and dropped after a while unused (assets of an unloaded scene). Needs a window.
/// Once uploaded, an image that can make its pixels again lets its own copy go; a later upload
/// (after a while unused) makes them anew.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
        public int Bytes;
        public bool SceneFilter;
    }

    private const long KeepUnusedFrames = 600;
    private readonly Dictionary<ImageAsset, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ImageAsset> stale = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>Bytes of pixels held uploaded now (every mip level), and the most held at once.</summary>
    public long Bytes { get; private set; }
    public long PeakBytes { get; private set; }
    public int Uploads { get; private set; }

    /// <summary>
    /// A picture the 3D pass samples: bilinear within the nearest mip, where trilinear's second
    /// level doubled the texel reads of every textured pixel under software GL for a blend across
    /// mip steps that fog and the dark hide. The interface keeps trilinear (a picture drawn by
    /// both, as the badge is, changes filter on the way).
    /// </summary>
    public Texture2D GetForScene(ImageAsset asset) => Filtered(Load(asset), asset, scene: true);

    /// <summary>A picture the interface draws, trilinear.</summary>
    public Texture2D Get(ImageAsset asset) => Filtered(Load(asset), asset, scene: false);

    private const int MinFilter = 0x2801; // GL_TEXTURE_MIN_FILTER

    private Texture2D Filtered(Texture2D tex, ImageAsset asset, bool scene)
    {
        var e = entries[asset];
        if (e.SceneFilter != scene)
        {
            e.SceneFilter = scene;
            Rlgl.TextureParameters(tex.Id, MinFilter, (int)(scene ? TextureFilters.LinearMipNearest : TextureFilters.MipLinear));
        }
        return tex;
    }

    private unsafe Texture2D Load(ImageAsset asset)
    {
        if (entries.TryGetValue(asset, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != asset.Version)
            {
                fixed (byte* p = asset.Pixels) Raylib.UpdateTexture(e.Texture, p);
                Raylib.GenTextureMipmaps(ref e.Texture);
                e.Version = asset.Version;
            }
            return e.Texture;
        }
        Texture2D tex;
        // The mipmaps go up with the picture, made here rather than by the driver (see MipChain).
        var chain = MipChain.Make(asset.Pixels, asset.Width, asset.Height, out int levels);
        try
        {
            fixed (byte* p = chain)
            {
                var img = new Raylib_cs.Image { Data = p, Width = asset.Width, Height = asset.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        finally { MipChain.Release(chain); }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        int bytes = MipChain.Bytes(asset.Width, asset.Height);
        entries[asset] = new Entry { Texture = tex, Version = asset.Version, LastUsed = frame, Bytes = bytes };
        Bytes += bytes;
        PeakBytes = Math.Max(PeakBytes, Bytes);
        Uploads++;
        asset.ReleasePixels();
        return tex;
    }

    /// <summary>Advances the cache's clock; every so often frees textures nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        foreach (var kv in entries) if (frame - kv.Value.LastUsed > KeepUnusedFrames) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            var gone = entries[stale[i]];
            Raylib.UnloadTexture(gone.Texture);
            Bytes -= gone.Bytes;
            entries.Remove(stale[i]);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
        Bytes = 0;
    }
}
