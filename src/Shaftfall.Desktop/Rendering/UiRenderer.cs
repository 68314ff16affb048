using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform.UI;
using Color = Shaftfall.Platform.Rendering.Color;
using Image = Shaftfall.Platform.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Draws the widget tree's draw list over the 3D view: rounded rectangles with soft drop shadows, the
/// built-in sprites, partial fills (bars, radial sweeps) and text with inline icons. Each item is drawn
/// in its own frame (centre, rotation), so rotated and scaled widgets need no special case. Text is laid
/// out glyph by glyph into reused buffers: a steady frame allocates nothing.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int ShadowLayers = 6;
    private const int CornerSegments = 8;

    private readonly UiFont _font;
    private readonly TextLayout _layout = new();
    private readonly Func<int, float, float> _advance;
    private readonly Vector2[] _fill = new Vector2[Image.MaxFillPoints];
    private readonly Vector2[] _fillScreen = new Vector2[Image.MaxFillPoints];
    private ViewRect _clip;

    public UiRenderer()
    {
        _font = UiFont.Load();
        _advance = _font.Advance;
    }

    /// <summary>How wide the texts draw, for the game's layout.</summary>
    public ITextMetrics Metrics => _font;

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath => _font.Path;

    /// <summary>Items drawn by the last <see cref="Draw"/>.</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Draws <paramref name="list"/> (positions in view pixels) into <paramref name="view"/> of the window.</summary>
    public void Draw(UiDrawList list, ViewRect view)
    {
        ArgumentNullException.ThrowIfNull(list);
        var items = list.Items;
        LastItemCount = items.Length;
        if (items.Length == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // Screens reach past the view (the transition's frame is far larger): the bars stay bars.
        _clip = view;
        BeginClip(view);
        // Fills are mapped through the rect's own axes, so their winding follows any mirroring.
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Translatef(view.X, view.Y, 0f);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, in item, view);
                    break;
                case Label label:
                    DrawLabel(label, in item);
                    break;
            }
        }
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Limits drawing to <paramref name="view"/> until <see cref="Raylib.EndScissorMode"/>.</summary>
    public static void BeginClip(ViewRect view) => Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);

    /// <summary>Plain lines of text (line breaks only) at a pixel size, for the debug overlay.</summary>
    public Vector2 MeasureBlock(string text, float size)
    {
        var width = 0f;
        var line = 0f;
        var lines = 1;
        for (var i = 0; i < text.Length;)
        {
            var cp = UiFont.CodepointAt(text, i, out var n);
            i += n;
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            line += _font.Advance(cp, size);
        }
        return new Vector2(MathF.Max(width, line), lines * size);
    }

    public void DrawBlock(string text, Vector2 topLeft, float size, Color color)
    {
        var c = RaylibConvert.Color(color);
        var pen = topLeft;
        for (var i = 0; i < text.Length;)
        {
            var cp = UiFont.CodepointAt(text, i, out var n);
            i += n;
            if (cp == '\n')
            {
                pen = new Vector2(topLeft.X, pen.Y + size);
                continue;
            }
            _font.Draw(cp, pen, size, c);
            pen.X += _font.Advance(cp, size);
        }
    }

    // ---- images ------------------------------------------------------------------------------------

    private void DrawImage(Image image, in UiDrawItem item, ViewRect view)
    {
        var size = item.Size;
        if (size.X <= 0.01f || size.Y <= 0.01f)
        {
            return;
        }
        var kind = SpriteSet.Kind(image.Sprite);
        var ppu = item.PixelsPerUnit;
        if (image.PreserveAspect && kind != SpriteKind.Rect)
        {
            // The built-in sprites are square.
            var side = MathF.Min(size.X, size.Y);
            size = new Vector2(side, side);
        }
        var radius = kind == SpriteKind.Rect ? Math.Clamp(image.CornerRadius * ppu, 0f, MathF.Min(size.X, size.Y) * 0.5f) : MathF.Min(size.X, size.Y) * 0.5f;
        var fill = image.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(item.Center.X, item.Center.Y, 0f);
        if (item.Rotation != 0f)
        {
            Rlgl.Rotatef(item.Rotation, 0f, 0f, 1f);
        }
        var local = new Rectangle(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);

        if (image.ShadowColor.A > 0f && fill >= 1f)
        {
            var offset = new Vector2(image.ShadowOffset.X, -image.ShadowOffset.Y) * ppu;
            // The shadow fades with its image, so a faded-out icon leaves no dark ghost behind.
            DrawSoftShadow(local, radius, offset, image.ShadowSoftness * ppu, image.ShadowColor.WithAlpha(image.ShadowColor.A * item.Color.A));
        }

        var color = RaylibConvert.Color(item.Color);
        if (fill >= 1f)
        {
            SpriteSet.Draw(kind, local, radius, color);
        }
        else if (image.FillMethod == FillMethod.Radial360 && kind != SpriteKind.Rect)
        {
            DrawRadialDisc(image, local, color);
        }
        else if (image.FillMethod != FillMethod.Radial360 && item.Rotation == 0f)
        {
            // Clip the whole shape to the filled part, so rounded ends stay rounded.
            var n = image.GetFillPolygon(_fill);
            if (n == 4)
            {
                var a = item.PointAt(_fill[0]);
                var b = item.PointAt(_fill[2]);
                // Within the view's own clip, which is put back afterwards.
                var x0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, b.X)) + view.X, _clip.X);
                var y0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, b.Y)) + view.Y, _clip.Y);
                var x1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, b.X)) + view.X, _clip.X + _clip.Width);
                var y1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, b.Y)) + view.Y, _clip.Y + _clip.Height);
                Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                SpriteSet.Draw(kind, local, radius, color);
                BeginClip(_clip);
            }
        }
        else
        {
            Rlgl.PopMatrix();
            DrawFillPolygon(image, in item, color);
            return;
        }
        Rlgl.PopMatrix();
    }

    private void DrawFillPolygon(Image image, in UiDrawItem item, RlColor color)
    {
        var n = image.GetFillPolygon(_fill);
        if (n < 3)
        {
            return;
        }
        for (var i = 0; i < n; i++)
        {
            _fillScreen[i] = item.PointAt(_fill[i]);
        }
        fixed (Vector2* p = _fillScreen)
        {
            Raylib.DrawTriangleFan(p, n, color);
        }
    }

    private static void DrawRadialDisc(Image image, Rectangle local, RlColor color)
    {
        // Angles on screen: clockwise from +X (Y points down).
        var start = (image.FillOrigin & 3) switch
        {
            1 => 0f,
            2 => -90f,
            3 => 180f,
            _ => 90f,
        };
        var sweep = image.FillAmount * 360f;
        var end = image.FillClockwise ? start + sweep : start - sweep;
        var radius = MathF.Min(local.Width, local.Height) * 0.5f;
        Raylib.DrawCircleSector(Vector2.Zero, radius, MathF.Min(start, end), MathF.Max(start, end), 48, color);
    }

    private static void DrawSoftShadow(Rectangle rect, float radius, Vector2 offset, float softness, Color shadow)
    {
        // Stacked, growing copies at a fraction of the alpha each: dense in the middle, fading at the rim.
        var layerAlpha = shadow.A / ShadowLayers * 1.6f;
        var c = RaylibConvert.Color(shadow.WithAlpha(Math.Clamp(layerAlpha, 0f, 1f)));
        for (var k = ShadowLayers - 1; k >= 0; k--)
        {
            var grow = softness * ((k + 0.5f) / ShadowLayers) - softness * 0.35f;
            var r = new Rectangle(rect.X + offset.X - grow, rect.Y + offset.Y - grow, rect.Width + grow * 2f, rect.Height + grow * 2f);
            if (r.Width <= 0f || r.Height <= 0f)
            {
                continue;
            }
            SpriteSet.RoundedRect(r, MathF.Max(radius + grow, 0f), c);
        }
    }

    // ---- text --------------------------------------------------------------------------------------

    private void DrawLabel(Label label, in UiDrawItem item)
    {
        var size = label.FontSize * item.PixelsPerUnit;
        if (size < 1f || label.Text.Length == 0)
        {
            return;
        }
        var box = item.Size;
        (size, var lineCount) = _layout.Arrange(label, size, box.X, _advance);

        var lineHeight = size * 1.08f;
        var total = lineCount * lineHeight;
        var top = -box.Y * 0.5f + (box.Y - total) * AlignVertical(label.Alignment);
        var horizontal = AlignHorizontal(label.Alignment);

        Rlgl.PushMatrix();
        Rlgl.Translatef(item.Center.X, item.Center.Y, 0f);
        if (item.Rotation != 0f)
        {
            Rlgl.Rotatef(item.Rotation, 0f, 0f, 1f);
        }
        var ppu = item.PixelsPerUnit;
        if (label.ShadowColor.A > 0f)
        {
            var off = new Vector2(label.ShadowOffset.X, -label.ShadowOffset.Y) * ppu;
            var shadow = RaylibConvert.Color(label.ShadowColor.WithAlpha(label.ShadowColor.A * item.Alpha));
            DrawLines(lineCount, box, top, lineHeight, horizontal, size, off, shadow, iconsToo: false);
        }
        if (label.OutlineColor.A > 0f)
        {
            var w = label.OutlineWidth * ppu;
            var outline = RaylibConvert.Color(label.OutlineColor.WithAlpha(label.OutlineColor.A * item.Alpha));
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8f;
                DrawLines(lineCount, box, top, lineHeight, horizontal, size, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, outline, iconsToo: false);
            }
        }
        DrawLines(lineCount, box, top, lineHeight, horizontal, size, Vector2.Zero, RaylibConvert.Color(item.Color), iconsToo: true);
        Rlgl.PopMatrix();
    }

    private void DrawLines(int lineCount, Vector2 box, float top, float lineHeight, float horizontal, float size, Vector2 offset, RlColor color, bool iconsToo)
    {
        for (var l = 0; l < lineCount; l++)
        {
            ref readonly var line = ref _layout.Lines[l];
            var x = -box.X * 0.5f + (box.X - line.Width) * horizontal + offset.X;
            var y = top + l * lineHeight + (lineHeight - size) * 0.5f + offset.Y;
            for (var g = line.Start; g < line.End; g++)
            {
                ref readonly var glyph = ref _layout.Glyphs[g];
                if (glyph.IsIcon)
                {
                    if (iconsToo)
                    {
                        SpriteSet.DrawIcon(glyph.Icon, new Vector2(x + glyph.Advance * 0.5f, y + size * 0.52f), size * 0.42f, color);
                    }
                }
                else
                {
                    _font.Draw(glyph.Codepoint, new Vector2(x, y), size, color);
                }
                x += glyph.Advance;
            }
        }
    }

    private static float AlignHorizontal(Alignment a) => (int)a % 3 * 0.5f;

    private static float AlignVertical(Alignment a) => (int)a / 3 * 0.5f;

    public void Dispose() => _font.Dispose();

}
