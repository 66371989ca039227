using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Candlelit.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Candlelit.Audio;

/// <summary>
/// Plays the game's mix on the sound device. The engine's <see cref="AudioMixer"/> runs on a mix
/// thread of its own. On a Linux desktop it writes straight into the sound server's queue
/// (<see cref="PulseSink"/>: <see cref="PulseSink.AheadMs"/> ms ahead, the thread woken as the
/// speakers take it). Elsewhere it hands raylib's stream whole buffers of
/// <see cref="BufferFrames"/> ahead of time, and the device library's own thread only copies
/// native memory. Either way neither a long game frame, a collection (which would hold up any
/// thread running our code) nor a busy machine reaches the speakers, as long as the mix thread
/// is back before the queue is played.
/// </summary>
public sealed unsafe class RaylibAudioOutput : MixerOutput, IDisposable
{
    /// <summary>Frames in each of the stream's two buffers: 50 ms, so 100 ms of sound is always queued.</summary>
    public const int BufferFrames = AudioMixer.Rate / 20;

    /// <summary>How much the sound server holds for us, in milliseconds, unless the player set it.</summary>
    public const int ServerLatencyMs = 40;

    private static string? mixPriority, devicePriority;
    private static long pinned;

    private readonly AudioMixThread mixThread;
    private readonly StreamSink? sink;
    private readonly PulseSink? server;
    private AudioStream stream;
    private bool disposed;
    private long dryTold;
    private bool toldPriority, toldUnpaced;

    private RaylibAudioOutput(AudioStream stream, AudioMixer mixer, StreamSink sink, AudioMixThread mixThread) : base(mixer)
    {
        this.stream = stream;
        this.sink = sink;
        this.mixThread = mixThread;
    }

    private RaylibAudioOutput(PulseSink server, AudioMixer mixer, AudioMixThread mixThread) : base(mixer)
    {
        this.server = server;
        this.mixThread = mixThread;
    }

    /// <summary>
    /// Opens the sound device. Without one (no hardware, no server) it logs one line and returns a
    /// <see cref="SilentOutput"/>, and the game runs the same.
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (OpenServer(log) is { } direct) return direct;
        AskForDeviceHeadroom();
        var before = AudioThreadPriority.Threads();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            CloseAudioDevice();
            log.Warning("No sound device is ready; playing without sound.");
            return new SilentOutput();
        }
        // The device library's own thread, which copies our buffers to the server, only ever runs
        // native code; lifted like the mix thread, a busy machine cannot make it late either.
        devicePriority = AudioThreadPriority.RaiseNew(before, 12);
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = LoadAudioStream(AudioMixer.Rate, 32, 2);
        // The device's stream is panned at its centre, which costs 0.6875 (-3.26 dB) on both sides;
        // given back here, what the mixer makes, limiter ceiling included, is what reaches the speakers.
        SetAudioStreamVolume(stream, 1f / AudioMixer.DeviceCentreGain);
        var mixer = new AudioMixer();
        var sink = new StreamSink(stream);
        var thread = new AudioMixThread(mixer, sink) { OnThreadStart = () => mixPriority = AudioThreadPriority.Raise(10) };
        // Both buffers full before the device starts, so it starts on sound.
        thread.Pump();
        PlayAudioStream(stream);
        sink.Playing = true;
        thread.Start();
        return new RaylibAudioOutput(stream, mixer, sink, thread) { Log = log };
    }

    // The sound server's own queue, where there is one; null (and why, in the log) where not.
    private static RaylibAudioOutput? OpenServer(Log log)
    {
        var before = AudioThreadPriority.Threads();
        var server = PulseSink.TryOpen("candlelit", out string why);
        if (server == null)
        {
            log.Info($"Sound: {why}; playing through the device library.");
            return null;
        }
        // The server library's own thread hands our writes on and wakes the mix thread.
        devicePriority = AudioThreadPriority.RaiseNew(before, 12);
        pinned = AudioThreadPriority.Pin("libpulse");
        var mixer = new AudioMixer();
        var thread = new AudioMixThread(mixer, server) { OnThreadStart = () => mixPriority = AudioThreadPriority.Raise(10) };
        // The server starts playing once its queue is full, which the thread does at once.
        thread.Start(fill: false);
        return new RaylibAudioOutput(server, mixer, thread) { Log = log };
    }

    private Log? Log { get; init; }

    /// <summary>Blocks or buffers handed to the device since it opened.</summary>
    public long BuffersFed => sink?.Fed ?? server!.Written / PulseSink.WriteFrames;

    /// <summary>Times the device had played all it was given before the next was ready: each a gap.</summary>
    public long RanDry => sink?.Dry ?? server!.Dry;

    /// <summary>Whether the device is playing the mix stream.</summary>
    public bool IsStreaming => !disposed && (server != null ? server.Open && !server.Held : (bool)IsAudioStreamPlaying(stream));

    /// <summary>Whether the mix goes straight to the sound server's queue rather than through the device library.</summary>
    public bool Direct => server != null;

    // The device library asks a PulseAudio or PipeWire server for one short period (about 19 ms). If
    // its thread is late by more than that on a busy machine, the server runs dry and drops the
    // frames that come late: a skip. The server's own client library reads this variable, so a
    // little more headroom there is asked for the usual way.
    private static void AskForDeviceHeadroom()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setenv("PULSE_LATENCY_MSEC", ServerLatencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    // Said on the game thread, once per frame at most: the mix thread only counts.
    public override void EndFrame(float dt)
    {
        if (!toldPriority && mixPriority != null)
        {
            toldPriority = true;
            Log?.Info(server != null
                ? $"Sound: mixing on a {mixPriority} thread into the sound server's queue, {PulseSink.AheadMs} ms ahead; its library's thread {devicePriority}, its code ({pinned / 1024} KB) locked in memory."
                : $"Sound: mixing on a {mixPriority} thread, the device on a {devicePriority} one, {BufferFrames} frames a buffer, two queued.");
        }
        if (sink != null && sink.Unpaced && !toldUnpaced)
        {
            toldUnpaced = true;
            Log?.Info("Sound: the device takes sound faster than it plays it (it has no clock, as a null device); the mix is not counted as running dry there.");
        }
        long dry = RanDry;
        if (dry == dryTold) return;
        dryTold = dry;
        Log?.Warning($"The sound ran dry ({dry} times so far): the mix thread fell behind the device.");
    }

    /// <summary>The stream's two buffers as the mix thread's sink: filled whole, each as soon as the device has played it.</summary>
    private sealed class StreamSink : IMixSink
    {
        private readonly AudioStream stream;
        private readonly float[] staged = new float[BufferFrames * 2];
        private readonly System.Diagnostics.Stopwatch clock = new();
        private readonly DryCount dry = new();
        private int filled;
        public long Fed;
        private volatile bool playing;

        public StreamSink(AudioStream stream) => this.stream = stream;

        public bool Playing
        {
            get => playing;
            set { playing = value; if (value) clock.Restart(); }
        }

        public long Dry => dry.Dry;

        public bool Unpaced => dry.Unpaced;

        public int Wanted => filled > 0 || IsAudioStreamProcessed(stream) ? BufferFrames - filled : 0;

        public void Write(ReadOnlySpan<float> stereo)
        {
            stereo.CopyTo(staged.AsSpan(filled * 2));
            filled += stereo.Length / 2;
            if (filled < BufferFrames) return;
            fixed (float* p = staged) UpdateAudioStream(stream, p, BufferFrames);
            filled = 0;
            // Still wanting after a fill means both buffers had been played: the device went silent.
            // (The first two fills are made before the device plays.)
            if (Fed >= 2 && playing) dry.Fill((Fed - 1) * BufferFrames, clock.Elapsed.TotalSeconds, IsAudioStreamProcessed(stream));
            Fed++;
        }
    }

    /// <summary>Stops the device taking the mix (the window went to the background); voices hold where they were.</summary>
    public void Pause()
    {
        if (disposed) return;
        if (server != null) server.Held = true;
        else PauseAudioStream(stream);
    }

    public void Resume()
    {
        if (disposed) return;
        if (server != null) server.Held = false;
        else ResumeAudioStream(stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Let the device play the voices' fade before it closes: the fade is mixed at once, then
        // waits in the queued buffers. A device without a clock never drains them, so not for long.
        Mixer.FadeOutAll();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Mixer.Sounding > 0 && wait.ElapsedMilliseconds < 100) Thread.Sleep(2);
        if (server != null)
        {
            // Two blocks past the fade, then the server plays out its queue.
            long written = server.Written;
            while (server.Open && server.Written < written + 2 * PulseSink.WriteFrames && wait.ElapsedMilliseconds < 400) Thread.Sleep(2);
            mixThread.Dispose();
            server.Dispose();
            return;
        }
        long fed = sink!.Fed;
        while (sink.Fed < fed + 2 && wait.ElapsedMilliseconds < 400) Thread.Sleep(2);
        mixThread.Dispose();
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}

/// <summary>
/// Counts the times a device played everything it was given, but only on a device that keeps
/// time. One without a clock (ALSA's null device) takes buffers as fast as they come and always
/// finds the queue empty: that is its speed, not a late mix. Whether the device keeps time is
/// known after half a second; what ran dry before then is counted then, or not.
/// </summary>
public sealed class DryCount
{
    private long pending, dry;
    private volatile bool unpaced;

    /// <summary>Times the device ran dry, as far as is known.</summary>
    public long Dry => Interlocked.Read(ref dry);

    /// <summary>The device has taken far more than real time allows: it has no clock.</summary>
    public bool Unpaced => unpaced;

    /// <summary>A buffer was filled, <paramref name="played"/> frames in and <paramref name="seconds"/> after the device started; <paramref name="wasDry"/>: it had played them all.</summary>
    public void Fill(long played, double seconds, bool wasDry)
    {
        if (wasDry) pending++;
        if (pending == 0 || seconds < 0.5) return;
        // A device with a clock takes at most real time's worth, plus the server's first fill.
        if (played <= seconds * AudioMixer.Rate * 1.05 + AudioMixer.Rate / 4) Interlocked.Add(ref dry, pending);
        else unpaced = true;
        pending = 0;
    }
}
