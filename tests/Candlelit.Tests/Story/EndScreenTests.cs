/*
 * Boots the game with settings held in memory, loads the house and switches the finish screen on
 * by hand, so no test has to play through to it. The tests call the button methods of its
 * GameCompleted component directly and look at what follows: addresses handed to a recording
 * launcher, a background load of the menu, or a reload of the house. xUnit builds the class anew
 * for each test, so they share no runtime.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Menus;

namespace Candlelit.Tests.Story;

public class EndScreenTests
{
    private readonly Runtime rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
    private readonly GameCompleted end;

    public EndScreenTests()
    {
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(2);
        end = rt.Find("finalRoom/Finish Screen")!.GetComponent<GameCompleted>()!;
        end.GameObject.SetActive(true);
        rt.StepFrames(1);
    }

    [Fact]
    public void EveryAddressTheGameOpensIsOnItsOwnDomainAndMadeByIsTheCredits()
    {
        var web = new RecordingLauncher();
        rt.AddService(new WebOpener(rt.Log, web));
        end.OtherGames();
        end.GameMadeBy();
        Assert.True(rt.Scenes.LoadNow("menu"));
        rt.StepFrames(2);
        var menu = rt.FindFirst<MainMenu>()!;
        menu.Credits();
        menu.PrivacyPolicy();
        Assert.Equal(4, web.Opened.Count);
        Assert.All(web.Opened, url => Assert.Equal("candlelit.example.com", new Uri(url).Host));
        Assert.Equal(web.Opened[1], web.Opened[2]); // the end screen's Made By and the menu's Credits
        // Four openings with one shared pair leave three addresses, so OtherGames and
        // PrivacyPolicy must differ from the credits and from each other.
        Assert.Equal(4 - 1, web.Opened.Distinct().Count());
    }

    [Fact]
    public void MainMenuLoadsTheMenuBehindTheLoadingScreen()
    {
        end.Continue();
        Assert.False(end.dialogue!.ActiveSelf);
        Assert.True(end.endScreen!.ActiveSelf);
        end.MainMenuB();
        var loading = end.loadingScreenObj!;
        Assert.True(loading.ActiveSelf);
        Assert.Equal("menu", rt.Scenes.BackgroundLoad!.SceneName);
        Assert.True(rt.StepUntil(() => rt.ActiveScene.Name == "menu", 600));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void RestartReloadsTheHouseAtOnceAndRestoresTheStoredCheckpoint()
    {
        rt.Settings.SetInt("Save", 2);
        // The scene is named house before and after, so only the instance kept here can prove a
        // reload.
        var before = rt.ActiveScene;
        end.RestartSave();
        rt.StepFrames(1);
        Assert.NotSame(before, rt.ActiveScene);
        Assert.Equal("house", rt.ActiveScene.Name);
        rt.StepFrames(2);
        var p = rt.FindWithTag("Player")!.Transform.Position;
        Assert.Equal(new Vector2(7, 32.4f), new Vector2(p.X, p.Z));
        Assert.Equal(2, rt.Settings.GetInt("Save"));
        // The constructor switched this screen on, so finding it off shows the reloaded house
        // starts with its own state.
        Assert.False(rt.Find("finalRoom/Finish Screen")!.ActiveSelf);
    }
}
