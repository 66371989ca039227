namespace Candlelit.Engine;

/// <summary>
/// Interleaved stereo frames handed from one writer thread (the mix thread) to one reader (the
/// sound device's callback) without a lock: each side moves only its own counter, so the reader
/// never waits on the writer, however long the writer is held up. A read that finds too little
/// plays silence for the rest and counts it; nothing is skipped, the next read goes on from
/// where the writer is.
/// </summary>
public sealed class AudioRing
{
    private readonly float[] data;
    private readonly int mask; // frames - 1; capacity is a power of two so wrapping is a mask
    private long written, read; // frames, ever; each written by one side only

    /// <param name="frames">Capacity, rounded up to a power of two.</param>
    public AudioRing(int frames)
    {
        if (frames < 2 || frames > 1 << 24) throw new ArgumentOutOfRangeException(nameof(frames));
        int cap = 1;
        while (cap < frames) cap <<= 1;
        data = new float[cap * 2];
        mask = cap - 1;
    }

    /// <summary>Frames the ring can hold.</summary>
    public int Capacity => mask + 1;

    /// <summary>Frames written and not yet read.</summary>
    public int Buffered => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Frames that can be written now.</summary>
    public int Free => Capacity - Buffered;

    /// <summary>Reads that found the ring short: each played some silence.</summary>
    public long Underruns => Interlocked.Read(ref underruns);
    private long underruns;

    /// <summary>Frames of silence played because the ring ran dry.</summary>
    public long SilentFrames => Interlocked.Read(ref silentFrames);
    private long silentFrames;

    /// <summary>Frames read since the ring was made.</summary>
    public long FramesRead => Volatile.Read(ref read);

    /// <summary>Writer side: copies as many whole frames of <paramref name="stereo"/> as fit; returns the frames copied.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        long w = written; // only this side writes it
        int free = Capacity - (int)(w - Volatile.Read(ref read));
        int n = Math.Min(free, stereo.Length / 2);
        int at = (int)(w & mask);
        int first = Math.Min(n, Capacity - at);
        stereo[..(first * 2)].CopyTo(data.AsSpan(at * 2));
        stereo.Slice(first * 2, (n - first) * 2).CopyTo(data);
        // The frames are in place before the reader can see the counter move.
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Reader side: fills <paramref name="stereo"/> with the oldest frames; what the ring lacks is silence. Returns the frames that were sound.</summary>
    public int Read(Span<float> stereo)
    {
        long r = read; // only this side writes it
        int want = stereo.Length / 2;
        int n = Math.Min(want, (int)(Volatile.Read(ref written) - r));
        int at = (int)(r & mask);
        int first = Math.Min(n, Capacity - at);
        data.AsSpan(at * 2, first * 2).CopyTo(stereo);
        data.AsSpan(0, (n - first) * 2).CopyTo(stereo[(first * 2)..]);
        stereo[(n * 2)..].Clear();
        Volatile.Write(ref read, r + n);
        if (n < want)
        {
            Interlocked.Increment(ref underruns);
            Interlocked.Add(ref silentFrames, want - n);
        }
        return n;
    }
}

/// <summary>Where the mix thread puts what it mixes: how much it wants now, and the frames.</summary>
public interface IMixSink
{
    /// <summary>Frames the sink can take now; 0 when it is full.</summary>
    int Wanted { get; }

    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>A ring kept <see cref="Lead"/> frames ahead of whoever reads it.</summary>
public sealed class RingSink : IMixSink
{
    public RingSink(int leadFrames)
    {
        if (leadFrames < 1) throw new ArgumentOutOfRangeException(nameof(leadFrames));
        Lead = leadFrames;
        // Room for the lead plus one block, so a full lead never blocks a write.
        Ring = new AudioRing(leadFrames + AudioMixThread.Block);
    }

    public AudioRing Ring { get; }
    public int Lead { get; }
    public int Wanted => Math.Min(Lead - Ring.Buffered, Ring.Free);
    public void Write(ReadOnlySpan<float> stereo) => Ring.Write(stereo);
}

/// <summary>
/// Mixes ahead on a thread of its own into an <see cref="IMixSink"/>: a ring the device's callback
/// copies from, or the device's own buffers. A collection, a long game frame or a starved core
/// that holds the game up is never heard, and one that holds this thread up for less than what
/// the sink holds is not either.
/// </summary>
public sealed class AudioMixThread : IDisposable
{
    /// <summary>Frames mixed per step: small, so voices changed by the game are heard soon.</summary>
    public const int Block = 256;

    private readonly AudioMixer mixer;
    private readonly IMixSink sink;
    private readonly float[] scratch = new float[Block * 2];
    private Thread? thread;
    private volatile bool running;

    /// <param name="mixer">The mix to run ahead.</param>
    /// <param name="sink">Where it goes.</param>
    public AudioMixThread(AudioMixer mixer, IMixSink sink)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(sink);
        this.mixer = mixer;
        this.sink = sink;
    }

    /// <summary>Runs first on the mix thread (the window raises its priority there).</summary>
    public Action? OnThreadStart { get; init; }

    /// <summary>Gives the sink all it wants; returns the frames mixed. The thread calls this; tests may too.</summary>
    public int Pump()
    {
        int total = 0;
        while (true)
        {
            int n = Math.Min(Block, sink.Wanted);
            if (n <= 0) return total;
            var span = scratch.AsSpan(0, n * 2);
            mixer.Render(span);
            sink.Write(span);
            total += n;
        }
    }

    /// <summary>Starts the thread; the sink is filled first, so the device starts on sound.</summary>
    public void Start()
    {
        if (thread != null) return;
        Pump();
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "Audio mix" };
        thread.Start();
    }

    private void Run()
    {
        OnThreadStart?.Invoke();
        while (running)
        {
            // A block is about 6 ms; waking every millisecond keeps the sink near full without spinning.
            if (Pump() == 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        running = false;
        thread?.Join();
        thread = null;
    }
}
