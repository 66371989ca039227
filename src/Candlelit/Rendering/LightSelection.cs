using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Rendering;

/// <summary>
/// Picks the few lights the shader gets this frame: those that matter most where the camera
/// is, by intensity and nearness, dropping lights that cannot reach anything in view.
/// Works in engine space and allocates nothing.
/// </summary>
public static class LightSelection
{
    /// <summary>
    /// How much a light matters seen from <paramref name="cameraPosition"/>: its intensity,
    /// falling off with distance measured in units of its range. Zero for lights that give no
    /// light, and for lights whose whole reach lies behind the camera.
    /// </summary>
    public static float Score(Light light, Vector3 cameraPosition, Vector3 cameraForward)
    {
        float range = light.Range, intensity = light.Intensity;
        var c = light.Color;
        if (!(range > 0f) || !(intensity > 0f) || c.R + c.G + c.B <= 0f) return 0f;
        var toLight = light.Transform.Position - cameraPosition;
        if (Vector3.Dot(toLight, cameraForward) < -range) return 0f;
        float d2 = toLight.LengthSquared();
        return intensity * range * range / (range * range + d2);
    }

    /// <summary>
    /// Fills <paramref name="chosen"/> with at most <paramref name="max"/> lights, best first,
    /// and returns how many. Ties go to the light listed first, so the choice is stable.
    /// </summary>
    public static int Select(IReadOnlyList<Light> lights, Vector3 cameraPosition, Vector3 cameraForward,
                             int max, Light[] chosen, float[] scores)
    {
        max = Math.Min(max, Math.Min(chosen.Length, scores.Length));
        if (max <= 0) return 0;
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            float s = Score(light, cameraPosition, cameraForward);
            if (s <= 0f) continue;
            if (count == max && s <= scores[count - 1]) continue;
            // Insertion into a short sorted list: the cap is a handful.
            int at = count < max ? count++ : count - 1;
            while (at > 0 && scores[at - 1] < s)
            {
                scores[at] = scores[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }
            scores[at] = s;
            chosen[at] = light;
        }
        return count;
    }

    /// <summary>
    /// Whether a light can put any light on a box: within its range of the box's nearest point
    /// and, for a spot, with the box's bounding sphere inside its outer cone (the shader gives
    /// nothing outside it). Never false where the shader would light a point of the box; the
    /// renderer loops each pixel only over the lights this keeps. <paramref name="cosOuter"/> is
    /// the cosine of the spot's outer half-angle, ignored for a point light.
    /// </summary>
    public static bool Reaches(Vector3 lightPos, float range, bool spot, Vector3 spotDir, float cosOuter, Vector3 min, Vector3 max)
    {
        var nearest = Vector3.Clamp(lightPos, min, max);
        if (Vector3.DistanceSquared(nearest, lightPos) >= range * range) return false;
        if (!spot) return true;
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // A box wholly behind the spot (a window's light and the wall it hangs on) gets none of it.
        if (Vector3.Dot(center - lightPos, spotDir) + Vector3.Dot(half, Vector3.Abs(spotDir)) <= 0f) return false;
        return InCone(lightPos, spotDir, cosOuter, center, half.Length());
    }

    /// <summary>The same for a sphere (a shape drawn on its own).</summary>
    public static bool Reaches(Vector3 lightPos, float range, bool spot, Vector3 spotDir, float cosOuter, Vector3 center, float radius)
    {
        float reach = range + radius;
        if (Vector3.DistanceSquared(center, lightPos) >= reach * reach) return false;
        return !spot || InCone(lightPos, spotDir, cosOuter, center, radius);
    }

    /// <summary>Whether a sphere touches a cone from its apex along a unit axis, of half-angle acos(cosHalf) (at most a right angle).</summary>
    private static bool InCone(Vector3 apex, Vector3 axis, float cosHalf, Vector3 center, float radius)
    {
        var v = center - apex;
        float d2 = v.LengthSquared();
        if (d2 <= radius * radius) return true;
        float d = MathF.Sqrt(d2);
        // The sphere widens the cone by the angle it spans seen from the apex.
        float sinSpan = radius / d, cosSpan = MathF.Sqrt(1f - sinSpan * sinSpan);
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - cosHalf * cosHalf));
        // Both angles are under a right angle, so their sum is under a half turn: compare cosines.
        float cosWide = cosHalf * cosSpan - sinHalf * sinSpan;
        return Vector3.Dot(v, axis) >= d * cosWide - 1e-4f * d;
    }

    /// <summary>
    /// Brightness factor for a flickering light at a time: 1 when steady, otherwise smooth
    /// random dips down to <c>1 - flicker</c>. Each seed flickers on its own.
    /// </summary>
    public static float Flicker(float flicker, double time, int seed)
    {
        if (!(flicker > 0f)) return 1f;
        flicker = MathF.Min(flicker, 1f);
        double offset = (seed & 0xFFFF) * 0.618034;
        float slow = ValueNoise(time * 7.0 + offset);
        float fast = ValueNoise(time * 19.0 + offset * 3.1);
        float dip = 0.65f * slow + 0.35f * fast;
        return 1f - flicker * dip;
    }

    private static float ValueNoise(double x)
    {
        double fl = Math.Floor(x);
        float t = (float)(x - fl);
        long i = (long)fl;
        float a = Hash01(i), b = Hash01(i + 1);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }

    private static float Hash01(long i)
    {
        ulong h = (ulong)i * 0x9E3779B97F4A7C15UL;
        h ^= h >> 31; h *= 0xBF58476D1CE4E5B9UL; h ^= h >> 27;
        return (h >> 40) / (float)(1UL << 24);
    }
}
