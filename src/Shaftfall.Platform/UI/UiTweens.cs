using System.Numerics;

namespace Shaftfall.Platform;

/// <summary>
/// Tweens on widgets: fades, colours, fills, slider values, and a rect's anchored position and size. Each is
/// bound to the widget it animates (kill with <c>widget.KillTweens()</c>; it dies with the widget) and runs
/// on the scaled clock unless <see cref="Tween.SetRealtime"/> says otherwise. Start values are read when the
/// tween starts, after its delay.
/// </summary>
public static class UiTweens
{
    /// <summary>Fades the graphic's colour alpha.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Engine.Tweens.Value(graphic, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
    }

    public static Tween TweenColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Engine.Tweens.Value(graphic, static g => g.Color, static (g, c) => g.Color = c, end, duration);
    }

    public static Tween TweenFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.Engine.Tweens.Value(image, static i => i.FillAmount, static (i, f) => i.FillAmount = f, end, duration);
    }

    /// <summary>Fades everything under the group.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Engine.Tweens.Value(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
    }

    /// <summary>Moves the slider's value; it is clamped to the range as it goes, so a target past the end shows as full.</summary>
    public static Tween TweenValue(this Slider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return slider.Engine.Tweens.Value(slider, static s => s.Value, static (s, v) => s.Value = v, end, duration);
    }

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.AnchoredPosition, static (r, p) => r.AnchoredPosition = p, end, duration);
    }

    /// <summary>Tweens the size delta (the plain size when both anchors meet).</summary>
    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.SizeDelta, static (r, s) => r.SizeDelta = s, end, duration);
    }

    /// <summary>
    /// Kills the rect's own tweens (anchored position, size) and those of its transform (moves, rotations,
    /// scales), as one object. Returns the number killed.
    /// </summary>
    public static int KillTweens(this RectTransform rect, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var tweens = rect.Engine.Tweens;
        return tweens.Kill(rect, complete) + tweens.Kill(rect.Transform, complete);
    }
}
