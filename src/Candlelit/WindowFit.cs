using Candlelit.Engine;

namespace Candlelit;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>Where a remembered window opens on the monitors there are now.</summary>
public static class WindowFit
{
    /// <summary>
    /// On its own monitor, when that monitor is still there: where it was, its size and place pulled
    /// in to fit that monitor. Otherwise (the monitor is gone) a window that fits the first monitor,
    /// centred on it.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return saved;
        if (saved.Monitor >= 0 && saved.Monitor < monitors.Count)
        {
            var m = monitors[saved.Monitor];
            int w = Math.Clamp(saved.Width, 1, m.Width), h = Math.Clamp(saved.Height, 1, m.Height);
            int x = Math.Clamp(saved.X, m.X, m.X + m.Width - w), y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - h);
            return new WindowPlacement(x, y, w, h, saved.Monitor);
        }
        var first = monitors[0];
        // A little short of the whole monitor, so the window's frame and the desktop's panels fit too.
        int fw = Math.Min(saved.Width, first.Width * 9 / 10), fh = Math.Min(saved.Height, first.Height * 9 / 10);
        return new WindowPlacement(first.X + (first.Width - fw) / 2, first.Y + (first.Height - fh) / 2, fw, fh, 0);
    }
}
