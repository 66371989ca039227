namespace Candlelit.Game;

/// <summary>Facts about the game assembly that the host and the content loader need.</summary>
public static class GameInfo
{
    public const string Title = "Candlelit";

    /// <summary>The assembly whose component types scenes may name.</summary>
    public static System.Reflection.Assembly Assembly => typeof(GameInfo).Assembly;
}
