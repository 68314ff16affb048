using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>
/// Places the active children of its object in a row or a column. A child's size change, a child
/// (de)activated, added or reordered, or a change of the group's own size or settings marks the group
/// dirty; it places its children again in the next layout pass (once per frame) or at once through
/// <see cref="RectTransform.RebuildLayoutNow"/>.
///
/// Sizes: along the main axis a controlled child gets an equal share of the inner length; otherwise it
/// keeps its own size, and with <see cref="ChildForceExpand"/> the free length is shared out as equal
/// cells around the children. Across, a controlled child fills the inner width (or height); otherwise it
/// keeps its size and is aligned by <see cref="ChildAlignment"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding;
    private float _spacing;
    private Alignment _childAlignment = Alignment.TopLeft;
    private bool _childControlWidth;
    private bool _childControlHeight;
    private bool _childForceExpand;
    private bool _enabled = true;

    // The active children with a rect, in order; gathered again after the children changed.
    private readonly List<RectTransform> _children = new();
    private bool _childrenStale = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    public bool Enabled
    {
        get => _enabled;
        set => Set(ref _enabled, value);
    }

    public Padding Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    /// <summary>Gap between neighbours along the main axis, in canvas units.</summary>
    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public Alignment ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Along the main axis: spread the free length as equal cells (for children whose size is not controlled).</summary>
    public bool ChildForceExpand
    {
        get => _childForceExpand;
        set => Set(ref _childForceExpand, value);
    }

    internal bool Dirty { get; private set; } = true;

    /// <summary>True for a column (top to bottom), false for a row (left to right).</summary>
    protected abstract bool Vertical { get; }

    /// <summary>The children must be placed again at the next layout pass (or immediate rebuild).</summary>
    public void SetDirty()
    {
        Dirty = true;
        UiLayout.Request(Transform);
    }

    internal override void OnAttached()
    {
        var rt = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rt.LayoutGroup = this;
        SetDirty();
    }

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.LayoutGroup == this)
        {
            rt.LayoutGroup = null;
        }
    }

    /// <summary>A child came, went, moved in the order or was shown or hidden.</summary>
    internal void ChildrenChanged()
    {
        _childrenStale = true;
        SetDirty();
    }

    /// <summary>
    /// Places the children when something they depend on changed, or with <paramref name="force"/> (the
    /// group's size or pivot changed); <paramref name="regather"/> looks at the children afresh.
    /// </summary>
    internal void ArrangeIfNeeded(RectTransform self, Vector2 size, bool force, bool regather = false)
    {
        if (!_enabled || (!force && !Dirty))
        {
            return;
        }
        Dirty = false;
        if (_childrenStale || regather)
        {
            _childrenStale = false;
            _children.Clear();
            var all = self.Transform.ChildList;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].GameObject.ActiveSelf && all[i].Rect is { } rt)
                {
                    _children.Add(rt);
                }
            }
        }
        Arrange(self, size);
    }

    private void Arrange(RectTransform self, Vector2 size)
    {
        var children = _children;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var vertical = Vertical;
        var pivot = self.Pivot;
        // Inner box in the group's own space (pivot at the origin).
        var left = -pivot.X * size.X + _padding.Left;
        var top = (1f - pivot.Y) * size.Y - _padding.Top;
        var innerW = size.X - _padding.Left - _padding.Right;
        var innerH = size.Y - _padding.Top - _padding.Bottom;
        var mainLength = vertical ? innerH : innerW;
        var crossLength = vertical ? innerW : innerH;
        var controlMain = vertical ? _childControlHeight : _childControlWidth;
        var controlCross = vertical ? _childControlWidth : _childControlHeight;
        var alignMain = vertical ? _childAlignment.Vertical() : _childAlignment.Horizontal();
        var alignCross = vertical ? _childAlignment.Horizontal() : _childAlignment.Vertical();
        var gaps = _spacing * (count - 1);
        var share = MathF.Max(0f, (mainLength - gaps) / count);

        var total = gaps;
        for (var i = 0; i < count; i++)
        {
            var s = children[i].SizeIn(size);
            total += controlMain ? share : (vertical ? s.Y : s.X);
        }
        var free = mainLength - total;
        var extraPerChild = !controlMain && _childForceExpand && free > 0f ? free / count : 0f;
        var cursor = extraPerChild > 0f ? 0f : free * alignMain;

        for (var i = 0; i < count; i++)
        {
            var c = children[i];
            var own = c.SizeIn(size);
            var main = controlMain ? share : (vertical ? own.Y : own.X);
            var cross = controlCross ? crossLength : (vertical ? own.X : own.Y);
            var cell = main + extraPerChild;
            var mainStart = cursor + (cell - main) * alignMain;
            var crossStart = (crossLength - cross) * alignCross;
            cursor += cell + _spacing;

            // Lower-left corner and size of the child's rect in the group's space.
            Vector2 min;
            Vector2 childSize;
            if (vertical)
            {
                childSize = new Vector2(cross, main);
                min = new Vector2(left + crossStart, top - mainStart - main);
            }
            else
            {
                childSize = new Vector2(main, cross);
                min = new Vector2(left + mainStart, top - crossStart - cross);
            }
            Place(c, min, childSize, size, pivot);
        }
    }

    private static void Place(RectTransform child, Vector2 min, Vector2 childSize, Vector2 parentSize, Vector2 parentPivot)
    {
        var span = (child.AnchorMax - child.AnchorMin) * parentSize;
        var pivotPoint = min + childSize * child.Pivot;
        var anchored = pivotPoint - child.AnchorRef(parentSize, parentPivot);
        child.SetByLayout(childSize - span, anchored, parentSize, parentPivot);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}
