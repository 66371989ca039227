namespace Candlelit.Engine;

/// <summary>The size of the drawing surface in pixels, set by the host (headless hosts use the --width and --height).</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
