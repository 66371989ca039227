using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Candlelit.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Candlelit.Audio;

/// <summary>
/// Plays the game's mix on the sound device. The engine's <see cref="AudioMixer"/> runs on a mix
/// thread of its own, keeping a ring 100 ms ahead of the device; the device's callback only copies
/// from that ring, takes no lock and allocates nothing, so neither a long game frame (a scene load,
/// a collection) nor a mix thread held up by a busy machine reaches the speakers.
/// </summary>
public sealed unsafe class RaylibAudioOutput : MixerOutput, IDisposable
{
    // The device asks for whatever its period holds (it varies with the server: 826 frames has been
    // seen); this only sizes raylib's own buffers.
    private const int BufferFrames = 1024;

    /// <summary>How far the mix runs ahead of the device: a stall of the mix thread shorter than this is never heard.</summary>
    public const int LeadFrames = AudioMixer.Rate / 10;

    // The callback is a plain function pointer, so the ring it reads lives here; one device, one mix.
    private static AudioRing? current;
    private static long callbacks, lastFrames;
    private static string? mixPriority, devicePriority;
    private static int raised;

    private readonly AudioMixThread mixThread;
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, AudioMixer mixer, AudioMixThread mixThread) : base(mixer)
    {
        this.stream = stream;
        this.mixThread = mixThread;
    }

    /// <summary>
    /// Opens the sound device. Without one (no hardware, no server) it logs one line and returns a
    /// <see cref="SilentOutput"/>, and the game runs the same.
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        AskForDeviceHeadroom();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            CloseAudioDevice();
            log.Warning("No sound device is ready; playing without sound.");
            return new SilentOutput();
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var mixer = new AudioMixer();
        var thread = new AudioMixThread(mixer, LeadFrames) { OnThreadStart = () => mixPriority = AudioThreadPriority.Raise(10) };
        thread.Start();
        current = thread.Ring;
        var stream = LoadAudioStream(AudioMixer.Rate, 32, 2);
        SetAudioStreamCallback(stream, &Fill);
        // The device's stream is panned at its centre, which costs 0.6875 (-3.26 dB) on both sides;
        // given back here, what the mixer makes, limiter ceiling included, is what reaches the speakers.
        SetAudioStreamVolume(stream, 1f / AudioMixer.DeviceCentreGain);
        PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, mixer, thread) { Log = log };
    }

    private Log? Log { get; init; }

    /// <summary>How much the sound server holds for us, in milliseconds, unless the player set it.</summary>
    public const int ServerLatencyMs = 40;

    // The device library asks a PulseAudio or PipeWire server for one short period (about 19 ms).
    // If its thread is late by more than that (a busy machine, a collection while it is in our
    // callback), the server runs dry and drops the frames that come late: a skip. The server's own
    // client library reads this variable, so a little more headroom there is asked for the usual way.
    private static void AskForDeviceHeadroom()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setenv("PULSE_LATENCY_MSEC", ServerLatencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Times the device asked for sound since the process started.</summary>
    public static long Callbacks => Interlocked.Read(ref callbacks);

    /// <summary>Frames the device asked for in its latest callback.</summary>
    public static int LastCallbackFrames => (int)Interlocked.Read(ref lastFrames);

    /// <summary>The ring between the mix thread and the device: how full it is, and whether it ever ran dry.</summary>
    public AudioRing Ring => mixThread.Ring;

    /// <summary>Whether the device is playing the mix stream.</summary>
    public bool IsStreaming => !disposed && IsAudioStreamPlaying(stream);

    private long underrunsSeen;
    private bool toldPriority;

    // Said on the game thread, once per frame at most: the callback itself only counts.
    public override void EndFrame(float dt)
    {
        if (!toldPriority && devicePriority != null && mixPriority != null)
        {
            toldPriority = true;
            Log?.Info($"Sound threads: mixing {mixPriority}, device {devicePriority}; {LastCallbackFrames} frames per device period, the mix {LeadFrames} frames ahead.");
        }
        long u = Ring.Underruns;
        if (u == underrunsSeen) return;
        underrunsSeen = u;
        Log?.Warning($"The sound ran dry ({u} times so far, {Ring.SilentFrames * 1000.0 / AudioMixer.Rate:F1} ms of silence): the mix thread fell behind.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        // The device library's own thread: lifted once, the first time it asks.
        if (raised == 0 && Interlocked.Exchange(ref raised, 1) == 0) devicePriority = AudioThreadPriority.Raise(12);
        var span = new Span<float>(buffer, (int)frames * 2);
        // Only a copy: nothing here can throw into native code, wait on the game or allocate.
        if (current is { } ring) ring.Read(span);
        else span.Clear();
        Interlocked.Increment(ref callbacks);
        Interlocked.Exchange(ref lastFrames, frames);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Let the device play the voices' fade before it closes: the fade is mixed at once, then
        // waits in the ring for up to the lead. A device without a clock never drains it, so not for long.
        Mixer.FadeOutAll();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Mixer.Sounding > 0 && wait.ElapsedMilliseconds < 100) Thread.Sleep(2);
        long faded = Mixer.FramesRendered;
        while (Ring.FramesRead < faded && wait.ElapsedMilliseconds < 400) Thread.Sleep(2);
        StopAudioStream(stream);
        current = null;
        mixThread.Dispose();
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
