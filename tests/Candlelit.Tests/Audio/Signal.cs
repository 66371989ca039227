/*
 * Turns blocks of samples into single figures that tests can compare with limits. Rms, Peak and
 * ShareAbove return linear values, and Db converts an amplitude to decibels relative to 1. No
 * method keeps state between calls, so each filter starts from silence.
 */
namespace Candlelit.Tests.Audio;

/// <summary>Level and spectrum measures for the sound tests.</summary>
internal static class Signal
{
    /// <summary>
    /// The floor keeps silence finite: 0 becomes -240 dB instead of minus infinity. An amplitude of
    /// 0.5 gives about -6 dB.
    /// </summary>
    public static float Db(double x) => (float)(20 * Math.Log10(Math.Max(x, 1e-12)));

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * (double)x;
        // An empty span counts as silence; dividing by its length would give NaN.
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Power at <paramref name="freq"/> over the whole span, Hann-windowed (Goertzel).</summary>
    public static double PowerAt(ReadOnlySpan<float> s, double freq, int rate)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = s[i] * win + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        // The result is not divided by the length, so compare only spans of equal size.
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    /// <summary>Share of the energy that lies above <paramref name="hz"/>: a 2nd-order high-pass, energy after over energy before.</summary>
    public static double ShareAbove(ReadOnlySpan<float> s, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.707);
        double a0 = 1 + alpha, b0 = (1 + cw) / 2 / a0, b1 = -(1 + cw) / a0, b2 = b0, a1 = -2 * cw / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, all = 0, high = 0;
        foreach (var x in s)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            all += x * (double)x;
            high += y * y;
        }
        // Silence has no energy to share out, so it returns 0.
        return all > 0 ? high / all : 0;
    }
}
