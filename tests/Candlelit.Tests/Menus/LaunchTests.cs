using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

/// <summary>The game from its first screen, headless, as a player meets it.</summary>
public class LaunchTests
{
    /// <summary>The menu opens with a full-screen advert over it: wait for its close button and close it, as a player does.</summary>
    private static void CloseTheAdvert(MenuFixture f)
    {
        f.Frames(10);
        var ads = f.Runtime.RequireService<DesktopAdService>().Presenter;
        if (ads.Showing == null) return;
        f.StepUntil(() => ads.CloseVisible, 600);
        ads.PressClose();
        f.Frames(2);
        Assert.Null(ads.Showing);
    }

    /// <summary>Clicks a menu button and follows the load frame by frame until the house runs.</summary>
    private static (List<float> progress, int loadingShownFrames, List<float> barWidths) EnterHouse(MenuFixture f, string button)
    {
        var menu = f.Get<MainMenu>("Menu");
        var loading = f.Object("Menu Canvas/Loading Screen");
        var fill = f.Get<UIRect>("Menu Canvas/Loading Screen/Bar/Fill");
        f.Click("Menu Canvas/" + button);
        Assert.NotNull(menu.Loading);
        var op = menu.Loading!;
        var progress = new List<float>();
        var widths = new List<float>();
        int shown = 0;
        f.StepUntil(() =>
        {
            if (f.Scene.Name == "house") return true;
            progress.Add(op.Progress);
            widths.Add(fill.ScreenRect.Width);
            if (loading.ActiveInHierarchy) shown++;
            return false;
        }, 600);
        Assert.True(op.IsDone);
        return (progress, shown, widths);
    }

    [Fact]
    public void FromLaunchTheStartScreenTheMenuAndNewGameLeadIntoTheHouseAtItsSpawn()
    {
        var f = new MenuFixture(s => s.SetInt(GraphicsSetting.Key, 2)).Open(0);
        Assert.Equal("start", f.Scene.Name);
        int frames = f.StepUntil(() => f.Scene.Name == "menu", 400);
        // Five seconds of title: the switch comes at the end of the frame in which they are up.
        Assert.InRange(frames, 298, 301);
        CloseTheAdvert(f);
        Assert.Equal("High", f.Get<Text>("Menu Canvas/Options Panel/Box/Graphics Level").Value);
        Assert.Equal(2, f.Quality.Level);
        var (progress, shown, widths) = EnterHouse(f, "New Game");

        Assert.True(progress.Count >= 4, $"the load took {progress.Count} frames"); // built over several frames
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Contains(0.9f, progress);
        Assert.True(progress.Count(p => p > 0f && p < 0.9f) >= 2, "the progress climbs in steps");
        Assert.Equal(progress.Count, shown);
        Assert.Equal(widths.OrderBy(w => w), widths);
        Assert.True(widths[^1] > widths[0]);

        f.Frames(2);
        var spawn = f.Object("Spawn").Transform.Position;
        var player = f.Scene.FindWithTag("Player")!;
        Assert.Equal(spawn.X, player.Transform.Position.X, 2);
        Assert.Equal(spawn.Z, player.Transform.Position.Z, 2);
        Assert.Empty(f.Runtime.Settings.Snapshot()); // New Game cleared the level too
        Assert.Equal(1, f.Quality.Level);
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ContinueWithAStoredCheckpointEntersTheHouseWithItStillStored()
    {
        var f = new MenuFixture(s => s.SetInt("Save", 2)).Open(0);
        f.StepUntil(() => f.Scene.Name == "menu", 400);
        CloseTheAdvert(f);
        int? saveWhenHouseStarts = null;
        f.Runtime.Scenes.SceneLoaded += s => saveWhenHouseStarts ??= f.Runtime.Settings.GetInt("Save");
        EnterHouse(f, "Continue");

        // The house's checkpoint restore reads this number when it starts.
        Assert.Equal(2, saveWhenHouseStarts);
        f.Frames(2);
        Assert.Equal(2, f.Runtime.Settings.GetInt("Save"));
        Assert.Equal(2, f.Scene.BuildIndex);
    }
}
