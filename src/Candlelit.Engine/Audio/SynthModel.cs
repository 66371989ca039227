namespace Candlelit.Engine;

// The parsed form of a sound recipe. Built by SoundRecipes, rendered by Synth.

internal enum LayerKind { Noise, Tone, Melody }
internal enum NoiseColor { White, Pink, Brown, Crackle }
internal enum Waveform { Sine, Square, Saw, Triangle }
internal enum EffectKind { LowPass, HighPass, BandPass, Distort, Delay, Reverb, Tremolo, Gain }

internal sealed class Recipe
{
    public string Name = "";
    public float Length;
    public float Gain = 1f;
    public float Peak;           // 0: leave the level as rendered
    public int Seed;
    public int Variants = 1;
    public float Variation;      // frequency spread between variants, as a fraction
    public bool Loop;
    public float Duck;           // dB the rest of the mix dips under this sting; 0: none
    public List<LayerSpec> Layers = new();
    public List<EffectSpec> Effects = new();
}

internal sealed class EnvelopeSpec
{
    public float Attack = 0.002f, Decay, Sustain = 1f, Release = 0.005f;
    public bool Exponential;
}

internal sealed class RepeatSpec
{
    public int Count = 1;
    public float Interval, Jitter, GainJitter, PitchJitter;
}

internal sealed class NoteSpec
{
    public float[] Freqs = Array.Empty<float>(); // empty: a rest
    public float Beats;
    public float Velocity = 1f;
}

internal sealed class LayerSpec
{
    public LayerKind Kind;
    public float Start;
    public float Duration;       // seconds of sound before effect tails
    public float Gain = 1f;
    public EnvelopeSpec Envelope = new();
    public List<EffectSpec> Effects = new();
    public RepeatSpec Repeat = new();

    // noise
    public NoiseColor Color;
    public float Density = 200f;

    // tone and melody
    public Waveform Wave;
    public float Freq = 440f, FreqEnd;
    public bool ExpSweep = true;
    public float SweepTime;      // 0: the whole duration
    public float VibratoRate, VibratoDepth; // depth in semitones
    public int Voices = 1;
    public float Detune;         // cents between the outermost voices
    public float FmRatio, FmIndex, FmIndexEnd;

    // melody
    public float Bpm = 120f;
    public float Ring;           // seconds a note keeps sounding past its slot
    public List<NoteSpec> Notes = new();
}

internal sealed class EffectSpec
{
    public EffectKind Kind;
    public float Freq = 1000f, FreqEnd, Q = 0.707f;
    public int Poles = 2;
    public float Drive = 2f, Mix = 1f;
    public float Time = 0.25f, Feedback = 0.3f, Damp = 0.3f, Size = 0.5f;
    public float Rate = 5f, Depth = 0.5f, Amount = 1f;
}
