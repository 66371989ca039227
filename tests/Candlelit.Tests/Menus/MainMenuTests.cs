/*
 * Tests the main menu scene: its graphics level, buttons, focus, and the load into the house.
 * Menu() boots the game with chosen stored settings, opens build index 1 and hands back the
 * fixture with the MainMenu component. Most tests call Press on a button directly, while the focus
 * and hover tests send real device events. Results are read from the scene, the stored settings,
 * the Quality service and the fixture's records of sounds and opened pages.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

public class MainMenuTests
{
    private const string Canvas = "Menu Canvas";
    private const string Panel = Canvas + "/Options Panel/Box";

    /// <summary>
    /// The callback writes its settings before the scene opens, so the menu finds them when it
    /// starts. Without one, nothing is stored beforehand.
    /// </summary>
    private static (MenuFixture f, MainMenu menu) Menu(Action<StoredSettings>? stored = null)
    {
        var f = new MenuFixture(stored).Open(1);
        return (f, f.Get<MainMenu>("Menu"));
    }

    /// <summary>
    /// Follows one level through three places: the menu's number, its label and the renderer. From
    /// 0, "+-+" goes 1, 0, 1 and ends at Medium. From 7, "-" gives 6, which has no label of its
    /// own, so the scene's Medium stays while the renderer is held at 2. From -3, "+" gives -2 and
    /// the renderer is held at 0.
    /// </summary>
    [Theory]
    // stored level (none = not stored), presses, then: level, label, the renderer's level
    [InlineData(null, "", 1, "Medium", 1)]
    [InlineData(null, "+", 2, "High", 2)]
    [InlineData(2, "+", 2, "High", 2)]
    [InlineData(0, "-", 0, "Low", 0)]
    [InlineData(2, "--", 0, "Low", 0)]
    [InlineData(0, "+-+", 1, "Medium", 1)]
    // Out of range: the label stays as the scene gives it; above 2 only minus moves, below 0 only plus.
    [InlineData(7, "", 7, "Medium", 2)]
    [InlineData(7, "+", 7, "Medium", 2)]
    [InlineData(7, "-", 6, "Medium", 2)]
    [InlineData(3, "-", 2, "High", 2)]
    [InlineData(-3, "-", -3, "Medium", 0)]
    [InlineData(-3, "+", -2, "Medium", 0)]
    [InlineData(-1, "+", 0, "Low", 0)]
    public void TheGraphicsLevelComesFromStoredSettingsAndEveryPressStoresIt(int? stored, string presses, int level, string label, int quality)
    {
        var (f, menu) = Menu(s => { if (stored is int v) s.SetInt(GraphicsSetting.Key, v); });
        f.Button(Canvas + "/Options").Press();
        foreach (char p in presses) f.Button(Panel + (p == '+' ? "/Graphics Plus" : "/Graphics Minus")).Press();
        f.Frame();

        Assert.Equal(level, menu.graphicsNo);
        Assert.Equal(label, f.Get<Text>(Panel + "/Graphics Level").Value);
        Assert.Equal(quality, f.Quality.Level);
        // Without a press the key exists only if the test stored it, so opening the menu must
        // write nothing. After a press the fallback of -99, which is no level in the rows, keeps a
        // missing key from passing.
        if (presses.Length == 0) Assert.Equal(stored.HasValue, f.Runtime.Settings.HasKey(GraphicsSetting.Key));
        else Assert.Equal(level, f.Runtime.Settings.GetInt(GraphicsSetting.Key, -99));
    }

    [Fact]
    public void EveryButtonButTheArrowsClicksAndDoesItsPart()
    {
        var (f, menu) = Menu();
        var options = f.Object(Canvas + "/Options Panel");
        Assert.False(options.ActiveSelf);

        f.Button(Canvas + "/Options").Press();
        f.Frame();
        Assert.True(options.ActiveSelf);
        // Clicks counts the recorded plays of "ui_click", so the total runs on through the test: 1
        // here, still 1 after the two arrows, 2 after Close and 4 after the two links.
        Assert.Equal(1, f.Clicks);

        f.Button(Panel + "/Graphics Plus").Press();
        f.Button(Panel + "/Graphics Minus").Press();
        f.Frame();
        Assert.Equal(1, f.Clicks);

        f.Button(Panel + "/Close").Press();
        f.Frame();
        Assert.False(options.ActiveSelf);
        Assert.Equal(2, f.Clicks);

        f.Button(Canvas + "/Credits").Press();
        f.Button(Canvas + "/Privacy Policy").Press();
        f.Frame();
        Assert.Equal(4, f.Clicks);
        // The recording launcher stands in for the desktop, so no browser opens. The order
        // matters: credits first, then the privacy policy.
        Assert.Equal([menu.creditsUrl, menu.privacyPolicyUrl], f.Web.Opened);
        Assert.All(f.Web.Opened, u => Assert.StartsWith("https://", u));
        Assert.Equal("menu", f.Scene.Name);
    }

    [Fact]
    public void EscapeClosesTheOptionsPanelAndTheArrowKeysWalkTheButtons()
    {
        var (f, _) = Menu();
        // Focus is walked by device events here, and the first press lands on Continue.
        f.Tap("downArrow");
        Assert.Equal("Continue", f.Ui.FocusedButton?.GameObject.Name);
        f.Tap("downArrow");
        f.Tap("downArrow");
        Assert.Equal("Options", f.Ui.FocusedButton?.GameObject.Name);
        Assert.Equal(ButtonState.Highlighted, f.Ui.FocusedButton!.State);
        f.Tap("enter");
        Assert.True(f.Object(Canvas + "/Options Panel").ActiveSelf);

        // The panel covers the focused button: the focus moves into the panel, and stays there.
        f.Frame();
        // No key was tapped between the panel's opening and this check, so the focus moved by
        // itself.
        Assert.Equal("Graphics Minus", f.Ui.FocusedButton?.GameObject.Name);
        f.Tap("rightArrow");
        Assert.Equal("Graphics Plus", f.Ui.FocusedButton?.GameObject.Name);
        f.Tap("downArrow");
        Assert.Equal("Controls", f.Ui.FocusedButton?.GameObject.Name);
        f.Tap("downArrow");
        Assert.Equal("Close", f.Ui.FocusedButton?.GameObject.Name);
        f.Tap("downArrow");
        Assert.Equal("Close", f.Ui.FocusedButton?.GameObject.Name); // nothing below it in the panel

        f.Tap("escape");
        Assert.False(f.Object(Canvas + "/Options Panel").ActiveSelf);
        Assert.Equal("menu", f.Scene.Name);
    }

    /// <summary>
    /// In the first row both values survive Continue. In the second no checkpoint exists, yet the
    /// stored graphics level 0 still holds. In the third New Game removes both, and the house falls
    /// back to level 1, Medium.
    /// </summary>
    [Theory]
    // what was stored, the button, then what the house finds stored and shows
    [InlineData(3, 2, "Continue", 3, 2, "High")]
    [InlineData(0, 0, "Continue", null, 0, "Low")]
    [InlineData(3, 2, "New Game", null, 1, "Medium")]
    public void ContinueKeepsWhatIsStoredAndNewGameClearsEveryKey(int save, int graphics, string button, int? saveInHouse, int qualityInHouse, string labelInHouse)
    {
        var (f, _) = Menu(s =>
        {
            // A save of 0 stands for no checkpoint: the key is left out altogether, since the
            // check in the house asks whether it exists.
            if (save > 0) s.SetInt("Save", save);
            s.SetInt(GraphicsSetting.Key, graphics);
        });
        f.Button(Canvas + "/" + button).Press();
        f.StepUntil(() => f.Scene.Name == "house");
        f.Frame();

        // GetInt alone could not tell a missing key from a stored number, so a missing one is
        // turned into null first.
        Assert.Equal(saveInHouse, f.Runtime.Settings.HasKey("Save") ? f.Runtime.Settings.GetInt("Save") : null);
        Assert.Equal(button != "New Game", f.Runtime.Settings.HasKey(GraphicsSetting.Key));
        var settings = f.Scene.FindFirst<InGameMenu>()!;
        Assert.Equal(qualityInHouse, settings.graphicsNo);
        Assert.Equal(qualityInHouse, f.Quality.Level);
        Assert.Equal(labelInHouse, settings.graphicsTxt!.Value);
        if (saveInHouse == null)
        {
            // No checkpoint: the house from its beginning, the player at the spawn.
            var spawn = f.Object("Spawn").Transform.Position;
            var player = f.Scene.FindWithTag("Player")!.Transform.Position;
            // Only X and Z are compared, to two decimals; the height is left open.
            Assert.Equal(spawn.X, player.X, 2);
            Assert.Equal(spawn.Z, player.Z, 2);
        }
    }

    [Fact]
    public void TheButtonUnderTheMouseLightsUp()
    {
        var (f, _) = Menu();
        var credits = f.Button(Canvas + "/Credits");
        var c = f.Get<UIRect>(Canvas + "/Credits").ScreenRect.Center;
        // ScreenRect counts from the top and the mouse from the bottom, so Y is flipped. On a
        // screen 720 high, a centre at 200 becomes 520.
        f.Frame(e => e.MousePosition(new System.Numerics.Vector2(c.X, f.Runtime.Screen.Height - c.Y)));
        f.Frame();
        Assert.Same(credits, f.Ui.HoveredButton);
        Assert.Equal(ButtonState.Highlighted, credits.State);
        // A button away from the mouse must stay Normal, which shows that the highlight belongs to
        // the hovered one alone.
        Assert.Equal(ButtonState.Normal, f.Button(Canvas + "/Continue").State);
    }

    [Fact]
    public void AFixedQualityForTheRunHoldsWhileThePressesAreStillStored()
    {
        // The stored level is 2 but the run is fixed at 0. Minus takes the menu's number and the
        // stored value from 2 to 1, while the renderer stays at 0 throughout.
        var f = new MenuFixture(s => s.SetInt(GraphicsSetting.Key, 2), quality: 0).Open(1);
        var menu = f.Get<MainMenu>("Menu");
        Assert.Equal(0, f.Quality.Level);
        f.Button(Canvas + "/Options").Press();
        f.Button(Panel + "/Graphics Minus").Press();
        Assert.Equal(1, menu.graphicsNo);
        Assert.Equal(1, f.Runtime.Settings.GetInt(GraphicsSetting.Key));
        Assert.Equal(0, f.Quality.Level);
    }

    [Fact]
    public void ALoadThatCannotStartLeavesTheMenuUsable()
    {
        var (f, menu) = Menu();
        // With two scenes in the list the valid indices are 0 and 1, so Continue, which loads
        // index 2, has nothing to load. The menu must log that, hide its loading screen and still
        // answer its buttons.
        f.Runtime.Scenes.SetBuildList(["start", "menu"]);
        f.Button(Canvas + "/Continue").Press();
        f.Frames(3);

        Assert.Equal("menu", f.Scene.Name);
        Assert.False(f.Object(Canvas + "/Loading Screen").ActiveSelf);
        Assert.Contains(f.Runtime.Log.Entries, l => l.Level == LogLevel.Error && l.Text.Contains("build index 2"));
        f.Button(Canvas + "/Options").Press();
        Assert.True(f.Object(Canvas + "/Options Panel").ActiveSelf);
    }

    [Fact]
    public void ASecondPressWhileLoadingStartsNoSecondLoad()
    {
        var (f, menu) = Menu();
        f.Button(Canvas + "/Continue").Press();
        // The operation is kept to compare by reference: a second load would put a different
        // object in Loading.
        var first = menu.Loading;
        f.Frame();
        f.Button(Canvas + "/Continue").Press();
        Assert.Same(first, menu.Loading);
        f.StepUntil(() => f.Scene.Name == "house");
        // Warnings count too: the ignored press must leave nothing in the log above Info.
        Assert.DoesNotContain(f.Runtime.Log.Entries, l => l.Level != LogLevel.Info);
    }
}
