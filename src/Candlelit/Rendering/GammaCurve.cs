using System.Globalization;

namespace Candlelit.Rendering;

/// <summary>
/// Gamma 2.2 both ways as the lit shader computes it: curves of square roots fitted to
/// pow(c, 2.2) and pow(x, 1 / 2.2) over the whole range, because pow() is a logarithm and an
/// exponential per channel on software GL and a square root is one instruction. The shader is
/// built from these coefficients; the C# forms are here to hold the fit to account.
/// </summary>
public static class GammaCurve
{
    internal const string L0 = "0.372425", L1 = "0.896878", L2 = "-0.27085";
    internal const string D0 = "1.241095", D1 = "0.033445", D2 = "0.141224", D3 = "-0.415336";

    private static readonly float l0 = F(L0), l1 = F(L1), l2 = F(L2), d0 = F(D0), d1 = F(D1), d2 = F(D2), d3 = F(D3);

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>A display value (0..1) in linear light: c²(l0 + l1√c + l2 c).</summary>
    public static float ToLinear(float c)
    {
        c = MathF.Max(c, 0f);
        return c * c * (l0 + l1 * MathF.Sqrt(c) + l2 * c);
    }

    /// <summary>Linear light as a display value: d0√x + d1∜x + d2 x + d3 x¾.</summary>
    public static float ToDisplay(float x)
    {
        x = MathF.Max(x, 0f);
        float s = MathF.Sqrt(x), q = MathF.Sqrt(s);
        return d0 * s + d1 * q + d2 * x + d3 * s * q;
    }
}
