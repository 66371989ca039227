using Candlelit.Engine;
using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class RetainedOverlayTests
{
    private const int W = 1280, H = 720;
    private static readonly ImageAsset Panel = new(4, 4) { Name = "panel" };
    private static readonly ImageAsset Other = new(4, 4) { Name = "other" };

    /// <summary>A HUD as the game builds it: a panel, an outlined line of text, a rect and a line.</summary>
    private static UiDrawList Hud(Action<UiDrawList>? change = null, string objective = "Find the bedroom key")
    {
        var list = new UiDrawList();
        list.Image(new ScreenRect(0, 0, W, H), Panel, new Color(1, 1, 1, 0.8f)); // the layer the final pass takes itself
        list.Image(new ScreenRect(830, 170, 420, 200), Panel, Color.White);
        // A string made anew each frame, as a HUD's formatted text is.
        list.Text(new ScreenRect(32, 96, 400, 30), new string(objective.AsSpan()), 20, Color.White, TextAlign.MiddleLeft, TextStyle.Outline, Color.Black);
        list.Rect(new ScreenRect(620, 350, 40, 20), new Color(0, 0, 0, 0.5f));
        list.Line(new System.Numerics.Vector2(630, 360), new System.Numerics.Vector2(650, 360), 2, Color.White);
        change?.Invoke(list);
        return list;
    }

    private static RetainedOverlay Kept(UiDrawList list)
    {
        var kept = new RetainedOverlay();
        Assert.False(kept.Matches(list, 1, list.Count, W, H)); // nothing kept yet
        kept.Keep(list, 1, list.Count, W, H);
        return kept;
    }

    [Fact]
    public void TheSameListBuiltAgainReusesThePicture()
    {
        var kept = Kept(Hud());
        var again = Hud();
        Assert.True(kept.Matches(again, 1, again.Count, W, H));
        // Items before the kept range (the layer) are the final pass's own business.
        var layerFaded = Hud();
        var moved = new UiDrawList();
        moved.Image(new ScreenRect(0, 0, W, H), Panel, new Color(1, 1, 1, 0.3f));
        for (int i = 1; i < layerFaded.Count; i++) moved.Add(layerFaded[i]);
        Assert.True(kept.Matches(moved, 1, moved.Count, W, H));
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "colour", "place", "picture", "picture's pixels", "font size", "style", "outline", "item added", "item removed",
        "line thickness", "alignment", "screen size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeDrawsItAgain(string change)
    {
        var image = new ImageAsset(4, 4) { Name = "changing" };
        var before = Hud(l => l.Image(new ScreenRect(10, 10, 50, 50), image, Color.White));
        var kept = Kept(before);
        int w = W;
        UiDrawList after = change switch
        {
            "text" => Hud(l => l.Image(new ScreenRect(10, 10, 50, 50), image, Color.White), "Find the kitchen key"),
            "item added" => Hud(l => { l.Image(new ScreenRect(10, 10, 50, 50), image, Color.White); l.Rect(new ScreenRect(0, 0, 4, 4), Color.White); }),
            "item removed" => Hud(),
            _ => Hud(l =>
            {
                l.Image(new ScreenRect(10, 10, 50, 50), change == "picture" ? Other : image, Color.White);
                Modify(l, change, image);
            }),
        };
        if (change == "picture's pixels") { image.SetPixel(0, 0, Color.White); image.Touch(); }
        if (change == "screen size") w = 1920;
        Assert.False(kept.Matches(after, 1, after.Count, w, H), change);
    }

    // Rebuilds the list with one field of one item changed.
    private static void Modify(UiDrawList l, string change, ImageAsset image)
    {
        var items = new UiDrawItem[l.Count];
        for (int i = 0; i < l.Count; i++) items[i] = l[i];
        ref var text = ref items[2];
        switch (change)
        {
            case "colour": items[3].Color = new Color(0, 0, 0, 0.6f); break;
            case "place": items[1].Rect = items[1].Rect with { X = 831 }; break;
            case "font size": text.FontSize = 22; break;
            case "style": text.Style = TextStyle.None; break;
            case "outline": text.OutlineColor = new Color(0.2f, 0, 0); break;
            case "line thickness": items[4].Thickness = 3; break;
            case "alignment": text.Align = TextAlign.MiddleCenter; break;
        }
        l.Clear();
        foreach (var it in items) l.Add(it);
    }

    [Fact]
    public void CoveredAreasMarkTheCellsTheyTouchAndNoOthers()
    {
        var kept = Kept(Hud());
        var xs = new[] { 0, 32, 64, 96, 128 };
        var ys = new[] { 0, 32, 64 };
        Assert.True(kept.Empty);
        kept.Cover(40, 10, 30, 5);      // across the line at 64: cells 1 and 2 of the first row
        kept.Cover(-50, 40, 20, 10);    // off the screen's left edge
        kept.Cover(127.5f, 63.5f, 10, 10); // the bottom-right corner, running off the screen
        kept.Cover(500, 500, 10, 10);   // past the cells' last line: held to the last cell
        Assert.False(kept.Empty);
        kept.Lay(xs, ys);
        var covered = new List<(int, int)>();
        for (int r = 0; r < 2; r++) for (int c = 0; c < 4; c++) if (kept.Covered(c, r)) covered.Add((c, r));
        Assert.Equal(new[] { (1, 0), (2, 0), (3, 1) }, covered);

        // Keeping a new list starts its areas afresh.
        kept.Keep(Hud(), 1, Hud().Count, W, H);
        Assert.True(kept.Empty);
    }
}
