namespace Shaftfall.Platform;

/// <summary>
/// Tweens next to <see cref="UiTweenExtensions"/> and <see cref="UiTweens"/>: one axis of a rect's anchored
/// position, and renderer and material colours. Each is bound to what it animates (kill through it; it
/// dies with a component).
/// </summary>
public static class MoreTweenExtensions
{
    /// <summary>Tweens the anchored X only; Y stays free for other code.</summary>
    public static Tween TweenAnchorPosX(this RectTransform rect, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.AnchoredPosition.X,
            static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration);
    }

    public static Tween TweenAnchorPosY(this RectTransform rect, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Engine.Tweens.Value(rect, static r => r.AnchoredPosition.Y,
            static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration);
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
}
