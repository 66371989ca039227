/*
 * Runs the ordinary cake, the final cake, the finish volume and the end screen's web buttons in a
 * stepped world, and checks which objects are active, which clips played and what the log holds.
 * The tests build their objects through small helpers, act by key press, direct call or moving the
 * player, then step time past each delayed change. Without an ad manager the story objects must
 * work and log no advert line. The advert tests call AdManager before building the object under
 * test, then clear the log so that its exact lines can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Ads;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

public class CakeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory gets
    /// its own world, log and sound record.
    /// </summary>
    private readonly WorldFixture w = new();

    /// <summary>
    /// Inactive by default, so a later check that the object is active proves the code under test
    /// switched it on. Objects expected to be switched off are created with true instead.
    /// </summary>
    private SceneObject Obj(string name, bool active = false)
    {
        var o = w.Rt.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The out objects are the same ones set on the cake, all inactive at first. The layer and the
    /// box collider let the player's ray hit the cake, which the key press test depends on.
    /// </summary>
    private Cake MakeCake(bool enemies, out SceneObject staticScreen, out SceneObject decorations, out SceneObject e1, out SceneObject e2)
    {
        w.Sound.s_Blow = w.Clip("blow");
        var o = w.Rt.CreateObject("Cake");
        o.Transform.Position = new Vector3(0, 0.9f, 0);
        o.Layer = w.Rt.Layers.NameToLayer("Interactable");
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.4f);
        var cake = o.AddComponent<Cake>();
        cake.promptMessage = "Blow out the candles";
        cake.staticScreen = staticScreen = Obj("Static");
        cake.birthdayObjects = decorations = Obj("Decorations");
        cake.isEnemyOn = enemies;
        cake.enemyAi1 = e1 = Obj("Following Enemy 1");
        cake.enemyAi2 = e2 = Obj("Following Enemy 2");
        w.Step();
        return cake;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BlowingOutACakeShowsStaticPutsUpTheDecorationsAndTheCandlesGo(bool enemies)
    {
        // Both enemies start inactive, so the row with false checks that the cake leaves them
        // alone.
        var cake = MakeCake(enemies, out var staticScreen, out var decorations, out var e1, out var e2);
        // Through the player's own controls.
        w.Aim(new Vector3(0, 0, -1.5f), cake.Transform.Position);
        w.Press("f");
        w.Step();
        Assert.Single(w.Audio.Of("blow"));
        Assert.Equal(cake.Transform.Position, w.Audio.Of("blow")[0].Position);
        Assert.True(staticScreen.ActiveSelf);
        Assert.True(decorations.ActiveSelf);
        Assert.Equal(enemies, e1.ActiveSelf);
        Assert.Equal(enemies, e2.ActiveSelf);
        // 0.6 s carries the world past the cake's half-second delay. The static and the cake go
        // then, while the decorations stay up.
        w.Seconds(0.6f);
        Assert.False(staticScreen.ActiveSelf);
        Assert.True(decorations.ActiveSelf);
        Assert.False(cake.GameObject.ActiveSelf);
        // No ad manager in this game: no advert and no line about one.
        Assert.DoesNotContain(w.Rt.Log.Entries, e => e.Text == "InterstetialAdShowing");
        Assert.DoesNotContain(w.Rt.Log.Entries, e => e.Level != LogLevel.Info);

        // Gone for good: the ray finds nothing to blow.
        w.Press("f");
        // A full second is longer than the delay, so a late effect of the second press would have
        // shown by now.
        w.Seconds(1f);
        Assert.Single(w.Audio.Of("blow"));
        Assert.True(decorations.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFinalCakeOpensTheWayOnThenClosesTheWayBack(bool finalEnemies)
    {
        // No collider or layer is needed here, because the test calls BaseInteract directly and
        // casts no ray.
        var o = w.Rt.CreateObject("Final Cake");
        o.Transform.Position = new Vector3(0, 0.9f, 0);
        var cake = o.AddComponent<FinalCake>();
        cake.staticScreen = Obj("Static");
        cake.cakeAndObj = Obj("Cake And Table", true);
        cake.confetti = Obj("Confetti");
        cake.wall = Obj("North Wall", true);
        cake.doorWall = Obj("South Wall");
        cake.finalEnemies = finalEnemies;
        cake.enemies = Obj("Final Enemies", true);
        cake.confitte = w.Clip("confetti");
        w.Step();

        cake.BaseInteract();
        Assert.True(cake.staticScreen.ActiveSelf);
        Assert.True(cake.confetti.ActiveSelf);
        // The two walls change at different times: the north one goes at once, the south one comes
        // up only after the delay.
        Assert.False(cake.wall.ActiveSelf);
        Assert.False(cake.doorWall.ActiveSelf);
        w.Step();
        Assert.Single(w.Audio.Of("confetti"));
        // Together with the step above and the 0.2 s below, this brackets the delayed change:
        // nothing has moved just after 0.85 s, and everything has by a little over 1.05 s.
        w.Seconds(0.85f);
        Assert.False(cake.doorWall.ActiveSelf);
        Assert.True(cake.enemies.ActiveSelf);
        w.Seconds(0.2f);
        Assert.True(cake.doorWall.ActiveSelf);
        // The enemies start active, so true means they are switched off and false that they stay.
        Assert.Equal(!finalEnemies, cake.enemies.ActiveSelf);
        Assert.False(cake.staticScreen.ActiveSelf);
        Assert.False(cake.cakeAndObj.ActiveSelf);
        Assert.False(o.ActiveSelf);
        Assert.True(cake.confetti.ActiveSelf);
        Assert.False(cake.wall.ActiveSelf);
    }

    [Fact]
    public void TheFinishShowsItsScreenOnEveryEntryOfThePlayer()
    {
        var ui = Obj("Finish Screen");
        var v = w.Rt.CreateObject("Finish Volume");
        v.Transform.Position = new Vector3(0, 1, 4);
        var box = v.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        v.AddComponent<Game_Finish>().gameFinishUi = ui;
        // A kinematic body that sits in the volume from the start. The screen must stay down for
        // it, which shows that not just any collider sets the volume off.
        var crate = w.Rt.CreateObject("Crate");
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<SphereCollider>().Radius = 0.3f;
        crate.Transform.Position = new Vector3(0, 1, 4);
        w.Step(3);
        Assert.False(ui.ActiveSelf);

        for (int i = 0; i < 2; i++)
        {
            w.Player.Transform.Position = new Vector3(0, 1, 4);
            w.Step(3);
            Assert.True(ui.ActiveSelf);
            // The test takes the screen down itself and moves the player out of the box, which
            // spans z 3 to 5, so that the next placement is a new entry and has to show the screen
            // again.
            ui.SetActive(false);
            w.Player.Transform.Position = new Vector3(0, 1, -2);
            w.Step(3);
        }
        Assert.DoesNotContain(w.Rt.Log.Entries, e => e.Text == "ShowaREWARDEDEDEDEDE");
    }

    /// <summary>An ad manager on a scripted advertising service, initialised, with what it holds.</summary>
    private (AdMob, ScriptedAds) AdManager()
    {
        // The service is registered before the manager component exists, and a step runs before
        // initialisation completes, so the manager can start up first.
        var sdk = new ScriptedAds();
        w.Rt.AddService<IAdService>(sdk);
        var o = w.Rt.CreateObject("AdManager");
        o.Tag = AdMob.ManagerTag;
        var manager = o.AddComponent<AdMob>();
        w.Step();
        sdk.CompleteInit();
        return (manager, sdk);
    }

    /// <summary>
    /// Copies the text of every entry, whatever its level, so a comparison also catches unexpected
    /// lines.
    /// </summary>
    private List<string> Lines() => w.Rt.Log.Entries.Select(e => e.Text).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACakeShowsTheInterstitialAndSaysSoWhetherOrNotOneWasReady(bool loaded)
    {
        var (_, sdk) = AdManager();
        var inter = loaded ? sdk.FillInterstitial() : null;
        var cake = MakeCake(false, out _, out var decorations, out _, out _);
        w.Rt.Log.Clear();
        cake.BaseInteract();
        // With no advert ready the refusal is logged first, and the showing line still follows.
        var expected = loaded ? new[] { "InterstetialAdShowing" } : new[] { "Intersititial ad not ready!!", "InterstetialAdShowing" };
        Assert.Equal(expected, Lines());
        Assert.Equal(loaded, inter?.shown ?? false);
        // The advert does not hold the cake up.
        w.Seconds(0.6f);
        Assert.True(decorations.ActiveSelf);
        Assert.False(cake.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondUseWithinTheHalfSecondRunsEveryStepAgain()
    {
        var (_, sdk) = AdManager();
        // Only one interstitial is filled. The first use spends it, so the second logs the
        // not-ready line.
        var inter = sdk.FillInterstitial();
        var cake = MakeCake(true, out var staticScreen, out var decorations, out var e1, out var e2);
        w.Rt.Log.Clear();
        cake.BaseInteract();
        // In the Part's order: blow, static, both enemies, then the advert and its line.
        Assert.True(staticScreen.ActiveSelf && e1.ActiveSelf && e2.ActiveSelf);
        Assert.True(inter.shown);
        w.Seconds(0.25f);
        // Switched off by hand, so that finding it active again proves the second use ran the
        // enemy step too.
        e1.SetActive(false);
        cake.BaseInteract();
        w.Step();
        Assert.Equal(2, w.Audio.Of("blow").Count);
        Assert.True(e1.ActiveSelf);
        Assert.Equal(new[] { "InterstetialAdShowing", "Intersititial ad not ready!!", "InterstetialAdShowing" }, Lines());
        // The first use's half-second ends it all: static down, the cake gone, the decorations up.
        w.Seconds(0.25f);
        // 0.25 s, one step and 0.25 s pass the half-second counted from the first use, but only
        // about half of it counted from the second.
        Assert.False(staticScreen.ActiveSelf);
        Assert.False(cake.GameObject.ActiveSelf);
        Assert.True(decorations.ActiveSelf);
    }

    [Fact]
    public void TheFinishAsksForTheRewardedAdvertOnlyTheFirstTime()
    {
        var (_, sdk) = AdManager();
        var rewarded = sdk.FillRewarded();
        var ui = Obj("Finish Screen");
        var v = w.Rt.CreateObject("Finish Volume");
        v.Transform.Position = new Vector3(0, 1, 4);
        var box = v.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        v.AddComponent<Game_Finish>().gameFinishUi = ui;
        w.Step();
        w.Rt.Log.Clear();
        for (int i = 0; i < 2; i++)
        {
            w.Player.Transform.Position = new Vector3(0, 1, 4);
            w.Step(3);
            Assert.True(ui.ActiveSelf);
            ui.SetActive(false);
            w.Player.Transform.Position = new Vector3(0, 1, -2);
            w.Step(3);
        }
        // Two entries give a single line, although the screen came up both times.
        Assert.Equal(new[] { "ShowaREWARDEDEDEDEDE" }, Lines());
        Assert.True(rewarded.shown);
    }

    /// <summary>
    /// Records each start request instead of running it, so the test opens no browser.
    /// </summary>
    private sealed class Launches : IProcessLauncher
    {
        public readonly List<ProcessStartInfo> Started = new();
        public void Start(ProcessStartInfo info) => Started.Add(info);
    }

    [Theory]
    [InlineData("https://example.com/games?id=7", true)]
    [InlineData("http://example.com/channel", true)]
    [InlineData("file:///etc/passwd", false)]
    // Handed over as one argument, so nothing in it reaches a shell.
    [InlineData("https://example.com/x; rm -rf ~", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void TheWebButtonsOpenOnlyWebAddressesAndNeverThroughAShell(string url, bool opens)
    {
        var launches = new Launches();
        w.Rt.AddService(new WebOpener(w.Rt.Log, launches));
        var end = w.Rt.CreateObject("End Screen").AddComponent<GameCompleted>();
        end.otherGamesUrl = url;
        // This second address is valid in every row, so one launch is expected even when the first
        // is refused.
        end.madeByUrl = "https://example.com/channel";
        end.OtherGames();
        end.GameMadeBy();
        Assert.Equal(opens ? 2 : 1, launches.Started.Count);
        Assert.All(launches.Started, s => Assert.False(s.UseShellExecute));
        // The address is compared in its escaped form, where spaces become %20. The check is
        // skipped for refused rows, as the Uri constructor throws on an empty string.
        if (opens) Assert.Contains(launches.Started, s => s.ArgumentList[^1] == new Uri(url).AbsoluteUri);
        Assert.Equal(opens ? 0 : 1, w.Rt.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
