using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.UI;

namespace Shaftfall.Platform.Tweens;

/// <summary>
/// Tweens of UI widgets. Each is bound to the widget it animates, so <c>widget.KillTweens()</c> stops it,
/// and runs on the scaled clock unless <see cref="Tween.SetRealtime"/> says otherwise. A rotation or scale
/// of a widget goes through its transform instead (<see cref="TweenExtensions"/>).
/// </summary>
public static class UiTweenExtensions
{
    /// <summary>Fades the colour's alpha.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration) =>
        TweenExtensions.Runner(graphic).Value(graphic, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        TweenExtensions.Runner(graphic).Value(graphic, static g => g.Color, static (g, c) => g.Color = c, end, duration);

    /// <summary>Fades everything under the group.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration) =>
        TweenExtensions.Runner(group).Value(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <summary>Tweens the fill amount (clamped to 0..1 by the image).</summary>
    public static Tween TweenFill(this Image image, float fill, float duration) =>
        TweenExtensions.Runner(image).Value(image, static i => i.FillAmount, static (i, f) => i.FillAmount = f, fill, duration);

    /// <summary>Tweens the size delta (the plain size when the anchors meet).</summary>
    public static Tween TweenSize(this RectTransform rect, Vector2 size, float duration) =>
        TweenExtensions.Runner(rect).Value(rect, static r => r.SizeDelta, static (r, s) => r.SizeDelta = s, size, duration);

    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 position, float duration) =>
        TweenExtensions.Runner(rect).Value(rect, static r => r.AnchoredPosition, static (r, p) => r.AnchoredPosition = p, position, duration);

    /// <summary>Tweens the anchored X only; Y stays free for other code.</summary>
    public static Tween TweenAnchorPosX(this RectTransform rect, float x, float duration) =>
        TweenExtensions.Runner(rect).Value(rect, static r => r.AnchoredPosition.X,
            static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration);

    public static Tween TweenAnchorPosY(this RectTransform rect, float y, float duration) =>
        TweenExtensions.Runner(rect).Value(rect, static r => r.AnchoredPosition.Y,
            static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration);

    /// <summary>Tweens the value; a target past the range shows as the range's end.</summary>
    public static Tween TweenValue(this Slider slider, float value, float duration) =>
        TweenExtensions.Runner(slider).Value(slider, static s => s.Value, static (s, v) => s.Value = v, value, duration);

    /// <summary>
    /// Kills the rect's own tweens (anchored position, size) and those of its transform (moves, rotations,
    /// scales): everything that animates the rect. Returns the number killed.
    /// </summary>
    public static int KillTweens(this RectTransform rect, bool complete = false)
    {
        var tweens = TweenExtensions.Runner(rect);
        return tweens.Kill(rect, complete) + tweens.Kill(rect.Transform, complete);
    }
}
