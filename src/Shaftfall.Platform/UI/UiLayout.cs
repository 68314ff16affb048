using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>
/// The layout pass. Whatever can move a rect (a size, anchors or pivot set, a child added, removed,
/// reordered or (de)activated under a layout group, a rect moved under another parent) marks its
/// transform and every ancestor as pending; the pass walks down pending transforms only, so a settled
/// tree costs one flag per canvas. At a pending rect it places the rect if its parent's size or pivot
/// changed since it was last placed, lets a dirty layout group arrange its children, and places all
/// children again only when the rect's own size or pivot changed. Hidden objects take part like shown
/// ones, so a screen is where it belongs the moment it is shown (and a tween aimed at one of its widgets
/// that frame aims at the right place).
/// </summary>
internal static class UiLayout
{
    /// <summary>
    /// Lays out a subtree now against its parent's current rect. A subtree with nothing pending under a
    /// settled parent returns at once, so a rebuild per tween update costs little when nothing changed.
    /// </summary>
    public static void Rebuild(RectTransform rt)
    {
        var t = rt.Transform;
        if (!t.LayoutPending && !AncestorPending(t))
        {
            return;
        }
        var p = rt.ParentRect;
        var parentSize = p is null ? Vector2.Zero : p.SizeIn(p.ParentSize());
        var parentPivot = p?.Pivot ?? Vector2.Zero;
        if (!t.LayoutPending && rt.StandsFor(parentSize, parentPivot))
        {
            // Pending elsewhere above, but nothing here or below, and the parent is as it was.
            return;
        }
        Visit(rt.Engine.Ui, t, parentSize, parentPivot, everything: false);
    }

    /// <summary>Places every rect of a subtree from scratch, pending or not: the reference the pass must agree with.</summary>
    public static void RebuildAll(RectTransform rt)
    {
        var p = rt.ParentRect;
        var parentSize = p is null ? Vector2.Zero : p.SizeIn(p.ParentSize());
        Visit(rt.Engine.Ui, rt.Transform, parentSize, p?.Pivot ?? Vector2.Zero, everything: true);
    }

    /// <summary>The frame's pass over an active canvas.</summary>
    public static void Run(Canvas canvas)
    {
        var t = canvas.Transform;
        if (t.LayoutPending)
        {
            Visit(canvas.Engine.Ui, t, Vector2.Zero, Vector2.Zero, everything: false);
        }
    }

    /// <summary>Marks a transform and its ancestors as awaiting the pass.</summary>
    public static void Request(Transform t)
    {
        t.LayoutPending = true;
        for (var p = t.Parent; p is not null && !p.LayoutPending; p = p.Parent)
        {
            p.LayoutPending = true;
        }
    }

    /// <summary>Scene hook: a child of <paramref name="parent"/> came, went, moved in the order or was (de)activated.</summary>
    public static void ChildrenChanged(Transform? parent) => parent?.Rect?.LayoutGroup?.ChildrenChanged();

    /// <summary>Scene hook: <paramref name="t"/> was put under another parent.</summary>
    public static void Moved(Transform t) => t.Rect?.PlaceAgain();

    private static bool AncestorPending(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.LayoutPending)
            {
                return true;
            }
        }
        return false;
    }

    private static void Visit(UiSystem ui, Transform t, Vector2 parentSize, Vector2 parentPivot, bool everything)
    {
        ui.LayoutVisits++;
        t.LayoutPending = false;
        var rt = t.Rect;
        var size = Vector2.Zero;
        var pivot = Vector2.Zero;
        // Under a plain object the children's parent size stays zero.
        var placeChildren = false;
        if (rt is not null)
        {
            if (everything)
            {
                rt.Apply(parentSize, parentPivot);
            }
            else
            {
                rt.PlaceFor(parentSize, parentPivot);
            }
            size = rt.SizeIn(parentSize);
            pivot = rt.Pivot;
            placeChildren = rt.TakeChildrenStale(size, pivot);
            rt.LayoutGroup?.ArrangeIfNeeded(rt, size, placeChildren || everything, regather: everything);
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (everything || placeChildren || c.LayoutPending)
            {
                Visit(ui, c, size, pivot, everything);
            }
        }
    }
}
