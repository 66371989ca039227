/*
 * Checks how TextLayout breaks text into lines and where LineOrigin places a line inside a
 * rectangle. The Fixed metrics give all characters one width, so a width limit can be read as a
 * number of characters. Lines runs the layout and turns the ranges it yields back into strings,
 * checking their widths on the way.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Rendering;

namespace Candlelit.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>Every character one tenth of the size wide, so widths are easy to read.</summary>
    private sealed class Fixed : IGlyphMetrics
    {
        public float Advance(char c, float fontSize) => fontSize / 10f;
        public float LineHeight(float fontSize) => fontSize;
    }

    private static readonly Fixed Metrics = new();

    /// <summary>
    /// At the default size of 10 a character is 1 wide, so a width of 8 holds eight characters.
    /// </summary>
    private static string[] Lines(string text, float width, float size = 10f)
    {
        var layout = new TextLayout();
        int n = layout.Layout(text, size, width, Metrics);
        var result = new string[n];
        for (int i = 0; i < n; i++)
        {
            var l = layout[i];
            result[i] = text.Substring(l.Start, l.Length);
            // The width covers only the characters kept: "spaces" followed by three blanks
            // measures 6, not 9.
            Assert.Equal(l.Length * size / 10f, l.Width, 4);
        }
        return result;
    }

    /// <summary>
    /// The limit is inclusive: "the cake" is 8 wide and fits in 8, but at 7 it breaks after "the".
    /// Empty text still yields one empty line, and a newline at the end opens another.
    /// </summary>
    [Theory]
    [InlineData("the cake is a lie", 0f, new[] { "the cake is a lie" })]          // no width: one line
    [InlineData("the cake is a lie", 100f, new[] { "the cake is a lie" })]        // fits
    [InlineData("the cake is a lie", 8f, new[] { "the cake", "is a lie" })]       // breaks at spaces
    [InlineData("the cake is a lie", 7f, new[] { "the", "cake is", "a lie" })]
    [InlineData("candlelight", 4f, new[] { "cand", "leli", "ght" })]              // a word too long is cut
    [InlineData("a candlelight", 4f, new[] { "a", "cand", "leli", "ght" })]
    [InlineData("one\ntwo three", 100f, new[] { "one", "two three" })]           // newlines always break
    [InlineData("one\r\n\ntwo", 100f, new[] { "one", "", "two" })]
    [InlineData("spaces   \n", 100f, new[] { "spaces", "" })]                    // trailing spaces take no room
    [InlineData("", 10f, new[] { "" })]
    public void WrapsToTheWidth(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// At size 20 a character is 2 wide, so 16 holds the same eight characters as 8 does at size
    /// 10.
    /// </summary>
    [Fact]
    public void ScalesWithTheFontSize() =>
        Assert.Equal(new[] { "the cake", "is a lie" }, Lines("the cake is a lie", 16f, 20f));

    [Theory]
    [InlineData(TextAlign.UpperLeft, 10, 20)]
    [InlineData(TextAlign.UpperCenter, 40, 20)]
    [InlineData(TextAlign.UpperRight, 70, 20)]
    [InlineData(TextAlign.MiddleLeft, 10, 40)]
    [InlineData(TextAlign.MiddleCenter, 40, 40)]
    [InlineData(TextAlign.MiddleRight, 70, 40)]
    [InlineData(TextAlign.LowerLeft, 10, 60)]
    [InlineData(TextAlign.LowerCenter, 40, 60)]
    [InlineData(TextAlign.LowerRight, 70, 60)]
    public void AlignsTheBlockOfLinesInTheRect(TextAlign align, float x, float y)
    {
        // A 100x60 rect at (10, 20) holding two lines 10 high; the first line is 40 wide.
        var rect = new ScreenRect(10, 20, 100, 60);
        // The spare width is 100 - 40 = 60, so x is 10, 40 or 70; the spare height is 60 - 2 * 10
        // = 40, so y is 20, 40 or 60.
        Assert.Equal(new Vector2(x, y), TextLayout.LineOrigin(rect, align, 40, 0, 2, 10));
        // Only the line index changes, so the second line sits one line height lower at the same
        // x.
        Assert.Equal(new Vector2(x, y + 10), TextLayout.LineOrigin(rect, align, 40, 1, 2, 10));
    }
}
