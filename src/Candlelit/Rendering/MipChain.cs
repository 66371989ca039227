using System.Buffers;

namespace Candlelit.Rendering;

/// <summary>
/// A picture's mipmaps made on the CPU, each level the 2×2 average of the one above, down to
/// 1×1, laid one after another as the texture upload takes them. The GL driver's own mipmap
/// pass is a draw per level: under a software rasteriser each new size compiles a shader and one
/// texture took 10 to 240 ms, where this takes well under one.
/// </summary>
public static class MipChain
{
    /// <summary>Levels of a full chain for a picture of this size, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return levels;
    }

    /// <summary>Bytes of the whole chain of RGBA pixels.</summary>
    public static int Bytes(int width, int height)
    {
        int bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h * 4;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>
    /// The chain of <paramref name="rgba"/> in a pooled buffer (return it with <see cref="Release"/>);
    /// an odd last row or column of a level is left out of the next, as the GL's box filter does.
    /// </summary>
    public static byte[] Make(byte[] rgba, int width, int height, out int levels)
    {
        levels = Levels(width, height);
        var chain = ArrayPool<byte>.Shared.Rent(Bytes(width, height));
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                // A level one pixel wide or high averages along the other side only.
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst; w = nw; h = nh;
        }
        return chain;
    }

    public static void Release(byte[] chain) => ArrayPool<byte>.Shared.Return(chain);
}
