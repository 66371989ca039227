using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The graphics level control shared by the main menu and the in-game settings panel: the level
/// lives in stored settings, the label names it, and every press applies and stores it.
/// </summary>
public static class GraphicsSetting
{
    public const string Key = "graphics Settings";
    public const int DefaultLevel = 1;

    /// <summary>The label for a level; null for a level outside 0 to 2, whose label stays as it was.</summary>
    public static string? NameOf(int level) => level switch
    {
        0 => "Low",
        1 => "Medium",
        2 => "High",
        _ => null,
    };

    /// <summary>At start: reads the stored level, applies it and names it; returns it.</summary>
    public static int Load(Runtime rt, Text? label)
    {
        int level = rt.Settings.GetInt(Key, DefaultLevel);
        rt.GetService<Quality>()?.SetQualityLevel(rt.Settings.GetInt(Key, DefaultLevel));
        Show(label, level);
        return level;
    }

    /// <summary>One step up, never past High; a level already above it stays.</summary>
    public static int Plus(int level) => level <= 1 ? level + 1 : level;

    /// <summary>One step down, never past Low; a level already below it stays.</summary>
    public static int Minus(int level) => level > 0 ? level - 1 : level;

    /// <summary>After a press: label, level and stored value, also when the level did not change.</summary>
    public static void Apply(Runtime rt, int level, Text? label)
    {
        Show(label, level);
        rt.GetService<Quality>()?.SetQualityLevel(level);
        rt.Settings.SetInt(Key, level);
    }

    private static void Show(Text? label, int level)
    {
        if (label != null && NameOf(level) is { } name) label.Value = name;
    }
}
