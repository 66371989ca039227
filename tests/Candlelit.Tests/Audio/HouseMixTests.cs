using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Audio;

/// <summary>
/// The levels of the house as it plays, on the offline render: the bed a player can hear, effects a
/// step above it, footsteps between, scares on top, and nothing past the limiter's ceiling.
/// </summary>
public class HouseMixTests
{
    private const int Frame = AudioMixer.Rate / 60;

    private sealed record Levels(float BedRms, float Drawer, float Door, float Step, float Scare, float Peak);

    private static readonly Lazy<Levels> house = new(Measure);

    private static Levels Measure()
    {
        var wav = new MemoryStream();
        var output = new OfflineAudioOutput(wav, leaveOpen: true);
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => output });
        Assert.True(rt.Scenes.LoadNow("house"));
        var sm = rt.FindFirst<SoundManager>()!;
        var ear = rt.FindFirst<AudioListener>()!.Transform;
        var spot = rt.CreateObject("Two metres ahead").Transform;

        void Ahead() => spot.Position = ear.Position + ear.Forward * 2;
        rt.StepFrames(240);            // 0-4 s: the bed alone
        sm.bgAudio2!.Enabled = false;  // then each effect alone, so its own peak is measured
        Ahead(); sm.DrawerO(spot);
        rt.StepFrames(90);             // 4-5.5 s
        Ahead(); sm.DoorLocked(spot);
        rt.StepFrames(90);             // 5.5-7 s
        sm.randomFootstep = 0; sm.FootSteps();
        rt.StepFrames(60);             // 7-8 s
        Ahead(); sm.jumScare(spot);
        rt.StepFrames(120);            // 8-10 s
        output.Dispose();
        wav.Position = 0;
        var (_, ch) = WavFile.Read(wav);
        var l = ch[0];
        float PeakIn(int from, int frames) => Signal.Db(Signal.Peak(l.AsSpan(from * Frame, frames * Frame)));
        return new Levels(
            Signal.Db(Signal.Rms(l.AsSpan(60 * Frame, 180 * Frame))),
            PeakIn(240, 90), PeakIn(330, 90), PeakIn(420, 60), PeakIn(480, 120),
            Signal.Db(Math.Max(Signal.Peak(l), Signal.Peak(ch[1]))));
    }

    [Fact]
    public void TheBedIsClearlyAudible() => Assert.InRange(house.Value.BedRms, -27f, -20f);

    [Fact]
    public void EffectsStandASensibleStepAboveTheBed()
    {
        var v = house.Value;
        Assert.True(v.Drawer - v.BedRms is >= 9f and <= 20f, v.ToString());
        Assert.InRange(v.Door - v.BedRms, 9f, 20f);
        Assert.InRange(v.Step - v.BedRms, 5f, 16f);
    }

    [Fact]
    public void ScaresSitOnTopWithoutClipping()
    {
        var v = house.Value;
        Assert.True(v.Scare > MathF.Max(v.Drawer, v.Door) + 3f, $"scare {v.Scare:F1} dBFS against effects at {MathF.Max(v.Drawer, v.Door):F1}");
        Assert.True(v.Peak <= Signal.Db(AudioMixer.Ceiling) + 0.01f);
    }
}
