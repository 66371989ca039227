/*
 * Checks how anchors, pivots, scale and canvas size turn into screen rectangles. Tests place
 * objects through UiFixture, run a Frame and then read ScreenRect, apart from one that calls the
 * canvas scale method directly. Input positions grow upwards while screen rectangles are measured
 * from the top left, so expected y values are flipped.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The 1280 x 720 screen is 2/3 of the 1920 x 1080 reference. In the bottom-right row, the
    /// right edge is 1280 - 15 x 2/3 = 1270 and the width 300 x 2/3 = 200, so x is 1070. On a
    /// stretched axis the size is added to the parent's: (1920 - 40) x 2/3 = 1253.333.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMin x y, anchorMax x y, pos x y, size x y, pivot x y }, expected screen { x y w h }
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 0.5f, 0.5f], [573.333f, 326.667f, 133.333f, 66.667f] },
        { "top-left corner", [0, 1, 0, 1, 20, -30, 100, 50, 0, 1], [13.333f, 20f, 66.667f, 33.333f] },
        { "bottom-right, pivot right", [1, 0, 1, 0, -15, 15, 300, 60, 1, 0], [1070f, 670f, 200f, 40f] },
        { "full stretch with margins", [0, 0, 1, 1, -10, -10, -40, -60, 0.5f, 0.5f], [6.667f, 26.667f, 1253.333f, 680f] },
        { "top bar stretched across", [0, 1, 1, 1, 0, 0, 0, 120, 0.5f, 1], [0f, 0f, 1280f, 80f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndCanvasScaleGiveScreenRect(string name, float[] v, float[] expected)
    {
        var f = new UiFixture();
        var o = f.Rect(name, null, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        f.Frame();
        var r = o.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(expected[0], r.X, 0.01f);
        Assert.Equal(expected[1], r.Y, 0.01f);
        Assert.Equal(expected[2], r.Width, 0.01f);
        Assert.Equal(expected[3], r.Height, 0.01f);
    }

    [Fact]
    public void ChildLaysOutInsideParentAndFollowsScreenResize()
    {
        var f = new UiFixture();
        // A 600 x 400 panel at the top-right corner; the child fills its left half.
        var panel = f.Rect("Panel", null, Vector2.One, Vector2.One, Vector2.Zero, new(600, 400), Vector2.One);
        var child = f.Rect("Half", panel.Transform, Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        f.Frame();
        var r = child.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(new ScreenRect(880, 0, 200, 266.667f), Round(r));

        // At 1920 x 1080 the scale becomes 1, so the panel starts at 1920 - 600 = 1320 and the
        // child is 300 wide, with no object touched.
        f.Rt.Screen.Width = 1920; f.Rt.Screen.Height = 1080;
        f.Frame();
        Assert.Equal(new ScreenRect(1320, 0, 300, 400), Round(child.GetComponent<UIRect>()!.ScreenRect));
    }

    [Fact]
    public void ScaleDoublesAroundPivotAndChildrenFollow()
    {
        var f = new UiFixture();
        var o = f.Rect("Logo", null, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        // 30 units x 2/3 x the parent's 2 give 40 pixels. The parent ends at y 560, so the child's
        // top is 520.
        var c = f.Rect("Dot", o.Transform, Vector2.Zero, Vector2.Zero, new(0, 0), new(30, 30), Vector2.Zero);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Frame();
        // 300 reference px doubled is 400 screen px, still centred.
        Assert.Equal(new ScreenRect(440, 160, 400, 400), Round(o.GetComponent<UIRect>()!.ScreenRect));
        // The child's corner sits at the parent's scaled bottom-left.
        Assert.Equal(new ScreenRect(440, 520, 40, 40), Round(c.GetComponent<UIRect>()!.ScreenRect));
    }

    [Theory]
    [InlineData(0f, 1000f / 1920f)]
    [InlineData(1f, 1000f / 1080f)]
    [InlineData(0.5f, 0.6944f)] // geometric mean of the two
    public void MatchWidthOrHeightBlendsTheScale(float match, float expected)
    {
        var c = new Canvas { MatchWidthOrHeight = match };
        // The square screen makes the two ratios differ, 0.521 and 0.926. Their geometric mean is
        // 0.694; a plain average of 0.723 would fail.
        Assert.Equal(expected, c.ScaleFor(1000, 1000), 0.001f);
    }

    /// <summary>
    /// Rounds to three decimals so whole rectangles can be compared exactly despite float error.
    /// </summary>
    private static ScreenRect Round(ScreenRect r) =>
        new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
