using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Candlelit.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Candlelit.Audio;

/// <summary>
/// Plays the game's mix on the sound device: one stereo stream whose callback runs the engine's
/// <see cref="AudioMixer"/> on the device's own thread whenever the device wants more. The game
/// thread only changes voices, so a long frame (a scene load, a collection) leaves the device fed:
/// voices already sounding, the music above all, play on without a gap.
/// </summary>
public sealed unsafe class RaylibAudioOutput : MixerOutput, IDisposable
{
    // Frames per device refill: about 23 ms at 44.1 kHz, small enough that moves and new sounds follow quickly.
    private const int BufferFrames = 1024;

    // The callback is a plain function pointer, so the mixer it feeds from lives here; one device, one mix.
    private static AudioMixer? current;
    private static long callbacks;

    private AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, AudioMixer mixer) : base(mixer) => this.stream = stream;

    /// <summary>
    /// Opens the sound device. Without one (no hardware, no server) it logs one line and returns a
    /// <see cref="SilentOutput"/>, and the game runs the same.
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            CloseAudioDevice();
            log.Warning("No sound device is ready; playing without sound.");
            return new SilentOutput();
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var mixer = new AudioMixer();
        current = mixer;
        var stream = LoadAudioStream(AudioMixer.Rate, 32, 2);
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, mixer);
    }

    /// <summary>Times the device asked the mixer for sound since the process started.</summary>
    public static long Callbacks => Interlocked.Read(ref callbacks);

    /// <summary>Whether the device is playing the mix stream.</summary>
    public bool IsStreaming => !disposed && IsAudioStreamPlaying(stream);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        // Nothing may escape into native code: a fault here becomes silence, not a crash.
        try
        {
            if (current is { } m) m.Render(span);
            else span.Clear();
            Interlocked.Increment(ref callbacks);
        }
        catch { span.Clear(); }
    }

    /// <summary>Stops the device taking the mix (the window went to the background); voices hold where they were.</summary>
    public void Pause()
    {
        if (!disposed) PauseAudioStream(stream);
    }

    public void Resume()
    {
        if (!disposed) ResumeAudioStream(stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Let the device play the voices' fade before it closes; a device without a clock never does, so not for long.
        Mixer.FadeOutAll();
        for (int waited = 0; Mixer.Sounding > 0 && waited < 100; waited += 5) Thread.Sleep(5);
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
        if (ReferenceEquals(current, Mixer)) current = null;
    }
}
