using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Shows an interstitial and puts up the banner when its scene starts.</summary>
public class StartAds : Behaviour
{
    public AdMob? adMob;

    protected override void Start()
    {
        adMob = Runtime.FindFirst<AdMob>();
        if (adMob == null) return;
        adMob.ShowInterstitialAd();
        adMob.LoadBannerAd();
    }
}
