using Shaftfall.Platform.UI;

namespace Shaftfall.Desktop.Rendering;

/// <summary>One character or inline icon of a laid-out text, with its width in pixels.</summary>
public readonly record struct TextGlyph(int Codepoint, float Advance, int Icon)
{
    public bool IsIcon => Icon >= 0;

    public bool IsSpace => Codepoint == ' ' && Icon < 0;

    public bool IsBreak => Codepoint == '\n' && Icon < 0;
}

/// <summary>Glyphs [Start, End) of one line and their width (trailing spaces left out).</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Turns a label's runs into glyphs and breaks them into lines: at line breaks, and with a width limit
/// greedily at the last space that fits (a word longer than the line is cut where it overflows). An
/// inline icon is one glyph a font size wide. Buffers are kept between calls, so laying out the same
/// texts each frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private TextGlyph[] _glyphs = new TextGlyph[256];
    private TextLine[] _lines = new TextLine[16];
    private int _glyphCount;
    private int _lineCount;

    public ReadOnlySpan<TextGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    /// <param name="advance">Width of a codepoint at a pixel size.</param>
    public void Fill(Label label, float size, Func<int, float, float> advance)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(advance);
        _glyphCount = 0;
        _lineCount = 0;
        var text = label.Text;
        foreach (var run in label.Runs)
        {
            if (run.IsSprite)
            {
                Add(new TextGlyph(' ', size, run.Sprite));
                continue;
            }
            var end = run.Start + run.Length;
            for (var i = run.Start; i < end;)
            {
                var cp = UiFont.CodepointAt(text, i, out var n);
                i += n;
                if (cp == '\r')
                {
                    continue;
                }
                Add(new TextGlyph(cp, cp == '\n' ? 0f : advance(cp, size), -1));
            }
        }
    }

    /// <summary>
    /// Lays the label out at <paramref name="size"/>, wrapped at <paramref name="width"/> when it wraps; a
    /// label that shrinks to fit is laid out again smaller when its widest line is wider than that (widths
    /// grow in step with the size). Returns the size used and the line count.
    /// </summary>
    public (float Size, int Lines) Arrange(Label label, float size, float width, Func<int, float, float> advance)
    {
        ArgumentNullException.ThrowIfNull(label);
        Fill(label, size, advance);
        var lines = Break(label.Wrap ? width : float.PositiveInfinity);
        if (!label.ShrinkToFit || label.Wrap)
        {
            return (size, lines);
        }
        var widest = 0f;
        foreach (var line in Lines)
        {
            widest = MathF.Max(widest, line.Width);
        }
        if (widest <= width + 0.5f || widest <= 0f)
        {
            return (size, lines);
        }
        size *= width / widest;
        Fill(label, size, advance);
        return (size, Break(float.PositiveInfinity));
    }

    /// <summary>Breaks the glyphs into lines no wider than <paramref name="maxWidth"/>; returns the line count.</summary>
    public int Break(float maxWidth)
    {
        _lineCount = 0;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < _glyphCount; i++)
        {
            ref readonly var g = ref _glyphs[i];
            if (g.IsBreak)
            {
                AddLine(start, i);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (g.IsSpace)
            {
                lastSpace = i;
            }
            width += g.Advance;
            if (width > maxWidth + 0.5f && i > start && !g.IsSpace)
            {
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace);
                    start = lastSpace + 1;
                }
                else
                {
                    AddLine(start, i);
                    start = i;
                }
                lastSpace = -1;
                width = 0f;
                for (var j = start; j <= i; j++)
                {
                    width += _glyphs[j].Advance;
                }
            }
        }
        AddLine(start, _glyphCount);
        return _lineCount;
    }

    private void Add(in TextGlyph glyph)
    {
        if (_glyphCount == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        }
        _glyphs[_glyphCount++] = glyph;
    }

    private void AddLine(int start, int end)
    {
        var last = end;
        while (last > start && _glyphs[last - 1].IsSpace)
        {
            last--;
        }
        var width = 0f;
        for (var i = start; i < last; i++)
        {
            width += _glyphs[i].Advance;
        }
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        _lines[_lineCount++] = new TextLine(start, last, width);
    }
}
