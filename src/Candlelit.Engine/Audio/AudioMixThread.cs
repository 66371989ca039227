namespace Candlelit.Engine;

/// <summary>Where the mix thread puts what it mixes: how much it wants now, and the frames.</summary>
public interface IMixSink
{
    /// <summary>Frames the sink can take now; 0 when it is full. A sink whose write waits for room may always want a block.</summary>
    int Wanted { get; }

    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// Mixes ahead on a thread of its own into an <see cref="IMixSink"/> (the window's: the device's
/// own buffers, which its thread copies natively). A collection, a long game frame or a starved
/// core that holds the game up is never heard, and one that holds this thread up for less than
/// what the sink holds is not either.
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

    /// <summary>Gives the sink what it wants, at most <paramref name="most"/> frames; returns the frames mixed. The thread calls this; tests may too.</summary>
    public int Pump(int most = int.MaxValue)
    {
        int total = 0;
        while (total < most)
        {
            int n = Math.Min(Math.Min(Block, most - total), sink.Wanted);
            if (n <= 0) break;
            var span = scratch.AsSpan(0, n * 2);
            mixer.Render(span);
            sink.Write(span);
            total += n;
        }
        return total;
    }

    /// <summary>Starts the thread. With <paramref name="fill"/> the sink is filled first, so a device that starts at once starts on sound.</summary>
    public void Start(bool fill = true)
    {
        if (thread != null) return;
        if (fill) Pump();
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "Audio mix" };
        thread.Start();
    }

    private void Run()
    {
        OnThreadStart?.Invoke();
        while (running)
        {
            // A sink that waits for room wakes this thread itself; one that only says how much it
            // wants is asked again each millisecond (a block is about 6 ms). Idle, the game's
            // requests are still taken, so none pile up while the device is held.
            if (Pump(AudioMixer.Rate / 20) == 0)
            {
                mixer.TakeRequests();
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        running = false;
        thread?.Join();
        thread = null;
    }
}
