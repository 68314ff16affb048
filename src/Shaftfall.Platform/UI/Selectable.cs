using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>
/// A control the pointer can press: <see cref="Button"/>, <see cref="Toggle"/>, <see cref="Slider"/>. A
/// press lands on the nearest enabled control above the topmost raycast target under the pointer. The
/// control's whole subtree is tinted by its state (pressed, or dimmed when not interactable) and shrunk
/// by <see cref="PressedScale"/> while pressed; both are looks only, the transform is not touched.
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>A disabled control ignores the pointer; a press passes on to a control above it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>False: presses on it are swallowed and it shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.82f, 0.82f, 0.82f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    /// <summary>Scale of the look about the pivot while pressed (1 = no change).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>Held down by the pointer, with the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    /// <summary>Interactable, enabled, shown, and not under a canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !Enabled || !Exists || !GameObject.ActiveInHierarchy)
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    internal Color Tint(bool groupsAllow) =>
        !(Interactable && Enabled && groupsAllow) ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    internal override void OnAttached()
    {
        if (GameObject.GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void HandlePress(Vector2 screen)
    {
    }

    /// <summary>The pointer moved while held after a press on this control.</summary>
    internal virtual void HandleDrag(Vector2 screen)
    {
    }

    /// <summary>The pointer was released over this control after a press on it.</summary>
    internal virtual void HandleClick()
    {
    }
}

/// <summary>Fires <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public Button()
    {
        PressedScale = 0.94f;
    }

    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// The screen's main action: the confirm keys press it, but only where a click at its centre would
    /// land on it (so a hidden, covered or blocked button is never pressed).
    /// </summary>
    public bool IsMain { get; set; }

    internal override void HandleClick() => OnClick.Invoke();
}

/// <summary>
/// An on/off switch. A click flips it. In a <see cref="ToggleGroup"/> at most one is on: switching one on
/// switches the others off first (each reports its change), and unless the group allows it, the one that
/// is on cannot be switched off. <see cref="OnValueChanged"/> fires once per real change.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown only while the toggle is on (a check mark); optional.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>Joining a group while on switches the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }
            _group?.Remove(this);
            _group = value;
            if (value is not null)
            {
                value.Add(this);
                if (_isOn)
                {
                    value.SwitchOthersOff(this, notify: true);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal override void HandleClick() => IsOn = !_isOn;

    /// <summary>Switched off by its group: no refusal, the group keeps its rule itself.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn)
        {
            return;
        }
        _isOn = false;
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(false);
        }
    }

    internal override void OnDetached() => Group = null;

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }
        if (!value && _group is { AllowSwitchOff: false })
        {
            return;
        }
        _isOn = value;
        ShowGraphic();
        if (value)
        {
            _group?.SwitchOthersOff(this, notify);
        }
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (_graphic is not null)
        {
            _graphic.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps its toggles mutually exclusive; see <see cref="Toggle"/>.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>May the toggle that is on be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Switches every toggle off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            _toggles[i].ForceOff(notify);
        }
    }

    internal void Add(Toggle t) => _toggles.Add(t);

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void SwitchOthersOff(Toggle keep, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i] != keep)
            {
                _toggles[i].ForceOff(notify);
            }
        }
    }

    internal override void OnDetached()
    {
        while (_toggles.Count > 0)
        {
            _toggles[^1].Group = null;
        }
    }
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value in [<see cref="MinValue"/>, <see cref="MaxValue"/>], clamped (and rounded with
/// <see cref="WholeNumbers"/>). Shows it by anchoring <see cref="FillRect"/> and <see cref="HandleRect"/>
/// inside their parents; pressing or dragging sets it from the pointer along the fill's parent rect
/// (or the handle's, or the slider's own). <see cref="OnValueChanged"/> fires once per real change.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from its parent's start to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value along its parent.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    internal override void HandlePress(Vector2 screen) => DragTo(screen);

    internal override void HandleDrag(Vector2 screen) => DragTo(screen);

    private void DragTo(Vector2 screen)
    {
        var area = _fillRect?.ParentRect ?? _handleRect?.ParentRect ?? RectTransform;
        if (!area.ScreenToLocal(screen, out var local))
        {
            return;
        }
        var r = area.Rect;
        var t = _direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0f ? (local.X - r.X) / r.Width : 0f,
            SliderDirection.RightToLeft => r.Width > 0f ? 1f - (local.X - r.X) / r.Width : 0f,
            SliderDirection.BottomToTop => r.Height > 0f ? (local.Y - r.Y) / r.Height : 0f,
            _ => r.Height > 0f ? 1f - (local.Y - r.Y) / r.Height : 0f,
        };
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        }
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var from = reversed ? 1f - n : 0f;
            var to = reversed ? 1f : n;
            if (horizontal)
            {
                min.X = from;
                max.X = to;
            }
            else
            {
                min.Y = from;
                max.Y = to;
            }
            _fillRect.SetAnchors(min, max);
        }
        if (_handleRect is not null)
        {
            var at = reversed ? 1f - n : n;
            if (horizontal)
            {
                _handleRect.SetAnchors(new Vector2(at, 0f), new Vector2(at, 1f));
            }
            else
            {
                _handleRect.SetAnchors(new Vector2(0f, at), new Vector2(1f, at));
            }
        }
    }
}
