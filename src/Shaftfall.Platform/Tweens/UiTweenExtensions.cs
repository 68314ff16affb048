using System.Numerics;

namespace Shaftfall.Platform;

/// <summary>
/// Starting tweens on widgets, renderers and their colours. Each tween is bound to the component it
/// animates (kill it through <see cref="TweenExtensions.KillTweens(Component, bool)"/>; it dies with the
/// component), except rect positions and sizes, which are bound to the object's transform like every other
/// placement tween, so killing the transform's tweens stops them too.
/// </summary>
public static class UiTweenExtensions
{
    /// <summary>Fades the widget's colour alpha to <paramref name="alpha"/> (0 to 1).</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Engine.Tweens.Value(graphic, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
    }

    /// <summary>Tweens the widget's whole colour, alpha included.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Engine.Tweens.Value(graphic, static g => g.Color, static (g, c) => g.Color = c, end, duration);
    }

    /// <summary>Tweens how much of the image shows, 0 to 1 (written clamped).</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.Engine.Tweens.Value(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, end, duration);
    }

    /// <summary>Fades a whole subtree through its group alpha.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Engine.Tweens.Value(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
    }

    /// <summary>Tweens the anchored position, in canvas units.</summary>
    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        StartRect(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, duration);

    /// <summary>Tweens the anchored X only; Y stays free for other code.</summary>
    public static Tween TweenAnchorPosX(this RectTransform rect, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.AnchoredPosition.X,
                static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration)
            .SetTarget(rect.Transform);
    }

    public static Tween TweenAnchorPosY(this RectTransform rect, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.AnchoredPosition.Y,
                static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration)
            .SetTarget(rect.Transform);
    }

    /// <summary>Tweens the size delta (the plain size when both anchors meet).</summary>
    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        StartRect(rect, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, end, duration);

    /// <summary>Kills the rect's placement tweens and any other tween bound to the rect itself.</summary>
    public static int KillTweens(this RectTransform rect, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var tweens = rect.Engine.Tweens;
        return tweens.Kill(rect.Transform, complete) + tweens.Kill(rect, complete);
    }

    /// <summary>Tweens the slider's value; each written value raises its change event like any other set.</summary>
    public static Tween TweenValue(this Slider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return slider.Engine.Tweens.Value(slider, static s => s.Value, static (s, v) => s.Value = v, end, duration);
    }

    /// <summary>
    /// Tweens the colour of the renderer's first material (nothing is written while it has none). To kill
    /// per material, start it with <see cref="TweenRunner.MaterialColor"/> instead.
    /// </summary>
    public static Tween TweenColor(this MeshRenderer renderer, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.Engine.Tweens.Value(renderer, static r => r.Material is { } m ? m.Color : Color.White,
            static (r, c) =>
            {
                if (r.Material is { } m)
                {
                    m.Color = c;
                }
            }, end, duration);
    }

    /// <summary>Tweens a material's colour, bound to the material (kill by material).</summary>
    public static Tween TweenColor(this Material material, Engine engine, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Tweens.MaterialColor(material, end, duration);
    }

    private static Tween StartRect(RectTransform rect, Func<RectTransform, Vector2> getter, Action<RectTransform, Vector2> setter,
        Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, getter, setter, end, duration).SetTarget(rect.Transform);
    }
}
