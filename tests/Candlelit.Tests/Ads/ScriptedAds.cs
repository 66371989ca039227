/*
 * Stands in for the advertising service in tests that need to choose each answer and its moment.
 * The service records requests with their callbacks, and nothing is answered until the test calls
 * CompleteInit or one of the Fill methods, or invokes a stored callback itself. The adverts it
 * hands out only note that they were shown or destroyed; the test raises their events by name
 * through Raise, which ends in the switch in ScriptedEvents.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Ads;

/// <summary>
/// An advertising service that answers only when the test says so, on the calling thread. It keeps
/// what was asked of it, so a test can check requests and then script the service's answers.
/// </summary>
public sealed class ScriptedAds : IAdService
{
    public readonly List<string> calls = new();
    public readonly List<ScriptedBanner> banners = new();
    /// <summary>
    /// The callback is stored with its request, so a test can also script a failed load by calling
    /// answer with null and an error.
    /// </summary>
    public readonly List<(string unit, AdRequest request, Action<InterstitialAd?, AdError?> answer)> interLoads = new();
    public readonly List<(string unit, AdRequest request, Action<RewardedAd?, AdError?> answer)> rewardLoads = new();
    private Action<InitializationStatus>? init;
    private int served;

    public bool RaiseAdEventsOnMainThread { get; set; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        // Writes down the switch as it stood at this call, which lets a test check that it was set
        // before initialising and not after.
        calls.Add($"Initialize mainThread={RaiseAdEventsOnMainThread}");
        init = onComplete;
    }

    /// <summary>
    /// Needs an earlier Initialize, since the callback is null until then and this call would
    /// throw. If Initialize ran twice, only the later callback is answered.
    /// </summary>
    public void CompleteInit() => init!(new InitializationStatus(true, "ready"));

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new ScriptedBanner(adUnitId, size, position);
        banners.Add(b);
        return b;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onAnswer) =>
        interLoads.Add((adUnitId, request, onAnswer));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onAnswer) =>
        rewardLoads.Add((adUnitId, request, onAnswer));

    /// <summary>
    /// Answers the newest request and throws if there is none. Requests stay in the list once
    /// answered, so a second call without a new load answers the same callback again with a
    /// different advert.
    /// </summary>
    public ScriptedInterstitial FillInterstitial()
    {
        var ad = new ScriptedInterstitial(Response());
        interLoads[^1].answer(ad, null);
        return ad;
    }

    public ScriptedRewarded FillRewarded()
    {
        var ad = new ScriptedRewarded(Response());
        rewardLoads[^1].answer(ad, null);
        return ad;
    }

    /// <summary>
    /// Both kinds of full-screen advert draw on one counter, so an interstitial filled first gets
    /// resp-1 and a rewarded advert filled next gets resp-2.
    /// </summary>
    private ResponseInfo Response() => new($"resp-{++served}", "scripted");
}

public sealed class ScriptedBanner(string unit, AdSize size, AdPosition position) : BannerView
{
    public readonly string unit = unit;
    public readonly AdSize size = size;
    public readonly AdPosition position = position;
    public AdRequest? request;
    public ResponseInfo? response;
    public bool destroyed;

    public override ResponseInfo? GetResponseInfo() => response;
    public override void Destroy() => destroyed = true;
    public override void LoadAd(AdRequest r) => request = r;

    /// <summary>
    /// The response is stored before the event is raised, so a loaded handler that calls
    /// GetResponseInfo already finds it.
    /// </summary>
    public void Fill(ResponseInfo r) { response = r; RaiseLoaded(); }
    public void Fail(AdError e) => RaiseLoadFailed(e);
    public void Raise(string what, AdValue v = default) => ScriptedEvents.Raise(what, v, RaisePaid, RaiseImpression, RaiseClicked, RaiseOpened, RaiseClosed);
}

public sealed class ScriptedInterstitial(ResponseInfo response) : InterstitialAd
{
    public bool shown, destroyed;

    public override ResponseInfo? GetResponseInfo() => response;
    public override void Destroy() => destroyed = true;
    /// <summary>
    /// Turns false for good after Show or Destroy, as nothing resets the flags. Show itself does
    /// not consult it, and raises no opened event.
    /// </summary>
    public override bool CanShowAd() => !shown && !destroyed;
    public override void Show() => shown = true;

    public void Raise(string what, AdValue v = default, AdError? e = null)
    {
        // Handled here because only this event carries an error, which the caller must supply for
        // it. All other names go to the shared switch.
        if (what == "failed") RaiseFailedToOpen(e!);
        else ScriptedEvents.Raise(what, v, RaisePaid, RaiseImpression, RaiseClicked, RaiseOpened, RaiseClosed);
    }
}

public sealed class ScriptedRewarded(ResponseInfo response) : RewardedAd
{
    public bool shown, destroyed;
    public Action<Reward>? onReward;

    public override ResponseInfo? GetResponseInfo() => response;
    public override void Destroy() => destroyed = true;
    public override bool CanShowAd() => !shown && !destroyed;
    /// <summary>
    /// Keeps the callback without calling it; the test grants the reward by invoking onReward,
    /// which is null until the advert is shown.
    /// </summary>
    public override void Show(Action<Reward> reward) { shown = true; onReward = reward; }

    public void Raise(string what, AdValue v = default, AdError? e = null)
    {
        if (what == "failed") RaiseFailedToOpen(e!);
        else ScriptedEvents.Raise(what, v, RaisePaid, RaiseImpression, RaiseClicked, RaiseOpened, RaiseClosed);
    }
}

internal static class ScriptedEvents
{
    /// <summary>
    /// The value v reaches only the paid event and is ignored for the others. The caller passes its
    /// own raise methods as delegates, so one set of names serves all three advert types.
    /// </summary>
    public static void Raise(string what, AdValue v, Action<AdValue> paid, Action impression, Action clicked, Action opened, Action closed)
    {
        switch (what)
        {
            case "paid": paid(v); break;
            case "impression": impression(); break;
            case "clicked": clicked(); break;
            case "opened": opened(); break;
            case "closed": closed(); break;
            // A misspelt event name fails the test here instead of quietly raising nothing.
            default: throw new ArgumentException(what);
        }
    }
}
