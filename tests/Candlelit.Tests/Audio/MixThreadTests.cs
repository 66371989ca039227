using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

/// <summary>The road from the mixer to the device: the ring, the mix run ahead, the pause and the buses.</summary>
public class MixThreadTests
{
    private static AudioClip Noise(string name, int frames, int seed = 1)
    {
        var r = new Random(seed);
        var d = new float[frames];
        for (int i = 0; i < d.Length; i++) d[i] = (float)(r.NextDouble() * 0.8 - 0.4);
        return new AudioClip(name, d);
    }

    private static AudioVoice Voice(int id, AudioClip clip, float volume = 0.5f, bool loop = true, AudioBus bus = AudioBus.Effects) =>
        new(id, 0, clip, "S", default, volume, 0f, 1f, loop, 0, 0, 0, 0f, bus);

    private static float[] Direct(AudioMixer m, int frames)
    {
        var s = new float[frames * 2];
        m.Render(s);
        return s;
    }

    [Fact]
    public void TheDeviceReadsExactlyWhatTheMixerMadeWhateverItsPeriodAndTheRingsWrap()
    {
        var clip = Noise("n", 30000);
        var ahead = new AudioMixer();
        var direct = new AudioMixer();
        ahead.Play(Voice(1, clip));
        direct.Play(Voice(1, clip));
        var sink = new RingSink(1000);
        var thread = new AudioMixThread(ahead, sink);
        Assert.True(sink.Ring.Capacity >= 1000 + AudioMixThread.Block);

        // Periods of odd sizes (the server asks for 826 frames, or whatever its period is), many
        // times round the ring, the mix topped up between them as its thread does.
        var heard = new List<float>();
        var period = new float[826 * 2];
        for (int i = 0; i < 60; i++)
        {
            thread.Pump();
            Assert.True(sink.Ring.Buffered >= 1000, "the mix runs the whole lead ahead");
            var p = period.AsSpan(0, (i % 3 == 0 ? 826 : 517) * 2);
            Assert.Equal(p.Length / 2, sink.Ring.Read(p));
            heard.AddRange(p.ToArray());
        }
        Assert.Equal(Direct(direct, heard.Count / 2), heard.ToArray());
        Assert.Equal(0, sink.Ring.Underruns);
    }

    [Fact]
    public void AMixHeldUpPlaysSilenceForWhatIsMissingAndSkipsNothing()
    {
        var ring = new AudioRing(16);
        ring.Write(new float[] { 1, -1, 2, -2, 3, -3 });
        var got = new float[10];
        Assert.Equal(3, ring.Read(got));
        Assert.Equal(new float[] { 1, -1, 2, -2, 3, -3, 0, 0, 0, 0 }, got);
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(2, ring.SilentFrames);
        // The next frames follow on from the last one heard: nothing written was lost.
        ring.Write(new float[] { 4, -4 });
        Assert.Equal(1, ring.Read(got.AsSpan(0, 2)));
        Assert.Equal(new float[] { 4, -4 }, got[..2]);
        // Full: a write takes what fits and no more.
        Assert.Equal(16, ring.Write(new float[40]));
        Assert.Equal(0, ring.Free);
    }

    [Fact]
    public void APauseFadesOutHoldsEveryVoiceAndPlaysOnFromTheSamePlace()
    {
        var clip = Noise("n", 20000);
        var paused = new AudioMixer();
        var reference = new AudioMixer();
        paused.Play(Voice(1, clip, loop: false));
        reference.Play(Voice(1, clip, loop: false));
        var before = Direct(paused, 2000);
        Assert.Equal(Direct(reference, 2000), before);

        paused.Paused = true;
        var fading = Direct(paused, 4000);
        // A short fade, then nothing at all while held, however long.
        Assert.InRange(Signal.Peak(fading.AsSpan(2 * 441)), 0f, 0f);
        Assert.True(Signal.Peak(fading.AsSpan(0, 40)) > 0f, "the pause cut the sound off instead of fading it");
        Assert.InRange(Signal.Peak(Direct(paused, 44100)), 0f, 0f);
        Assert.Equal(1, paused.Sounding);

        // Released, the voice plays on from just after where the fade left it: the reference,
        // which rendered the fade's frames as ordinary sound, is that far ahead.
        paused.Paused = false;
        var after = Direct(paused, 4000);
        Direct(reference, 441);
        var expected = Direct(reference, 4000);
        Assert.Equal(expected.AsSpan(2 * 441).ToArray(), after.AsSpan(2 * 441).ToArray());
        Assert.True(Math.Abs(after[0]) <= Math.Abs(expected[0]) * 0.01f + 1e-6f, "the sound came back with a jump");
    }

    [Fact]
    public void EachBusHasItsOwnGainUnderTheMaster()
    {
        float Level(AudioBus bus, float music, float effects, float master)
        {
            var m = new AudioMixer { MasterGain = master };
            m.SetBusGain(AudioBus.Music, music);
            m.SetBusGain(AudioBus.Effects, effects);
            m.Play(Voice(1, Noise("n", 20000), volume: 0.2f, bus: bus));
            Direct(m, 2000); // past the gain's easing
            return (float)Signal.Rms(Direct(m, 4000));
        }

        float full = Level(AudioBus.Music, 1, 1, 1);
        Assert.Equal(full * 0.5f, Level(AudioBus.Music, 0.5f, 1, 1), 4);
        Assert.Equal(full, Level(AudioBus.Effects, 0.5f, 1, 1), 4);
        Assert.Equal(full * 0.25f, Level(AudioBus.Effects, 1, 0.5f, 0.5f), 4);
        Assert.Equal(0f, Level(AudioBus.Music, 0f, 1, 1), 6);
    }
}
