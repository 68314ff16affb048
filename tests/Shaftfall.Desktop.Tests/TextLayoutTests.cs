using Shaftfall.Desktop.Rendering;
using Shaftfall.Platform;

namespace Shaftfall.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide; an icon is a font size (here 20) wide.
    private static readonly Func<int, float, float> _fixed = (_, _) => 10f;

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
        Lines("ab   \n12 <sprite=7>", float.PositiveInfinity, out var layout);
        Assert.Equal([20f, 30f + 20f], layout.Lines.ToArray().Select(l => l.Width));
        Assert.Equal(Label.CoinIcon, layout.Glyphs[^1].Icon);
    }

    [Fact]
    public void Laying_out_again_reuses_the_buffers()
    {
        var label = new Label { Text = "a fairly long line of text that wraps <sprite=7> twice or more" };
        var layout = new TextLayout();
        layout.Fill(label, 20f, _fixed);
        layout.Break(120f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            layout.Fill(label, 20f, _fixed);
            layout.Break(120f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
