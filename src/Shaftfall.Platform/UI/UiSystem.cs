using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>
/// The engine's UI: its canvases, the pointer's presses on controls, the layout pass and the draw list.
///
/// Pointer handling runs right after input is sampled and before Update, so click callbacks run before
/// this frame's game code. A press goes to the topmost raycast target under the pointer (reverse draw
/// order over active, enabled graphics): it lands on the nearest enabled control above that graphic, and
/// is swallowed when there is none (a full-screen blocker image) or that control is not interactable. A
/// button clicks when released over the same control it was pressed on, if it is still interactable and
/// shown. A slider follows the held pointer. A press and a release in the same frame count as a tap.
/// The confirm keys click the topmost main button (<see cref="Button.IsMain"/>) that a tap at its centre
/// would click, and show it pressed for a moment.
///
/// Layout runs once at the end of the frame (after everything that could move the UI) over the active
/// canvases, and at once through <see cref="RectTransform.RebuildLayoutNow"/> or <see cref="LayoutNow"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly UiDrawList _drawList = new();
    private const double KeyPressLookSeconds = 0.12;

    private Selectable? _pressTarget;
    private Button? _keyPressed;
    private double _keyPressedUntil;
    private Vector2 _lastPointer;
    private float _drawScreenHeight;
    private ITextMetrics _textMetrics = EstimatedTextMetrics.Instance;

    internal UiSystem(Engine engine)
    {
        _engine = engine;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>How wide the UI's text draws; the host sets its font's, headless runs keep an estimate.</summary>
    public ITextMetrics TextMetrics
    {
        get => _textMetrics;
        set => _textMetrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Transforms the layout has visited since start; a settled UI adds none.</summary>
    internal long LayoutVisits { get; set; }

    /// <summary>The control the held pointer went down on, while it is held.</summary>
    public Selectable? PressTarget => _pressTarget;

    /// <summary>A raycast target lies under the pointer now.</summary>
    public bool IsPointerOverUi => RaycastAt(_engine.Input.PointerPosition) is not null;

    /// <summary>Window pixels (origin top-left, Y down) to UI world space (origin lower-left, Y up).</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, _engine.App.ScreenHeight - screen.Y, 0f);

    public Vector2 WorldToScreen(Vector3 world) => new(world.X, _engine.App.ScreenHeight - world.Y);

    /// <summary>The topmost raycast target at a window pixel, or null.</summary>
    public Graphic? RaycastAt(Vector2 screen)
    {
        SortCanvases();
        var world = ScreenToWorld(screen);
        var p = new Vector2(world.X, world.Y);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (IsLive(c))
            {
                var hit = HitNode(c.Transform, Vector2.Zero, p);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    /// <summary>Fits the canvases to the window and lays out every active canvas now.</summary>
    public void LayoutNow()
    {
        FitCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (IsLive(_canvases[i]))
            {
                UiLayout.Run(_canvases[i]);
            }
        }
    }

    /// <summary>Walks the active canvases back to front and fills the draw list (the same instance each call).</summary>
    public UiDrawList BuildDrawList()
    {
        SortCanvases();
        _drawList.Clear();
        _drawScreenHeight = _engine.App.ScreenHeight;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (IsLive(c))
            {
                DrawNode(c.Transform, Vector2.Zero, 1f, Color.White, true, Matrix3x2.Identity, false);
            }
        }
        return _drawList;
    }

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Frame hook: after input sampling, before Update.</summary>
    internal void ProcessPointer()
    {
        if (FitCanvases())
        {
            LayoutNow();
        }
        var input = _engine.Input;
        var pos = input.PointerPosition;
        if (input.PointerPressed && input.PointerReleased)
        {
            // Both edges between two samples: held now means it was let go and pressed again.
            if (input.PointerHeld)
            {
                Release(pos);
                Press(pos);
            }
            else
            {
                Press(pos);
                Release(pos);
            }
        }
        else if (input.PointerPressed)
        {
            Press(pos);
        }
        else if (input.PointerReleased)
        {
            Release(pos);
        }
        else if (input.PointerHeld && _pressTarget is not null)
        {
            Hold(pos);
        }
        _lastPointer = pos;

        if (_keyPressed is not null && _engine.Time.RealtimeAsDouble >= _keyPressedUntil)
        {
            EndKeyPressLook();
        }
        if (input.ConfirmPressed)
        {
            PressMain();
        }
    }

    /// <summary>The topmost main button that a tap at its centre would click now, or null.</summary>
    public Button? MainButton()
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (IsLive(c) && FindMain(c.Transform) is { } button)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>Frame hook: the layout pass, last in the frame.</summary>
    internal void EndFrame() => LayoutNow();

    private void Press(Vector2 pos)
    {
        CancelPress();
        var target = HandlerOf(RaycastAt(pos));
        if (target is null || !target.IsInteractable())
        {
            return;
        }
        _pressTarget = target;
        target.IsPressed = true;
        try
        {
            target.HandlePress(pos);
        }
        catch (Exception ex)
        {
            _engine.ReportException($"press on '{target.Name}'", ex);
        }
    }

    private void Hold(Vector2 pos)
    {
        var target = _pressTarget!;
        if (!target.IsInteractable())
        {
            CancelPress();
            return;
        }
        if (pos != _lastPointer)
        {
            try
            {
                target.HandleDrag(pos);
            }
            catch (Exception ex)
            {
                _engine.ReportException($"drag on '{target.Name}'", ex);
            }
        }
        target.IsPressed = HandlerOf(RaycastAt(pos)) == target;
    }

    private void Release(Vector2 pos)
    {
        var target = _pressTarget;
        if (target is null)
        {
            return;
        }
        CancelPress();
        if (HandlerOf(RaycastAt(pos)) != target || !target.IsInteractable())
        {
            return;
        }
        try
        {
            target.HandleClick();
        }
        catch (Exception ex)
        {
            _engine.ReportException($"click on '{target.Name}'", ex);
        }
    }

    private void PressMain()
    {
        var button = MainButton();
        if (button is null)
        {
            return;
        }
        EndKeyPressLook();
        button.IsPressed = true;
        _keyPressed = button;
        _keyPressedUntil = _engine.Time.RealtimeAsDouble + KeyPressLookSeconds;
        try
        {
            button.HandleClick();
        }
        catch (Exception ex)
        {
            _engine.ReportException($"key press on '{button.Name}'", ex);
        }
    }

    private void EndKeyPressLook()
    {
        if (_keyPressed is not null && _keyPressed != _pressTarget)
        {
            _keyPressed.IsPressed = false;
        }
        _keyPressed = null;
    }

    // Children draw over their parent and later siblings over earlier ones: search top down.
    private Button? FindMain(Transform t)
    {
        var children = t.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].GameObject.ActiveSelf && FindMain(children[i]) is { } found)
            {
                return found;
            }
        }
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button { IsMain: true } b && b.IsInteractable()
                && HandlerOf(RaycastAt(b.RectTransform.ScreenCenter)) == b)
            {
                return b;
            }
        }
        return null;
    }

    private void CancelPress()
    {
        if (_pressTarget is not null)
        {
            _pressTarget.IsPressed = false;
            _pressTarget = null;
        }
    }

    /// <summary>The nearest enabled control on the hit graphic's object or above it.</summary>
    private static Selectable? HandlerOf(Graphic? hit)
    {
        if (hit is null)
        {
            return null;
        }
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable { Enabled: true } s)
                {
                    return s;
                }
            }
        }
        return null;
    }

    private static Graphic? HitNode(Transform t, Vector2 parentSize, Vector2 world)
    {
        var comps = t.GameObject.Components;
        RectTransform? rt = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt = r;
                    break;
                case CanvasGroup { BlocksRaycasts: false }:
                    return null;
            }
        }
        var size = rt?.SizeIn(parentSize) ?? Vector2.Zero;
        var children = t.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                var hit = HitNode(children[i], size, world);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        if (rt is null)
        {
            return null;
        }
        var tested = false;
        var inside = false;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g)
            {
                if (!tested)
                {
                    tested = true;
                    inside = Contains(t, rt.Pivot, size, world);
                }
                if (inside)
                {
                    return g;
                }
            }
        }
        return null;
    }

    private static bool Contains(Transform t, Vector2 pivot, Vector2 size, Vector2 world)
    {
        if (size.X <= 0f || size.Y <= 0f || !Matrix4x4.Invert(t.LocalToWorld, out var inv))
        {
            return false;
        }
        var p = Vector3.Transform(new Vector3(world, 0f), inv);
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        return p.X >= x0 && p.X <= x0 + size.X && p.Y >= y0 && p.Y <= y0 + size.Y;
    }

    private void DrawNode(Transform t, Vector2 parentSize, float alpha, Color tint, bool groupsInteractable, Matrix3x2 look, bool hasLook)
    {
        var comps = t.GameObject.Components;
        RectTransform? rt = null;
        Selectable? control = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt = r;
                    break;
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    groupsInteractable &= g.Interactable;
                    break;
                case Selectable { Enabled: true } s:
                    control ??= s;
                    break;
            }
        }
        if (alpha <= 0f)
        {
            return;
        }
        var size = rt?.SizeIn(parentSize) ?? Vector2.Zero;
        var m = t.LocalToWorld;
        var world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (control is not null)
        {
            tint = Multiply(tint, control.Tint(groupsInteractable));
            if (control.IsPressed && control.PressedScale != 1f)
            {
                // Shrink the look about where the pivot shows, for this control and all it holds.
                var pivot = hasLook ? Vector2.Transform(world.Translation, look) : world.Translation;
                look = (hasLook ? look : Matrix3x2.Identity)
                    * Matrix3x2.CreateScale(control.PressedScale, pivot);
                hasLook = true;
            }
        }
        if (hasLook)
        {
            world *= look;
        }
        if (rt is not null)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { Enabled: true } g)
                {
                    Emit(g, rt.Pivot, size, world, tint, alpha);
                }
            }
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                DrawNode(children[i], size, alpha, tint, groupsInteractable, look, hasLook);
            }
        }
    }

    private void Emit(Graphic g, Vector2 pivot, Vector2 size, Matrix3x2 world, Color tint, float alpha)
    {
        var effectAlpha = tint.A * alpha;
        var c = Multiply(g.Color, tint);
        c = c with { A = c.A * alpha };
        if (effectAlpha <= 0f || (c.A <= 0f && !g.HasEffects))
        {
            return;
        }
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var angle = MathF.Atan2(world.M12, world.M11) * MathUtil.Rad2Deg;
        var pixelsPerUnit = new Vector2(world.M21, world.M22).Length();
        _drawList.Add(new UiDrawItem(
            g,
            ToScreen(new Vector2(x0, y0), world),
            ToScreen(new Vector2(x0, y0 + size.Y), world),
            ToScreen(new Vector2(x0 + size.X, y0 + size.Y), world),
            ToScreen(new Vector2(x0 + size.X, y0), world),
            -angle,
            pixelsPerUnit,
            c,
            effectAlpha));
    }

    private Vector2 ToScreen(Vector2 local, Matrix3x2 world)
    {
        var p = Vector2.Transform(local, world);
        return new Vector2(p.X, _drawScreenHeight - p.Y);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static bool IsLive(Canvas c) => c.Exists && c.Transform.Parent is null && c.GameObject.ActiveInHierarchy;

    /// <summary>True when some canvas changed scale or size.</summary>
    private bool FitCanvases()
    {
        var changed = false;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var before = c.ScaleFactor;
            var size = c.Size;
            c.Fit(_engine.App.ScreenWidth, _engine.App.ScreenHeight);
            changed |= before != c.ScaleFactor || size != c.Size;
        }
        return changed;
    }

    /// <summary>Stable insertion sort by sort order (a handful of canvases; no allocation).</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }
}
