namespace Candlelit.Game;

/// <summary>Facts about the game assembly that the host and the content loader need.</summary>
public static class GameInfo
{
    public const string Title = "Candlelit";

    /// <summary>The version the game was built as (a release's own, given to its build).</summary>
    public static string Version { get; } =
        typeof(GameInfo).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "unknown";

    /// <summary>The first line of every log: which build ran, and where.</summary>
    public static string LogHeader =>
        $"{Title} {Version} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>The assembly whose component types scenes may name.</summary>
    public static System.Reflection.Assembly Assembly => typeof(GameInfo).Assembly;
}
