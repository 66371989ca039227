/*
 * Plays the game through scenes 0, 1 and 2 on a real runtime, once per row of advert mode, network
 * state and expected log lines. After the house loads, a local step function ticks single frames
 * and counts how many were held, while scripted calls show adverts and press their close button.
 * The log, the banner, the popup and the frame counts are then checked against the row, so the
 * calls and the waits between them must keep their order.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Ads;

/// <summary>The game's own scenes from the start screen into the house, under each way the advertising service can answer.</summary>
public class AdvertsInTheGameTests
{
    /// <summary>
    /// Counts the update passes that reach game objects, to be set against the frames ticked and
    /// the frames held.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public long updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// Each row gives the mode, whether the game is offline, and the log lines to expect. The lines
    /// are prefixes, since some go on with text that is not fixed, such as the rest of a response
    /// id. They also serve as the list of errors the run may log.
    /// </summary>
    public static TheoryData<AdsMode, bool, string[]> Runs => new()
    {
        { AdsMode.Fill, false, new[]
        {
            "Ads Initialised !!", "Rewarded ad loaded !!", "Interstitial ad loaded with response : { ResponseId: desk-",
            "Banner view loaded an ad with response : { ResponseId: desk-", "Destroying banner Ad", "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.", "Interstitial ad paid 2500 USD.", "Interstitial ad full screen content closed.",
            "Rewarded ad full screen content opened.", "Give reward to player !!", "Rewarded ad full screen content closed.",
        } },
        { AdsMode.NoFill, false, new[]
        {
            "Ads Initialised !!", "Rewarded failed to loadNo fill", "error: interstitial ad failed to load an ad with error : No fill",
            "error: Banner view failed to load an ad with error : No fill", "Intersititial ad not ready!!", "Rewarded ad not ready",
        } },
        { AdsMode.Fill, true, new[]
        {
            "Ads Initialised !!", "Rewarded failed to loadNetwork error", "error: interstitial ad failed to load an ad with error : Network error",
            "error: Banner view failed to load an ad with error : Network error", "Intersititial ad not ready!!", "Rewarded ad not ready",
        } },
        { AdsMode.FailOpen, false, new[]
        {
            "Ads Initialised !!", "Rewarded ad loaded !!", "Banner view loaded an ad with response : ",
            "error: Interstitial ad failed to open full screen content with error : The advert could not be shown.",
            "error: Rewarded ad failed to open full screen content with error : The advert could not be shown.",
        } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void FromTheStartScreenToTheFinishOnlyFullScreenAdvertsHoldTheGame(AdsMode mode, bool offline, string[] lines)
    {
        // A fixed answer, so the run does not depend on this machine's network.
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Ads = mode, Offline = offline, Network = WiredNetwork.Reachability() });
        var ads = rt.RequireService<DesktopAdService>();
        Assert.True(rt.Scenes.LoadNow(0));
        rt.StepSeconds(1);
        var manager = rt.FindFirst<AdMob>()!;
        // Living in the persistent scene is what lets this same manager be found again, and only
        // once, after two more scene loads.
        Assert.True(manager.GameObject.Scene == rt.Scenes.Persistent);

        Assert.True(rt.Scenes.LoadNow(1));
        rt.StepSeconds(2);
        Assert.Equal(offline, rt.Find("No Connection/Popup")!.ActiveSelf);
        Assert.True(rt.Scenes.LoadNow(2));
        Assert.Same(manager, Assert.Single(rt.FindAll<AdMob>()));
        var ticker = rt.CreateObject("Ticker").AddComponent<Ticker>();
        long frames = 0, held = 0;
        // Game time, frames and updates are all counted from here, so the frames spent loading
        // scenes stay out of the sums.
        double gameFrom = rt.Time.Time;
        void Step(float seconds)
        {
            // Whole frames at 60 a second: a step of 3 ticks 180 frames, and the steps below add
            // up to 18 seconds, or 1080 frames.
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
            {
                rt.Tick(1f / 60f);
                frames++;
                if (rt.Time.Held) held++;
            }
        }
        Step(1);
        ads.Presenter.PressClose(); // too early: the countdown is still running
        Step(3);
        ads.Presenter.PressClose();
        Step(2);

        // What a cake and the finish do.
        manager.ShowInterstitialAd();
        Step(4);
        ads.Presenter.PressClose();
        Step(1);
        rt.FindFirst<AdMob>()?.ShowRewardedAd();
        Step(6);
        ads.Presenter.PressClose();
        Step(1);

        // Entries above or below Info get their level in lower case in front, which is where the
        // "error: " in the expected lines comes from.
        var log = rt.Log.Entries.Select(e => e.Level == LogLevel.Info ? e.Text : $"{e.Level.ToString().ToLowerInvariant()}: {e.Text}").ToList();
        foreach (var line in lines) Assert.Contains(log, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("error:") && !lines.Any(x => l.StartsWith(x, StringComparison.Ordinal)));
        Assert.Null(ads.Presenter.Showing);
        // The "or" belongs to the pattern, so "not offline" applies to both modes: Fill while
        // offline expects no banner.
        Assert.Equal(mode is AdsMode.Fill or AdsMode.FailOpen && !offline, ads.Presenter.BannerVisible);
        // The house stood still exactly while a full-screen advert was up, and ran every other frame:
        // the countdowns ran on (each advert closed) while no game time passed.
        bool shown = mode == AdsMode.Fill && !offline;
        Assert.Equal(shown, held > 0);
        Assert.Equal(frames - held, ticker.updates);
        // With no advert shown, held is 0 and the clock must have moved 1080 / 60 = 18 seconds;
        // each held frame takes a sixtieth off that.
        Assert.Equal((frames - held) / 60.0, rt.Time.Time - gameFrom, 3);

        var popup = rt.Find("No Connection/Popup")!;
        Assert.Equal(offline, popup.ActiveSelf);
    }
}
