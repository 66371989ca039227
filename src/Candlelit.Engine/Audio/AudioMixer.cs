namespace Candlelit.Engine;

/// <summary>
/// Mixes the voices to interleaved stereo at the clip rate: constant-power panning, gain changes
/// eased over a few milliseconds so moving sources do not zipper, a short fade when a voice is
/// stopped, and a peak limiter on the master so stacked voices never clip. The game thread asks
/// (<see cref="Play"/>, <see cref="Update"/>, <see cref="Stop"/>) and <see cref="Render"/>, on the
/// mix thread, carries the requests out. The mix thread never waits for the game: it takes the
/// requests only when the game is not adding one at that instant, so a game thread preempted in
/// the middle of a request (a busy machine) only delays that request by a block, never the sound.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames per second of the mix.</summary>
    public const int Rate = AudioClip.SampleRate;

    /// <summary>
    /// What the window's sound device does to a stream panned at its centre (its pan law gives
    /// 0.5 x (3 - x squared) at x = 0.5 on each side). The device output gives it back, so the
    /// mix reaches the speakers at the level the offline render writes.
    /// </summary>
    public const float DeviceCentreGain = 0.6875f;

    /// <summary>The loudest sample the limiter lets out: -1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    // A voice fully to one side still reaches the far ear a little, as it does in a room.
    private const float MaxPan = 0.85f;
    private const int StopFade = Rate / 100; // 10 ms: long enough not to click, short enough to feel immediate

    private struct MixVoice
    {
        public int Id;
        public short[]? Samples;
        public float Scale; // what one step of the clip's samples is worth
        public double Pos;
        public float Pitch, TargetL, TargetR, L, R;
        public float TargetTone, Tone, Low, LowR; // one-pole low-pass: coefficient wanted, coefficient now, state (left, right)
        public bool Loop;
        public int Fade; // samples left of the stop fade; 0 while not stopping
        public long StartFrame; // the game frame it was started in, for one voice per clip per frame
        public float Volume;
        public bool Ducks;     // a sting: the duck leaves it alone
        public int Delay;      // frames of silence before it starts (a sting's lead)
        public int WidthOffset; // frames on from the left's read point where the right ear reads; 0: mono
        public float Width;
    }

    private enum Kind : byte { Play, Update, Stop, FadeOutAll, Clear }

    private struct Request
    {
        public Kind Kind;
        public AudioVoice Voice;
    }

    // The game adds requests under the gate; the mix thread swaps the two lists when it can have
    // the gate at once, and carries out its own list without it.
    private readonly object gate = new();
    // Far more than a frame asks for (a voice's start or change each); the mix thread takes them
    // every block or millisecond, so they fill up only when nothing mixes.
    private const int MostAsked = 512;
    private readonly Request[] asked0 = new Request[MostAsked], asked1 = new Request[MostAsked];
    private Request[] asked, taking;
    private int askedCount;
    // Who is changing the voices: the mix thread, or (only when the requests have filled up: no
    // mix thread at all) the game thread carrying its own requests out.
    private int busy;
    private readonly MixVoice[] voices;
    private readonly float smooth = 1f - MathF.Exp(-1f / (0.005f * Rate));
    private readonly float release = 1f - MathF.Exp(-1f / (0.2f * Rate));
    private float limiter = 1f;
    private float duckGain = 1f, duckTarget = 1f;
    private int duckHold; // frames the dip holds before it lets go
    private float[] duckCurve = new float[1024];
    private readonly float duckAttack = 1f - MathF.Exp(-1f / (0.012f * Rate));
    private readonly float duckRelease = 1f - MathF.Exp(-1f / (0.5f * Rate));

    /// <param name="capacity">Voices that can sound at once, stopping ones still fading out included.</param>
    public AudioMixer(int capacity = 64)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        voices = new MixVoice[capacity];
        asked = asked0;
        taking = asked1;
    }

    /// <summary>Scales the whole mix before the limiter.</summary>
    public float MasterGain { get; set; } = 1f;

    /// <summary>
    /// Paused, the mix fades out over a few milliseconds and then stands: voices keep their place
    /// and go on from it, fading in, once it is unpaused.
    /// </summary>
    public bool Paused { get => paused; set => paused = value; }
    private volatile bool paused;
    private float pauseGain = 1f;

    /// <summary>Stereo frames rendered since the mixer was made.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);
    private long framesRendered;

    /// <summary>The limiter's lowest gain since the mixer was made: 1 means it never had to act.</summary>
    public float LowestLimiterGain => Volatile.Read(ref lowestLimiter);
    private float lowestLimiter = 1f;

    /// <summary>Voices sounding as of the last block mixed, fading ones included.</summary>
    public int Sounding => Volatile.Read(ref sounding);
    private int sounding;

    /// <summary>The low-pass coefficient for a voice's muffle: 1 (open) when clear, down to about 2 kHz when fully dull.</summary>
    public static float ToneFor(float muffle)
    {
        if (!(muffle > 0.001f)) return 1f;
        float hz = 20000f * MathF.Pow(2000f / 20000f, Math.Min(1f, muffle));
        return 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);
    }

    /// <summary>How long a sting waits while the rest dips: long enough for the dip to be heard as a hush before the hit.</summary>
    public const float DuckLead = 0.06f;

    /// <summary>How long the dip holds after the sting strikes before it eases back over about a second.</summary>
    public const float DuckHold = 0.35f;

    /// <summary>Left and right gains for a voice at <paramref name="volume"/> and <paramref name="pan"/> (-1 left to 1 right); centre is 1 and 1.</summary>
    public static (float Left, float Right) PanGains(float volume, float pan)
    {
        float p = Math.Clamp(float.IsNaN(pan) ? 0f : pan, -MaxPan, MaxPan);
        float a = (p + 1f) * MathF.PI / 4f;
        // Constant power, scaled so a centred voice plays at its own level.
        return (volume * MathF.Cos(a) * 1.41421356f, volume * MathF.Sin(a) * 1.41421356f);
    }

    public void Play(in AudioVoice voice) => Ask(Kind.Play, voice);

    public void Update(in AudioVoice voice) => Ask(Kind.Update, voice);

    public void Stop(in AudioVoice voice) => Ask(Kind.Stop, voice);

    /// <summary>Starts the short stop fade on every voice, so a closing game ends without a click.</summary>
    public void FadeOutAll() => Ask(Kind.FadeOutAll, default);

    /// <summary>Silences everything at once.</summary>
    public void Clear() => Ask(Kind.Clear, default);

    private void Ask(Kind kind, in AudioVoice voice)
    {
        while (true)
        {
            lock (gate)
            {
                if (askedCount < MostAsked)
                {
                    asked[askedCount++] = new Request { Kind = kind, Voice = voice };
                    return;
                }
            }
            // Full: nobody mixes (no device, or none yet). Carried out here, after the mix thread's
            // block if it is in one, rather than kept or dropped.
            TakeRequests();
        }
    }

    /// <summary>
    /// Carries out what the game asked since the last call, if the game is not adding a request at
    /// this instant (else the next call does). <see cref="Render"/> calls it; a mix thread with
    /// nothing to mix calls it too, so requests never pile up while the device is held.
    /// </summary>
    public void TakeRequests()
    {
        Enter();
        try { Carry(); }
        finally { Volatile.Write(ref busy, 0); }
    }

    // Only ever waits when the game thread is carrying out a pile of requests itself.
    private void Enter()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref busy, 1, 0) != 0) spin.SpinOnce();
    }

    private void Carry()
    {
        int n;
        if (!Monitor.TryEnter(gate)) return;
        try
        {
            n = askedCount;
            if (n == 0) return;
            (asked, taking) = (taking, asked);
            askedCount = 0;
        }
        finally { Monitor.Exit(gate); }
        for (int i = 0; i < n; i++)
        {
            ref var q = ref taking[i];
            switch (q.Kind)
            {
                case Kind.Play: Start(q.Voice); break;
                case Kind.Update: Change(q.Voice); break;
                case Kind.Stop: End(q.Voice.Id); break;
                case Kind.FadeOutAll:
                    for (int v = 0; v < voices.Length; v++)
                        if (voices[v].Samples != null && voices[v].Fade == 0) voices[v].Fade = StopFade;
                    break;
                case Kind.Clear: Array.Clear(voices); break;
            }
            q = default; // lets go of the clip
        }
        Count();
    }

    private void Count()
    {
        int n = 0;
        foreach (ref readonly var v in voices.AsSpan()) if (v.Samples != null) n++;
        Volatile.Write(ref sounding, n);
    }

    private void Start(in AudioVoice voice)
    {
        var (l, r) = PanGains(voice.Volume, voice.Pan);
        var samples = voice.Clip.Samples;
        // A clip started several times in one frame (a checkpoint opening a dozen doors at once)
        // would sum to one much louder sound: as game mixers do, it plays once, at the loudest of
        // its starts, which then owns the voice. Loops are beds and lamps, each in its own place.
        if (!voice.Loop && voice.Playhead <= 0)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (v.Samples != samples || v.Loop || v.Fade > 0 || v.StartFrame != voice.StartFrame) continue;
                if (voice.Volume > v.Volume)
                {
                    v.Id = voice.Id;
                    v.Volume = voice.Volume;
                    v.TargetL = l;
                    v.TargetR = r;
                    v.L = l;
                    v.R = r;
                    v.TargetTone = v.Tone = ToneFor(voice.Muffle);
                }
                return;
            }
        }
        int free = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Samples == null) { free = i; break; }
        }
        if (free < 0)
        {
            // Full of fading tails and live voices: the voice furthest into its fade gives way, else the first.
            free = 0;
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Fade > 0 && (voices[free].Fade == 0 || voices[i].Fade < voices[free].Fade)) free = i;
        }
        double pos = Math.Max(0, voice.Playhead * Rate);
        if (voice.Loop) pos %= samples.Length;
        else if (pos >= samples.Length) return; // already over: nothing left to play
        bool ducks = voice.Clip.DuckDb > 0 && pos == 0;
        voices[free] = new MixVoice
        {
            Id = voice.Id, Samples = samples, Scale = voice.Clip.Scale, Pos = pos, Pitch = voice.Pitch, Loop = voice.Loop,
            StartFrame = voice.StartFrame, Volume = voice.Volume,
            TargetL = l, TargetR = r, L = l, R = r, TargetTone = ToneFor(voice.Muffle), Tone = ToneFor(voice.Muffle),
            Ducks = voice.Clip.DuckDb > 0, Delay = ducks ? (int)(DuckLead * Rate) : 0,
            // Half a loop on is other sound altogether: left and right decorrelate, yet a mono
            // fold-down sums two unrelated stretches instead of comb-filtering one.
            WidthOffset = voice.Loop && voice.Width > 0 ? samples.Length / 2 : 0, Width = Math.Clamp(voice.Width, 0f, 1f),
        };
        if (ducks)
        {
            duckTarget = Math.Min(duckTarget, MathF.Pow(10f, -voice.Clip.DuckDb / 20f));
            duckHold = Math.Max(duckHold, (int)((DuckLead + DuckHold) * Rate));
        }
    }

    private void Change(in AudioVoice voice)
    {
        var (l, r) = PanGains(voice.Volume, voice.Pan);
        int i = Find(voice.Id);
        if (i < 0 || voices[i].Fade > 0) return;
        voices[i].TargetL = l;
        voices[i].TargetR = r;
        voices[i].Volume = voice.Volume;
        voices[i].TargetTone = ToneFor(voice.Muffle);
        voices[i].Pitch = voice.Pitch;
    }

    private void End(int id)
    {
        int i = Find(id);
        if (i >= 0 && voices[i].Fade == 0) voices[i].Fade = StopFade;
    }

    private int Find(int id)
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].Id == id && voices[i].Samples != null) return i;
        return -1;
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        Enter();
        try { Mix(stereo, frames); }
        finally { Volatile.Write(ref busy, 0); }
    }

    private void Mix(Span<float> stereo, int frames)
    {
        Carry();
        Interlocked.Add(ref framesRendered, frames);
        bool hold = paused;
        // Pausing, the voices advance only through the fade; then nothing moves and nothing sounds.
        int live = hold ? Math.Min(frames, (int)MathF.Ceiling(pauseGain * StopFade)) : frames;
        if (live == 0) return;
        var part = stereo[..(2 * live)];
        var duck = Duck(live);
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Samples != null) Mix(ref voices[i], part, live, voices[i].Ducks ? default : duck);
        Limit(part, live);
        if (hold || pauseGain < 1f) Ramp(part, live, hold ? 0f : 1f);
        Count();
    }

    // The dip under a sting, frame by frame: quick down, held, then eased back. Empty when there is none.
    private ReadOnlySpan<float> Duck(int frames)
    {
        if (duckHold == 0 && duckGain >= 0.9999f) { duckGain = 1f; duckTarget = 1f; return default; }
        if (duckCurve.Length < frames) duckCurve = new float[frames];
        float g = duckGain;
        for (int f = 0; f < frames; f++)
        {
            if (duckHold > 0) { duckHold--; g += (duckTarget - g) * duckAttack; }
            else
            {
                duckTarget = 1f;
                g += (1f - g) * duckRelease;
            }
            duckCurve[f] = g;
        }
        duckGain = g;
        return duckCurve.AsSpan(0, frames);
    }


    private void Mix(ref MixVoice v, Span<float> dst, int frames, ReadOnlySpan<float> duck)
    {
        int f = 0;
        if (v.Delay > 0)
        {
            if (v.Fade > 0) { v = default; return; } // stopped before it was heard: nothing to fade
            f = Math.Min(v.Delay, frames);
            v.Delay -= f;
            if (f == frames) return;
        }
        var s = v.Samples!;
        float unit = v.Scale;
        int n = s.Length;
        double pos = v.Pos;
        double step = v.Pitch;
        float l = v.L, r = v.R, tl = v.TargetL, tr = v.TargetR, k = smooth;
        float tone = v.Tone, tt = v.TargetTone, low = v.Low, lowR = v.LowR;
        int off = v.WidthOffset;
        float width = v.Width;
        for (; f < frames; f++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float a = s[i0];
            float b = i1 < n ? s[i1] : v.Loop ? s[0] : 0f;
            float x = (a + (b - a) * frac) * unit;
            tone += (tt - tone) * k;
            low += (x - low) * tone;
            x = low;
            float y = x;
            if (off > 0)
            {
                // The right ear's own stretch of the loop, through the same muffle.
                int j0 = i0 + off; if (j0 >= n) j0 -= n;
                int j1 = j0 + 1; if (j1 >= n) j1 = 0;
                float xr = (s[j0] + (s[j1] - s[j0]) * frac) * unit;
                lowR += (xr - lowR) * tone;
                y = x + (lowR - x) * width;
            }
            l += (tl - l) * k;
            r += (tr - r) * k;
            float g = duck.IsEmpty ? 1f : duck[f];
            if (v.Fade > 0)
            {
                g *= v.Fade / (float)StopFade;
                if (--v.Fade == 0) { v = default; return; }
            }
            dst[2 * f] += x * l * g;
            dst[2 * f + 1] += y * r * g;
            pos += step;
            if (pos >= n)
            {
                if (!v.Loop) { v = default; return; }
                pos %= n;
            }
        }
        v.Pos = pos;
        v.L = l;
        v.R = r;
        v.Tone = tone;
        v.Low = low;
        v.LowR = lowR;
    }

    // The pause's fade, as long as a stopped voice's.
    private void Ramp(Span<float> dst, int frames, float to)
    {
        float g = pauseGain, step = 1f / StopFade;
        for (int f = 0; f < frames; f++)
        {
            g = to > g ? MathF.Min(to, g + step) : MathF.Max(to, g - step);
            dst[2 * f] *= g;
            dst[2 * f + 1] *= g;
        }
        pauseGain = g;
    }

    // Instant attack (the gain drops to exactly what keeps this frame under the ceiling), slow release.
    private void Limit(Span<float> dst, int frames)
    {
        float g = limiter, master = Math.Max(0f, MasterGain), low = lowestLimiter;
        for (int f = 0; f < frames; f++)
        {
            float a = dst[2 * f] * master, b = dst[2 * f + 1] * master;
            float peak = MathF.Max(MathF.Abs(a), MathF.Abs(b));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            g += (1f - g) * release;
            if (need < g) g = need;
            if (g < low) low = g;
            // Rounding can leave a product a hair over the ceiling; it never passes it.
            dst[2 * f] = Math.Clamp(a * g, -Ceiling, Ceiling);
            dst[2 * f + 1] = Math.Clamp(b * g, -Ceiling, Ceiling);
        }
        limiter = g;
        Volatile.Write(ref lowestLimiter, low);
    }
}

/// <summary>Hands the voices to an <see cref="AudioMixer"/>; the device and the offline render both build on it.</summary>
public class MixerOutput : IAudioOutput
{
    public MixerOutput(AudioMixer? mixer = null) => Mixer = mixer ?? new AudioMixer();

    public AudioMixer Mixer { get; }

    public virtual void Prepare(AudioClip clip) { }
    public virtual void Play(in AudioVoice voice) => Mixer.Play(voice);
    public virtual void Update(in AudioVoice voice) => Mixer.Update(voice);
    public virtual void Stop(in AudioVoice voice) => Mixer.Stop(voice);
    public virtual void EndFrame(float dt) { }
    public virtual void Hold(bool held) => Mixer.Paused = held;
}
