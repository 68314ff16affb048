using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>Something drawn in a rect: an <see cref="Image"/> or a <see cref="Label"/>.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>Shown when enabled and its object is active in the hierarchy.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Colour with alpha; the renderer multiplies sprites and text by it.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone (what fades animate).</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = value };
    }

    /// <summary>Catches presses (even when fully transparent) and hides what lies beneath from them.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    /// <summary>Something other than the main colour may show (a shadow or an outline).</summary>
    internal virtual bool HasEffects => false;

    internal override void OnAttached()
    {
        if (GameObject.GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }
}

/// <summary>How a partial <see cref="Image.FillAmount"/> shows.</summary>
public enum FillMethod
{
    /// <summary>Origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,

    /// <summary>Origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,

    /// <summary>A sweep about the centre; origin 0 starts at the bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>
/// A sprite (by name, from the renderer's sprite set) or a plain colour rectangle, with optional
/// rounded corners and a soft drop shadow, and a fill that can show a part of it.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Most points <see cref="GetFillPolygon"/> writes.</summary>
    public const int MaxFillPoints = 8;

    private float _fillAmount = 1f;

    /// <summary>Sprite name; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public string? Sprite { get; set; }

    /// <summary>0 to 1; values outside are clamped (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill, as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fit the sprite inside the rect at its own aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units; 0 = square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Drop shadow colour; fully transparent = no shadow.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (Y up, so a negative Y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -10f);

    /// <summary>Blur width of the shadow's edge in canvas units.</summary>
    public float ShadowSoftness { get; set; } = 12f;

    internal override bool HasEffects => ShadowColor.A > 0f;

    /// <summary>
    /// The visible part of the rect for the current fill, as a counter-clockwise polygon in the rect's own
    /// unit square (0,0 lower-left, 1,1 upper-right), to draw as a triangle fan from its first point (a
    /// radial fill starts at the centre). Map points with <see cref="UiDrawItem.PointAt"/>. Returns the
    /// number of points written (0 when nothing shows).
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        if (points.Length < MaxFillPoints)
        {
            throw new ArgumentException($"Needs room for {MaxFillPoints} points.", nameof(points));
        }
        var f = _fillAmount;
        if (f <= 0f)
        {
            return 0;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == 1 ? Quad(points, 1f - f, 0f, 1f, 1f) : Quad(points, 0f, 0f, f, 1f);
            case FillMethod.Vertical:
                return FillOrigin == 1 ? Quad(points, 0f, 1f - f, 1f, 1f) : Quad(points, 0f, 0f, 1f, f);
            default:
                return f >= 1f ? Quad(points, 0f, 0f, 1f, 1f) : Radial(points, f);
        }
    }

    private static int Quad(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new Vector2(x0, y0);
        p[1] = new Vector2(x1, y0);
        p[2] = new Vector2(x1, y1);
        p[3] = new Vector2(x0, y1);
        return 4;
    }

    private int Radial(Span<Vector2> p, float f)
    {
        // Angles in the unit square, counter-clockwise from +X, with the rect's centre as the hub.
        var start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        var sweep = f * 360f;
        var dir = FillClockwise ? -1f : 1f;
        var end = start + dir * sweep;
        var n = 0;
        p[n++] = new Vector2(0.5f, 0.5f);
        p[n++] = OnSquare(start);
        // The square's corners sit at 45 + 90k degrees; add each corner the sweep passes.
        if (dir > 0f)
        {
            for (var c = MathF.Floor((start - 45f) / 90f) * 90f + 135f; c < end; c += 90f)
            {
                p[n++] = OnSquare(c);
            }
        }
        else
        {
            for (var c = MathF.Ceiling((start - 45f) / 90f) * 90f - 45f; c > end; c -= 90f)
            {
                p[n++] = OnSquare(c);
            }
        }
        p[n++] = OnSquare(end);
        if (dir < 0f)
        {
            p[1..n].Reverse();
        }
        return n;
    }

    private static Vector2 OnSquare(float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * k;
    }
}

/// <summary>A piece of a label: plain text, or an inline icon from a <c>&lt;sprite=N&gt;</c> tag.</summary>
public readonly record struct TextRun(int Start, int Length, int Sprite)
{
    public bool IsSprite => Sprite >= 0;

    /// <summary>The characters this run covers in <paramref name="text"/> (the tag itself for an icon).</summary>
    public ReadOnlySpan<char> Slice(string text) => text.AsSpan(Start, Length);
}

/// <summary>
/// A text widget. Inline <c>&lt;sprite=N&gt;</c> tags show icon N of the renderer's icon set (7 is the
/// coin); anything else, a malformed tag included, shows as written. The text is split into
/// <see cref="Runs"/> when it changes, so the renderer walks them without parsing.
/// </summary>
public sealed class Label : Graphic
{
    public const int CoinIcon = 7;

    private readonly List<TextRun> _runs = new();
    private string _text = "";

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text))
            {
                return;
            }
            _text = value;
            SpriteTags.Parse(value, _runs);
        }
    }

    public ReadOnlySpan<TextRun> Runs => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runs);

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public bool Bold { get; set; } = true;

    public Alignment Alignment { get; set; } = Alignment.Center;

    /// <summary>Break lines at the rect's width; otherwise one line per line break.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Without wrapping: draw the text smaller when its widest line would run past the rect's width.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Outline colour; fully transparent = none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Drop shadow colour; fully transparent = none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (Y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    internal override bool HasEffects => OutlineColor.A > 0f || ShadowColor.A > 0f;
}

/// <summary>Splits text at <c>&lt;sprite=N&gt;</c> tags.</summary>
public static class SpriteTags
{
    private const string Opening = "<sprite=";
    private const int MaxDigits = 4;

    /// <summary>Fills <paramref name="runs"/> (cleared first); adjacent plain text forms one run.</summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        var plainStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var tag = TagLength(text, i, out var sprite);
            if (tag == 0)
            {
                i++;
                continue;
            }
            if (i > plainStart)
            {
                runs.Add(new TextRun(plainStart, i - plainStart, -1));
            }
            runs.Add(new TextRun(i, tag, sprite));
            i += tag;
            plainStart = i;
        }
        if (text.Length > plainStart)
        {
            runs.Add(new TextRun(plainStart, text.Length - plainStart, -1));
        }
    }

    /// <summary>Length of a well-formed tag at <paramref name="at"/>, or 0.</summary>
    private static int TagLength(string text, int at, out int sprite)
    {
        sprite = -1;
        if (text[at] != '<' || string.Compare(text, at, Opening, 0, Opening.Length, StringComparison.OrdinalIgnoreCase) != 0)
        {
            return 0;
        }
        var j = at + Opening.Length;
        var value = 0;
        var digits = 0;
        while (j < text.Length && char.IsAsciiDigit(text[j]) && digits < MaxDigits)
        {
            value = value * 10 + (text[j] - '0');
            digits++;
            j++;
        }
        if (digits == 0 || j >= text.Length || text[j] != '>')
        {
            return 0;
        }
        sprite = value;
        return j + 1 - at;
    }
}
