namespace Candlelit.Engine;

/// <summary>What one graphics level asks of the renderer.</summary>
/// <param name="Name">The level's name as shown to the player.</param>
/// <param name="ResolutionScale">Fraction of the window size the scene is drawn at (the overlay is always full size).</param>
/// <param name="MaxLights">Most lights shaded per frame; the nearest to the camera win.</param>
/// <param name="PixelFog">Fog worked out per pixel (true) or per vertex (false, cheaper).</param>
/// <param name="AntiAliasing">Samples per pixel for edge smoothing (1 is none).</param>
/// <param name="FlickerLights">Whether flickering lights flicker or hold steady (cheaper, fewer redraws).</param>
public readonly record struct QualityLevel(string Name, float ResolutionScale, int MaxLights, bool PixelFog, int AntiAliasing, bool FlickerLights);

/// <summary>The renderer's quality levels: 0 "Low", 1 "Medium", 2 "High". The window renderer reads <see cref="Current"/>.</summary>
public sealed class Quality
{
    private static readonly QualityLevel[] levels =
    {
        new("Low", 0.6f, 4, false, 1, false),
        new("Medium", 0.85f, 8, true, 2, true),
        new("High", 1f, 16, true, 4, true),
    };
    private static readonly string[] names = { "Low", "Medium", "High" };

    public Quality(int level = 1) => Level = Math.Clamp(level, 0, levels.Length - 1);

    /// <summary>
    /// Set for a run started with a fixed level (--quality): the level stays as started and the
    /// game's own changes (menus reading or pressing the stored level) are left out.
    /// </summary>
    public bool Held { get; init; }

    public IReadOnlyList<string> Names => names;
    public int Count => levels.Length;

    /// <summary>The level in use, 0 to 2.</summary>
    public int Level { get; private set; }
    public QualityLevel Current => levels[Level];

    /// <summary>Raised with the new level when it changes.</summary>
    public event Action<int>? Changed;

    public QualityLevel Get(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)];

    /// <summary>Switches level; a number outside 0 to 2 is held to the nearest level, as there is nothing else to draw with.</summary>
    public void SetQualityLevel(int level)
    {
        int l = Math.Clamp(level, 0, levels.Length - 1);
        if (l == Level || Held) return;
        Level = l;
        Changed?.Invoke(l);
    }
}
