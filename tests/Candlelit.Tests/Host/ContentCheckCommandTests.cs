/*
 * Runs the content check on the game's real data, which must give no problems, and on a small
 * made-up game with one deliberate mistake, which must give exactly that one.
 */
using Candlelit.Game;
using Candlelit.Tests.Content;

namespace Candlelit.Tests.Host;

public class ContentCheckCommandTests
{
    [Fact]
    public void TheGamesContentPassesTheCheck() => Assert.Empty(GameBoot.Check());

    [Fact]
    public void AButtonWiredToAMissingOperationIsAProblem()
    {
        using var content = new TempContent("""{ "scenes": ["a"], "tags": ["Untagged"] }""");
        // The check also needs these folders, so the real ones are copied in; otherwise their
        // absence could add problems and break the Single below.
        foreach (var folder in new[] { "sprites", "animation", "sounds" })
            CopyDir(Path.Combine(new BootOptions().ContentDir, folder), Path.Combine(content.Dir, folder));
        // The target id and its Canvas component both exist, so the method name Vanish is the sole
        // broken part of the wiring.
        content.Scene("a", """
            { "name": "a", "objects": [
              { "id": "menu", "name": "Menu", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Quit", "components": [
                  { "type": "Image" },
                  { "type": "Button", "OnClick": [ { "Target": { "ref": "menu" }, "Component": "Canvas", "Method": "Vanish" } ] } ] } ] } ] }
            """);
        var problems = GameBoot.Check(content.Dir);
        var p = Assert.Single(problems);
        Assert.Equal(("scenes/a.json", "Menu/Quit", "OnClick"), (p.File, p.ObjectPath, p.Field));
        Assert.Contains("Vanish", p.Message);
    }

    /// <summary>
    /// Copies the files directly inside the folder; subfolders are not followed.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
