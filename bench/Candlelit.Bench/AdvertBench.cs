/*
 * Times one tick of a runtime that has a loaded banner and a shown rewarded advert; Setup brings
 * the runtime to that state and the benchmark only ticks it.
 */
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>A frame with the banner up and a full-screen advert counting down over it: the advert layer's own cost.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AdvertBench
{
    private Runtime rt = null!;
    private DesktopAdService ads = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime();
        rt.AddSystem(new UiSystem());
        // The length is set far beyond any run, so the countdown does not finish between measured
        // frames.
        ads = rt.AddSystem(new DesktopAdService(AdsMode.Fill) { WaitForWorker = true, RewardedLength = 1e9f });
        rt.Scenes.CreateScene("bench");
        ads.RaiseAdEventsOnMainThread = true;
        RewardedAd? held = null;
        ads.LoadRewarded("r", new AdRequest(), (ad, _) => held = ad);
        var banner = ads.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        while (held == null) rt.Tick(1f / 60f);
        held.Show(_ => { });
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => ads.Dispose();

    [Benchmark]
    public int FrameWithAdverts()
    {
        rt.Tick(1f / 60f);
        return rt.Overlay.Count;
    }
}
