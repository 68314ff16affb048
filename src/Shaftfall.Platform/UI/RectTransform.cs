using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>
/// The rectangle of a UI object, in its parent's rectangle. Units are canvas units (the canvas is 1080
/// wide at the reference size), Y up. Anchors are fractions of the parent's rect; the object's size is
/// the anchors' span plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> is the pivot's offset
/// from the anchor point. Parent, children, active flag and sibling order (= draw order) are the object's
/// own; rotation and scale are its transform's.
///
/// The transform's local position is derived from the anchored position. Setters apply at once; a
/// change of the parent's size (stretch anchors, a resized window) reaches the children in the layout
/// pass at the end of the frame, or at once through <see cref="RebuildLayoutNow"/>. Moving the transform
/// directly (a tween on its position) is read back into the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // What the last apply wrote, so a direct move of the transform can be told apart from ours.
    private Vector2 _anchorRef;
    private Vector2 _writtenLocal;
    private Transform? _laidParent;

    // What the layout pass last placed this rect for, and laid its children out in.
    private Vector2 _placedParentSize = new(float.NaN);
    private Vector2 _placedParentPivot = new(float.NaN);
    private Vector2 _laidSize = new(float.NaN);
    private Vector2 _laidPivot = new(float.NaN);
    private bool _placeStale = true;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetAnchors(value, _anchorMax);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetAnchors(_anchorMin, value);
    }

    /// <summary>The point the object turns and scales about, as a fraction of its own rect.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
            {
                return;
            }
            SyncFromTransform();
            _pivot = value;
            Invalidate();
            ApplyLive();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            ApplyLive();
        }
    }

    /// <summary>Size minus the anchors' span: the plain size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value)
            {
                return;
            }
            _sizeDelta = value;
            Invalidate();
        }
    }

    /// <summary>Rotation about the view axis in degrees (counter-clockwise), through the transform.</summary>
    public float LocalRotationZ
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    /// <summary>The rect in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = SizeIn(ParentSize());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The layout group on this object, if any.</summary>
    public LayoutGroup? LayoutGroup { get; internal set; }

    /// <summary>The rect transform of the parent object, or null at the top or under a plain object.</summary>
    public RectTransform? ParentRect => Transform.Parent?.Rect;

    /// <summary>The canvas this object is drawn on (the canvas at the top of its hierarchy), if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t.GameObject.GetComponent<Canvas>();
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max)
        {
            return;
        }
        SyncFromTransform();
        _anchorMin = min;
        _anchorMax = max;
        Invalidate();
        ApplyLive();
    }

    /// <summary>Covers the parent's rect exactly.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along both axes whatever the anchors (the size delta takes up the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var span = (_anchorMax - _anchorMin) * ParentSize();
        SizeDelta = size - span;
    }

    /// <summary>
    /// Lays out this object and everything under it now (positions and layout groups), against the
    /// parent's current rect. For code that resizes children and needs their places in the same frame.
    /// </summary>
    public void RebuildLayoutNow() => UiLayout.Rebuild(this);

    /// <summary>Corners in world space (UI world units are window pixels, Y up): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Needs room for four corners.", nameof(corners));
        }
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), m);
    }

    /// <summary>Bounds of the rect on its canvas, in canvas units from the canvas's lower-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = Canvas ?? throw new InvalidOperationException($"'{Name}' is not under a canvas.");
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var p = canvas.WorldToCanvas(c[i]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Centre of the rect in window pixels (origin top-left), where a tap would hit it.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var r = Rect;
            var world = Vector3.Transform(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f), Transform.LocalToWorld);
            return Engine.Ui.WorldToScreen(world);
        }
    }

    /// <summary>A window pixel in this rect's own space (pivot at the origin); false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var world = Engine.Ui.ScreenToWorld(screen);
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(world, inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    internal override void OnAttached()
    {
        Transform.Rect = this;
        // A fresh rect starts at its anchor point, whatever the transform held before.
        _laidParent = Transform.Parent;
        var lp = Transform.LocalPosition;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _anchorRef = _writtenLocal;
        ApplyLive();
        UiLayout.Request(Transform);
        UiLayout.ChildrenChanged(Transform.Parent);
    }

    internal override void OnDetached()
    {
        if (Transform.Rect == this)
        {
            Transform.Rect = null;
        }
        UiLayout.ChildrenChanged(Transform.Parent);
    }

    /// <summary>The layout pass: places the rect unless it already stands for this parent size and pivot.</summary>
    internal void PlaceFor(Vector2 parentSize, Vector2 parentPivot)
    {
        if (!StandsFor(parentSize, parentPivot))
        {
            Apply(parentSize, parentPivot);
        }
    }

    /// <summary>Placed last for a parent of this size and pivot, and not moved to another parent since.</summary>
    internal bool StandsFor(Vector2 parentSize, Vector2 parentPivot) =>
        !_placeStale && parentSize == _placedParentSize && parentPivot == _placedParentPivot;

    /// <summary>The layout pass: true when the children must be placed again, because this rect's size or pivot changed.</summary>
    internal bool TakeChildrenStale(Vector2 size, Vector2 pivot)
    {
        var stale = size != _laidSize || pivot != _laidPivot;
        _laidSize = size;
        _laidPivot = pivot;
        return stale;
    }

    /// <summary>Put under another parent: the next pass places it for its new parent.</summary>
    internal void PlaceAgain()
    {
        _placeStale = true;
        UiLayout.Request(Transform);
    }

    /// <summary>Size for a parent of the given size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>The parent's current size, following the chain up (0 at the top or under a plain object).</summary>
    internal Vector2 ParentSize()
    {
        var p = ParentRect;
        return p is null ? Vector2.Zero : p.SizeIn(p.ParentSize());
    }

    /// <summary>
    /// Places the transform for a parent of the given size and pivot. Returns without touching the
    /// transform when nothing moved, so a clean tree costs a few comparisons.
    /// </summary>
    internal void Apply(Vector2 parentSize, Vector2 parentPivot)
    {
        _placeStale = false;
        _placedParentSize = parentSize;
        _placedParentPivot = parentPivot;
        SyncFromTransform();
        _anchorRef = AnchorRef(parentSize, parentPivot);
        var target = _anchorRef + _anchoredPosition;
        if (target != _writtenLocal)
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
            _writtenLocal = target;
        }
    }

    /// <summary>Layout groups place children through this: no invalidation of the group doing it.</summary>
    internal void SetByLayout(Vector2 sizeDelta, Vector2 anchoredPosition, Vector2 parentSize, Vector2 parentPivot)
    {
        if (_sizeDelta != sizeDelta)
        {
            _sizeDelta = sizeDelta;
            // The pass is at the group now and visits this child next: no need to mark the ancestors.
            Transform.LayoutPending = true;
        }
        _anchoredPosition = anchoredPosition;
        Apply(parentSize, parentPivot);
    }

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    internal Vector2 AnchorRef(Vector2 parentSize, Vector2 parentPivot) =>
        -parentPivot * parentSize + parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private void ApplyLive()
    {
        var p = ParentRect;
        if (p is null)
        {
            Apply(Vector2.Zero, Vector2.Zero);
        }
        else
        {
            Apply(p.SizeIn(p.ParentSize()), p._pivot);
        }
    }

    /// <summary>Reads a direct move of the transform back into the anchored position.</summary>
    private void SyncFromTransform()
    {
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (_laidParent != Transform.Parent)
        {
            // Re-parented. A move that kept the world place changed the local position: measure it from the
            // new anchor point. A move that kept the local position keeps the anchored position.
            _laidParent = Transform.Parent;
            var p = ParentRect;
            var anchorRef = p is null ? Vector2.Zero : AnchorRef(p.SizeIn(p.ParentSize()), p._pivot);
            if (local != _writtenLocal)
            {
                _anchoredPosition = local - anchorRef;
            }
            _anchorRef = anchorRef;
            _writtenLocal = local;
            ParentRect?.LayoutGroup?.SetDirty();
            return;
        }
        if (local != _writtenLocal)
        {
            _writtenLocal = local;
            _anchoredPosition = local - _anchorRef;
        }
    }

    /// <summary>The rect's size or anchoring changed: the layout group above must place its children again.</summary>
    private void Invalidate()
    {
        UiLayout.Request(Transform);
        LayoutGroup?.SetDirty();
        if (GameObject.ActiveSelf)
        {
            // A hidden child takes no place in its group.
            ParentRect?.LayoutGroup?.SetDirty();
        }
    }
}
