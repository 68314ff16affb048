using System.Numerics;

namespace Shaftfall.Platform;

/// <summary>
/// The layout pass: top-down over a subtree, each rect placed for its parent's size, each dirty layout
/// group arranging its children before they are visited. Clean rects cost a few comparisons and write
/// nothing, so the once-per-frame pass over a settled tree is cheap.
/// </summary>
internal static class UiLayout
{
    /// <summary>Lays out a subtree now against its parent's current rect; every layout group in it arranges.</summary>
    public static void Rebuild(RectTransform rt)
    {
        var p = rt.ParentRect;
        var parentSize = p is null ? Vector2.Zero : p.SizeIn(p.ParentSize());
        Node(rt.Transform, parentSize, p?.Pivot ?? Vector2.Zero, force: true);
    }

    /// <summary>The frame's pass over an active canvas.</summary>
    public static void Run(Canvas canvas) => Node(canvas.Transform, Vector2.Zero, Vector2.Zero, force: false);

    private static void Node(Transform t, Vector2 parentSize, Vector2 parentPivot, bool force)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        var size = Vector2.Zero;
        var pivot = Vector2.Zero;
        if (rt is not null)
        {
            rt.Apply(parentSize, parentPivot);
            size = rt.SizeIn(parentSize);
            pivot = rt.Pivot;
            rt.LayoutGroup?.ArrangeIfNeeded(rt, size, force);
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // Inactive subtrees wait: they are placed in the pass after they are shown.
            if (children[i].GameObject.ActiveSelf)
            {
                Node(children[i], size, pivot, force);
            }
        }
    }
}
