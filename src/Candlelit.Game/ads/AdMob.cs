/*
 * Starts the advertising service and keeps a banner, an interstitial and a rewarded advert in
 * fields, logging their events. Start loads both full-screen adverts once the service reports it
 * is initialised; the banner waits for a call to LoadBannerAd. A full-screen load empties its
 * field, asks the service, and fills the field only when the callback succeeds. It then attaches
 * handlers that load the next advert when this one closes or fails to open. A failed load is not
 * retried here, so the field stays null until the next load call.
 */
using System.Globalization;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The game's one contact with the advertising service: one banner, one interstitial and one
/// rewarded advert, reloaded after each showing, with a log line for every advertising event.
/// The first manager created survives scene loads; copies that later scenes bring destroy themselves.
/// </summary>
public class AdMob : Behaviour
{
    /// <summary>
    /// The manager's own object has to carry this tag, because Awake counts tagged objects to
    /// detect a duplicate.
    /// </summary>
    public const string ManagerTag = "Admanager";

    /// <summary>Keywords that banner and rewarded requests carry.</summary>
    public const string RequestKeyword = "candlelit-horror-nights";

    public string appId = "candlelit-desktop";
    public string bannerId = "candlelit/banner/top";
    public string interId = "candlelit/interstitial/nights";
    public string rewardedId = "candlelit/rewarded/finish";
    public string nativeId = "";

    private BannerView? bannerView;
    /// <summary>
    /// Null from the moment a load begins until its callback succeeds, and after a failed load; the
    /// same holds for rewardedAd.
    /// </summary>
    private InterstitialAd? interstitialAd;
    private RewardedAd? rewardedAd;

    /// <summary>
    /// Filled by Start or by the first use of Service, whichever finds the service first.
    /// </summary>
    private IAdService? ads;
    private readonly List<SceneObject> tagged = new();

    /// <summary>The banner on screen, if any (for checks and dumps).</summary>
    public BannerView? CurrentBanner => bannerView;
    public InterstitialAd? HeldInterstitial => interstitialAd;
    public RewardedAd? HeldRewarded => rewardedAd;

    protected override void Awake()
    {
        // With this object tagged, the first manager counts 1 and is made persistent. A copy in a
        // later scene counts 2, itself and the survivor, and is destroyed.
        tagged.Clear();
        Runtime.FindAllWithTag(ManagerTag, tagged);
        int count = tagged.Count;
        // Emptied once counted, so the list does not keep references to scene objects.
        tagged.Clear();
        if (count >= 2)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        Runtime.Scenes.MarkPersistent(GameObject);
    }

    protected override void Start()
    {
        ads = Runtime.GetService<IAdService>();
        if (ads == null) return;
        // Set before Initialize so that it already applies when the first callbacks arrive; they
        // write the advert fields without a lock.
        ads.RaiseAdEventsOnMainThread = true;
        ads.Initialize(_ =>
        {
            LoadRewardedAd();
            LoadInterstitialAd();
            Log.Info("Ads Initialised !!");
        });
    }

    /// <summary>
    /// A null result is not kept, so each call looks again until a service is found. This also lets
    /// another component's Start load adverts before this one's Start has run.
    /// </summary>
    private IAdService? Service => ads ??= Runtime.GetService<IAdService>();

    // ---- banner ----

    public void LoadBannerAd()
    {
        var sdk = Service;
        if (sdk == null) return;
        // Replaces any earlier banner, so the handlers below go on a fresh view and do not pile up
        // over repeated calls.
        CreateBannerView(sdk);
        var view = bannerView!;
        // Reads the field when the event fires, not the captured view; with no banner left, the
        // response is logged as blank.
        view.OnBannerAdLoaded += () => Log.Info("Banner view loaded an ad with response : " + bannerView?.GetResponseInfo());
        view.OnBannerAdLoadFailed += e => Log.Error("Banner view failed to load an ad with error : " + e);
        view.OnAdPaid += v => Log.Info(Paid("Banner view paid {0} {1}.", v));
        view.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => Log.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => Log.Info("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
        if (bannerView == null) CreateBannerView(sdk);

        var request = new AdRequest().AddKeyword(RequestKeyword);
        Log.Info("Loading banner Ad !!");
        bannerView!.LoadAd(request);
    }

    private void CreateBannerView(IAdService sdk)
    {
        if (bannerView != null) DestroyBannerAd();
        bannerView = sdk.CreateBanner(bannerId, AdSize.Banner, AdPosition.Top);
    }

    public void DestroyBannerAd()
    {
        // Makes repeated calls harmless; clearing the field below keeps a destroyed view from
        // being used again.
        if (bannerView == null) return;
        Log.Info("Destroying banner Ad");
        bannerView.Destroy();
        bannerView = null;
    }

    // ---- interstitial ----

    public void LoadInterstitialAd()
    {
        var sdk = Service;
        if (sdk == null) return;
        // The old advert goes before the request, so ShowInterstitialAd logs "not ready" until the
        // new one arrives.
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Log.Info("Loading the interstitial ad.");
        var request = new AdRequest();
        sdk.LoadInterstitial(interId, request, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAd = ad;
            InterstitialEvent(ad);
        });
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd()) interstitialAd.Show();
        else Log.Info("Intersititial ad not ready!!");
    }

    /// <summary>
    /// Call once per advert: a second call would double the log lines and start two loads on
    /// closing.
    /// </summary>
    public void InterstitialEvent(InterstitialAd ad)
    {
        ad.OnAdPaid += v => Log.Info(Paid("Interstitial ad paid {0} {1}.", v));
        ad.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            // The field still holds the closed advert, so this load also destroys it.
            LoadInterstitialAd();
            Log.Info("Interstitial ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            LoadInterstitialAd();
            Log.Error("Interstitial ad failed to open full screen content with error : " + e);
        };
    }

    // ---- rewarded ----

    public void LoadRewardedAd()
    {
        var sdk = Service;
        if (sdk == null) return;
        // As with the interstitial, nothing can be shown between this point and a successful
        // callback.
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        var request = new AdRequest().AddKeyword(RequestKeyword);
        sdk.LoadRewarded(rewardedId, request, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Info("Rewarded failed to load" + error);
                return;
            }
            Log.Info("Rewarded ad loaded !!");
            rewardedAd = ad;
            RewardedAdEvents(ad);
        });
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd()) rewardedAd.Show(_ => Log.Info("Give reward to player !!"));
        else Log.Info("Rewarded ad not ready");
    }

    /// <summary>
    /// Attach once per advert, as each extra set of handlers would start another load when it
    /// closes.
    /// </summary>
    public void RewardedAdEvents(RewardedAd ad)
    {
        ad.OnAdPaid += v => Log.Info(Paid("Rewarded ad paid {0} {1}.", v));
        ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            LoadRewardedAd();
            Log.Info("Rewarded ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            // An advert that could not open is replaced just like one that was watched.
            LoadRewardedAd();
            Log.Error("Rewarded ad failed to open full screen content with error : " + e);
        };
    }

    /// <summary>
    /// The invariant culture keeps log numbers alike in every locale: 1250 and "USD" in the banner
    /// format give "Banner view paid 1250 USD."
    /// </summary>
    private static string Paid(string format, AdValue v) =>
        string.Format(CultureInfo.InvariantCulture, format, v.Value, v.CurrencyCode);
}
