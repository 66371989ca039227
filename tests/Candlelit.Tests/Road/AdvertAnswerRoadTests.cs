using Candlelit.Engine;
using Candlelit.Tests.Menus;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Road;

/// <summary>
/// The closed-loop road (it steers by the world, so it waits for an advert only when one comes)
/// from launch to the end screen and back to the menu, under each way the advertising service can
/// answer. One class per answer, so they run side by side.
/// </summary>
public abstract class AdvertAnswerRoadTests
{
    protected abstract AdsMode Mode { get; }
    protected virtual bool Offline => false;

    /// <summary>The lines the ad manager, the cakes and the finish write under this answer, each at least once.</summary>
    protected abstract string[] Lines { get; }

    /// <summary>Whether full-screen adverts came up and were closed on the way.</summary>
    protected abstract bool AdvertsShown { get; }

    // The cakes' and the finish's own lines, whatever the advert did.
    private static readonly string[] Always = { "Ads Initialised !!", "InterstetialAdShowing", "ShowaREWARDEDEDEDEDE" };

    [Fact]
    public void TheRoadReachesTheEndScreenAndTheMenuWithTheLinesOfItsAnswer()
    {
        var rt = RoadTests.Launched(ads: Mode, offline: Offline);
        var watch = new StationWatch(RoadTests.Stations);
        watch.AfterFrame(rt);
        var driver = new RouteDriver(rt, r => RoadTests.Road(r, rt));
        driver.Run(60000, () => watch.AfterFrame(rt));
        watch.AssertAll();

        var log = rt.Log.Entries.Select(e => e.Level == LogLevel.Info ? e.Text : $"{e.Level.ToString().ToLowerInvariant()}: {e.Text}").ToList();
        foreach (var line in Always.Concat(Lines)) Assert.Contains(log, l => l.StartsWith(line, StringComparison.Ordinal));
        // Errors only where this answer gives them (a load or an opening that failed).
        Assert.DoesNotContain(log, l => l.StartsWith("error:") && !Lines.Any(x => l.StartsWith(x, StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.StartsWith("warning:"));
        Assert.Equal(AdvertsShown, driver.AdvertsClosed > 0);
    }
}

public class RoadUnderFilledAdverts : AdvertAnswerRoadTests
{
    protected override AdsMode Mode => AdsMode.Fill;
    protected override bool AdvertsShown => true;
    protected override string[] Lines => new[]
    {
        "Interstitial ad loaded with response : ", "Interstitial ad full screen content opened.", "Interstitial ad full screen content closed.",
        "Rewarded ad loaded !!", "Rewarded ad full screen content opened.", "Give reward to player !!", "Rewarded ad full screen content closed.",
        "Banner view loaded an ad with response : ",
    };
}

public class RoadUnderNoFill : AdvertAnswerRoadTests
{
    protected override AdsMode Mode => AdsMode.NoFill;
    protected override bool AdvertsShown => false;
    protected override string[] Lines => new[]
    {
        "Rewarded failed to loadNo fill", "error: interstitial ad failed to load an ad with error : No fill",
        "error: Banner view failed to load an ad with error : No fill", "Intersititial ad not ready!!", "Rewarded ad not ready",
    };
}

public class RoadUnderFailedOpenings : AdvertAnswerRoadTests
{
    protected override AdsMode Mode => AdsMode.FailOpen;
    protected override bool AdvertsShown => false;
    protected override string[] Lines => new[]
    {
        "Interstitial ad loaded with response : ", "Rewarded ad loaded !!", "Banner view loaded an ad with response : ",
        "error: Interstitial ad failed to open full screen content with error : The advert could not be shown.",
        "error: Rewarded ad failed to open full screen content with error : The advert could not be shown.",
    };
}

public class RoadUnderSlowAdverts : AdvertAnswerRoadTests
{
    protected override AdsMode Mode => AdsMode.Slow;
    protected override bool AdvertsShown => true;
    // The house starts before the first interstitial has come; by the cakes and the finish both have.
    protected override string[] Lines => new[]
    {
        "Intersititial ad not ready!!", "Interstitial ad loaded with response : ", "Interstitial ad full screen content opened.",
        "Rewarded ad loaded !!", "Rewarded ad full screen content opened.", "Give reward to player !!",
    };
}

public class RoadOffline : AdvertAnswerRoadTests
{
    protected override AdsMode Mode => AdsMode.Fill;
    protected override bool Offline => true;
    protected override bool AdvertsShown => false;
    protected override string[] Lines => new[]
    {
        "Rewarded failed to loadNetwork error", "error: interstitial ad failed to load an ad with error : Network error",
        "error: Banner view failed to load an ad with error : Network error", "Intersititial ad not ready!!", "Rewarded ad not ready",
    };
}
