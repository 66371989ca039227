using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Audio;

/// <summary>
/// The levels of the house as it plays, on the offline render (what reaches the speakers: the
/// window's device gives back its own pan loss): the bed a player can hear, wide and with some
/// air, effects a step above it, footsteps between, scares that strike out of a hush, and nothing
/// past the limiter's ceiling.
/// </summary>
public class HouseMixTests
{
    private const int Frame = AudioMixer.Rate / 60;

    private sealed record Scare(string Clip, float Before, float Onset, float PeakAfterMs);

    private sealed record Levels(float BedRms, float BedCorrelation, double BedAir, Scare[] Scares,
        float Drawer, float Door, float Step, float ScarePeak, float Peak);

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
        // Each scare over the bed as it plays, 4 s apart so the bed is back before the next.
        var scares = new[] { sm.jumpScare!, sm.s_jumpScare2!, sm.s_jumpScare4! };
        var calls = new long[scares.Length];
        for (int i = 0; i < scares.Length; i++)
        {
            Ahead();
            sm.Jumpscare(spot, scares[i]);
            calls[i] = output.FramesWritten; // the voice starts with the frame rendered next
            rt.StepFrames(240);
        }
        // Then the bed off, so each effect's own peak is measured.
        var sources = new List<AudioSource>();
        sm.GameObject.GetComponentsInChildren(sources, false);
        foreach (var bed in sources) if (bed.Loop || bed.GameObject.Name == "House Sounds") bed.Enabled = false;
        int quiet = 240 + 240 * scares.Length;
        Ahead(); sm.DrawerO(spot);
        rt.StepFrames(90);
        Ahead(); sm.DoorLocked(spot);
        rt.StepFrames(90);
        sm.randomFootstep = 0; sm.FootSteps();
        rt.StepFrames(60);
        Ahead(); sm.jumScare(spot);
        rt.StepFrames(120);
        output.Dispose();
        wav.Position = 0;
        var (_, ch) = WavFile.Read(wav);
        var l = ch[0];
        var r = ch[1];
        float PeakIn(int from, int frames) => Signal.Db(Signal.Peak(l.AsSpan((quiet + from) * Frame, frames * Frame)));

        var bedL = l.AsSpan(60 * Frame, 180 * Frame);
        var bedR = r.AsSpan(60 * Frame, 180 * Frame);
        var measured = new Scare[scares.Length];
        for (int i = 0; i < scares.Length; i++)
        {
            int onset = (int)calls[i] + (int)(AudioMixer.DuckLead * AudioMixer.Rate);
            int ms = AudioMixer.Rate / 1000;
            float before = Signal.Db(Signal.Rms(l.AsSpan(onset - 50 * ms, 50 * ms)));
            float loudest = -200f;
            for (int w = 0; w < 90; w++) loudest = MathF.Max(loudest, Signal.Db(Signal.Rms(l.AsSpan(onset + w * ms, 10 * ms))));
            var after = l.AsSpan(onset, 300 * ms);
            int at = 0;
            for (int k = 1; k < after.Length; k++) if (MathF.Abs(after[k]) > MathF.Abs(after[at])) at = k;
            measured[i] = new Scare(scares[i].Name, before, loudest, at / (float)ms);
        }
        return new Levels(
            Signal.Db(Math.Sqrt((Signal.Rms(bedL) * Signal.Rms(bedL) + Signal.Rms(bedR) * Signal.Rms(bedR)) / 2)),
            Correlation(bedL, bedR), Signal.ShareAbove(bedL, 4000, AudioMixer.Rate), measured,
            PeakIn(0, 90), PeakIn(90, 90), PeakIn(180, 60), PeakIn(240, 120),
            Signal.Db(Math.Max(Signal.Peak(l), Signal.Peak(r))));
    }

    private static float Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * (double)b[i]; aa += a[i] * (double)a[i]; bb += b[i] * (double)b[i]; }
        return (float)(ab / Math.Sqrt(aa * bb));
    }

    [Fact]
    public void TheBedIsClearlyAudibleWideAndHasAir()
    {
        var v = house.Value;
        Assert.InRange(v.BedRms, -27f, -20f);
        // Left and right are different sound, not one sound in the middle.
        Assert.True(v.BedCorrelation < 0.6f, $"left and right correlate at {v.BedCorrelation:F2}");
        // Some air above 4 kHz, but a bed, not a hiss.
        Assert.InRange(v.BedAir, 0.003, 0.05);
    }

    [Fact]
    public void EachScareStrikesOutOfAHush()
    {
        foreach (var s in house.Value.Scares)
        {
            Assert.True(s.Onset - s.Before >= 18f, $"{s}: the onset stands only {s.Onset - s.Before:F1} dB over what plays just before");
            Assert.True(s.PeakAfterMs <= 10f, $"{s}: the peak comes {s.PeakAfterMs:F1} ms after the onset");
        }
    }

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
        Assert.True(v.ScarePeak > MathF.Max(v.Drawer, v.Door) + 3f, $"scare {v.ScarePeak:F1} dBFS against effects at {MathF.Max(v.Drawer, v.Door):F1}");
        Assert.True(v.Peak <= Signal.Db(AudioMixer.Ceiling) + 0.01f);
    }

    [Theory]
    [InlineData("scare_hit")]
    [InlineData("boulder")]
    [InlineData("bone_crack")]
    [InlineData("scare_violin")]
    public void HitsCarryPresenceWithoutHarshness(string clip)
    {
        var s = SoundRecipeTests.Clip(clip).ToFloats();
        double presence = Signal.ShareAbove(s, 1000, AudioMixer.Rate) - Signal.ShareAbove(s, 4000, AudioMixer.Rate);
        double top = Signal.ShareAbove(s, 6000, AudioMixer.Rate);
        // Enough in 1 to 4 kHz to carry on a small speaker; little above 6 kHz, where a hit turns to a sizzle.
        Assert.True(presence >= 0.05, $"{clip}: {presence:P1} of its energy in 1 to 4 kHz");
        Assert.True(top <= 0.08, $"{clip}: {top:P1} of its energy above 6 kHz");
    }
}
