using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.UI;

/// <summary>
/// The root of a UI tree, on an object at the top of the scene. Its rect always covers the whole window:
/// the reference size (1080 × 2340, portrait) is scaled to fit the window, so all of it shows, and the
/// rect grows along the axis the window has to spare. Everything under it is laid out in canvas units.
/// UI world space is window pixels with Y up (origin at the lower-left of the window), so a UI object's
/// world position is where it shows.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080f, 2340f);

    private Vector2 _referenceSize = DefaultReferenceSize;
    private Vector2 _fittedScreen = new(-1f);

    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Reference size must be positive.");
            }
            _referenceSize = value;
            _fittedScreen = new Vector2(-1f);
        }
    }

    /// <summary>Canvases draw in ascending order (and take presses in descending order).</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's size in canvas units: the reference size, grown along one axis to the window's shape.</summary>
    public Vector2 Size => RectTransform.SizeDelta;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    /// <summary>Window pixels (origin top-left) to canvas units (origin lower-left, Y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => WorldToCanvas(Engine.Ui.ScreenToWorld(screen));

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var local = canvasPoint - Size * RectTransform.Pivot;
        return Engine.Ui.WorldToScreen(Vector3.Transform(new Vector3(local, 0f), Transform.LocalToWorld));
    }

    /// <summary>UI world space to canvas units (origin lower-left).</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv))
        {
            return Vector2.Zero;
        }
        var p = Vector3.Transform(world, inv);
        return new Vector2(p.X, p.Y) + Size * RectTransform.Pivot;
    }

    internal override void OnAttached()
    {
        if (GameObject.GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
        Engine.Ui.Register(this);
        Fit(Engine.App.ScreenWidth, Engine.App.ScreenHeight);
    }

    internal override void OnDetached() => Engine.Ui.Unregister(this);

    /// <summary>Scales and sizes the canvas to the window; nothing happens when the window is unchanged.</summary>
    internal void Fit(int screenWidth, int screenHeight)
    {
        var screen = new Vector2(screenWidth, screenHeight);
        if (screen == _fittedScreen || screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }
        _fittedScreen = screen;
        var s = MathF.Min(screen.X / _referenceSize.X, screen.Y / _referenceSize.Y);
        ScaleFactor = s;
        var rt = RectTransform;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(s, s, 1f);
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = screen / s;
        rt.AnchoredPosition = screen * 0.5f;
    }
}

/// <summary>Fades a whole subtree and can switch its interaction and press catching off.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of everything under it, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False: the controls under it do not respond and look dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: nothing under it catches presses; they go to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
