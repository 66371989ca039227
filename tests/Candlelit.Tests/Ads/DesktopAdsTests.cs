/*
 * Checks the desktop advert service on a small runtime whose frames the tests step by hand. Most
 * tests load an advert, step until its callback has run, show it, then step past its countdown and
 * look at the presenter and the events raised. Callbacks come from a worker thread unless the
 * service is switched to raise them on the game thread, and that switch decides how a test may
 * share variables with its handlers. The last two tests use the UI fixture to check clicks and
 * layout.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Tests.UI;

namespace Candlelit.Tests.Ads;

public class DesktopAdsTests
{
    /// <summary>
    /// Stands in for the machine's network, so a test chooses whether loads can succeed.
    /// </summary>
    private sealed class Net : INetworkReachability
    {
        public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Builds a runtime with the service added and one scene to hold test objects. Initialize is
    /// left to the caller; the load tests below work without it.
    /// </summary>
    private static (Runtime rt, DesktopAdService ads) World(AdsMode mode = AdsMode.Fill, bool online = true, bool wait = true)
    {
        var rt = new Runtime();
        var net = new Net { InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable };
        var ads = rt.AddSystem(new DesktopAdService(mode, net) { WaitForWorker = wait });
        rt.Scenes.CreateScene("test");
        return (rt, ads);
    }

    /// <summary>Notes what ran, in which frame and on which thread; its own update marks each frame's update pass.</summary>
    private sealed class Journal : Behaviour
    {
        public readonly List<(string what, long frame)> lines = new();
        public readonly List<int> threads = new();

        public void Note(string what)
        {
            // One lock covers both lists, so an entry and its thread id go in together even if a
            // handler runs on the worker thread.
            lock (lines)
            {
                lines.Add((what, Time.FrameCount));
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        protected internal override void Update() => Note("update");
    }

    [Fact]
    public void WithTheSwitchOnEventsRunOnTheGameThreadBetweenFramesInTheOrderRaised()
    {
        var (rt, ads) = World();
        var j = rt.CreateObject("Journal").AddComponent<Journal>();
        ads.RaiseAdEventsOnMainThread = true;
        InterstitialAd? held = null;
        // The load is started inside the initialise callback, which fixes "init" before "loaded"
        // in the journal.
        ads.Initialize(_ =>
        {
            j.Note("init");
            ads.LoadInterstitial("unit", new AdRequest(), (ad, e) =>
            {
                j.Note(ad != null ? "loaded" : "failed " + e);
                held = ad;
            });
        });
        Assert.True(rt.StepUntil(() => held != null, 120));
        // The handlers must be attached before Show, or the opening events could be missed.
        held!.OnAdFullScreenContentOpened += () => j.Note("opened");
        held.OnAdImpressionRecorded += () => j.Note("impression");
        held.OnAdPaid += v => j.Note($"paid {v.Value} {v.CurrencyCode}");
        held.OnAdFullScreenContentClosed += () => j.Note("closed");
        held.Show();
        rt.StepFrames(1);
        // One showing uses the advert up: it can't be shown again even while it is still on
        // screen.
        Assert.False(held.CanShowAd());
        rt.StepSeconds(ads.InterstitialCloseDelay);
        ads.Presenter.PressClose();
        rt.StepFrames(1);

        var events = j.lines.Where(l => l.what != "update").Select(l => l.what).ToList();
        Assert.Equal(new[] { "init", "loaded", "opened", "impression", "paid 2500 USD", "closed" }, events);
        // The test steps the runtime itself, so its own thread is the game thread.
        int game = Environment.CurrentManagedThreadId;
        Assert.All(j.threads, t => Assert.Equal(game, t));
        Assert.NotEqual(-1, ads.WorkerThreadId);
        Assert.NotEqual(game, ads.WorkerThreadId);
        // Each event ran as its frame began: no update of its own frame came before it (while the
        // advert is up the game is held and there are none).
        for (int i = 1; i < j.lines.Count; i++)
        {
            if (j.lines[i].what == "update") continue;
            // Searches backwards from the event to the nearest update. An update in frame 5
            // followed by an event in frame 6 passes; an update in frame 6 followed by an event in
            // frame 6 fails. With no earlier update the index is -1 and the lookup throws.
            int u = j.lines.FindLastIndex(i, l => l.what == "update");
            Assert.True(j.lines[u].frame < j.lines[i].frame, $"{j.lines[i].what} ran after an update of frame {j.lines[i].frame}");
        }
    }

    [Fact]
    public void WithoutTheSwitchEventsArriveOnTheServiceThread()
    {
        var (rt, ads) = World();
        int thread = 0;
        bool done = false;
        // The thread id is stored before the volatile write, so once the game thread reads done as
        // true it also sees the id.
        ads.Initialize(_ => { thread = Environment.CurrentManagedThreadId; Volatile.Write(ref done, true); });
        Assert.True(rt.StepUntil(() => Volatile.Read(ref done), 120));
        Assert.Equal(ads.WorkerThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);

        // A handler on the service thread may show what it loaded: the screen changes on the game thread.
        InterstitialAd? shown = null;
        // The advert is published only after Show has returned, so the one frame stepped below is
        // enough for the presenter to pick it up.
        ads.LoadInterstitial("unit", new AdRequest(), (ad, _) => { ad!.Show(); Volatile.Write(ref shown, ad); });
        Assert.True(rt.StepUntil(() => Volatile.Read(ref shown) != null, 120));
        rt.StepFrames(1);
        Assert.Same(shown, ads.Presenter.Showing);
        Assert.Same(rt.Scenes.Persistent, ads.Presenter.Root!.Scene);
    }

    [Theory]
    [InlineData(AdsMode.Fill, true, null)]
    [InlineData(AdsMode.FailOpen, true, null)]
    [InlineData(AdsMode.Slow, true, null)]
    [InlineData(AdsMode.NoFill, true, AdError.NoFill)]
    [InlineData(AdsMode.Fill, false, AdError.NetworkError)]
    [InlineData(AdsMode.Slow, false, AdError.NetworkError)]
    public void LoadsAnswerAfterTheirDelayAsTheModeSays(AdsMode mode, bool online, int? errorCode)
    {
        var (rt, ads) = World(mode, online);
        // With events on the game thread, the plain locals below need no locking or volatile
        // access.
        ads.RaiseAdEventsOnMainThread = true;
        (RewardedAd? ad, AdError? error, bool answered) got = default;
        string? bannerResult = null;
        ads.LoadRewarded("unit", new AdRequest(), (ad, e) => got = (ad, e, true));
        var banner = ads.CreateBanner("banner", AdSize.Banner, AdPosition.Top);
        banner.OnBannerAdLoaded += () => bannerResult = "loaded";
        banner.OnBannerAdLoadFailed += e => bannerResult = "failed " + e.Code;
        banner.LoadAd(new AdRequest());

        // Stops at 80% of the delay, where no answer may have come, then goes 0.05 seconds past
        // the whole of it. The delay is read from the service, so the Slow rows need no numbers of
        // their own.
        rt.StepSeconds(ads.LoadDelay * 0.8f);
        Assert.False(got.answered);
        rt.StepSeconds(ads.LoadDelay * 0.2f + 0.05f);
        Assert.True(got.answered);
        // A null code stands for success: the error is then null too, and the two nulls compare
        // equal.
        Assert.Equal(errorCode, got.error?.Code);
        Assert.Equal(errorCode == null, got.ad != null);
        Assert.Equal(errorCode == null ? "loaded" : "failed " + errorCode, bannerResult);
        Assert.Equal(errorCode == null, ads.Presenter.BannerVisible);
        if (errorCode == null) Assert.NotNull(banner.GetResponseInfo());
    }

    /// <summary>
    /// Turns the game-thread switch on and steps until the load answers with an advert; a failed
    /// load leaves held null and the assertion fails. T must agree with the rewarded flag, or the
    /// cast at the end throws.
    /// </summary>
    private static T Load<T>(Runtime rt, DesktopAdService ads, bool rewarded) where T : FullScreenAd
    {
        ads.RaiseAdEventsOnMainThread = true;
        FullScreenAd? held = null;
        if (rewarded) ads.LoadRewarded("r", new AdRequest(), (ad, _) => held = ad);
        else ads.LoadInterstitial("i", new AdRequest(), (ad, _) => held = ad);
        Assert.True(rt.StepUntil(() => held != null, 200));
        return (T)held!;
    }

    [Fact]
    public void AnInterstitialOffersItsCloseButtonOnlyAfterTheCountdown()
    {
        var (rt, ads) = World();
        var ad = Load<InterstitialAd>(rt, ads, rewarded: false);
        int closed = 0;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        rt.StepFrames(1);
        Assert.Same(ad, ads.Presenter.Showing);
        rt.StepSeconds(ads.InterstitialCloseDelay - 0.2f);
        Assert.False(ads.Presenter.CloseVisible);
        // A press before the countdown ends is dropped, not remembered: the advert is still open
        // after the next frames and needs a second press.
        ads.Presenter.PressClose();
        rt.StepFrames(2);
        Assert.Equal(0, closed);
        // 0.2 seconds short plus 0.3 more lands just past the end of the countdown.
        rt.StepSeconds(0.3f);
        Assert.True(ads.Presenter.CloseVisible);
        ads.Presenter.PressClose();
        rt.StepFrames(1);
        Assert.Equal(1, closed);
        Assert.Null(ads.Presenter.Showing);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void ARewardedAdvertGrantsItsRewardWhenTheCountdownEnds()
    {
        var (rt, ads) = World();
        var ad = Load<RewardedAd>(rt, ads, rewarded: true);
        var rewards = new List<Reward>();
        ad.Show(r => rewards.Add(r));
        rt.StepSeconds(ads.RewardedLength - 0.2f);
        Assert.Empty(rewards);
        Assert.False(ads.Presenter.CloseVisible);
        // Crosses the end of the countdown with no press of the close button, so the reward
        // depends on the time watched and not on closing.
        rt.StepSeconds(0.3f);
        Assert.Single(rewards);
        Assert.True(ads.Presenter.CloseVisible);
        rt.StepSeconds(1f);
        // A further second on screen must not grant the reward again.
        Assert.Single(rewards);
    }

    [Theory]
    [InlineData(AdsMode.FailOpen, false)]
    [InlineData(AdsMode.Fill, true)]
    public void AnAdvertThatCannotOpenSaysWhy(AdsMode mode, bool showTwice)
    {
        var (rt, ads) = World(mode);
        var ad = Load<InterstitialAd>(rt, ads, rewarded: false);
        var failures = new List<int>();
        ad.OnAdFullScreenContentFailed += e => failures.Add(e.Code);
        ad.Show();
        if (showTwice) ad.Show();
        rt.StepFrames(2);
        // Exactly one failure is expected. In FailOpen the only Show fails with InternalError; in
        // Fill the first Show succeeds and the second reports AdAlreadyUsed.
        Assert.Equal(new[] { showTwice ? AdError.AdAlreadyUsed : AdError.InternalError }, failures);
        // The refused second Show must leave the advert from the first one on screen.
        Assert.Equal(showTwice, ads.Presenter.Showing == ad);
    }

    [Fact]
    public void AFullScreenAdvertTakesTheClicksAndFreesThePointer()
    {
        var f = new UiFixture();
        var ads = f.Rt.AddSystem(new DesktopAdService(AdsMode.Fill) { WaitForWorker = true });
        var (under, counter) = f.MakeButton("Under", new Vector2(960, 540));
        f.Frame();
        // The button's centre is taken before the advert covers it, so the later clicks land on
        // the same spot with and without the advert.
        var at = f.CenterOf(under);
        var ad = Load<InterstitialAd>(f.Rt, ads, rewarded: false);
        int clicks = 0;
        ad.OnAdClicked += () => clicks++;
        ad.Show();
        f.Frame();
        f.Frame();
        Assert.True(f.Ui.AnyButtonVisible);
        f.ClickAt(at);
        f.Frame();
        // The advert counts the click and the button under it does not.
        Assert.Equal(0, counter.clicks);
        Assert.Equal(1, clicks);

        // Escape closes it once the close button is up; then the game's button takes clicks again.
        f.Rt.StepSeconds(ads.InterstitialCloseDelay);
        f.Press("escape");
        f.Frame();
        Assert.Null(ads.Presenter.Showing);
        f.ClickAt(at);
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void TheBannerStripIsOnScreenWithoutHoldingThePointer()
    {
        var f = new UiFixture();
        var ads = f.Rt.AddSystem(new DesktopAdService(AdsMode.Fill) { WaitForWorker = true });
        var banner = ads.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        // A tenth of a second past the load delay, so the banner has answered before the frame
        // that lays it out.
        f.Rt.StepSeconds(ads.LoadDelay + 0.1f);
        f.Frame();
        Assert.True(ads.Presenter.BannerVisible);
        // Unlike a full-screen advert, the banner must not count as a visible button.
        Assert.False(f.Ui.AnyButtonVisible);
        var strip = ads.Presenter.Root!.Transform.Find("Banner")!.GameObject.GetComponent<UIRect>()!.ScreenRect;
        // The strip touches the top edge and is centred on X 640, both compared to one decimal
        // place.
        Assert.Equal(0, strip.Y, 1);
        Assert.Equal(640, strip.Center.X, 1);

        banner.Destroy();
        f.Frame();
        Assert.False(ads.Presenter.BannerVisible);
    }
}
