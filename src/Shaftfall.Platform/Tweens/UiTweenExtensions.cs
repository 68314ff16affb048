using System.Numerics;

namespace Shaftfall.Platform;

/// <summary>
/// Tweens of UI widgets. Each is bound to the widget it animates, so <c>widget.KillTweens()</c> stops it;
/// a rotation or scale of a widget goes through its transform instead (<see cref="TweenExtensions"/>).
/// </summary>
public static class UiTweenExtensions
{
    /// <summary>Fades the colour's alpha.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Engine.Tweens.Value(graphic, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
    }

    /// <summary>Tweens the fill amount (clamped to 0..1 by the image).</summary>
    public static Tween TweenFill(this Image image, float fill, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.Engine.Tweens.Value(image, static i => i.FillAmount, static (i, f) => i.FillAmount = f, fill, duration);
    }

    /// <summary>Tweens the size delta (the plain size when the anchors meet).</summary>
    public static Tween TweenSize(this RectTransform rect, Vector2 size, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.SizeDelta, static (r, s) => r.SizeDelta = s, size, duration);
    }

    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.AnchoredPosition, static (r, p) => r.AnchoredPosition = p, position, duration);
    }

    /// <summary>Tweens the value; a target past the range shows as the range's end.</summary>
    public static Tween TweenValue(this Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return slider.Engine.Tweens.Value(slider, static s => s.Value, static (s, v) => s.Value = v, value, duration);
    }
}
