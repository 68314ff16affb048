using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The little stage the skin preview turns on while the shop is open: a backdrop and a pedestal in front of
/// the main camera, lined up behind the shop's clear stage window. Hidden (set and model) everywhere else;
/// the preview keeps turning when hidden, only what it shows is switched.
///
/// The window sits above the middle of the view, where a level camera sees everything a little from
/// below. While the stage shows, the camera is tipped down so it looks at the stage from a little above
/// (the pedestal's top and the shadow on it show); the rest of the view is under the shop's background.
/// Its own rotation comes back when the stage hides.
/// </summary>
public sealed class ShopStage : Behaviour
{
    /// <summary>How far in front of the camera the figure stands, in world units.</summary>
    public const float Distance = 4f;

    /// <summary>
    /// Height of what the stage must fit (pedestal foot to hat), in the stage's own units: the wizard's
    /// pointed hat is the tallest, its tip 2.87 above the feet.
    /// </summary>
    public const float ContentHeight = 3.2f;

    /// <summary>Height above the pedestal top of the middle of that content, in the stage's own units.</summary>
    public const float ContentMiddle = 1.25f;

    /// <summary>Share of the window's height the content fills.</summary>
    public const float Fill = 0.86f;

    /// <summary>How far the camera looks down on the stage, in degrees.</summary>
    public const float LookDown = 12f;

    public Camera? cam;
    public SkinPreview? preview;
    public GameObject? set;
    public GameObject? model;

    private RectTransform? _window;
    private Quaternion _cameraRotation;

    /// <summary>True while the stage is shown.</summary>
    public bool Shown => _window is not null;

    /// <summary>Shows the stage behind <paramref name="window"/>, the preview facing the camera.</summary>
    public void Show(RectTransform window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (_window is null && cam is not null)
        {
            _cameraRotation = cam.Transform.LocalRotation;
        }
        _window = window;
        set?.SetActive(true);
        model?.SetActive(true);
        if (preview is not null)
        {
            // Local +Z points away from the camera; the figure's face looks along its own +Z.
            preview.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        Place();
    }

    /// <summary>A skin was just won: the figure hops and the glow behind it flares.</summary>
    public void Celebrate()
    {
        if (model is not null)
        {
            var m = model.Transform;
            m.KillTweens();
            m.LocalScale = RestScale(m);
            m.TweenPunchScale(m.LocalScale * 0.3f, 0.6f, 6, 0.6f);
        }
        if (set is null)
        {
            return;
        }
        foreach (var name in (string[])["GlowOuter", "GlowInner"])
        {
            if (set.Transform.Find(name) is { } glow)
            {
                glow.KillTweens();
                glow.LocalScale = RestScale(glow);
                glow.TweenPunchScale(glow.LocalScale * 0.5f, 0.9f, 4, 0.5f);
            }
        }
    }

    // The scale a part had before its first flare, so flares never build on an unfinished one.
    private Vector3 RestScale(Transform part) => _restScale.TryGetValue(part, out var s) ? s : _restScale[part] = part.LocalScale;

    private readonly Dictionary<Transform, Vector3> _restScale = new();

    public void Hide()
    {
        if (_window is not null && cam is not null)
        {
            cam.Transform.LocalRotation = _cameraRotation;
        }
        _window = null;
        set?.SetActive(false);
        model?.SetActive(false);
    }

    // After the UI and the camera have moved this frame, so the stage sits where the window is drawn.
    protected override void LateUpdate()
    {
        if (_window is not null)
        {
            Place();
        }
    }

    /// <summary>
    /// Tips the camera, then puts the stage where the window's middle is seen at <see cref="Distance"/>,
    /// sized to the window's height. The view's right is forward × up, as the renderer builds its view.
    /// </summary>
    private void Place()
    {
        if (cam is null || _window is null || _window.Canvas is not { } canvas)
        {
            return;
        }
        var size = canvas.Size;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        var r = _window.CanvasRect;
        var nx = (r.X + r.Width * 0.5f) / size.X * 2f - 1f;
        var ny = (r.Y + r.Height * 0.5f) / size.Y * 2f - 1f;
        var tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var tanX = tanY * cam.Aspect;

        var ct = cam.Transform;
        var heading = Vector3.Transform(Vector3.UnitZ, _cameraRotation);
        heading = new Vector3(heading.X, 0f, heading.Z);
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var pitch = LookDown * MathUtil.Deg2Rad + MathF.Atan(ny * tanY);
        var look = heading * MathF.Cos(pitch) - Vector3.UnitY * MathF.Sin(pitch);
        ct.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);

        var forward = ct.Forward;
        var up = ct.Up;
        var right = Vector3.Cross(forward, up);
        var middle = ct.Position + forward * Distance + up * (ny * tanY * Distance) + right * (nx * tanX * Distance);
        var scale = Fill * (r.Height / size.Y * 2f * tanY * Distance) / ContentHeight;

        // Upright, so the preview turns cleanly about its vertical, and facing the camera across the ground.
        Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
        Transform.Position = middle - Vector3.UnitY * (ContentMiddle * scale);
        Transform.LocalScale = new Vector3(scale);
    }
}
