using System.Numerics;

namespace Shaftfall.Platform;

/// <summary>
/// The layout pass: top-down over a subtree, each rect placed for its parent's size, each dirty layout
/// group arranging its children before they are visited, hidden objects included. Clean rects cost a few
/// comparisons and write nothing, so the once-per-frame pass over a settled tree is cheap.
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
        // Hidden subtrees are placed too, so a screen is where it belongs the moment it is shown (and a
        // tween aimed at one of its widgets that frame aims at the right place). A settled rect costs a
        // few comparisons, so the hidden screens add little to the pass.
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Node(children[i], size, pivot, force);
        }
    }
}
