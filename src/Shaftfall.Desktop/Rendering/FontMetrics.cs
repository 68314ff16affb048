using Raylib_cs;
using Shaftfall.Platform.UI;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Glyph advances read from a TrueType file (no window needed), at the size the UI font is loaded at:
/// the numbers the text is drawn with, for laying the screens out to the real text.
/// </summary>
public sealed unsafe class FontMetrics : ITextMetrics
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallback;
    private readonly int _baseSize;

    private FontMetrics(Dictionary<int, float> advance, int baseSize)
    {
        _advance = advance;
        _baseSize = baseSize;
        _fallback = advance.TryGetValue('?', out var q) ? q : baseSize * 0.6f;
    }

    /// <summary>The advances of <paramref name="codepoints"/> in the font at <paramref name="path"/>, or null when it does not load.</summary>
    public static FontMetrics? Load(string path, int baseSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        var advance = new Dictionary<int, float>(codepoints.Length);
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return new FontMetrics(advance, baseSize);
    }

    /// <summary>The UI font's metrics, or null when only the built-in font is there.</summary>
    public static FontMetrics? LoadUiFont()
    {
        var path = UiFont.FindFile();
        return path is null ? null : Load(path, UiFont.LoadSize, UiFont.Codepoints());
    }

    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallback) * size / _baseSize;
}
