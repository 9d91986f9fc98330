/*
 * Checks line breaking and block placement without a font: Lines takes the measuring function as
 * an argument, so the fixed-width Measure makes the expected breaks easy to count.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Engine.Raylib;

namespace Zentari.Engine.Raylib.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(string text) => text.Length * 10f;

    /// <summary>
    /// A width of 0 turns wrapping off. At 75 pixels "one two" (70) fits but adding "three" does
    /// not; at 40 even "three" (50) is too wide and splits after four characters. Empty text still
    /// gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("one two three", 0f, new[] { "one two three" })]
    [InlineData("one two three", 75f, new[] { "one two", "three" })]
    [InlineData("one two three", 40f, new[] { "one", "two", "thre", "e" })]
    [InlineData("first\nsecond line", 200f, new[] { "first", "second line" })]
    [InlineData("abcdefghij", 30f, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("", 50f, new[] { "" })]
    public void LinesWrapAtSpacesAndBreakWordsThatCannotFit(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(text, width, Measure));

    [Fact]
    public void WrappedLinesNeverRunPastTheWidth()
    {
        var text = "The quick brown fox jumps over the lazy dog, then naps in the sun for a while.";
        // At 35 pixels only three characters fit, so this width forces words to be split as well
        // as wrapped.
        foreach (var width in new[] { 35f, 60f, 95f, 150f })
        {
            Assert.All(TextLayout.Lines(text, width, Measure), line => Assert.True(Measure(line) <= width, $"'{line}' is wider than {width}"));
        }
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 10f, 20f)]
    [InlineData(TextAlign.Center, 50f, 45f)]
    [InlineData(TextAlign.BottomRight, 90f, 70f)]
    [InlineData(TextAlign.Left, 10f, 45f)]
    [InlineData(TextAlign.Top, 50f, 20f)]
    public void BlocksArePlacedByTheirAlignment(TextAlign alignment, float x, float y)
    {
        // The 40×30 block leaves 80 by 50 pixels spare: centring adds half (10 + 40, 20 + 25), and
        // bottom right adds all of it (90, 70).
        var rect = new UIRect(10, 20, 120, 80);

        var origin = TextLayout.Place(alignment, rect, new Vector2(40, 30));

        Assert.Equal(new Vector2(x, y), origin);
    }
}
