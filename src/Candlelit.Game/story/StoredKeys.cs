namespace Candlelit.Game;

/// <summary>
/// Every key the game keeps in stored settings. A settings file the player names that holds
/// anything else is someone else's file, and the game leaves it alone.
/// </summary>
public static class StoredKeys
{
    /// <summary>The checkpoint last entered, 0 for none.</summary>
    public const string Save = "Save";

    public static readonly IReadOnlyCollection<string> All = new[] { Save, GraphicsSetting.Key };
}
