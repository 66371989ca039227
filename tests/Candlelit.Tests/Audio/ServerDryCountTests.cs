using Candlelit.Audio;
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class ServerDryCountTests
{
    /// <summary>
    /// A sound server on a clock the test steps: a stream queue the mix writes into, with room
    /// again only when the sink takes a chunk of it (its own buffer played out), so a write waits
    /// up to a chunk; the speakers hear nothing only when both are empty. It answers "how long
    /// until the last frame written is heard" as a real one does: nothing at first, then what it
    /// holds while its sink wakes, never below nothing.
    /// </summary>
    private sealed class FakeServer
    {
        private const int Rate = AudioMixer.Rate;
        public const int Stream = Rate * 83 / 1000, Chunk = Rate * 73 / 1000;
        private readonly long startAfter; // frames of clock the sink takes to wake once the queue is first full
        private long clock, queue, sink, waking = -1;
        private bool playing, inGap;
        private int asked;
        public long Written, Gaps;

        public FakeServer(double wakeSeconds) => startAfter = (long)(wakeSeconds * Rate);

        public double Now => clock / (double)Rate;

        public double Held => ++asked <= 2 ? 0 : (queue + sink) / (double)Rate;

        public bool Full(int block) => queue + block > Stream;

        public void Write(int block)
        {
            queue += block;
            Written += block;
            if (!playing && waking < 0 && queue >= Stream - AudioMixThread.Block) waking = clock;
        }

        /// <summary>Lets the speakers run for <paramref name="frames"/> frames.</summary>
        public void Run(long frames)
        {
            for (long i = 0; i < frames; i++)
            {
                clock++;
                if (!playing)
                {
                    if (waking >= 0 && clock - waking >= startAfter) playing = true;
                    continue;
                }
                if (sink == 0)
                {
                    sink = Math.Min(Chunk, queue);
                    queue -= sink;
                }
                if (sink == 0)
                {
                    if (!inGap) Gaps++;
                    inGap = true;
                    continue;
                }
                inGap = false;
                sink--;
            }
        }
    }

    /// <summary>The mix thread against the fake: blocks of 256 frames, asked before and after each write as the sink does.</summary>
    private static (long counted, long heard) Play(double seconds, double wake, Func<int, (double before, double onReturn)> holds)
    {
        var server = new FakeServer(wake);
        var count = new ServerDryCount();
        const int block = AudioMixThread.Block;
        void Ask() => count.Saw(server.Now, server.Written, server.Held);
        for (int n = 0; server.Now < seconds; n++)
        {
            var (before, onReturn) = holds(n);
            server.Run((long)(before * AudioMixer.Rate) + 10); // the block's mixing, and whatever held the thread
            Ask();
            while (server.Full(block)) server.Run(22); // the write waits for room, half a millisecond at a time
            server.Write(block);
            server.Run((long)(onReturn * AudioMixer.Rate)); // a collection holding the thread on its way back
            Ask();
        }
        return (count.Dry, server.Gaps);
    }

    // Holds of the mix thread, in seconds, every 500 blocks (about 3 s); "before" a write or "return"ing from one.
    [Theory]
    [InlineData(0.0, "", 0.0, 0)]           // steady: nothing
    [InlineData(1.2, "", 0.0, 0)]           // a sink that takes 1.2 s to wake at the start: nothing is missed
    [InlineData(0.0, "before", 0.08, 0)]    // held 80 ms: the queue, 89 to 156 ms, covers it
    [InlineData(0.0, "return", 0.08, 0)]    // ... coming back from a write that waited for room
    [InlineData(0.0, "before", 0.3, 6)]     // held 300 ms, six times: six gaps
    [InlineData(0.0, "return", 0.3, 6)]
    [InlineData(1.2, "return", 0.3, 6)]
    public void CountsWhatTheSpeakersMissedAndNothingElse(double wake, string where, double hold, long gaps)
    {
        var (counted, heard) = Play(20, wake, n =>
        {
            bool now = hold > 0 && n > 0 && n % 500 == 0;
            return (now && where == "before" ? hold : 0, now && where == "return" ? hold : 0);
        });
        Assert.Equal(gaps, heard);
        Assert.Equal(gaps, counted);
    }

    [Fact]
    public void AgreesWithTheSpeakersWhereTheQueueIsShortOnlyAtSomeMoments()
    {
        // Between 89 and 156 ms whether a hold empties the queue depends on where in the sink's
        // round it falls; holds at every few blocks' offset meet both.
        long total = 0;
        for (int ms = 90; ms <= 160; ms += 7)
        {
            double hold = ms / 1000.0;
            var (counted, heard) = Play(12, 0, n => (0, n > 0 && n % (300 + ms) == 0 ? hold : 0));
            Assert.Equal(heard, counted);
            total += heard;
        }
        Assert.InRange(total, 1, 30); // some, not all
    }

    [Fact]
    public void AQueueFilledAgainAfterAHoldIsNotAGap()
    {
        var server = new FakeServer(0);
        var count = new ServerDryCount();
        const int block = AudioMixThread.Block;
        void Ask() => count.Saw(server.Now, server.Written, server.Held);
        void Blocks(int n)
        {
            for (int i = 0; i < n; i++)
            {
                server.Run(10);
                Ask();
                while (server.Full(block)) server.Run(22);
                server.Write(block);
                Ask();
            }
        }
        Blocks(1000);
        // The window goes to the background: nothing is written for two seconds, the speakers fall silent.
        server.Run(2 * AudioMixer.Rate);
        count.Restart();
        Blocks(1000);
        Assert.Equal(1, server.Gaps); // heard, but asked for
        Assert.Equal(0, count.Dry);
    }
}
