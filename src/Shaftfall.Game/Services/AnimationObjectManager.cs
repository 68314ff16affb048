using System.Numerics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

// Outside its folder's namespace on purpose: content binds to it as Anim.AnimationObjectManager.
namespace Anim;

/// <summary>
/// Two scale animations for scene objects, on the transform's tweens (scaled time, default ease). Each
/// call kills the tweens already running on the transform it animates, so a newer call cancels the rest
/// of an older one, its callback included. No state is kept between calls.
/// </summary>
public static class AnimationObjectManager
{
    /// <summary>
    /// Swells by 10 % over half of <paramref name="duration"/>, then shrinks to zero over
    /// <paramref name="duration"/> and deactivates the object. With <paramref name="onParent"/> each active
    /// direct child shrinks instead; the first child to finish deactivates the parent and is the only one
    /// that calls <paramref name="onComplete"/>. An object already at zero scale is left alone.
    /// </summary>
    public static void Shrinked(Transform transform, float duration, bool onParent = false, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!onParent)
        {
            StartShrink(transform, duration, false, onComplete);
            return;
        }
        var callback = onComplete;
        foreach (var child in ActiveHierarchy(transform))
        {
            if (child == transform || child.Parent != transform || child.LocalScale == Vector3.Zero)
            {
                continue;
            }
            StartShrink(child, duration, true, callback);
            callback = null;
        }
    }

    /// <summary>
    /// Activates the object, sets its scale to zero and grows it to 110 % of <paramref name="targetSize"/>
    /// over <paramref name="duration"/>, then settles at <paramref name="targetSize"/> over another
    /// <paramref name="duration"/>. With <paramref name="onParent"/> each active direct child grows back to
    /// the scale it has now (<paramref name="targetSize"/> unused) and only the first calls back. A zero
    /// target on an object already at zero does nothing beyond the activation.
    /// </summary>
    public static void Growth(Transform transform, Vector3 targetSize, float duration, bool onParent = false, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.GameObject.SetActive(true);
        if (!onParent)
        {
            if (transform.LocalScale == Vector3.Zero && transform.LocalScale == targetSize)
            {
                return;
            }
            transform.LocalScale = Vector3.Zero;
            transform.KillTweens();
            transform.TweenScale(targetSize * 1.1f, duration)
                .OnComplete(() => _Growth(transform, targetSize, duration, onComplete));
            return;
        }
        var callback = onComplete;
        foreach (var child in ActiveHierarchy(transform))
        {
            if (child == transform || child.Parent != transform)
            {
                continue;
            }
            var normalSize = child.LocalScale;
            child.GameObject.SetActive(true);
            child.LocalScale = Vector3.Zero;
            child.KillTweens();
            var childCallback = callback;
            child.TweenScale(normalSize * 1.1f, duration)
                .OnComplete(() => _Growth(child, normalSize, duration, childCallback));
            callback = null;
        }
    }

    private static void StartShrink(Transform transform, float duration, bool onParent, Action? onComplete)
    {
        if (transform.LocalScale == Vector3.Zero)
        {
            return;
        }
        var normalSize = transform.LocalScale;
        transform.KillTweens();
        transform.TweenScale(normalSize * 1.1f, 0.5f * duration)
            .OnComplete(() => _Shrinked(transform, Vector3.Zero, duration, onParent, onComplete));
    }

    // normalSize is always zero and unused; the second phase keeps the signature its callers know.
    private static void _Shrinked(Transform transform, Vector3 normalSize, float duration, bool onParent, Action? onComplete)
    {
        _ = normalSize;
        transform.TweenScale(Vector3.Zero, duration).OnComplete(() =>
        {
            onComplete?.Invoke();
            transform.GameObject.SetActive(false);
            if (onParent)
            {
                transform.Parent?.GameObject.SetActive(false);
            }
        });
    }

    private static void _Growth(Transform transform, Vector3 targetSize, float duration, Action? onComplete)
    {
        var tween = transform.TweenScale(targetSize, duration);
        if (onComplete is not null)
        {
            tween.OnComplete(onComplete);
        }
    }

    /// <summary>
    /// The transforms of the subtree that are active in the hierarchy, the root first, then depth-first in
    /// sibling order; nothing when the root itself is inactive. Taken as a snapshot before any animation.
    /// </summary>
    private static List<Transform> ActiveHierarchy(Transform root)
    {
        var found = new List<Transform>();
        if (root.GameObject.ActiveInHierarchy)
        {
            Collect(root, found);
        }
        return found;
    }

    private static void Collect(Transform t, List<Transform> found)
    {
        found.Add(t);
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveInHierarchy)
            {
                Collect(child, found);
            }
        }
    }
}
