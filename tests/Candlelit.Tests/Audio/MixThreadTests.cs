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

    private static AudioVoice Voice(int id, AudioClip clip, float volume = 0.5f, bool loop = true) =>
        new(id, 0, clip, null, default, volume, 0f, 1f, loop, 0, 0, 0, 0f);

    private static float[] Direct(AudioMixer m, int frames)
    {
        var s = new float[frames * 2];
        m.Render(s);
        return s;
    }

    /// <summary>A device like the window's: two buffers, each refilled whole once played; it plays in periods of its own size.</summary>
    private sealed class TwoBuffers : IMixSink
    {
        private readonly int size;
        private readonly Queue<float[]> queued = new();
        private readonly List<float> staged = new();
        private float[]? playing;
        private int at;
        public int Silent;
        public readonly List<float> Sound = new(); // every frame that came from a buffer, in order

        public TwoBuffers(int size) => this.size = size;

        public int Wanted => queued.Count + (playing != null ? 1 : 0) < 2 || staged.Count > 0 ? size - staged.Count / 2 : 0;

        public void Write(ReadOnlySpan<float> stereo)
        {
            staged.AddRange(stereo.ToArray());
            if (staged.Count < size * 2) return;
            queued.Enqueue(staged.ToArray());
            staged.Clear();
        }

        public void Play(Span<float> period, List<float> heard)
        {
            for (int f = 0; f < period.Length / 2; f++)
            {
                if (playing == null || at == playing.Length) { playing = queued.Count > 0 ? queued.Dequeue() : null; at = 0; }
                if (playing == null) { heard.Add(0); heard.Add(0); Silent++; continue; }
                heard.Add(playing[at]);
                heard.Add(playing[at + 1]);
                Sound.Add(playing[at++]);
                Sound.Add(playing[at++]);
            }
        }
    }

    private sealed class AudioMixerWith
    {
        public readonly AudioMixer Mixer = new();
        public AudioMixerWith(AudioClip clip) => Mixer.Play(Voice(1, clip));
    }

    [Fact]
    public void TheDeviceGetsExactlyWhatTheMixerMadeWhateverItsPeriod()
    {
        var clip = Noise("n", 30000);
        var ahead = new AudioMixerWith(clip).Mixer;
        var direct = new AudioMixerWith(clip).Mixer;
        var device = new TwoBuffers(1000);
        var thread = new AudioMixThread(ahead, device);

        // Periods of odd sizes (a server asks for 826 frames, or whatever its period is), the mix
        // topped up between them as its thread does: nothing lost, nothing repeated, no silence.
        var heard = new List<float>();
        var period = new float[826 * 2];
        Assert.Equal(2000, thread.Pump());
        for (int i = 0; i < 60; i++)
        {
            device.Play(period.AsSpan(0, (i % 3 == 0 ? 826 : 517) * 2), heard);
            thread.Pump();
            Assert.Equal(0, thread.Pump());
        }
        Assert.Equal(0, device.Silent);
        Assert.Equal(Direct(direct, heard.Count / 2), heard.ToArray());

        // Held up past both buffers, the device plays silence for what it lacks, and the mix then
        // goes on from where it was: nothing skipped.
        device.Play(new float[2600 * 2], heard);
        Assert.InRange(device.Silent, 600, 2600);
        thread.Pump();
        device.Play(period, heard);
        var sound = device.Sound.ToArray();
        Assert.Equal(Direct(new AudioMixerWith(clip).Mixer, sound.Length / 2), sound);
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
    public void WhatTheGameAsksIsCarriedOutInOrderEvenWhenNothingMixes()
    {
        // No mix thread takes the requests: the game carries a full list out itself, in order
        // (the last change wins, the stop comes after it), and keeps nothing piled up.
        var clip = Noise("n", 20000);
        var idle = new AudioMixer();
        idle.Play(Voice(1, clip, volume: 0.2f));
        for (int i = 0; i < 1500; i++) idle.Update(Voice(1, clip, volume: 0.2f + i * 0.0002f));
        Assert.Equal(1, idle.Sounding);
        idle.Stop(Voice(1, clip));

        var once = new AudioMixer();
        once.Play(Voice(1, clip, volume: 0.2f));
        once.Update(Voice(1, clip, volume: 0.2f + 1499 * 0.0002f));
        once.Stop(Voice(1, clip));
        Assert.Equal(Direct(once, 2000), Direct(idle, 2000));
        Assert.Equal(0, idle.Sounding);
    }

    /// <summary>A sink like the sound server's: it always takes a block, and the writer waits while it is full.</summary>
    private sealed class WaitingSink : IMixSink
    {
        public readonly List<float> Taken = new();
        public int Wanted => 441;
        public void Write(ReadOnlySpan<float> stereo) => Taken.AddRange(stereo.ToArray());
    }

    [Fact]
    public void ASinkThatWaitsForRoomGetsTheMixWholeAndThePumpStopsWhereAsked()
    {
        var clip = Noise("n", 30000);
        var sink = new WaitingSink();
        var thread = new AudioMixThread(new AudioMixerWith(clip).Mixer, sink);
        // Such a sink is never full; the thread asks for a bounded stretch at a time, so it can stop.
        Assert.Equal(2205, thread.Pump(2205));
        Assert.Equal(1000, thread.Pump(1000));
        Assert.Equal(Direct(new AudioMixerWith(clip).Mixer, 3205), sink.Taken.ToArray());
    }
    /// <summary>Takes every block and keeps nothing, like a device.</summary>
    private sealed class Drain : IMixSink
    {
        public int Wanted => AudioMixThread.Block;
        public void Write(ReadOnlySpan<float> stereo) { }
    }

    [Fact]
    public void TheMixPathAllocatesNothingWhileTheGameKeepsAsking()
    {
        var clip = Noise("n", 30000);
        var mixer = new AudioMixer();
        var thread = new AudioMixThread(mixer, new Drain());
        void Round(int i)
        {
            mixer.Play(Voice(100 + i % 8, clip, loop: false));
            mixer.Update(Voice(1, clip, volume: 0.1f + i % 5 * 0.1f));
            thread.Pump(735);
        }
        mixer.Play(Voice(1, clip));
        for (int i = 0; i < 60; i++) Round(i);
        // A per-round allocation shows in every window; a one-off of the runtime's own (a method
        // promoted late on a loaded machine) shows in one, so up to three windows are tried.
        long allocated = 0;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) Round(i);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0) break;
        }
        Assert.Equal(0, allocated);
    }
}
