/*
 * Tests the two ways out of play: Quit in the main menu, which asks the runtime to end, and Main
 * Menu in the house's settings panel, which loads the menu scene again. The fixture's touch option
 * stands for a phone, where Quit and the full screen row are hidden.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

public class LeaveGameTests
{
    private const string Panel = "Player/HUD/Settings Menu/Settings Panel";

    [Fact]
    public void QuitEndsTheRunOnTheDesktopAndIsNotOfferedOnAPhone()
    {
        var m = new MenuFixture().Open(1);
        Assert.True(m.Object("Menu Canvas/Quit").ActiveSelf);
        m.Click("Menu Canvas/Quit");
        Assert.True(m.Runtime.QuitRequested);

        var phone = new MenuFixture(touch: true).Open(1);
        Assert.False(phone.Object("Menu Canvas/Quit").ActiveSelf);
        phone.Get<MainMenu>("Menu").Options();
        phone.Frame();
        Assert.False(phone.Object("Menu Canvas/Options Panel/Box/Desktop Options/Full screen Row").ActiveSelf);
    }

    [Fact]
    public void MainMenuInTheSettingsPanelLoadsTheMenuBehindTheLoadingScreenAndKeepsTheCheckpoint()
    {
        // The checkpoint is stored before the scene opens, so the house starts with it.
        var m = new MenuFixture(stored => stored.SetInt("Save", 2)).Open(2);
        m.Frames(5);
        // The scene is kept in a variable because m.Scene follows the active scene, which changes
        // once the menu has loaded.
        var house = m.Scene;
        house.FindByPath(Panel)!.SetActive(true);
        m.Frame();
        m.Click(Panel + "/Box/Main Menu");
        Assert.False(house.FindByPath(Panel)!.ActiveSelf);
        Assert.True(house.FindByPath("Player/HUD/Settings Menu/Loading Screen")!.ActiveSelf);
        m.StepUntil(() => m.Runtime.ActiveScene.Name == "menu");
        Assert.Equal(2, m.Runtime.Settings.GetInt("Save"));
        Assert.DoesNotContain(m.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
