namespace Candlelit.Engine;

/// <summary>What an advert request asks for: keywords that steer which advert is chosen.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();

    public AdRequest AddKeyword(string keyword)
    {
        if (!string.IsNullOrWhiteSpace(keyword)) Keywords.Add(keyword);
        return this;
    }
}

/// <summary>Why a load or a showing failed. Its text form is the message.</summary>
public sealed class AdError
{
    public AdError(int code, string domain, string message) { Code = code; Domain = domain; Message = message; }

    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AdAlreadyUsed = 4, AppNotInForeground = 5;

    public int Code { get; }
    public string Domain { get; }
    public string Message { get; }

    public string GetMessage() => Message;
    public override string ToString() => Message;
}

/// <summary>Which network served an advert and under which response; its text form is for logs.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adSource) { ResponseId = responseId; AdSource = adSource; }

    public string ResponseId { get; }
    public string AdSource { get; }

    public override string ToString() => $"{{ ResponseId: {ResponseId}, AdSource: {AdSource} }}";
}

/// <summary>What an impression earned: an amount in millionths of the currency unit, and the currency code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded advert grants when watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>The size of a banner in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner: 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom }

/// <summary>How the service came up; the game only needs to know that it finished.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(bool ready, string description) { Ready = ready; Description = description; }

    public bool Ready { get; }
    public string Description { get; }
}

/// <summary>
/// A mobile advertising service: banners, interstitials and rewarded adverts. Loads answer later,
/// and events come from the service's own thread unless <see cref="RaiseAdEventsOnMainThread"/> is
/// set, in which case they are queued to the game thread and run between frames.
/// </summary>
public interface IAdService
{
    /// <summary>When true, every callback and event is delivered on the game thread, between frames.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Starts the service; <paramref name="onComplete"/> is called once it is up (whatever the status).</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Makes a banner view; it shows nothing until loaded.</summary>
    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Asks for an interstitial; the answer holds an advert or an error (either may be absent).</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onAnswer);

    /// <summary>Asks for a rewarded advert; the answer holds an advert or an error (either may be absent).</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onAnswer);
}

/// <summary>The events every advert raises while it is on screen.</summary>
public abstract class AdBase
{
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>The response the advert came with; null until it has loaded.</summary>
    public abstract ResponseInfo? GetResponseInfo();

    /// <summary>Releases the advert; it raises nothing afterwards.</summary>
    public abstract void Destroy();

    protected void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    protected void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    protected void RaiseClicked() => OnAdClicked?.Invoke();
    protected void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    protected void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
}

/// <summary>A full-screen advert: shown once, then spent.</summary>
public abstract class FullScreenAd : AdBase
{
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True while the advert is loaded, not yet shown and not destroyed.</summary>
    public abstract bool CanShowAd();

    protected void RaiseFailedToOpen(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
}

public abstract class InterstitialAd : FullScreenAd
{
    public abstract void Show();
}

public abstract class RewardedAd : FullScreenAd
{
    /// <summary>Shows the advert; <paramref name="onReward"/> is called if it is watched to the end.</summary>
    public abstract void Show(Action<Reward> onReward);
}

/// <summary>A banner strip: loading it fills it and puts it on screen.</summary>
public abstract class BannerView : AdBase
{
    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public abstract void LoadAd(AdRequest request);

    protected void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    protected void RaiseLoadFailed(AdError e) => OnBannerAdLoadFailed?.Invoke(e);
}
