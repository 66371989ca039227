/*
 * Checks the JSON recipes from which sprites are drawn, both those the game ships and small ones
 * written inside the tests. Parsing collects its errors in a list, Check does so for a folder, and
 * LoadAll draws the images into an AssetLibrary or throws. The tests compare pixels for good
 * recipes and message text for bad ones.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.UI;

public class SpriteRecipeTests
{
    /// <summary>
    /// Looks first for a copy beside the test binaries, then climbs from there towards the drive
    /// root, looking for the source folder at each level. The climb ends when Parent is null, and
    /// the exception then makes a missing folder plain.
    /// </summary>
    internal static string ContentSprites()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "content", "sprites");
        if (Directory.Exists(copied)) return copied;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var src = Path.Combine(d.FullName, "src", "Candlelit.Game", "content", "sprites");
            if (Directory.Exists(src)) return src;
        }
        throw new DirectoryNotFoundException("content/sprites not found");
    }

    [Fact]
    public void EveryGameRecipeLoadsAndDrawsSomething()
    {
        var folder = ContentSprites();
        Assert.Empty(SpriteRecipes.Check(folder));
        var lib = new AssetLibrary();
        var made = SpriteRecipes.LoadAll(folder, lib);

        // The recipes must supply every name listed here, so renaming or dropping one of these
        // sprites fails the test. Other sprites may exist; static_1 is needed further down without
        // being listed.
        string[] needed =
        [
            "symbol1", "symbol2", "symbol3", "symbol4", "moon", "star", "eye", "hand",
            "indicator_white", "indicator_red", "indicator_yellow", "indicator_green",
            "badge", "coin", "logo", "static", "static_0", "static_3",
            "icon_gear", "icon_pause", "crosshair", "icon_hand", "icon_fire", "icon_jump", "icon_crouch", "icon_sprint", "icon_interact",
            "photo_piece1", "photo_piece2", "photo_piece3", "photo_full", "balloon", "banner_flag",
            "tex_wallpaper", "tex_wood", "tex_tiles", "tex_concrete", "tex_brick",
        ];
        foreach (var n in needed) Assert.True(lib.Get<ImageAsset>(n) != null, $"missing sprite {n}");

        foreach (var img in made)
        {
            int opaque = 0;
            // Pixels hold four bytes each with alpha last, hence the start at 3 and the step of 4.
            // Alpha must be above 100 of 255, so a picture made only of faint traces still counts
            // as blank.
            for (int i = 3; i < img.Pixels.Length; i += 4) if (img.Pixels[i] > 100) opaque++;
            Assert.True(opaque > 0, $"{img.Name} is blank");
        }
        // These textures must be opaque in every pixel, a stricter rule than the one visible pixel
        // asked of the other images.
        foreach (var n in new[] { "tex_wallpaper", "tex_wood", "tex_tiles", "tex_concrete", "tex_brick" })
        {
            var t = lib.Require<ImageAsset>(n);
            for (int i = 3; i < t.Pixels.Length; i += 4) Assert.Equal(255, t.Pixels[i]);
        }
        // The static frames differ, so cycling them shows movement.
        Assert.NotEqual(lib.Require<ImageAsset>("static_0").Pixels, lib.Require<ImageAsset>("static_1").Pixels);
        // The symbols are distinct pictures.
        Assert.NotEqual(lib.Require<ImageAsset>("symbol1").Pixels, lib.Require<ImageAsset>("symbol2").Pixels);
    }

    /// <summary>
    /// Parses under the fixed file name "test.json" and hands back a new error list on each call,
    /// so a test sees only its own errors.
    /// </summary>
    private static List<SpriteRecipes.Recipe> Parse(string json, out List<string> errors)
    {
        errors = new List<string>();
        return SpriteRecipes.ParseFile("test.json", json, errors);
    }

    [Fact]
    public void ShapesHaveSoftEdgesAndEraseCutsThrough()
    {
        var r = Assert.Single(Parse("""
            { "sprites": [ { "name": "dot", "size": [32, 32], "ops": [
              { "op": "circle", "center": [16, 16], "radius": 10, "fill": "#ff0000" },
              { "op": "rect", "rect": [14, 0, 4, 32], "fill": "#ffffff", "blend": "erase" } ] } ] }
            """, out var errors));
        Assert.Empty(errors);
        var img = r.Draw(0, "dot");
        // The pixel centre (9.5, 16.5) lies about 6.5 from the circle's centre, well within the
        // radius of 10, and left of the erased strip that covers x 14 to 18.
        Assert.Equal(new Color(1, 0, 0, 1), img.GetPixel(9, 16));   // inside
        Assert.Equal(0, img.GetPixel(1, 16).A);                       // outside
        Assert.Equal(0, img.GetPixel(15, 16).A);                      // erased
        // The pixel centre (6.5, 13.5) is about 9.82 from the circle's centre, within half a pixel
        // of the rim, so its alpha must be neither 0 nor 1.
        float edge = img.GetPixel(6, 13).A;                           // on the rim: partly covered
        Assert.InRange(edge, 0.05f, 0.95f);
    }

    [Fact]
    public void BaseAndCropCutAPieceOfAnotherDrawing()
    {
        // Parses the pair on its own first, so a syntax problem shows up before any folder or
        // drawing is involved.
        var list = Parse("""
            { "sprites": [
              { "name": "whole", "size": [20, 30], "background": "#0000ffff", "ops": [ { "op": "rect", "rect": [0, 10, 20, 10], "fill": "#00ff00" } ] },
              { "name": "middle", "base": "whole", "crop": [0, 10, 20, 10] } ] }
            """, out var errors);
        Assert.Empty(errors);
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            // LoadAll reads a folder, so the recipes go to disk. The whole picture is blue with a
            // green band from y 10 to 20, and the crop takes exactly that band.
            File.WriteAllText(Path.Combine(folder.FullName, "a.json"), """
                { "sprites": [
                  { "name": "whole", "size": [20, 30], "background": "#0000ffff", "ops": [ { "op": "rect", "rect": [0, 10, 20, 10], "fill": "#00ff00" } ] },
                  { "name": "middle", "base": "whole", "crop": [0, 10, 20, 10] } ] }
                """);
            var lib = new AssetLibrary();
            SpriteRecipes.LoadAll(folder.FullName, lib);
            var mid = lib.Require<ImageAsset>("middle");
            Assert.Equal((20, 10), (mid.Width, mid.Height));
            // Row 5 of the crop is row 15 of the whole picture, inside the green band. The next
            // check reads the base itself, which must keep its blue top.
            Assert.Equal(new Color(0, 1, 0, 1), mid.GetPixel(10, 5));
            Assert.Equal(new Color(0, 0, 1, 1), lib.Require<ImageAsset>("whole").GetPixel(10, 2));
        }
        finally { folder.Delete(true); }
        _ = list;
    }

    /// <summary>
    /// Pairs a faulty recipe with a piece of the message it must produce. The misspelt "radus" has
    /// to be reported as a missing radius, and a crop of 8 from offset 4 reaches 12 in a picture
    /// only 8 wide. Some rows expect the file name too, so they rely on the test writing
    /// "test.json".
    /// </summary>
    public static TheoryData<string, string> BadRecipes => new()
    {
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "circle", "center": [4, 4], "radus": 3, "fill": "#fff" } ] } ] }""", "'radius' is missing" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "circle", "center": [4, 4], "radius": 3, "fill": "#ffffff", "glow": 1 } ] } ] }""", "sprite 'a' ops[0] (circle): unknown key 'glow'" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "circle", "center": [4, 4], "radius": "big", "fill": "#ffffff" } ] } ] }""", "'radius' must be a number" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "circle", "center": [4, 4], "radius": 3, "fill": "red" } ] } ] }""", "'fill' must be a colour" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "blob" } ] } ] }""", "unknown op 'blob'" },
        { """{ "sprites": [ { "name": "a", "ops": [] } ] }""", "sprite 'a': 'size' is missing" },
        { """{ "sprites": [ { "name": "a", "size": [0, 9000], "ops": [] } ] }""", "'size' must be two whole numbers" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "circle", "center": [4, 4], "radius": 3 } ] } ] }""", "needs a fill or a stroke" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ { "op": "text", "text": "Hi~", "at": [0, 0], "height": 6, "fill": "#ffffff" } ] } ] }""", "no glyph for '~'" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [] }, { "name": "a", "size": [8, 8], "ops": [] } ] }""", "'a' is already used" },
        { """{ "sprites": [ { "name": "b", "base": "nowhere", "crop": [0, 0, 1, 1] } ] }""", "'nowhere', which no recipe defines" },
        { """{ "sprites": [ { "name": "w", "size": [8, 8], "ops": [] }, { "name": "b", "base": "w", "crop": [4, 4, 8, 8] } ] }""", "'crop' must lie inside" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [] } ], "extra": 1 }""", "test.json: unknown key 'extra'" },
        { """{ "sprites": [ { "name": "a", "size": [8, 8], "ops": [ ] } ] """, "test.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void BadRecipesGiveClearErrors(string json, string expected)
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "test.json"), json);
            var errors = SpriteRecipes.Check(folder.FullName);
            // One matching error is enough, so a recipe may raise others as well. The message must
            // begin with the file name, which tells the reader where to look.
            Assert.Contains(errors, e => e.Contains(expected) && e.StartsWith("test.json"));
            // The same fault has to stop LoadAll with the same wording, so loading cannot pass
            // over what Check reports.
            var ex = Assert.Throws<InvalidDataException>(() => SpriteRecipes.LoadAll(folder.FullName, new AssetLibrary()));
            Assert.Contains(expected, ex.Message);
        }
        finally { folder.Delete(true); }
    }

    [Fact]
    public void MissingFolderIsAnError()
    {
        // The random Guid makes sure that the folder does not exist. Check must return exactly one
        // error for it and not throw.
        var errors = SpriteRecipes.Check(Path.Combine(Path.GetTempPath(), "no-such-sprites-" + Guid.NewGuid()));
        Assert.Contains("does not exist", Assert.Single(errors));
    }
}
