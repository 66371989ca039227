using Candlelit.Engine;

namespace Candlelit.Audio;

/// <summary>
/// Counts the times the speakers ran out of the game's sound, judged by the sound server's own
/// account of what it holds (its stream's queue and its sink's buffer both, the time until the
/// last frame written is heard) rather than by how long the mix thread was away. Between two of
/// its answers the queue only drains, at the speakers' pace: when more time passed than it held
/// then, plus what was written meanwhile, it ran out. A thread held up, in the server's write or
/// anywhere else, for less than that is not heard and not counted.
/// </summary>
public sealed class ServerDryCount
{
    /// <summary>Seconds past the queue's end that count: each answer's moment is known to half a millisecond.</summary>
    public const double Heard = 0.001;

    /// <summary>Seconds the server must play in step with the clock before it is judged: until then its account is not yet the speakers'.</summary>
    public const double Settle = 0.05;

    private long dry;
    private bool armed;
    private double lastNow = -1, lastHeld, sinceNow = -1, sincePlayed;
    private long lastWritten;

    /// <summary>Times the speakers had played everything written.</summary>
    public long Dry => Interlocked.Read(ref dry);

    /// <summary>The queue fills again from nothing (it was held): judged again once the server plays on.</summary>
    public void Restart()
    {
        armed = false;
        sinceNow = -1;
    }

    /// <summary>
    /// What the server said at <paramref name="now"/> (seconds on a steady clock):
    /// <paramref name="written"/> frames written in all, of which it still holds
    /// <paramref name="held"/> seconds before the speakers.
    /// </summary>
    public void Saw(double now, long written, double held)
    {
        double played = written / (double)AudioMixer.Rate - held;
        if (!armed)
        {
            // Nothing is missed before the server plays: at the start, and as it fills again
            // after a gap, it says it holds nothing, or waits for a full queue, or guesses.
            if (held <= 0 || sinceNow < 0) (sinceNow, sincePlayed) = (now, played);
            else if (now - sinceNow >= Settle)
            {
                if (Math.Abs(played - sincePlayed - (now - sinceNow)) <= Heard) armed = true;
                else (sinceNow, sincePlayed) = (now, played);
            }
        }
        else if (now - lastNow > lastHeld + (written - lastWritten) / (double)AudioMixer.Rate + Heard)
        {
            // One gap, once: judged afresh when the server plays on (it may wait for a full queue).
            Interlocked.Increment(ref dry);
            Restart();
        }
        (lastNow, lastHeld, lastWritten) = (now, held, written);
    }
}
