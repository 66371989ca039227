namespace Candlelit.Engine;

/// <summary>A sound: mono float samples in [-1, 1] at <see cref="SampleRate"/>. Made from recipes at load.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 44100;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        Name = name;
        Samples = samples;
        double sum = 0;
        float peak = 0;
        foreach (var s in samples)
        {
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
            sum += s * (double)s;
        }
        Peak = peak;
        Rms = (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The samples; shared by every voice that plays the clip, never changed after load.</summary>
    public float[] Samples { get; }

    public int SampleCount => Samples.Length;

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
