/*
 * Checks how TextLines splits a text at newlines, measures each line and places it for an
 * alignment, using a fake measure of 10 per character so that the starts can be worked out by
 * hand.
 */
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Tests;

public class TextLinesTests
{
    private static float TenPerCharacter(int _, string line) => line.Length * 10f;

    /// <summary>
    /// Centred "ab" is 20 wide, so in a 100 wide box at 20 it starts at 20 + 80 / 2 = 60. With a
    /// box width of 0 the left value is the anchor itself: 50 - 20 / 2 = 40. Starts are rounded:
    /// 100.6 - 20 = 80.6 gives 81.
    /// </summary>
    [Theory]
    [InlineData("ab\nabcd", TextAlign.Left, 20f, 100f, new[] { 20f, 20f })]
    [InlineData("ab\nabcd", TextAlign.Center, 20f, 100f, new[] { 60f, 50f })]
    [InlineData("ab\nabcd", TextAlign.Right, 20f, 100f, new[] { 100f, 80f })]
    [InlineData("ab\nabcd", TextAlign.Center, 50f, 0f, new[] { 40f, 30f })]
    [InlineData("ab\nabcd", TextAlign.Right, 50f, 0f, new[] { 30f, 10f })]
    [InlineData("abcd\n\nab", TextAlign.Center, 0f, 100f, new[] { 30f, 50f, 40f })]
    [InlineData("abcd\n", TextAlign.Right, 0f, 100f, new[] { 60f, 100f })]
    [InlineData("ab\nabc", TextAlign.Center, 0.3f, 100f, new[] { 40f, 35f })]
    [InlineData("ab\nabc", TextAlign.Right, 0f, 100.6f, new[] { 81f, 71f })]
    public void Each_line_is_aligned_by_its_own_width_on_a_whole_pixel(string text, TextAlign align, float left, float boxWidth, float[] starts)
    {
        var lines = new TextLines();
        lines.Set(text, 0, TenPerCharacter);

        Assert.Equal(starts.Length, lines.Count);
        Assert.Equal(text.Split('\n').Max(l => l.Length) * 10f, lines.Width);
        for (int i = 0; i < starts.Length; i++)
            Assert.Equal(starts[i], lines.X(i, align, left, boxWidth));
    }

    [Fact]
    public void A_new_text_replaces_every_line_of_the_last()
    {
        var lines = new TextLines();
        lines.Set("abcdef\nab\nabc", 0, TenPerCharacter);
        // One short line follows three, so a leftover line or the old width of 60 would show.
        lines.Set("ab", 0, TenPerCharacter);

        Assert.Equal(1, lines.Count);
        Assert.Equal("ab", lines[0]);
        Assert.Equal(20f, lines.Width);
        Assert.Equal(40f, lines.X(0, TextAlign.Center, 0f, 100f));
    }
}
