namespace Shaftfall.Platform;

/// <summary>
/// More widget tweens, next to <see cref="UiTweenExtensions"/>: colours, a canvas group's fade, and killing
/// everything that animates a rect. Each tween is bound to the widget it animates and runs on the scaled
/// clock unless <see cref="Tween.SetRealtime"/> says otherwise.
/// </summary>
public static class UiTweens
{
    public static Tween TweenColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Engine.Tweens.Value(graphic, static g => g.Color, static (g, c) => g.Color = c, end, duration);
    }

    /// <summary>Fades everything under the group.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Engine.Tweens.Value(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
    }

    /// <summary>
    /// Kills the rect's own tweens (anchored position, size) and those of its transform (moves, rotations,
    /// scales): everything that animates the rect. Returns the number killed.
    /// </summary>
    public static int KillTweens(this RectTransform rect, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var tweens = rect.Engine.Tweens;
        return tweens.Kill(rect, complete) + tweens.Kill(rect.Transform, complete);
    }
}
