/*
 * Checks how InternetCheck shows and hides its popup, and how CachedReachability reuses a sampled
 * answer. The popup tests drive frames by hand and change the fake network's answer between
 * checks, so their frame counts must add up exactly. The sampler test needs no runtime and reads
 * the cache directly.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Ads;

public class InternetCheckTests
{
    private sealed class Net : INetworkReachability
    {
        public NetworkReachability answer;
        public int asked;
        /// <summary>
        /// Each read counts as one question, so a test must not read this property itself before
        /// checking asked.
        /// </summary>
        public NetworkReachability InternetReachability { get { asked++; return answer; } }
    }

    /// <summary>
    /// The network is registered before the component is added, so it is there when the component
    /// first asks. A popup in the right state at the end must have been set by InternetCheck, since
    /// it begins in the wrong one.
    /// </summary>
    private static (Runtime rt, Net net, SceneObject popup) World(NetworkReachability start)
    {
        var rt = new Runtime();
        var net = new Net { answer = start };
        rt.AddService<INetworkReachability>(net);
        rt.Scenes.CreateScene("menu", 1);
        var popup = rt.CreateObject("No Connection");
        popup.SetActive(start != NetworkReachability.NotReachable); // the opposite of what it should show
        rt.CreateObject("Internet").AddComponent<InternetCheck>().popupText = popup;
        return (rt, net, popup);
    }

    [Fact]
    public void StartedOfflineThePopupShowsAtOnceAndHidesAtTheNextCheckOnceTheConnectionReturns()
    {
        var (rt, net, popup) = World(NetworkReachability.NotReachable);
        rt.StepFrames(1);
        Assert.True(popup.ActiveSelf);

        // Frame 1 plus 149 makes 150, where the connection returns unnoticed. Another 49 reaches
        // 199 with the popup still up, and frame 200 hides it.
        rt.StepFrames(149);
        net.answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        rt.StepFrames(49);
        Assert.Equal(199, rt.Time.FrameCount);
        Assert.True(popup.ActiveSelf);
        rt.StepFrames(1);
        Assert.False(popup.ActiveSelf);

        // Either kind of reachability hides it; losing the connection shows it at the next multiple.
        net.answer = NetworkReachability.ReachableViaCarrierDataNetwork;
        rt.StepFrames(200);
        Assert.False(popup.ActiveSelf);
        net.answer = NetworkReachability.NotReachable;
        // The count stands at 400 here, so 199 frames reach 599 with no check, and the next one is
        // the check at 600.
        rt.StepFrames(199);
        Assert.False(popup.ActiveSelf);
        rt.StepFrames(1);
        Assert.True(popup.ActiveSelf);
    }

    [Fact]
    public void ThePlatformIsAskedOnlyAtStartAndOnMultiplesOfTwoHundred()
    {
        var (rt, net, popup) = World(NetworkReachability.ReachableViaLocalAreaNetwork);
        rt.StepFrames(1);
        Assert.False(popup.ActiveSelf);
        rt.StepFrames(599);
        // One question at start, then one each at frames 200, 400 and 600.
        Assert.Equal(1 + 3, net.asked);
    }

    [Fact]
    public void TheSamplerAnswersFromItsLastSampleAndOfflineAtOnce()
    {
        var inner = new Net { answer = NetworkReachability.ReachableViaLocalAreaNetwork };
        // An hour between samples keeps the timer out of the test, so a changed answer can be seen
        // only through the explicit Sample call below.
        using var cached = new CachedReachability(inner, TimeSpan.FromHours(1));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cached.InternetReachability);
        inner.answer = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cached.InternetReachability);
        Assert.Equal(1, inner.asked);
        cached.Sample();
        Assert.Equal(NetworkReachability.NotReachable, cached.InternetReachability);

        using var offline = new CachedReachability(new Reachability { Offline = true });
        Assert.Equal(NetworkReachability.NotReachable, offline.InternetReachability);
    }
}
