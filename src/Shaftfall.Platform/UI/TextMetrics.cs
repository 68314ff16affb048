using System.Text;

namespace Shaftfall.Platform.UI;

/// <summary>Widths of the UI font's glyphs; the host that draws the text supplies the real ones.</summary>
public interface ITextMetrics
{
    /// <summary>Width of <paramref name="codepoint"/> drawn <paramref name="size"/> units tall, in the same units.</summary>
    float Advance(int codepoint, float size);
}

/// <summary>
/// Widths of a typical bold sans face, for runs with no font (headless games and tests): close enough to
/// lay out by, never exact.
/// </summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    public static readonly EstimatedTextMetrics Instance = new();

    public float Advance(int codepoint, float size) => size * codepoint switch
    {
        ' ' => 0.35f,
        '.' or ',' or ':' or '!' or 'i' or 'l' or 'I' => 0.38f,
        >= '0' and <= '9' => 0.7f,
        'M' or 'W' or 'm' or 'w' => 1f,
        >= 'A' and <= 'Z' => 0.76f,
        _ => 0.68f,
    };
}

public static class TextMeasure
{
    /// <summary>
    /// Width of the widest line of <paramref name="label"/>'s text at its font size, in canvas units; an
    /// inline icon is as wide as the font is tall, as the renderer draws it.
    /// </summary>
    public static float Width(this ITextMetrics metrics, Label label)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(label);
        var size = label.FontSize;
        var text = label.Text;
        var widest = 0f;
        var line = 0f;
        foreach (var run in label.Runs)
        {
            if (run.IsSprite)
            {
                line += size;
                continue;
            }
            var span = run.Slice(text);
            for (var i = 0; i < span.Length;)
            {
                if (Rune.DecodeFromUtf16(span[i..], out var rune, out var n) != System.Buffers.OperationStatus.Done)
                {
                    rune = new Rune('?');
                    n = 1;
                }
                i += n;
                if (rune.Value == '\n')
                {
                    widest = MathF.Max(widest, line);
                    line = 0f;
                }
                else if (rune.Value != '\r')
                {
                    line += metrics.Advance(rune.Value, size);
                }
            }
        }
        return MathF.Max(widest, line);
    }
}
