/*
 * Turns a parsed recipe into mono samples at the engine's rate. Render mixes the layers into one
 * buffer, runs the recipe's effects over it, folds or fades the end, then sets the level. Each
 * layer repeat is made in a scratch buffer: a source (noise, tone or melody), its envelope, then
 * the layer's effects, and the result is added to the mix. One SynthRandom passes through all of
 * these steps, so the order and number of draws are part of the sound: adding, removing or moving
 * a draw changes what existing recipes render to.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Candlelit.Engine;

/// <summary>Renders a parsed recipe to samples. Everything random comes from the recipe's seed, so a recipe always gives the same clip.</summary>
internal static class Synth
{
    private const float Sr = AudioClip.SampleRate;
    /// <summary>
    /// Ceiling for oscillator and filter frequencies. It sits under half the sample rate, so a
    /// phase step is at most 0.45 of a cycle.
    /// </summary>
    private const float Nyquist = Sr * 0.45f;
    /// <summary>
    /// Seconds rendered past the end of a looping clip, for echoes and reverb to ring into before
    /// they are folded back.
    /// </summary>
    private const float LoopTail = 3f;

    public static float[] Render(Recipe r, int variant)
    {
        // The variant number is mixed into the seed, so each variant gets its own jitter and noise
        // yet repeats exactly. Overflow wraps on purpose.
        var rng = new SynthRandom(unchecked(r.Seed * 31 + variant * 7919 + 17));
        // One frequency factor for the whole variant: a Variation of 0.1 gives 0.9 to 1.1. It
        // reaches oscillators and filter cutoffs alike. A recipe with a single variant skips the
        // draw.
        float scale = r.Variants > 1 ? 1f + r.Variation * rng.Signed() : 1f;
        int n = Math.Max(1, (int)MathF.Round(r.Length * Sr));
        int tail = r.Loop ? (int)(LoopTail * Sr) : 0;
        var buf = new float[n + tail];

        foreach (var layer in r.Layers) RenderLayer(layer, r, buf, rng, scale);
        // The buffer runs on to its full length, but filter sweeps are timed by n, so they end
        // with the clip and not with the loop tail.
        ApplyEffects(r.Effects, buf, buf.Length, n, rng, scale);

        if (r.Loop)
        {
            // Fold what rings past the end back onto the start, so the loop point is seamless.
            for (int i = 0; i < tail; i++) buf[i % n] += buf[n + i];
        }
        // Copied only after the fold, which still needs the samples past n. The modulo in the fold
        // lets a tail longer than the clip wrap several times: a 1 s loop takes three layers of
        // ring on each sample.
        var outp = new float[n];
        Array.Copy(buf, outp, n);

        float peak = 0;
        for (int i = 0; i < n; i++) { outp[i] *= r.Gain; peak = MathF.Max(peak, MathF.Abs(outp[i])); }
        // The peak is measured after Gain, so when Peak is set it alone decides the final level.
        // The threshold keeps a silent clip from being divided by zero.
        if (r.Peak > 0 && peak > 1e-9f)
        {
            float k = r.Peak / peak;
            for (int i = 0; i < n; i++) outp[i] *= k;
        }
        if (!r.Loop)
        {
            // A short fade so a cut tail never clicks.
            int fade = Math.Min(n, (int)(0.005f * Sr));
            // Counts back from the last sample, which is multiplied by 0. This comes after the
            // level is set, so the fade has no part in the peak measurement.
            for (int i = 0; i < fade; i++) outp[n - 1 - i] *= i / (float)fade;
        }
        // Catches what the level step lets through, such as a recipe with Peak 0 whose layers add
        // up past full scale.
        for (int i = 0; i < n; i++) outp[i] = Math.Clamp(outp[i], -1f, 1f);
        return outp;
    }

    /// <summary>
    /// Adds each repeat of one layer to buf. The draws per repeat run in a fixed order: start time,
    /// gain, pitch, then whatever the source and effects take.
    /// </summary>
    private static void RenderLayer(LayerSpec l, Recipe r, float[] buf, SynthRandom rng, float scale)
    {
        float dur = LayerDuration(l, r);
        float tailSec = EffectTail(l.Effects);
        for (int k = 0; k < l.Repeat.Count; k++)
        {
            float t0 = l.Start + k * l.Repeat.Interval + l.Repeat.Jitter * rng.Signed();
            // Jitter can pull the first repeats before the clip; they start at 0 so the offset
            // stays a valid index.
            if (t0 < 0) t0 = 0;
            int offset = (int)(t0 * Sr);
            // Stops the whole run of repeats, not just this one, and takes no further draws for
            // the rest.
            if (offset >= buf.Length) break;
            float gain = l.Gain * (1f + l.Repeat.GainJitter * rng.Signed());
            float ps = scale * (1f + l.Repeat.PitchJitter * rng.Signed());
            int soundLen = Math.Max(1, (int)(dur * Sr));
            // Room for the sound and its effect tail, cut where the mix buffer ends. In a clip
            // that does not loop, tails therefore stop at the clip's length.
            int len = Math.Min(buf.Length - offset, soundLen + (int)(tailSec * Sr));
            if (len <= 0) continue;
            var tmp = new float[len];
            // The source and envelope fill only the first gen samples. The rest stays zero so that
            // delays and reverbs have silence to ring into.
            int gen = Math.Min(len, soundLen);
            switch (l.Kind)
            {
                case LayerKind.Noise: Noise(l, tmp, gen, rng); ApplyEnvelope(l.Envelope, tmp, 0, gen); break;
                case LayerKind.Tone:
                    // A FreqEnd of 0 means no sweep, so start and end are passed as the same
                    // frequency.
                    Tone(l, tmp, 0, gen, l.Freq * ps, (l.FreqEnd > 0 ? l.FreqEnd : l.Freq) * ps, 1f, rng);
                    ApplyEnvelope(l.Envelope, tmp, 0, gen);
                    break;
                // No envelope here: Melody shapes each note by itself, and a second pass would
                // fade the whole phrase as well.
                case LayerKind.Melody: Melody(l, tmp, gen, ps, rng); break;
            }
            // Passing ps moves filter cutoffs along with the pitch, so a shifted repeat keeps its
            // timbre.
            ApplyEffects(l.Effects, tmp, len, gen, rng, ps);
            for (int i = 0; i < len; i++) buf[offset + i] += tmp[i] * gain;
        }
    }

    /// <summary>
    /// Seconds of sound before effect tails. A melody is timed by its notes: 4 beats at 120 Bpm
    /// with a Ring of 0.5 last 2.5 s. Other layers use the first that applies: their own Duration,
    /// the repeat interval, or what is left of the clip, at least 1 ms.
    /// </summary>
    internal static float LayerDuration(LayerSpec l, Recipe r)
    {
        if (l.Kind == LayerKind.Melody)
        {
            float beats = 0;
            foreach (var note in l.Notes) beats += note.Beats;
            return beats * 60f / l.Bpm + l.Ring;
        }
        if (l.Duration > 0) return l.Duration;
        if (l.Repeat.Count > 1 && l.Repeat.Interval > 0) return l.Repeat.Interval;
        return Math.Max(0.001f, r.Length - l.Start);
    }

    /// <summary>
    /// Estimates how long the effects ring after the source stops, adding up each one since they
    /// run in series. A delay counts echoes until feedback has brought them down to 0.001: Feedback
    /// 0.5 and Time 0.25 give about 10 repeats and 2.7 s, with 4 s the most per delay. A reverb of
    /// Size 0.5 adds 2 s.
    /// </summary>
    private static float EffectTail(List<EffectSpec> fx)
    {
        float tail = 0.01f;
        foreach (var e in fx)
        {
            if (e.Kind == EffectKind.Delay)
            {
                float repeats = e.Feedback > 0.01f ? MathF.Log(0.001f) / MathF.Log(e.Feedback) : 1f;
                tail += MathF.Min(4f, e.Time * (repeats + 1));
            }
            else if (e.Kind == EffectKind.Reverb) tail += 0.5f + 3f * e.Size;
        }
        return tail;
    }

    // ---- sources ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Noise(LayerSpec l, float[] dst, int count, SynthRandom rng)
    {
        // Filter memory lives only for this call, so each repeat starts from rest.
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0, spike = 0;
        // Chance of a new crackle spike at each sample, which averages out to Density spikes a
        // second.
        float p = l.Density / Sr;
        for (int i = 0; i < count; i++)
        {
            // Drawn for each sample whatever the colour. Crackle takes this draw too, so moving it
            // into the cases would shift its sequence.
            float w = rng.Signed();
            float v;
            switch (l.Color)
            {
                case NoiseColor.Pink:
                    // Paul Kellet's refined pink filter.
                    b0 = 0.99886f * b0 + w * 0.0555179f; b1 = 0.99332f * b1 + w * 0.0750759f;
                    b2 = 0.96900f * b2 + w * 0.1538520f; b3 = 0.86650f * b3 + w * 0.3104856f;
                    b4 = 0.55000f * b4 + w * 0.5329522f; b5 = -0.7616f * b5 - w * 0.0168980f;
                    v = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.11f;
                    b6 = w * 0.115926f;
                    break;
                case NoiseColor.Brown:
                    // A running sum with a leak. Dividing by 1.02 stops it from wandering off:
                    // with w held at 1 it settles at 1, so brown stays within ±1.
                    brown = (brown + 0.02f * w) / 1.02f;
                    v = brown * 3.5f;
                    break;
                case NoiseColor.Crackle:
                    // A new spike replaces the old one, with random sign and a size from 0.3 to 1.
                    // It then shrinks to 0.55 of itself each sample, a click a few samples long.
                    if (rng.Unit() < p) spike = (rng.Unit() < 0.5f ? -1f : 1f) * (0.3f + 0.7f * rng.Unit());
                    v = spike;
                    spike *= 0.55f;
                    break;
                default: v = w; break;
            }
            dst[i] += v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Melody(LayerSpec l, float[] dst, int count, float ps, SynthRandom rng)
    {
        float beatSec = 60f / l.Bpm;
        float t = 0;
        foreach (var note in l.Notes)
        {
            int start = (int)(t * Sr);
            // Ring extends the sound but not the slot, so notes overlap. At 120 Bpm a one-beat
            // note with Ring 0.2 sounds for 0.7 s while the next starts after 0.5 s.
            int len = (int)((note.Beats * beatSec + l.Ring) * Sr);
            // Time moves on before the rest check, so a rest still takes up its beats.
            t += note.Beats * beatSec;
            if (note.Freqs.Length == 0 || start >= count) continue;
            len = Math.Min(len, count - start);
            if (len <= 0) continue;
            var tmp = new float[len];
            // Velocity is shared among the chord's notes, so a three-note chord gets a third each
            // and is not three times as loud.
            foreach (var f in note.Freqs) Tone(l, tmp, 0, len, f * ps, f * ps, note.Velocity / note.Freqs.Length, rng);
            ApplyEnvelope(l.Envelope, tmp, 0, len);
            for (int i = 0; i < len; i++) dst[start + i] += tmp[i];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tone(LayerSpec l, float[] dst, int offset, int count, float f0, float f1, float gain, SynthRandom rng)
    {
        int voices = Math.Max(1, l.Voices);
        // Samples over which the pitch moves from f0 to f1. After that the end pitch is held, and
        // with no SweepTime the sweep fills the whole sound.
        int sweepLen = l.SweepTime > 0 ? Math.Max(1, (int)(l.SweepTime * Sr)) : Math.Max(1, count);
        // Detuned voices with random phases add by power rather than amplitude, so dividing by the
        // square root keeps the loudness about the same for any voice count.
        float vg = gain / MathF.Sqrt(voices);
        bool fm = l.FmIndex > 0 || l.FmIndexEnd > 0;
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly around the centre: 3 voices with Detune 20 sit at -10, 0
            // and +10 cents.
            float cents = voices == 1 ? 0 : l.Detune * (v / (float)(voices - 1) - 0.5f);
            float det = MathF.Pow(2f, cents / 1200f);
            // A lone voice starts at phase 0 and takes no draw. Several voices start at random
            // phases so they do not all peak together.
            float phase = voices == 1 ? 0 : rng.Unit();
            float mod = 0, lastPh = phase;
            // Drawn even without vibrato, and before the held-note shortcut, so both paths use up
            // the same random numbers.
            float vibPhase = rng.Unit();
            // A constant ratio exists only between two different positive frequencies; otherwise
            // the sweep is linear.
            bool exp = l.ExpSweep && f0 > 0 && f1 > 0 && f0 != f1;
            // Exponential sweeps step by a constant ratio; vibrato is eased in every few samples.
            double step = exp ? Math.Pow(f1 / (double)f0, 1.0 / sweepLen) : 0;
            // Kept as a double because it is multiplied once per sample and rounding would build
            // up over a long sweep. From 880 to 220 Hz it passes 440 halfway, since each half
            // covers the same ratio.
            double fe = f0;
            float vib = 1f;
            var wave = l.Wave;
            float vibDepth = l.VibratoDepth, vibRate = l.VibratoRate, invSweep = 1f / sweepLen;
            if (!fm && !exp && f0 == f1 && vibDepth <= 0)
            {
                // A held note, the bulk of drones and pads: one step for the whole run.
                float dtc = MathF.Min(f0 * det, Nyquist) / Sr;
                Steady(wave, dst, offset, count, phase, dtc, vg);
                continue;
            }
            float fmIndex = l.FmIndex, fmSpan = l.FmIndexEnd - l.FmIndex, fmRatio = l.FmRatio, invCount = 1f / count;
            const float TwoPi = 2f * MathF.PI, InvTwoPi = 1f / (2f * MathF.PI);
            // Two samples per output sample, scaled and added to dst by Decimate once the voice is
            // complete.
            float[]? os = fm ? new float[2 * count] : null;
            for (int i = 0; i < count; i++)
            {
                float f;
                if (exp) { f = (float)fe; if (i < sweepLen) fe *= step; }
                else f = f0 + (f1 - f0) * Math.Min(1f, i * invSweep);
                if (vibDepth > 0 && (i & 7) == 0)
                    vib = MathF.Pow(2f, vibDepth / 12f * MathF.Sin(TwoPi * (vibPhase + vibRate * i / Sr)));
                f *= vib * det;
                if (f > Nyquist) f = Nyquist;
                float dt = f / Sr;
                if (os != null)
                {
                    // Frequency modulation spreads partials far above the carrier: made at twice the
                    // rate, with edges smoothed by how far the modulated phase moved, then filtered down.
                    float index = fmIndex + fmSpan * (i * invCount);
                    // Phase steps for half an output sample, in cycles, as the inner loop runs at
                    // twice the rate.
                    float half = dt * 0.5f, modStep = f * fmRatio / Sr * 0.5f;
                    for (int h = 0; h < 2; h++)
                    {
                        mod += modStep;
                        if (mod >= 1f) mod -= 1f;
                        float ph = phase + half * h + index * MathF.Sin(TwoPi * mod) * InvTwoPi;
                        float moved = ph - lastPh;
                        lastPh = ph;
                        // The phase is wrapped into 0 to 1 for Band. The edge width is the
                        // distance moved, taken the short way round the cycle, with a floor so it
                        // stays above zero when the modulation nearly halts the phase.
                        os[2 * i + h] = Band(wave, ph - MathF.Floor(ph), Math.Clamp(MathF.Abs(moved - MathF.Round(moved)), half * 0.5f, 0.5f));
                    }
                }
                else dst[offset + i] += Band(wave, phase, dt) * vg;
                phase += dt;
                // One subtraction is enough because dt is at most 0.45.
                if (phase >= 1f) phase -= 1f;
            }
            if (os != null) Decimate(os, dst, offset, count, vg);
        }
    }

    /// <summary>
    /// Adds one voice of constant pitch to dst. Tone has already capped dt, so a single subtraction
    /// wraps the phase. Saw and sine have their own loops; the other waves go through Band.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Steady(Waveform wave, float[] dst, int offset, int count, float phase, float dt, float gain)
    {
        var d = dst.AsSpan(offset, count);
        switch (wave)
        {
            case Waveform.Saw:
                for (int i = 0; i < d.Length; i++)
                {
                    d[i] += (2f * phase - 1f - Blep(phase, dt)) * gain;
                    phase += dt;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
            case Waveform.Sine:
            {
                // A rotating phasor, set right every block so it cannot drift.
                double w = 2 * Math.PI * dt, cr = Math.Cos(w), sr = Math.Sin(w), sn = 0, cs = 1;
                for (int i = 0; i < d.Length; i++)
                {
                    if ((i & 1023) == 0) { double a = 2 * Math.PI * (phase + (double)dt * i); sn = Math.Sin(a); cs = Math.Cos(a); }
                    d[i] += (float)sn * gain;
                    // Angle-sum formulas turn the sine and cosine by one step without calling Sin.
                    // The new sine waits in nsn because the cosine line still needs the old one.
                    double nsn = sn * cr + cs * sr;
                    cs = cs * cr - sn * sr;
                    sn = nsn;
                }
                break;
            }
            default:
                for (int i = 0; i < d.Length; i++)
                {
                    d[i] += Band(wave, phase, dt) * gain;
                    phase += dt;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
        }
    }

    // Blackman-windowed sinc at 0.23 of the doubled rate: flat to about 16 kHz, and what would fold
    // back into the audible band is some 70 dB down.
    private static readonly float[] HalfBand = MakeHalfBand(63, 0.23);

    /// <summary>
    /// Builds a symmetric low-pass, with fc as a fraction of the filter's input rate. An odd tap
    /// count puts the peak on a real tap, 31 of 63, which Decimate lines up with its output sample.
    /// </summary>
    private static float[] MakeHalfBand(int taps, double fc)
    {
        var h = new float[taps];
        double sum = 0, m = taps - 1;
        for (int k = 0; k < taps; k++)
        {
            double x = k - m / 2;
            // At the centre the quotient would be 0/0, so its limit, 2 * fc, is used.
            double sinc = x == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * x) / (Math.PI * x);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * k / m) + 0.08 * Math.Cos(4 * Math.PI * k / m);
            h[k] = (float)(sinc * w);
            sum += h[k];
        }
        // Makes the taps add up to 1, so a constant signal keeps its level.
        for (int k = 0; k < taps; k++) h[k] = (float)(h[k] / sum);
        return h;
    }

    /// <summary>
    /// Filters the double-rate signal and keeps each second result, adding it to dst. Only kept
    /// samples are computed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Decimate(float[] os, float[] dst, int offset, int count, float gain)
    {
        var h = HalfBand;
        int c = h.Length / 2, width = Vector<float>.Count;
        // Rounded up to a whole number of vectors: 63 taps become 64 with 8 floats to a vector.
        // The extra coefficients stay zero and do not alter the sum.
        int taps = (h.Length + width - 1) / width * width;
        // Padded with silence both sides so every output takes the same straight run of taps.
        var padded = new float[os.Length + 2 * taps];
        Array.Copy(os, 0, padded, taps, os.Length);
        var coef = new float[taps];
        Array.Copy(h, coef, h.Length);
        for (int i = 0; i < count; i++)
        {
            // Puts the centre tap on os[2 * i], so the filter adds no delay.
            int start = taps + 2 * i - c;
            var acc = Vector<float>.Zero;
            for (int k = 0; k < taps; k += width)
                acc += new Vector<float>(coef, k) * new Vector<float>(padded, start + k);
            dst[offset + i] += Vector.Sum(acc) * gain;
        }
    }

    /// <summary>
    /// The plain waveform at a phase from 0 up to 1. The triangle starts at its low point: -1 at
    /// phase 0, 0 at 0.25 and 1 at 0.5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Naive(Waveform w, float ph) => w switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * ph),
        Waveform.Square => ph < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * ph - 1f,
        _ => 1f - 4f * MathF.Abs(ph - 0.5f),
    };

    // Saw and square with polyBLEP edges and triangle with polyBLAMP corners, so high and modulated notes do not alias.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Band(Waveform w, float ph, float dt) => w switch
    {
        Waveform.Saw => 2f * ph - 1f - Blep(ph, dt),
        Waveform.Square => (ph < 0.5f ? 1f : -1f) + Blep(ph, dt) - Blep(Half(ph), dt),
        Waveform.Triangle => 1f - 4f * MathF.Abs(ph - 0.5f) + 4f * dt * (Blamp(ph, dt) - Blamp(Half(ph), dt)),
        _ => Naive(w, ph),
    };

    /// <summary>
    /// Shifts by half a cycle, so the square's falling edge and the triangle's upper corner, both
    /// at 0.5, can use corrections written for phase 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Half(float ph) => ph < 0.5f ? ph + 0.5f : ph - 0.5f;

    /// <summary>
    /// Rounds a corner at phase 0 within one step dt on either side. Both branches reach 1/3 at the
    /// corner, so they join: with dt 0.1 a triangle's low point rises from -1 to about -0.87.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blamp(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t = t / dt - 1f; return -t * t * t / 3f; }
        if (t > 1f - dt) { t = (t - 1f) / dt + 1f; return t * t * t / 3f; }
        return 0;
    }

    // A rational tanh: within 2.5% of it, smooth, flat at ±1 from ±3 on, and many times cheaper.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        // At 3 the fraction below is 3 * 36 / 108 = 1, so the flat part joins without a step. Past
        // 3 the formula would climb above 1.
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>
    /// Smooths a jump at phase 0 within one step dt on either side, going from 0 up to 1 before it
    /// and from -1 back to 0 after it. Subtracted from a saw, it makes the wave cross the jump at
    /// 0: with dt 0.1 and phase 0.05, -0.9 becomes -0.65.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0;
    }

    // ---- envelope ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyEnvelope(EnvelopeSpec e, float[] dst, int offset, int count)
    {
        float total = count / Sr;
        // The release lies inside the sound and is counted back from its end, rather than being
        // added after it.
        float relStart = MathF.Max(0, total - e.Release);
        for (int i = 0; i < count; i++)
        {
            float t = i / Sr;
            float g;
            // With an Attack of 0 this test fails at once, so there is no division by zero. The
            // Decay test below works the same way.
            if (t < e.Attack) g = t / e.Attack;
            else if (t < e.Attack + e.Decay)
            {
                float u = (t - e.Attack) / e.Decay;
                // The exponential form covers all but 0.001 of the way to Sustain by the end of
                // the decay, since exp(-6.9) is about 0.001.
                g = e.Exponential ? e.Sustain + (1f - e.Sustain) * MathF.Exp(-6.9f * u) : 1f + (e.Sustain - 1f) * u;
            }
            else g = e.Sustain;
            if (t > relStart && e.Release > 0)
            {
                float u = Math.Min(1f, (t - relStart) / e.Release);
                // Multiplies the gain reached so far, so a release may begin during attack or
                // decay. Taking off 0.001 and rescaling makes the exponential run from 1 to
                // practically 0, which avoids a click.
                g *= e.Exponential ? (MathF.Exp(-6.9f * u) - 0.001f) / 0.999f : 1f - u;
            }
            dst[offset + i] *= g;
        }
    }

    // ---- effects ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyEffects(List<EffectSpec> fx, float[] buf, int len, int sweepLen, SynthRandom rng, float ps)
    {
        // Effects change buf in place and in list order, so each hears the result of the one
        // before, and reordering the list changes the sound.
        foreach (var e in fx)
        {
            switch (e.Kind)
            {
                case EffectKind.LowPass:
                case EffectKind.HighPass:
                case EffectKind.BandPass: Filter(e, buf, len, sweepLen, ps); break;
                case EffectKind.Distort:
                {
                    // Dividing by the curve's value at Drive maps a full-scale sample back to full
                    // scale. Quieter ones are lifted: with Drive 2, 0.5 becomes about 0.79.
                    float norm = 1f / SoftClip(e.Drive), drive = e.Drive, mix = e.Mix;
                    for (int i = 0; i < len; i++) buf[i] += (SoftClip(drive * buf[i]) * norm - buf[i]) * mix;
                    break;
                }
                case EffectKind.Delay: Delay(e, buf, len); break;
                case EffectKind.Reverb: Reverb(e, buf, len); break;
                case EffectKind.Tremolo:
                {
                    // The sine turns by a fixed rotation each sample, set right every block so it cannot drift.
                    float ph = rng.Unit();
                    double w = 2 * Math.PI * e.Rate / Sr, cr = Math.Cos(w), sr = Math.Sin(w), sn = 0, cs = 1;
                    for (int i = 0; i < len; i++)
                    {
                        if ((i & 1023) == 0)
                        {
                            double a = 2 * Math.PI * (ph + e.Rate * (double)i / Sr);
                            sn = Math.Sin(a); cs = Math.Cos(a);
                        }
                        // The gain swings between 1 and 1 - Depth, so for depths from 0 to 1
                        // tremolo only lowers the level.
                        buf[i] *= 1f - e.Depth * (0.5f + 0.5f * (float)sn);
                        double nsn = sn * cr + cs * sr;
                        cs = cs * cr - sn * sr;
                        sn = nsn;
                    }
                    break;
                }
                case EffectKind.Gain:
                    for (int i = 0; i < len; i++) buf[i] *= e.Amount;
                    break;
            }
        }
    }

    /// <summary>
    /// Filters buf in place with one or two poles. A sweep moves the cutoff by a constant ratio
    /// over sweepLen and then holds it for the tail: 400 to 1600 Hz is at 800 halfway. A sweeping
    /// cutoff is refreshed every 16 samples to save work, a fixed one is set only at the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Filter(EffectSpec e, float[] buf, int len, int sweepLen, float ps)
    {
        float f0 = e.Freq * ps, f1 = (e.FreqEnd > 0 ? e.FreqEnd : e.Freq) * ps;
        bool sweep = MathF.Abs(f1 - f0) > 1e-3f;
        sweepLen = Math.Max(1, sweepLen);
        if (e.Poles == 1)
        {
            float lp = 0, a = 0;
            for (int i = 0; i < len; i++)
            {
                if (i == 0 || (sweep && (i & 15) == 0))
                {
                    float f = Math.Clamp(f0 * MathF.Pow(f1 / f0, Math.Min(1f, i / (float)sweepLen)), 10f, Nyquist);
                    a = 1f - MathF.Exp(-2f * MathF.PI * f / Sr);
                }
                lp += a * (buf[i] - lp);
                // High-pass is the input less its low-passed part, so lp must be updated before
                // buf[i] is overwritten.
                buf[i] = e.Kind == EffectKind.HighPass ? buf[i] - lp : lp;
            }
            return;
        }
        float b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0, x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < len; i++)
        {
            if (i == 0 || (sweep && (i & 15) == 0))
            {
                float f = Math.Clamp(f0 * MathF.Pow(f1 / f0, Math.Min(1f, i / (float)sweepLen)), 10f, Nyquist);
                // Standard two-pole filter coefficients, where a higher Q gives a smaller alpha
                // and a sharper peak. The x and y history carries over when they change, so a
                // sweep does not restart the filter.
                float w = 2f * MathF.PI * f / Sr, cw = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * e.Q);
                float a0 = 1f + alpha;
                switch (e.Kind)
                {
                    case EffectKind.LowPass: b0 = (1f - cw) / 2f; b1 = 1f - cw; b2 = b0; break;
                    case EffectKind.HighPass: b0 = (1f + cw) / 2f; b1 = -(1f + cw); b2 = b0; break;
                    default: b0 = alpha; b1 = 0; b2 = -alpha; break;
                }
                b0 /= a0; b1 /= a0; b2 /= a0; a1 = -2f * cw / a0; a2 = (1f - alpha) / a0;
            }
            float x = buf[i];
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            // Older values move first; the other way round, x2 and y2 would get the newest sample.
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buf[i] = y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Delay(EffectSpec e, float[] buf, int len)
    {
        int d = Math.Max(1, (int)(e.Time * Sr));
        var line = new float[d];
        int p = 0;
        float lp = 0;
        for (int i = 0; i < len; i++)
        {
            // Read before the same slot is overwritten, so the echo is exactly d samples old.
            float echo = line[p];
            lp += (1f - e.Damp) * (echo - lp); // each echo a little darker
            // Stores the input before the echo is mixed into buf[i], so Mix sets how loud the
            // echoes are without changing how fast they die away.
            line[p] = buf[i] + lp * e.Feedback;
            if (++p == d) p = 0;
            buf[i] += lp * e.Mix;
        }
    }

    // A small Schroeder-Moorer room: parallel damped combs, then allpasses.
    private static readonly int[] CombLengths = { 558, 594, 638, 678, 711, 745, 778, 808 };
    /// <summary>
    /// Run one after another, longest first. These follow the sample rate but not Size, unlike the
    /// combs.
    /// </summary>
    private static readonly int[] AllpassLengths = { 278, 220, 170, 112 };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Reverb(EffectSpec e, float[] buf, int len)
    {
        // From 0.7 to 0.98 for sizes 0 to 1. It stays below 1, so the combs die away.
        float fb = 0.7f + 0.28f * e.Size;
        float damp = e.Damp * 0.4f;
        float scale = 0.5f + e.Size;
        // The lengths were tuned at 22,050 Hz; scaled so the room keeps its size at any rate.
        scale *= Sr / 22050f;
        var combs = new float[CombLengths.Length][];
        var cp = new int[CombLengths.Length];
        var cl = new float[CombLengths.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[(int)(CombLengths[c] * scale)];
        var aps = new float[AllpassLengths.Length][];
        var ap = new int[AllpassLengths.Length];
        for (int a = 0; a < aps.Length; a++) aps[a] = new float[(int)(AllpassLengths[a] * Sr / 22050f)];
        for (int i = 0; i < len; i++)
        {
            float x = buf[i] * 0.035f, wet = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                float y = line[cp[c]];
                // A low-pass inside the loop, so highs fade faster than lows as the sound goes
                // round.
                cl[c] = y * (1f - damp) + cl[c] * damp;
                line[cp[c]] = x + cl[c] * fb;
                if (++cp[c] == line.Length) cp[c] = 0;
                wet += y;
            }
            for (int a = 0; a < aps.Length; a++)
            {
                var line = aps[a];
                float bo = line[ap[a]];
                line[ap[a]] = wet + bo * 0.5f;
                if (++ap[a] == line.Length) ap[a] = 0;
                // Uses wet as it came in, so it must follow the store above. The result feeds the
                // next allpass.
                wet = bo - wet;
            }
            // Half the dry sound remains even at Mix 1.
            buf[i] = buf[i] * (1f - e.Mix * 0.5f) + wet * e.Mix;
        }
    }
}

/// <summary>Small seeded generator (xorshift32) so recipes render the same on every machine and run.</summary>
internal sealed class SynthRandom
{
    /// <summary>
    /// Must not be 0, because xorshift maps 0 to itself and would give nothing else.
    /// </summary>
    private uint state;

    public SynthRandom(int seed)
    {
        // Multiplying by an odd constant spreads neighbouring seeds far apart, and modulo 2^32 it
        // gives 0 only for seed 0, which the next line replaces.
        state = (uint)seed * 2654435761u;
        if (state == 0) state = 0x9E3779B9u;
        for (int i = 0; i < 4; i++) Next();
    }

    /// <summary>
    /// Advances the state and returns it. Unit keeps the top 24 bits, which a float holds exactly,
    /// so its result cannot round up to 1.
    /// </summary>
    private uint Next()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Unit() * 2f - 1f;
}
