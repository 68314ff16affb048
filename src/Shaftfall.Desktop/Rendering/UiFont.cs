using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Shaftfall.Platform.UI;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// The UI's text face: a bold TTF found on the system, loaded large (so big titles stay crisp) with
/// mipmaps (so small labels do not shimmer), or the library's built-in font when none loads. Advances
/// of the Latin-1 range are cached, so laying text out makes no native call per character.
/// </summary>
internal sealed unsafe class UiFont : ITextMetrics, IDisposable
{
    public const int LoadSize = 96;

    private static readonly string[] _candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly float[] _latinAdvance = new float[256];
    private readonly bool _owned;
    private readonly FontMetrics? _metrics;

    private UiFont(Font font, bool owned, string? path)
    {
        Font = font;
        _owned = owned;
        Path = path;
        // The file's own advances, the same the game lays its screens out with.
        _metrics = path is null ? null : FontMetrics.Load(path, LoadSize, Codepoints());
        for (var cp = 0; cp < _latinAdvance.Length; cp++)
        {
            _latinAdvance[cp] = LookUpAdvance(cp);
        }
    }

    public Font Font { get; }

    /// <summary>The file loaded, or null for the built-in font.</summary>
    public string? Path { get; }

    public static UiFont Load()
    {
        foreach (var path in Candidates())
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            // A file that fails to load gives an empty font, not the default one.
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                continue;
            }
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            return new UiFont(font, owned: true, path);
        }
        return new UiFont(Raylib.GetFontDefault(), owned: false, null);
    }

    /// <summary>Width in pixels of <paramref name="codepoint"/> drawn at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        if (_metrics is not null)
        {
            return _metrics.Advance(codepoint, size);
        }
        var scale = size / Font.BaseSize;
        var raw = (uint)codepoint < (uint)_latinAdvance.Length ? _latinAdvance[codepoint] : LookUpAdvance(codepoint);
        return raw * scale + Spacing(size);
    }

    /// <summary>Gap added after each glyph (the built-in font needs one; TTF advances already include it).</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    public void Draw(int codepoint, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (codepoint is ' ' or '\t' or '\n')
        {
            return;
        }
        Raylib.DrawTextCodepoint(Font, codepoint, position, size, color);
    }

    private float LookUpAdvance(int codepoint)
    {
        var i = Raylib.GetGlyphIndex(Font, codepoint);
        var advance = Font.Glyphs[i].AdvanceX;
        return advance != 0 ? advance : Font.Recs[i].Width;
    }

    /// <summary>The first bold TTF on this machine, or null.</summary>
    public static string? FindFile() => Candidates().FirstOrDefault();

    private static IEnumerable<string> Candidates()
    {
        foreach (var c in _candidates)
        {
            if (File.Exists(c))
            {
                yield return c;
            }
        }
        var matched = FontConfigMatch("sans:bold");
        if (matched is not null && File.Exists(matched))
        {
            yield return matched;
        }
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // Printable ASCII, Latin-1 and a few signs the screens may show.
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        foreach (var rune in "€•…×✓★←→↑↓–—‘’“”".EnumerateRunes())
        {
            list.Add(rune.Value);
        }
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>The next codepoint of <paramref name="text"/> at <paramref name="index"/> and how many chars it spans.</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(text[index..], out var rune, out length) == System.Buffers.OperationStatus.Done)
        {
            return rune.Value;
        }
        length = 1;
        return '?';
    }
}
