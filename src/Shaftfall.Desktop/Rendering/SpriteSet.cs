using System.Numerics;
using Raylib_cs;
using Shaftfall.Game.Content;
using Shaftfall.Platform.UI;
using Color = Shaftfall.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Shaftfall.Desktop.Rendering;

internal enum SpriteKind
{
    /// <summary>A (rounded) rectangle of the image's colour.</summary>
    Rect,

    /// <summary>A filled circle (knobs, dots, round badges).</summary>
    Disc,

    /// <summary>The gold coin.</summary>
    Coin,

    /// <summary>A cartridge lying along the rect's width: brass case, copper tip toward +X.</summary>
    Cartridge,

    /// <summary>The tint at the top edge fading to nothing at the bottom (a shade behind a HUD band).</summary>
    FadeDown,
}

/// <summary>
/// The sprites the game's images and inline icons name, drawn from shapes rather than files. A sprite
/// name is matched loosely ("Coin", "UI/coin_icon"), and an unknown name falls back to the plain
/// rounded rectangle, so a screen never loses a widget to a missing picture.
/// </summary>
internal static class SpriteSet
{
    private static readonly RlColor _coin = RaylibConvert.Color(Palette.UiCoin);
    private static readonly RlColor _coinRim = RaylibConvert.Color(Palette.UiCoinEdge);
    private static readonly RlColor _coinShine = RaylibConvert.Color(Palette.UiCoinShine);
    private static readonly RlColor _brass = RaylibConvert.Color(Palette.Brass);
    private static readonly RlColor _brassRim = RaylibConvert.Color(Palette.Brass * 0.75f);
    private static readonly RlColor _brassShine = RaylibConvert.Color(Color.Lerp(Palette.Brass, Color.White, 0.55f));
    private static readonly RlColor _cartridgeTip = RaylibConvert.Color(Palette.UiCopper);
    private static readonly RlColor _cartridgeEdge = RaylibConvert.Color(Palette.UiInk);

    public static SpriteKind Kind(string? sprite)
    {
        if (string.IsNullOrEmpty(sprite))
        {
            return SpriteKind.Rect;
        }
        var s = sprite.AsSpan();
        if (s.Contains("coin", StringComparison.OrdinalIgnoreCase))
        {
            return SpriteKind.Coin;
        }
        if (s.Contains("bullet", StringComparison.OrdinalIgnoreCase) || s.Contains("cartridge", StringComparison.OrdinalIgnoreCase))
        {
            return SpriteKind.Cartridge;
        }
        if (s.Contains("fade", StringComparison.OrdinalIgnoreCase))
        {
            return SpriteKind.FadeDown;
        }
        if (s.Contains("circle", StringComparison.OrdinalIgnoreCase) || s.Contains("knob", StringComparison.OrdinalIgnoreCase)
            || s.Contains("handle", StringComparison.OrdinalIgnoreCase) || s.Contains("dot", StringComparison.OrdinalIgnoreCase)
            || s.Contains("disc", StringComparison.OrdinalIgnoreCase))
        {
            return SpriteKind.Disc;
        }
        return SpriteKind.Rect;
    }

    /// <summary>Draws a sprite filling <paramref name="rect"/> (current frame's coordinates), tinted by <paramref name="tint"/>.</summary>
    public static void Draw(SpriteKind kind, Rectangle rect, float radius, RlColor tint)
    {
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        switch (kind)
        {
            case SpriteKind.Disc:
                Raylib.DrawCircleV(centre, r, tint);
                break;
            case SpriteKind.Coin:
                Coin(centre, r, tint);
                break;
            case SpriteKind.Cartridge:
                Cartridge(rect, tint);
                break;
            case SpriteKind.FadeDown:
                Raylib.DrawRectangleGradientV((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width) + 1,
                    (int)MathF.Ceiling(rect.Height), tint, WithAlpha(tint, 0));
                break;
            default:
                RoundedRect(rect, radius, tint);
                break;
        }
    }

    /// <summary>Inline icon N of a text (7 is the coin); others show as a dot of the text's colour.</summary>
    public static void DrawIcon(int icon, Vector2 centre, float radius, RlColor textColor)
    {
        if (icon == Label.CoinIcon)
        {
            Coin(centre, radius, new RlColor((byte)255, (byte)255, (byte)255, textColor.A));
        }
        else
        {
            Raylib.DrawCircleV(centre, radius * 0.7f, textColor);
        }
    }

    public static void RoundedRect(Rectangle rect, float radius, RlColor color)
    {
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        var roundness = Math.Clamp(radius / (MathF.Min(rect.Width, rect.Height) * 0.5f), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 8, color);
    }

    private static void Coin(Vector2 centre, float r, RlColor tint)
    {
        Raylib.DrawCircleV(centre, r, Multiply(_coinRim, tint));
        Raylib.DrawCircleV(centre, r * 0.84f, Multiply(_coin, tint));
        Raylib.DrawRing(centre, r * 0.52f, r * 0.62f, 0f, 360f, 32, Multiply(_coinRim, tint));
        Raylib.DrawCircleV(centre - new Vector2(r * 0.3f, r * 0.32f), r * 0.16f, Multiply(_coinShine, tint));
    }

    // Case, rim and tip, with a dark outline so a row of them stays a row of separate rounds.
    private static void Cartridge(Rectangle rect, RlColor tint)
    {
        var h = rect.Height;
        var caseLength = rect.Width * 0.64f;
        var edge = MathF.Max(1f, h * 0.14f);
        var outline = Multiply(_cartridgeEdge, tint);
        RoundedRect(new Rectangle(rect.X - edge, rect.Y - edge, rect.Width + 2f * edge, h + 2f * edge), h * 0.5f + edge, outline);
        var tip = new Rectangle(rect.X + caseLength - h * 0.5f, rect.Y + h * 0.08f, rect.Width - caseLength + h * 0.5f, h * 0.84f);
        RoundedRect(tip, tip.Height * 0.5f, Multiply(_cartridgeTip, tint));
        Raylib.DrawRectangleRec(new Rectangle(rect.X + h * 0.2f, rect.Y, caseLength - h * 0.2f, h), Multiply(_brass, tint));
        RoundedRect(new Rectangle(rect.X, rect.Y, h * 0.5f, h), h * 0.18f, Multiply(_brassRim, tint));
        // A shine along the top of the case.
        Raylib.DrawRectangleRec(new Rectangle(rect.X + h * 0.6f, rect.Y + h * 0.16f, caseLength - h * 0.9f, h * 0.2f), Multiply(_brassShine, tint));
    }

    private static RlColor WithAlpha(RlColor c, byte a) => new(c.R, c.G, c.B, a);

    private static RlColor Multiply(RlColor a, RlColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
