using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Ads;

/// <summary>The house behind a full-screen advert: it stands still until the card closes, then goes on from where it stood.</summary>
public class HeldGameTests
{
    /// <summary>Keys held down and pressed once, as a player's hands would.</summary>
    private sealed class Hands : IDeviceFeed
    {
        public readonly HashSet<string> Held = new();
        public readonly List<string> Taps = new();
        public readonly List<string> PadTaps = new();
        private readonly List<string> up = new(), padUp = new();
        public void Sample(DeviceEvents e, long frame)
        {
            foreach (var k in up) e.KeyUp(k);
            foreach (var b in padUp) e.GamepadButton(b, false);
            up.Clear();
            padUp.Clear();
            foreach (var k in Held) e.Key(k, true);
            foreach (var k in Taps) { e.KeyDown(k); up.Add(k); }
            foreach (var b in PadTaps) { e.GamepadButton(b, true); padUp.Add(b); }
            Taps.Clear();
            PadTaps.Clear();
        }
    }

    private const float Dt = 1f / 60f;

    [Fact]
    public void TheFollowersACakeLetsOutUnderAFilledAdvertWaitWithThePlayerUntilTheCardCloses()
    {
        var sound = new MixerOutput();
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Ads = AdsMode.Fill, Network = WiredNetwork.Reachability(), Audio = _ => sound });
        var ads = rt.RequireService<DesktopAdService>();
        var hands = new Hands();
        rt.RequireService<InputSystem>().AddFeed(hands);
        Assert.True(rt.Scenes.LoadNow(0));
        rt.StepSeconds(1.5f, Dt);
        Assert.True(rt.Scenes.LoadNow(2));
        // The house's own advert as it starts, closed once its X is up; then a new one loads.
        Assert.True(rt.StepUntil(() => ads.Presenter.CloseVisible, 600, Dt));
        ads.Presenter.PressClose();
        rt.StepSeconds(1.5f, Dt);
        Assert.False(rt.IsHeld);

        // At the dining table with the second cake, walking away from it.
        var player = rt.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(-2.4f, 1f, 39.3f);
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        rt.StepFrames(5, Dt);
        hands.Held.Add("w");
        rt.StepFrames(20, Dt);
        var cake = rt.Find("dining/Cake 2/Candles Lit")!.GetComponent<Cake>()!;
        var followers = new[] { rt.Find("dining/Following Enemy 1")!, rt.Find("dining/Following Enemy 2")! };
        var settings = rt.Find("Player/HUD/Settings Menu/Settings Panel")!;
        cake.BaseInteract();
        Assert.NotNull(ads.Presenter.Showing);
        Assert.All(followers, f => Assert.True(f.ActiveSelf)); // out at once, as the cake's steps say
        rt.StepFrames(1, Dt);

        var stood = player.Transform.Position;
        var where = followers.Select(f => f.Transform.Position).ToArray();
        double time = rt.Time.Time;
        for (int i = 0; i < 120; i++)
        {
            if (i == 30) hands.Taps.Add("escape"); // before the X: the settings behind the card do not open
            if (i == 40) hands.PadTaps.Add("buttonSouth"); // nor does the player jump
            rt.Tick(Dt);
            Assert.True(rt.Time.Held);
            Assert.Equal(stood, player.Transform.Position);
            for (int k = 0; k < followers.Length; k++) Assert.Equal(where[k], followers[k].Transform.Position);
            Assert.Equal(time, rt.Time.Time);
            Assert.True(sound.Mixer.Paused);
            Assert.False(settings.ActiveInHierarchy);
        }
        // The countdown ran on while the game stood; the X takes the gamepad's start button now.
        Assert.True(rt.StepUntil(() => ads.Presenter.CloseVisible, 120, Dt));
        hands.PadTaps.Add("start");
        rt.StepFrames(2, Dt);
        Assert.Null(ads.Presenter.Showing);
        Assert.False(settings.ActiveInHierarchy);

        // Everything goes on from where it stood: the player walks on, the followers come, the game's
        // sound plays; the jump pressed under the card never happens.
        float highest = stood.Y;
        for (int i = 0; i < 60; i++)
        {
            rt.Tick(Dt);
            highest = MathF.Max(highest, player.Transform.Position.Y);
        }
        Assert.True(highest - stood.Y < 0.1f, $"the player rose {highest - stood.Y} m after the card");
        Assert.False(sound.Mixer.Paused);
        Assert.True(Vector3.Distance(stood, player.Transform.Position) > 0.5f, $"the player stands at {player.Transform.Position}");
        Assert.Contains(followers, f => Vector3.Distance(where[Array.IndexOf(followers, f)], f.Transform.Position) > 0.2f);
        Assert.InRange(rt.Time.Time - time, 0.9, 1.2);
        Assert.False(cake.GameObject.ActiveSelf); // its half-second ran out after the card
    }
}
