using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Transform = Shaftfall.Platform.SceneGraph.Transform;
using Camera = Shaftfall.Platform.Rendering.Camera;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Draws the scene's <see cref="TextMesh"/> texts (a floating "+5") over the 3D view, after it and before
/// the widget tree: each at its object's projected position, centred, sized by its world height at that
/// depth, with its outline. Texts behind the camera are skipped. Walks the scene once a frame; allocates
/// nothing.
/// </summary>
public sealed class WorldTextRenderer
{
    private static readonly Vector2[] _outline = [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f)];

    private Camera? _camera;

    public void Draw(Scene scene, ViewRect view, UiRenderer ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        _camera = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count && _camera is null; i++)
        {
            FindCamera(roots[i]);
        }
        if (_camera is null)
        {
            return;
        }
        // A text near the view's edge stays inside it, off the bars.
        UiRenderer.BeginClip(view);
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], view, ui);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Where a world point shows in the view (pixels, origin top-left) and how many pixels one world unit
    /// spans at its depth, for a camera looking along its +Z. False when the point is not in front of it.
    /// </summary>
    public static bool Project(Vector3 world, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView,
        ViewRect view, out Vector2 screen, out float pixelsPerUnit)
    {
        var local = Vector3.Transform(world - cameraPosition, Quaternion.Inverse(cameraRotation));
        screen = default;
        pixelsPerUnit = 0f;
        if (local.Z <= 0.05f || view.Height <= 0)
        {
            return false;
        }
        var tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var ndcY = local.Y / (local.Z * tan);
        var ndcX = local.X / (local.Z * tan * view.Aspect);
        screen = new Vector2(view.X + (ndcX * 0.5f + 0.5f) * view.Width, view.Y + (0.5f - ndcY * 0.5f) * view.Height);
        pixelsPerUnit = view.Height / (2f * local.Z * tan);
        return true;
    }

    private void FindCamera(Transform t)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || !obj.Exists)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { Enabled: true } cam)
            {
                _camera = cam;
                return;
            }
        }
        for (var i = 0; i < t.ChildCount && _camera is null; i++)
        {
            FindCamera(t.GetChild(i));
        }
    }

    private void Visit(Transform t, ViewRect view, UiRenderer ui)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || !obj.Exists)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is TextMesh { Enabled: true } text && text.Text.Length > 0)
            {
                DrawText(text, t.Position, view, ui);
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), view, ui);
        }
    }

    private void DrawText(TextMesh text, Vector3 position, ViewRect view, UiRenderer ui)
    {
        var cam = _camera!;
        var ct = cam.Transform;
        if (!Project(position, ct.Position, ct.Rotation, cam.FieldOfView, view, out var at, out var ppu))
        {
            return;
        }
        var size = text.Size * ppu;
        if (size < 2f)
        {
            return;
        }
        var extent = ui.MeasureBlock(text.Text, size);
        var topLeft = at - extent * 0.5f;
        if (text.OutlineColor.A > 0f)
        {
            var width = MathF.Max(1f, size * 0.06f);
            foreach (var d in _outline)
            {
                ui.DrawBlock(text.Text, topLeft + d * width, size, text.OutlineColor);
            }
        }
        ui.DrawBlock(text.Text, topLeft, size, text.Color);
    }
}
