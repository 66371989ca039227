namespace Candlelit.Engine;

/// <summary>
/// A sound: mono samples at <see cref="SampleRate"/>, made from recipes at load. Stored in 16 bits
/// scaled to the clip's own peak (half the memory of floats, and a step 96 dB under that peak);
/// the mixer works in floats.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 44100;

    private const float MaxStep = 32767f;

    /// <summary>A clip from float samples in [-1, 1], rounded to the nearest 16-bit step of its peak.</summary>
    public AudioClip(string name, float[] samples) : this(name, Quantise(samples, out float scale), scale) { }

    /// <summary>A clip from stored steps, each worth <paramref name="scale"/> (as <see cref="Scale"/> gave them).</summary>
    public AudioClip(string name, short[] samples, float scale)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        if (!(scale > 0f) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "A clip's step must be a positive number.");
        Name = name;
        Samples = samples;
        Scale = scale;
        double sum = 0;
        int peak = 0;
        foreach (var s in samples)
        {
            int a = Math.Abs((int)s);
            if (a > peak) peak = a;
            sum += s * (double)s;
        }
        Peak = peak * scale;
        Rms = (float)(Math.Sqrt(sum / samples.Length) * scale);
    }

    private static short[] Quantise(float[] samples, out float scale)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float peak = 0f;
        foreach (var s in samples) if (float.IsFinite(s)) peak = MathF.Max(peak, MathF.Abs(s));
        scale = peak > 0f ? peak / MaxStep : 1f / MaxStep;
        var steps = Steps(samples.Length);
        float inv = 1f / scale;
        // A sample that is not a number has no step: silence there rather than noise.
        for (int i = 0; i < samples.Length; i++)
            steps[i] = float.IsFinite(samples[i]) ? (short)Math.Clamp(MathF.Round(samples[i] * inv), -MaxStep, MaxStep) : (short)0;
        return steps;
    }

    /// <summary>
    /// Room for a clip's steps, on the heap the collector never moves: the mix thread reads them
    /// every block, and a compaction that copied megabytes of them would only lengthen the pause
    /// that holds it.
    /// </summary>
    public static short[] Steps(int count) => GC.AllocateUninitializedArray<short>(count, pinned: true);

    /// <summary>The stored steps; shared by every voice that plays the clip, never changed after load.</summary>
    public short[] Samples { get; }

    /// <summary>What one step of <see cref="Samples"/> is worth.</summary>
    public float Scale { get; }

    public int SampleCount => Samples.Length;

    /// <summary>Sample <paramref name="i"/> as a float.</summary>
    public float this[int i] => Samples[i] * Scale;

    /// <summary>The samples as floats (a new array: for tools and tests, not for playing).</summary>
    public float[] ToFloats()
    {
        var f = new float[Samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = Samples[i] * Scale;
        return f;
    }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample.</summary>
    public float Peak { get; }

    /// <summary>Root-mean-square level over the whole clip.</summary>
    public float Rms { get; }

    /// <summary>
    /// A sting: how far (dB) everything else playing dips for the moment it strikes. 0 for an
    /// ordinary sound. The mixer starts such a clip a moment late and dips the rest first, so the
    /// hit lands on a hush (see <see cref="AudioMixer.DuckLead"/>).
    /// </summary>
    public float DuckDb { get; init; }
}
