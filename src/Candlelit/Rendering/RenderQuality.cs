namespace Candlelit.Rendering;

/// <summary>
/// How finely spheres (rings, slices) and cylinders (slices) are cut. Software GL shades every
/// vertex, and the house's round shapes (knobs, candles, bulbs, limbs) were most of its vertices:
/// at 16 x 24 they held the frame back more than its pixels did.
/// </summary>
public readonly record struct ShapeDetail(int SphereRings, int SphereSlices, int CylinderSlices);

/// <summary>How fog is computed: by view depth alone, or by true distance with dithering against banding.</summary>
public enum FogQuality { Low, High }

/// <summary>
/// How much the renderer spends on a frame. The 3D pass is drawn at <see cref="InternalScale"/>
/// of the window and scaled up; the overlay is always drawn at full size. No level draws shadows.
/// </summary>
public sealed record RenderQuality(string Name, int Level, float InternalScale, int MaxLights, bool EdgeSmoothing, FogQuality FogQuality, ShapeDetail Detail)
{
    /// <summary>Half-resolution 3D with a blocky point-filtered upscale, four lights, the coarsest round shapes.</summary>
    public static readonly RenderQuality Low = new("Low", 0, 0.5f, 4, false, FogQuality.Low, new ShapeDetail(6, 10, 10));

    /// <summary>Three-quarter resolution, smoothly upscaled, six lights.</summary>
    public static readonly RenderQuality Medium = new("Medium", 1, 0.75f, 6, false, FogQuality.High, new ShapeDetail(8, 12, 12));

    /// <summary>
    /// Full resolution, eight lights, edges smoothed by a post pass over the finished picture
    /// (multisampling halved the frame rate on software GL for the same look).
    /// </summary>
    public static readonly RenderQuality High = new("High", 2, 1f, 8, true, FogQuality.High, new ShapeDetail(9, 14, 14));

    /// <summary>The most lights the lighting shader takes.</summary>
    public const int ShaderLightLimit = 8;

    /// <summary>The preset for a graphics level 0, 1 or 2 (out-of-range levels are clamped).</summary>
    public static RenderQuality FromLevel(int level) => level <= 0 ? Low : level == 1 ? Medium : High;
}
