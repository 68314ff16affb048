/*
 * Checks how TextLayout cuts a label into lines and picks its font size, with made-up character
 * widths so that each expected number can be worked out by hand. The wrapping tests call Fill,
 * which measures the glyphs, and then Break, which groups what Fill left behind, so the order
 * matters. Arrange is tested as one call that returns the size used and the line count.
 */
using Shaftfall.Desktop.Rendering;
using Shaftfall.Platform.UI;

namespace Shaftfall.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide; an icon is a font size (here 20) wide.
    private static readonly Func<int, float, float> _fixed = (_, _) => 10f;

    /// <summary>
    /// Each line is a Start..End range into the shared glyph array, with End exclusive. Icons come
    /// back as # so that a result can be compared as plain text.
    /// </summary>
    private static string[] Lines(string text, float maxWidth, out TextLayout layout)
    {
        var label = new Label { Text = text };
        layout = new TextLayout();
        layout.Fill(label, 20f, _fixed);
        layout.Break(maxWidth);
        var glyphs = layout.Glyphs.ToArray();
        return layout.Lines.ToArray()
            .Select(l => string.Concat(glyphs[l.Start..l.End].Select(g => g.IsIcon ? "#" : char.ConvertFromUtf32(g.Codepoint))))
            .ToArray();
    }

    /// <summary>
    /// At 10 pixels a character "hello world" is 110 wide: it just fits in 110, and in 70 it breaks
    /// at the space. A word without spaces is cut where the width runs out, so 40 holds four
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000f, new[] { "hello world" })]
    [InlineData("hello world", 70f, new[] { "hello", "world" })]
    [InlineData("hello world", 110f, new[] { "hello world" })]
    [InlineData("one two three", 80f, new[] { "one two", "three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb\n\nc", 1000f, new[] { "a", "b", "", "c" })]
    [InlineData("a\r\nb", 1000f, new[] { "a", "b" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("price 450 <sprite=7>", 95f, new[] { "price 450", "#" })]
    [InlineData("450 <sprite=7>", 1000f, new[] { "450 #" })]
    public void Lines_break_at_spaces_and_line_breaks(string text, float maxWidth, string[] expected) =>
        Assert.Equal(expected, Lines(text, maxWidth, out _));

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_count_icons_a_font_size_wide()
    {
        // With no width limit only the typed line break splits the text. The three spaces after ab
        // add nothing, which leaves 20, while the space before the icon does count.
        Lines("ab   \n12 <sprite=7>", float.PositiveInfinity, out var layout);
        Assert.Equal([20f, 30f + 20f], layout.Lines.ToArray().Select(l => l.Width));
        Assert.Equal(Label.CoinIcon, layout.Glyphs[^1].Icon);
    }

    // Half a font size per character: widths grow with the size, as a real face's do.
    private static readonly Func<int, float, float> _half = (_, size) => size * 0.5f;

    [Theory]
    [InlineData("x1.25 CASH", 20f, 200f, false, 20f)]   // 100 wide: fits, drawn as asked
    [InlineData("x1.25 CASH", 20f, 50f, false, 20f)]    // not asked to shrink: runs past the box
    [InlineData("x1.25 CASH", 20f, 50f, true, 10f)]     // shrinks until its 100 fit in 50
    [InlineData("+10 BULLET\n+1", 40f, 100f, true, 20f)] // the widest line decides
    [InlineData("ab <sprite=7>", 20f, 25f, true, 10f)] // an icon counts a font size: 20 + 10 + 20
    public void A_label_that_shrinks_to_fit_draws_its_widest_line_within_its_box(string text, float size, float box, bool shrink,
        float expected)
    {
        var label = new Label { Text = text, Wrap = false, ShrinkToFit = shrink };
        var layout = new TextLayout();
        var (used, lines) = layout.Arrange(label, size, box, _half);
        Assert.Equal(expected, used, 3);
        Assert.Equal(text.Contains('\n', StringComparison.Ordinal) ? 2 : 1, lines);
        if (shrink)
        {
            Assert.All(layout.Lines.ToArray(), l => Assert.True(l.Width <= box + 0.01f, $"line {l.Width} in {box}"));
        }
    }

    [Fact]
    public void A_wrapping_label_breaks_its_lines_and_never_shrinks()
    {
        // Wrap wins over ShrinkToFit: 110 pixels of text in a box of 70 become two lines and the
        // size stays 20.
        var label = new Label { Text = "hello world", Wrap = true, ShrinkToFit = true };
        var (used, lines) = new TextLayout().Arrange(label, 20f, 70f, _half);
        Assert.Equal((20f, 2), (used, lines));
    }

    [Fact]
    public void Laying_out_again_reuses_the_buffers()
    {
        var label = new Label { Text = "a fairly long line of text that wraps <sprite=7> twice or more" };
        var layout = new TextLayout();
        layout.Fill(label, 20f, _fixed);
        layout.Break(120f);
        // The first Fill and Break grow the buffers, so counting starts after them. The counter
        // covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            layout.Fill(label, 20f, _fixed);
            layout.Break(120f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
