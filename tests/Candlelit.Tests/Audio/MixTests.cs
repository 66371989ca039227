using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Audio;

/// <summary>The mix as a player hears it, checked on the offline render: the same mixer the window plays through.</summary>
public class MixTests
{
    private const float Dt = 1f / 60f;
    private const int FrameSamples = AudioMixer.Rate / 60; // 735

    /// <summary>A runtime whose sound goes to a WAV in memory, with a listener at the origin looking down +Z.</summary>
    private sealed class Render
    {
        private readonly MemoryStream wav = new();
        public readonly Runtime Rt = new();
        public readonly OfflineAudioOutput Out;

        public Render()
        {
            Out = new OfflineAudioOutput(wav, leaveOpen: true);
            Rt.AddSystem(new AudioSystem(Out));
            Rt.CreateObject("Listener").AddComponent<AudioListener>();
        }

        public AudioSource Source(Vector3 at, float min = 1.5f, float max = 24f)
        {
            var s = Rt.CreateObject($"Source {at}").AddComponent<AudioSource>();
            s.Transform.Position = at;
            s.MinDistance = min;
            s.MaxDistance = max;
            return s;
        }

        public void Frames(int n, float dt = Dt)
        {
            for (int i = 0; i < n; i++) Rt.Tick(dt);
        }

        /// <summary>Ends the render and reads the file back, as a tool would.</summary>
        public (float[] L, float[] R) Finish()
        {
            Out.Dispose();
            wav.Position = 0;
            var (rate, ch) = WavFile.Read(wav);
            Assert.Equal(AudioMixer.Rate, rate);
            return (ch[0], ch[1]);
        }
    }

    private static AudioClip Tone(string name, float seconds, float hz = 440, float level = 0.5f)
    {
        var d = new float[(int)(seconds * AudioClip.SampleRate)];
        for (int i = 0; i < d.Length; i++) d[i] = level * MathF.Sin(2 * MathF.PI * hz * i / AudioClip.SampleRate);
        return new AudioClip(name, d);
    }

    private static AudioClip Recipe(string name) => SoundRecipeTests.Clip(name);

    [Theory]
    [InlineData(-3f, 0f, 1)]   // to the left
    [InlineData(3f, 0f, -1)]   // to the right
    [InlineData(0f, 3f, 0)]    // ahead
    [InlineData(-2f, -2f, 1)]  // behind on the left
    public void ASoundIsLouderInTheEarOnItsSide(float x, float z, int louderLeft)
    {
        var r = new Render();
        r.Source(new Vector3(x, 0, z)).PlayOneShot(Tone("t", 1f));
        r.Frames(30);
        var (l, rr) = r.Finish();
        float diff = Signal.Db(Signal.Rms(l)) - Signal.Db(Signal.Rms(rr));
        if (louderLeft == 0) Assert.InRange(diff, -0.5f, 0.5f);
        else Assert.True(diff * louderLeft > 6f, $"left minus right is {diff:F1} dB");
    }

    [Fact]
    public void AClipStartedSeveralTimesInOneFramePlaysOnceAtTheLoudest()
    {
        (float[] L, float[] R) Play(params float[] distances)
        {
            var r = new Render();
            var door = Tone("door", 0.5f, 300);
            var hum = Tone("hum", 1f, 120, 0.2f);
            foreach (var d in distances) r.Source(new Vector3(0, 0, d)).PlayOneShot(door);
            // Loops are each in their own place, even of one clip.
            foreach (var x in new[] { -3f, 3f })
            {
                var lamp = r.Source(new Vector3(x, 0, 0));
                lamp.Clip = hum;
                lamp.Loop = true;
                lamp.Play();
            }
            r.Frames(20);
            var a = r.Source(new Vector3(0, 0, 6));
            a.PlayOneShot(door); // a later frame is another start, heard on its own
            r.Frames(20);
            return r.Finish();
        }

        var once = Play(2f);
        var three = Play(6f, 2f, 4f);
        Assert.Equal(once.L, three.L);
        Assert.Equal(once.R, three.R);
        var alone = Play();
        Assert.True(Signal.Rms(once.L.AsSpan(0, 15 * FrameSamples)) > 2 * Signal.Rms(alone.L.AsSpan(0, 15 * FrameSamples)), "the door was not heard at all");
    }

    [Fact]
    public void ASoundTwentyMetresAwayIsFarQuieterThanAtTwo()
    {
        float Level(float z)
        {
            var r = new Render();
            r.Source(new Vector3(0, 0, z)).PlayOneShot(Recipe("door_locked"));
            r.Frames(60);
            var (l, _) = r.Finish();
            return Signal.Db(Signal.Peak(l));
        }
        float near = Level(2), far = Level(20);
        Assert.True(near - far > 20f, $"2 m {near:F1} dBFS, 20 m {far:F1} dBFS");
        Assert.True(far > -90f, "at 20 m it should still be faintly there");
    }

    [Fact]
    public void TenScaresAtOnceNeverReachFullScale()
    {
        var r = new Render();
        string[] scares = { "scare_violin", "scare_hit", "scare_whisper", "bone_crack", "gun_shot" };
        for (int i = 0; i < 10; i++)
            r.Source(new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0, 1)).PlayOneShot(Recipe(scares[i % scares.Length]));
        r.Frames(120);
        var (l, rr) = r.Finish();
        float peak = MathF.Max(Signal.Peak(l), Signal.Peak(rr));
        Assert.True(r.Out.Mixer.LowestLimiterGain < 0.5f, "ten scares should have driven the limiter hard");
        Assert.True(peak <= AudioMixer.Ceiling, $"peak {peak}");
    }

    [Fact]
    public void FootstepsFallEvery51FramesAt60Fps()
    {
        var r = new Render();
        var sm = r.Rt.CreateObject("Sound").AddComponent<SoundManager>();
        sm.footStepAudioSource = r.Rt.CreateObject("Steps").AddComponent<AudioSource>();
        sm.footStepAudioSource.SpatialBlend = 0;
        sm.footsSteps = new[] { Recipe("footstep_1"), Recipe("footstep_2"), Recipe("footstep_3"), Recipe("footstep_4") };
        sm.isWalking = true;
        r.Frames(51 * 5 + 10);
        var (l, _) = r.Finish();

        // Each step begins after silence: the first sample that rises clear of it.
        var onsets = new List<int>();
        for (int i = 0, quiet = l.Length; i < l.Length; i++)
        {
            if (MathF.Abs(l[i]) < 1e-4f) { quiet++; continue; }
            if (quiet > FrameSamples * 10) onsets.Add(i);
            quiet = 0;
        }
        Assert.True(onsets.Count == 5, $"onsets at {string.Join(", ", onsets)}");
        // Within a step's first samples the four variants differ a little in where they cross the threshold.
        for (int k = 1; k < onsets.Count; k++) Assert.InRange(onsets[k] - onsets[k - 1], 51 * FrameSamples - 40, 51 * FrameSamples + 40);
        Assert.InRange(onsets[0], 50 * FrameSamples, 51 * FrameSamples + 40); // the frame that finds the count at 50
    }

    [Fact]
    public void ALongFrameRendersAsMusicWithoutAGap()
    {
        var r = new Render();
        var music = r.Source(Vector3.Zero);
        music.SpatialBlend = 0;
        music.Clip = Tone("loop", 0.5f, hz: 220);
        music.Loop = true;
        music.Play();
        r.Frames(30);
        r.Frames(1, dt: 1f); // a scene load
        r.Frames(30);
        var (l, _) = r.Finish();

        Assert.Equal(60 * FrameSamples + AudioMixer.Rate, l.Length);
        // Every 10 ms of the render holds the loop at its level: no gap, no dip at the seams.
        int window = AudioMixer.Rate / 100;
        for (int i = FrameSamples; i + window <= l.Length; i += window)
            Assert.InRange(Signal.Rms(l.AsSpan(i, window)), 0.3, 0.4);
    }

    [Fact]
    public void TheDeviceKeepsLoopsGoingWhileTheGameThreadStalls()
    {
        // The device pulls from the mixer on its own thread; here that pull runs while no frame does.
        var mixer = new AudioMixer();
        var rt = new Runtime();
        rt.AddSystem(new AudioSystem(new MixerOutput(mixer)));
        var s = rt.CreateObject("Music").AddComponent<AudioSource>();
        s.SpatialBlend = 0;
        s.Clip = Tone("loop", 0.25f, hz: 440); // a whole number of cycles, so the seam is smooth
        s.Loop = true;
        s.Play();
        rt.Tick(Dt);

        var block = new float[1024 * 2];
        float worstStep = 0, prev = 0;
        double quietest = double.MaxValue;
        for (long done = 0; done < AudioMixer.Rate * 2; done += 1024)
        {
            mixer.Render(block);
            var left = new float[1024];
            for (int i = 0; i < 1024; i++) left[i] = block[2 * i];
            quietest = Math.Min(quietest, Signal.Rms(left));
            foreach (var x in left) { worstStep = MathF.Max(worstStep, MathF.Abs(x - prev)); prev = x; }
        }
        Assert.InRange(quietest, 0.3, 0.4);
        // A 440 Hz sine at 0.5 moves at most 0.031 between samples; a click or a gap jumps further.
        Assert.True(worstStep < 0.035f, $"largest step {worstStep}");
    }

    [Fact]
    public void AStoppedVoiceFadesInsteadOfClicking()
    {
        var r = new Render();
        var s = r.Source(Vector3.Zero);
        s.SpatialBlend = 0;
        var dc = new float[AudioClip.SampleRate];
        Array.Fill(dc, 0.5f);
        s.PlayOneShot(new AudioClip("dc", dc));
        r.Frames(10);
        s.Stop();
        r.Frames(10);
        var (l, _) = r.Finish();
        float worst = 0;
        for (int i = 1; i < l.Length; i++) worst = MathF.Max(worst, MathF.Abs(l[i] - l[i - 1]));
        Assert.True(worst < 0.01f, $"largest step {worst}");
        Assert.Equal(0f, l[^1]);
    }

    [Fact]
    public void TheSameRunWritesTheSameFile()
    {
        float[] Once()
        {
            var r = new Render();
            var s = r.Source(new Vector3(1, 0, 2));
            s.PlayOneShot(Recipe("drawer_open"));
            r.Frames(20);
            s.Transform.Position = new Vector3(-3, 0, 1);
            s.PlayOneShot(Recipe("door_creak"));
            r.Frames(40);
            return r.Finish().L;
        }
        Assert.Equal(Once(), Once());
    }

    [Fact]
    public void ASoundBehindIsDullerThanTheSameSoundAhead()
    {
        // Pan cannot tell the two apart; the top end can.
        var noise = new float[AudioClip.SampleRate];
        uint seed = 1;
        for (int i = 0; i < noise.Length; i++) { seed = seed * 1664525 + 1013904223; noise[i] = (seed >> 8) / 16777216f - 0.5f; }
        var clip = new AudioClip("noise", noise);
        double Bright(float z)
        {
            var r = new Render();
            r.Source(new Vector3(0, 0, z)).PlayOneShot(clip);
            r.Frames(30);
            return Signal.ShareAbove(r.Finish().L, 4000, AudioMixer.Rate);
        }
        double ahead = Bright(3), behind = Bright(-3);
        Assert.True(behind < ahead * 0.6, $"above 4 kHz: ahead {ahead:P0}, behind {behind:P0}");
        Assert.True(ahead > 0.6, $"a sound ahead keeps its top end ({ahead:P0} above 4 kHz)");
    }

    [Fact]
    public void APausedMixFadesToSilenceStandsStillAndGoesOnFromWhereItWas()
    {
        // A steady level for a fifth of a second: how much of it sounds tells how far the voice got.
        var clip = new AudioClip("level", Enumerable.Repeat(0.5f, AudioMixer.Rate / 5).ToArray());
        var mixer = new AudioMixer();
        mixer.Play(new AudioVoice(1, 0, clip, null, Vector3.Zero, 1f, 0f, 1f, false, 0, 0, 0));
        var block = new float[2 * 1024];
        int Sounding(int blocks)
        {
            int n = 0;
            for (int b = 0; b < blocks; b++)
            {
                mixer.Render(block);
                for (int f = 0; f < block.Length / 2; f++) if (MathF.Abs(block[2 * f]) > 1e-4f) n++;
            }
            return n;
        }
        int before = Sounding(2);
        mixer.Paused = true;
        int fading = Sounding(1);
        Assert.InRange(fading, 1, AudioMixer.Rate / 50); // a short fade, no click
        Assert.Equal(0, Sounding(40)); // about a second: silent, and nothing moves on
        mixer.Paused = false;
        int after = Sounding(20);
        // The whole clip sounded once, the pause's fade aside: it neither skipped nor repeated.
        Assert.InRange(before + fading + after, clip.Samples.Length - 10, clip.Samples.Length + 10);
    }
}
