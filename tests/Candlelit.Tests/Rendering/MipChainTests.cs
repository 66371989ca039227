/*
 * Checks the smaller copies made from an image of four bytes per pixel: how many levels there are,
 * how many bytes they take and how pixels are averaged. Make returns the levels packed one after
 * another, largest first, in an array that may be longer than they need. The tests therefore slice
 * by offset, and hand the array back through Release in a finally block even when an assertion
 * fails.
 */
using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// A negative byte count skips the size check. Halving drops the remainder and stops at one, so
    /// 640x1 goes 640, 320, 160, 80, 40, 20, 10, 5, 2, 1: ten levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(480, 270, 9, -1)] // 480x270 .. 3x2, 1x1: each side halves down to one
    [InlineData(640, 1, 10, -1)]
    public void AChainGoesDownToOnePixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        if (bytes >= 0) Assert.Equal(bytes, MipChain.Bytes(w, h));
        var chain = MipChain.Make(new byte[w * h * 4], w, h, out int made);
        try
        {
            Assert.Equal(levels, made);
            Assert.True(chain.Length >= MipChain.Bytes(w, h));
        }
        finally { MipChain.Release(chain); }
    }

    [Fact]
    public void EachLevelAveragesTwoByTwoAndAnOddColumnIsLeftOut()
    {
        // 3x2, one channel shown (all four the same): 10 20 | 99 / 30 40 | 99; the third column has no partner.
        byte[] px = new byte[3 * 2 * 4];
        byte[] values = { 10, 20, 99, 30, 40, 99 };
        for (int i = 0; i < values.Length; i++) for (int k = 0; k < 4; k++) px[i * 4 + k] = values[i];
        var chain = MipChain.Make(px, 3, 2, out int levels);
        try
        {
            Assert.Equal(2, levels);
            Assert.Equal(px, chain[..24]);
            // (10 + 20 + 30 + 40) / 4, rounded: 25, every channel, alpha too.
            Assert.Equal(new byte[] { 25, 25, 25, 25 }, chain[24..28]);
        }
        finally { MipChain.Release(chain); }
    }

    [Fact]
    public void AOnePixelWideLevelAveragesDownItsColumn()
    {
        byte[] px = new byte[1 * 4 * 4];
        byte[] values = { 0, 255, 100, 101 };
        for (int i = 0; i < 4; i++) for (int k = 0; k < 4; k++) px[i * 4 + k] = values[i];
        var chain = MipChain.Make(px, 1, 4, out int levels);
        try
        {
            Assert.Equal(3, levels);
            // 1x2: (0+255)/2 and (100+101)/2 rounded; then 1x1 of those.
            Assert.Equal(new byte[] { 128, 128, 128, 128, 101, 101, 101, 101 }, chain[16..24]);
            // Each level is built from the rounded bytes above it: (128 + 101) / 2 = 114.5 gives
            // 115, whereas averaging the four source values directly would give 456 / 4 = 114.
            Assert.Equal(new byte[] { 115, 115, 115, 115 }, chain[24..28]);
        }
        finally { MipChain.Release(chain); }
    }
}
