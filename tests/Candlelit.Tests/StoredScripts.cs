using System.Runtime.CompilerServices;

namespace Candlelit.Tests;

/// <summary>
/// The input scripts the closed-loop walks write down, and the stored copies the replay tests play.
/// Every walk writes its script beside the test binaries as NAME.generated.json; run with
/// <see cref="RefreshVariable"/> set (tests/refresh-scripts.sh does it) it also writes over the
/// stored copy in the source tree, so one command brings every stored script up to date.
/// </summary>
internal static class StoredScripts
{
    public const string RefreshVariable = "CANDLELIT_REFRESH_SCRIPTS";

    /// <summary>The trait of the tests that write a stored script; the refresh command runs those.</summary>
    public const string Category = "WritesScripts";

    /// <summary>A script as the tests read it: the copy beside the binaries.</summary>
    public static string Path(string folder, string name) => System.IO.Path.Combine(AppContext.BaseDirectory, folder, "scripts", name);

    public static void Write(string folder, string name, string text)
    {
        string generated = Path(folder, System.IO.Path.ChangeExtension(name, ".generated" + System.IO.Path.GetExtension(name)));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(generated)!);
        File.WriteAllText(generated, text);
        if (Environment.GetEnvironmentVariable(RefreshVariable) != "1") return;
        string stored = System.IO.Path.Combine(SourceFolder(), folder, "scripts", name);
        if (!File.Exists(stored)) throw new InvalidOperationException($"no stored script {stored} to refresh");
        string temp = stored + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, stored, overwrite: true);
    }

    // This file's folder is the test project's, in the source tree.
    private static string SourceFolder([CallerFilePath] string here = "") => System.IO.Path.GetDirectoryName(here)!;
}
