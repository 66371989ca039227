/*
 * Pins down how an advert manager component reacts to a scripted advert service, mostly by
 * comparing exact log lines. All tests but the last build a Fixture, which registers the service,
 * opens a scene, adds the manager and steps one frame. A test then plays the service's part by
 * completing initialisation, answering load requests and raising advert events, and checks the
 * log, the recorded requests and the adverts the manager holds. Reading the log through the
 * fixture also clears it, so each comparison covers only what was written since the last read, and
 * moving a read changes what later ones see.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Ads;

public class AdMobTests
{
    private sealed class Fixture
    {
        public readonly Runtime rt = new(seed: 1);
        public readonly ScriptedAds sdk = new();
        public readonly AdMob manager;

        /// <summary>
        /// Leaves the service asked to initialise but not yet answered, so no interstitial or
        /// rewarded load exists until a test calls CompleteInit. The service is registered before
        /// the manager is created and the frame is stepped last, so the manager, and StartAds when
        /// wanted, begin in a runtime that is already complete.
        /// </summary>
        public Fixture(bool withStartAds = false)
        {
            rt.AddService<IAdService>(sdk);
            rt.Scenes.CreateScene("start", 0);
            manager = NewManager();
            if (withStartAds) rt.CreateObject("Ads Starter").AddComponent<StartAds>();
            rt.StepFrames(1);
        }

        /// <summary>
        /// The tag goes on before the component is added because a duplicate manager is already
        /// destroyed when this method returns, with no frame stepped in between.
        /// </summary>
        public AdMob NewManager()
        {
            var o = rt.CreateObject("AdManager");
            o.Tag = AdMob.ManagerTag;
            return o.AddComponent<AdMob>();
        }

        /// <summary>Log texts written since the last call, with their level.</summary>
        public List<string> Lines()
        {
            // Info lines are kept bare and other levels get a prefix such as "Error: ", so
            // expected strings check the level too. ToList must run before Clear, as a lazy query
            // would read the log after it was emptied.
            var l = rt.Log.Entries.Select(e => e.Level == LogLevel.Info ? e.Text : $"{e.Level}: {e.Text}").ToList();
            rt.Log.Clear();
            return l;
        }

        /// <summary>Initialised, with an interstitial and a rewarded advert held.</summary>
        public (ScriptedInterstitial inter, ScriptedRewarded rewarded) Loaded()
        {
            // Completing initialisation is what makes the manager request both loads, so it has to
            // come before the fills, which answer those requests.
            sdk.CompleteInit();
            var r = sdk.FillRewarded();
            var i = sdk.FillInterstitial();
            // Throws away the start-up lines so that a test's first read holds only its own.
            Lines();
            return (i, r);
        }
    }

    [Fact]
    public void StartAdsBesideAFreshManagerFindsNoInterstitialButStillLoadsTheBanner()
    {
        var f = new Fixture(withStartAds: true);
        Assert.Equal(new[] { "Intersititial ad not ready!!", "Loading banner Ad !!" }, f.Lines());
        // Initialisation has been requested but not answered here, which shows that the banner
        // does not wait for it.
        Assert.Equal(new[] { "Initialize mainThread=True" }, f.sdk.calls);
        var banner = Assert.Single(f.sdk.banners);
        Assert.Equal(("candlelit/banner/top", AdSize.Banner, AdPosition.Top), (banner.unit, banner.size, banner.position));
        Assert.Equal(new[] { AdMob.RequestKeyword }, banner.request!.Keywords);
        Assert.Same(banner, f.manager.CurrentBanner);

        // Loading starts only once the service is up: rewarded first, then the interstitial.
        Assert.Empty(f.sdk.interLoads);
        f.sdk.CompleteInit();
        // The loading line precedes the initialised line, so the loads are requested before the
        // manager reports that it is ready. The rewarded request writes no line of its own.
        Assert.Equal(new[] { "Loading the interstitial ad.", "Ads Initialised !!" }, f.Lines());
        Assert.Equal("candlelit/rewarded/finish", Assert.Single(f.sdk.rewardLoads).unit);
        Assert.Equal(new[] { AdMob.RequestKeyword }, f.sdk.rewardLoads[0].request.Keywords);
        Assert.Equal("candlelit/interstitial/nights", Assert.Single(f.sdk.interLoads).unit);
        // Unlike the banner and rewarded requests, the interstitial one carries no keyword.
        Assert.Empty(f.sdk.interLoads[0].request.Keywords);

        banner.Fill(new ResponseInfo("b1", "desk"));
        Assert.Equal(new[] { "Banner view loaded an ad with response : { ResponseId: b1, AdSource: desk }" }, f.Lines());
    }

    [Fact]
    public void ASecondBannerLoadDestroysTheFirstBeforeLoading()
    {
        var f = new Fixture();
        f.manager.LoadBannerAd();
        f.manager.LoadBannerAd();
        Assert.Equal(new[] { "Loading banner Ad !!", "Destroying banner Ad", "Loading banner Ad !!" }, f.Lines());
        Assert.True(f.sdk.banners[0].destroyed);
        Assert.False(f.sdk.banners[1].destroyed);
        Assert.Same(f.sdk.banners[1], f.manager.CurrentBanner);

        // Events of the replaced banner still log, but its loaded line reads the current banner.
        f.sdk.banners[1].response = new ResponseInfo("new", "desk");
        f.sdk.banners[0].Fill(new ResponseInfo("old", "desk"));
        Assert.Equal(new[] { "Banner view loaded an ad with response : { ResponseId: new, AdSource: desk }" }, f.Lines());

        // Two calls give one log line: with no current banner left, the second does nothing.
        f.manager.DestroyBannerAd();
        f.manager.DestroyBannerAd();
        Assert.Equal(new[] { "Destroying banner Ad" }, f.Lines());
        Assert.Null(f.manager.CurrentBanner);
    }

    [Fact]
    public void ClosingAnInterstitialStartsTheNextLoadAtOnce()
    {
        var f = new Fixture();
        var (inter, _) = f.Loaded();
        f.manager.ShowInterstitialAd();
        Assert.True(inter.shown);
        // Showing keeps the advert held; a second show finds it spent.
        Assert.Same(inter, f.manager.HeldInterstitial);
        f.manager.ShowInterstitialAd();
        // The advert is still held at this point, so the manager's readiness check must look at
        // more than whether it holds one.
        Assert.Equal(new[] { "Intersititial ad not ready!!" }, f.Lines());

        inter.Raise("closed");
        // The order matters: the replacement is requested before the closing is logged.
        Assert.Equal(new[] { "Loading the interstitial ad.", "Interstitial ad full screen content closed." }, f.Lines());
        Assert.True(inter.destroyed);
        Assert.Null(f.manager.HeldInterstitial);
        Assert.Equal(2, f.sdk.interLoads.Count);

        // Before the new load answers there is nothing to show.
        f.manager.ShowInterstitialAd();
        Assert.Equal(new[] { "Intersititial ad not ready!!" }, f.Lines());
        var next = f.sdk.FillInterstitial();
        // The number runs across both kinds of advert: Loaded used up the first two responses, one
        // rewarded and one interstitial, so this fill is the third.
        Assert.Equal(new[] { "Interstitial ad loaded with response : { ResponseId: resp-3, AdSource: scripted }" }, f.Lines());
        f.manager.ShowInterstitialAd();
        Assert.True(next.shown);
    }

    [Fact]
    public void FailingToOpenDropsTheAdvertAndLoadsAnother()
    {
        var f = new Fixture();
        var (inter, rewarded) = f.Loaded();
        var e = new AdError(AdError.AdAlreadyUsed, "desk", "ad was already shown");
        inter.Raise("failed", e: e);
        rewarded.Raise("failed", e: e);
        // Three lines for two failures, because only the interstitial announces its reload. Both
        // kinds do reload, as the load counts of two below confirm.
        Assert.Equal(new[]
        {
            "Loading the interstitial ad.", "Error: Interstitial ad failed to open full screen content with error : ad was already shown",
            "Error: Rewarded ad failed to open full screen content with error : ad was already shown",
        }, f.Lines());
        Assert.True(inter.destroyed && rewarded.destroyed);
        Assert.Equal((2, 2), (f.sdk.interLoads.Count, f.sdk.rewardLoads.Count));
    }

    /// <summary>
    /// Columns are the kind, whether an error is passed, whether an advert is passed, and the
    /// expected line. An error counts as failure even when an advert comes with it, and so does an
    /// answer with neither, whose message is then empty. The rewarded lines have no prefix because
    /// they are logged at Info level.
    /// </summary>
    public static TheoryData<string, bool, bool, string> FailedLoads => new()
    {
        { "interstitial", true, false, "Error: interstitial ad failed to load an ad with error : No fill." },
        { "interstitial", true, true, "Error: interstitial ad failed to load an ad with error : No fill." },
        { "interstitial", false, false, "Error: interstitial ad failed to load an ad with error : " },
        { "rewarded", true, false, "Rewarded failed to loadNo fill." },
        { "rewarded", true, true, "Rewarded failed to loadNo fill." },
        { "rewarded", false, false, "Rewarded failed to load" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void AFailedLoadIsLoggedAndNeverRetried(string kind, bool withError, bool withAd, string line)
    {
        var f = new Fixture();
        f.sdk.CompleteInit();
        f.Lines();
        var error = withError ? new AdError(AdError.NoFill, "desk", "No fill.") : null;
        // Calls the stored load callback directly, so that error and advert can be combined
        // freely.
        if (kind == "interstitial") f.sdk.interLoads[0].answer(withAd ? new ScriptedInterstitial(new("x", "y")) : null, error);
        else f.sdk.rewardLoads[0].answer(withAd ? new ScriptedRewarded(new("x", "y")) : null, error);
        Assert.Equal(new[] { line }, f.Lines());

        // Gives a delayed retry many frames in which to show itself; both counts must stay at the
        // one request made at initialisation.
        f.rt.StepFrames(600);
        Assert.Equal((1, 1), (f.sdk.interLoads.Count, f.sdk.rewardLoads.Count));
        // Nothing may be held even in the rows that passed an advert along with the error.
        if (kind == "interstitial") { Assert.Null(f.manager.HeldInterstitial); f.manager.ShowInterstitialAd(); }
        else { Assert.Null(f.manager.HeldRewarded); f.manager.ShowRewardedAd(); }
        Assert.Equal(new[] { kind == "interstitial" ? "Intersititial ad not ready!!" : "Rewarded ad not ready" }, f.Lines());
    }

    [Fact]
    public void ARewardedAdvertWatchedToTheEndOnlyWritesTheRewardLine()
    {
        var f = new Fixture();
        f.manager.ShowRewardedAd();
        Assert.Equal(new[] { "Rewarded ad not ready" }, f.Lines());

        var (_, rewarded) = f.Loaded();
        f.manager.ShowRewardedAd();
        Assert.True(rewarded.shown);
        // Invokes the reward callback by hand. Earning the reward neither releases the advert nor
        // requests another; only the closed event below brings the second load.
        rewarded.onReward!(new Reward("night", 1));
        Assert.Equal(new[] { "Give reward to player !!" }, f.Lines());
        Assert.Same(rewarded, f.manager.HeldRewarded);
        Assert.Single(f.sdk.rewardLoads);

        rewarded.Raise("closed");
        Assert.Equal(new[] { "Rewarded ad full screen content closed." }, f.Lines());
        Assert.Equal(2, f.sdk.rewardLoads.Count);
    }

    /// <summary>
    /// The interstitial and rewarded kinds have no closed or failed rows, since those events also
    /// start a new load and are covered by the tests above.
    /// </summary>
    public static TheoryData<string, string, string> EventLines => new()
    {
        { "banner", "paid", "Banner view paid 1250 EUR." },
        { "banner", "impression", "Banner view recorded an impression." },
        { "banner", "clicked", "Banner view was clicked." },
        { "banner", "opened", "Banner view full screen content opened." },
        { "banner", "closed", "Banner view full screen content closed." },
        { "banner", "loadfailed", "Error: Banner view failed to load an ad with error : Network error." },
        { "interstitial", "paid", "Interstitial ad paid 1250 EUR." },
        { "interstitial", "impression", "Interstitial ad recorded an impression." },
        { "interstitial", "clicked", "Interstitial ad was clicked." },
        { "interstitial", "opened", "Interstitial ad full screen content opened." },
        { "rewarded", "paid", "Rewarded ad paid 1250 EUR." },
        { "rewarded", "impression", "Rewarded ad recorded an impression." },
        { "rewarded", "clicked", "Rewarded ad was clicked." },
        { "rewarded", "opened", "Rewarded ad full screen content opened." },
    };

    [Theory]
    [MemberData(nameof(EventLines))]
    public void EveryEventWritesItsLine(string kind, string what, string line)
    {
        var f = new Fixture();
        var (inter, rewarded) = f.Loaded();
        f.manager.LoadBannerAd();
        // Drops the banner's loading line, leaving the raised event as the only source of output.
        f.Lines();
        var value = new AdValue(1250, "EUR");
        switch (kind)
        {
            // A failed load carries an error rather than a value, so it goes through Fail. This
            // guarded case must stay above the plain banner case, which would otherwise take it.
            case "banner" when what == "loadfailed": f.sdk.banners[0].Fail(new AdError(AdError.NetworkError, "desk", "Network error.")); break;
            case "banner": f.sdk.banners[0].Raise(what, value); break;
            case "interstitial": inter.Raise(what, value); break;
            default: rewarded.Raise(what, value); break;
        }
        Assert.Equal(new[] { line }, f.Lines());
    }

    [Fact]
    public void ASecondManagerInALaterSceneDestroysItselfAndTheFirstKeepsItsAdverts()
    {
        var f = new Fixture(withStartAds: true);
        var (inter, rewarded) = f.Loaded();
        var banner = f.manager.CurrentBanner;

        f.rt.Scenes.CreateScene("house", 2);
        var copy = f.NewManager();
        // Checked before any frame is stepped, so the copy must give way while it is being added,
        // not at its first update.
        Assert.True(copy.GameObject.IsDestroyed);
        f.rt.StepFrames(3);

        // The copy never started, so the service was initialised once.
        Assert.Single(f.sdk.calls);
        var tagged = new List<SceneObject>();
        // Spelling the tag out instead of using AdMob.ManagerTag ties the test to the tag's actual
        // text, so renaming the constant's value fails here.
        f.rt.FindAllWithTag("Admanager", tagged);
        Assert.Same(f.manager.GameObject, Assert.Single(tagged));
        Assert.Same(f.manager, Assert.Single(f.rt.FindAll<AdMob>()));
        Assert.False(f.manager.IsDestroyed);
        Assert.Same(banner, f.manager.CurrentBanner);
        Assert.Same(inter, f.manager.HeldInterstitial);
        Assert.Same(rewarded, f.manager.HeldRewarded);
        Assert.False(f.sdk.banners[0].destroyed);
    }

    [Fact]
    public void WithoutAManagerStartAdsDoesNothing()
    {
        // Builds its own runtime because Fixture adds a manager every time.
        var rt = new Runtime();
        var sdk = new ScriptedAds();
        rt.AddService<IAdService>(sdk);
        rt.Scenes.CreateScene("house", 2);
        var s = rt.CreateObject("Ads Starter").AddComponent<StartAds>();
        rt.StepFrames(2);
        Assert.Null(s.adMob);
        Assert.Empty(sdk.banners);
        // StartAds stays silent as well as idle: with a manager present, the same start wrote two
        // lines.
        Assert.Empty(rt.Log.Entries);
    }
}
