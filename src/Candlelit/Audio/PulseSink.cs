using System.Runtime.InteropServices;
using Candlelit.Engine;

namespace Candlelit.Audio;

/// <summary>
/// The mix thread's sink on a Linux desktop: the PulseAudio or PipeWire server itself, through
/// its simple blocking API. The queue lives in the server, a real-time process of its own, so a
/// collection or a starved core in the game cannot empty it; the mix thread blocks in the
/// server's library until there is room again, so it is woken by what the speakers played,
/// not by a timer, and keeps the queue full to within a block.
/// </summary>
internal sealed unsafe class PulseSink : IMixSink, IDisposable
{
    /// <summary>
    /// What the server is asked to hold ahead of the speakers, unless the player set
    /// PULSE_LATENCY_MSEC. It splits that between our stream's queue and its sink: asked for
    /// 120 ms, it held 70 plus 8 to 41 in the sink, too little for a collection on a machine
    /// loaded many times over; asked for 160, 83 plus 73.
    /// </summary>
    public const int AheadMs = 160;

    /// <summary>Frames per write: the mix thread's block (6 ms), so the queue never falls more than that under full.</summary>
    public const int WriteFrames = AudioMixThread.Block;

    private const int SampleFloat32LE = 5, StreamPlayback = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct StreamFormat { public int Format; public uint Rate; public byte Channels; }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr { public uint MaxLength, TLength, Prebuf, MinReq, FragSize; }

    private static delegate* unmanaged<byte*, byte*, int, byte*, byte*, StreamFormat*, void*, BufferAttr*, int*, nint> simpleNew;
    private static delegate* unmanaged<nint, void*, nuint, int*, int> simpleWrite;
    private static delegate* unmanaged<nint, int*, ulong> simpleLatency;
    private static delegate* unmanaged<nint, int*, int> simpleDrain;
    private static delegate* unmanaged<nint, void> simpleFree;

    private readonly nint stream;
    private readonly ServerDryCount dry = new();
    private volatile bool broken, held, restart;
    private long written;
    private double lastsMs; // what the queue held when the server was last asked

    private PulseSink(nint stream) => this.stream = stream;

    /// <summary>Times the speakers played everything the mix had written: each a gap a listener hears.</summary>
    public long Dry => dry.Dry;

    /// <summary>What the queue held, stream and sink, when the server was last asked, in milliseconds.</summary>
    public double Holds => lastsMs;

    /// <summary>Held (the window in the background): nothing is mixed, the voices wait, the speakers fall silent.</summary>
    public bool Held
    {
        get => held;
        set
        {
            // Coming back, the queue fills again from nothing: not a fault either.
            if (held && !value) restart = true;
            held = value;
        }
    }

    /// <summary>Whether the server still takes the sound.</summary>
    public bool Open => !broken;

    public long Written => Interlocked.Read(ref written);

    /// <summary>A stream on the default server, or null (no library, no server) with why.</summary>
    public static PulseSink? TryOpen(string name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return null; }
        // Only a server already running: the library would otherwise start one of its own.
        if (!ServerRunning()) { why = "no sound server running"; return null; }
        if (simpleNew == null)
        {
            if (!NativeLibrary.TryLoad("libpulse-simple.so.0", out var lib)) { why = "no libpulse-simple"; return null; }
            if (!NativeLibrary.TryGetExport(lib, "pa_simple_new", out var n) || !NativeLibrary.TryGetExport(lib, "pa_simple_write", out var w)
                || !NativeLibrary.TryGetExport(lib, "pa_simple_drain", out var d)
                || !NativeLibrary.TryGetExport(lib, "pa_simple_get_latency", out var l)
                || !NativeLibrary.TryGetExport(lib, "pa_simple_free", out var f))
            {
                why = "an old libpulse-simple";
                return null;
            }
            simpleWrite = (delegate* unmanaged<nint, void*, nuint, int*, int>)w;
            simpleDrain = (delegate* unmanaged<nint, int*, int>)d;
            simpleLatency = (delegate* unmanaged<nint, int*, ulong>)l;
            simpleFree = (delegate* unmanaged<nint, void>)f;
            simpleNew = (delegate* unmanaged<byte*, byte*, int, byte*, byte*, StreamFormat*, void*, BufferAttr*, int*, nint>)n;
        }
        var format = new StreamFormat { Format = SampleFloat32LE, Rate = AudioMixer.Rate, Channels = 2 };
        uint ahead = (uint)(AheadMs * AudioMixer.Rate / 1000 * 8);
        // The server starts playing once the queue is full, and asks for more a block at a time.
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = ahead, Prebuf = uint.MaxValue, MinReq = WriteFrames * 8, FragSize = uint.MaxValue };
        int error = 0;
        var app = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        var what = "Game\0"u8;
        nint s;
        fixed (byte* a = app)
        fixed (byte* m = what)
            s = simpleNew(null, a, StreamPlayback, null, m, &format, null, &attr, &error);
        if (s == 0) { why = $"no sound server (error {error})"; return null; }
        return new PulseSink(s);
    }

    // Where the server library looks for it: a server named outright, or its socket in the
    // runtime folder (PulseAudio's, or PipeWire's stand-in for it).
    private static bool ServerRunning()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        foreach (var dir in new[] { Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } x ? Path.Combine(x, "pulse") : null })
            if (!string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, "native"))) return true;
        return false;
    }

    // The write below waits for room, so there is always a block's worth wanted.
    public int Wanted => broken || held ? 0 : WriteFrames;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (broken) return;
        if (restart)
        {
            restart = false;
            dry.Restart();
        }
        // Asked as the thread comes back and again once the block is in: a gap shows in either.
        Ask();
        int error = 0;
        int ok;
        fixed (float* p = stereo) ok = simpleWrite(stream, p, (nuint)(stereo.Length * sizeof(float)), &error);
        if (ok < 0) { broken = true; return; } // the server went away: the game plays on silent
        Interlocked.Add(ref written, stereo.Length / 2);
        Ask();
    }

    // What the server holds now, against a clock read either side. A collection that holds this
    // thread on its way back from the library leaves the answer's moment unknown: that answer is
    // left out, or the hold would count as a gap it never was.
    private void Ask()
    {
        int error = 0;
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        ulong queued = simpleLatency(stream, &error);
        long after = System.Diagnostics.Stopwatch.GetTimestamp();
        if (error != 0) return;
        lastsMs = queued / 1000.0;
        double f = System.Diagnostics.Stopwatch.Frequency;
        if (after - before > f / 1000) return;
        dry.Saw((before + after) / 2 / f, Interlocked.Read(ref written), queued / 1e6);
    }

    /// <summary>Lets what is queued play out (at most the queue's length), then closes the stream.</summary>
    public void Dispose()
    {
        int error = 0;
        if (!broken) simpleDrain(stream, &error);
        simpleFree(stream);
        broken = true;
    }
}
