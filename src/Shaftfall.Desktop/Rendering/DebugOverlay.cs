using System.Numerics;
using Raylib_cs;
using Shaftfall.Game.Services;
using Shaftfall.Platform.SceneGraph;
using Color = Shaftfall.Platform.Rendering.Color;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// The resolution optimizer's debug texts (frame rate, screen and render sizes, the measured average),
/// drawn small in the view's top-left corner while the optimizer's overlay is switched on (F3).
/// </summary>
internal sealed class DebugOverlay
{
    private static readonly Color _panel = new(0.06f, 0.07f, 0.12f, 0.72f);
    private static readonly Color _text = Color.FromHex("#7DF9FF");

    private ScreenOptimizer? _optimizer;
    private int _sinceLookUp = 29;

    public bool Visible => _optimizer is { OverlayVisible: true } o && o.GameObject.ActiveInHierarchy;

    public void Draw(Scene scene, ViewRect view, UiRenderer ui)
    {
        if ((_optimizer is null || !_optimizer.GameObject.Exists) && ++_sinceLookUp >= 30)
        {
            // Found once; looked up again (now and then, not every frame) while the scene has none.
            _sinceLookUp = 0;
            _optimizer = scene.FindObjectOfType<ScreenOptimizer>();
        }
        if (!Visible)
        {
            return;
        }
        var o = _optimizer!;
        var size = Math.Clamp(view.Height / 60f, 11f, 24f);
        var pad = size * 0.5f;
        var pen = new Vector2(view.X + pad * 2f, view.Y + pad * 2f);
        var width = 0f;
        var height = 0f;
        foreach (var t in (ReadOnlySpan<DebugText?>)[o.fpsText, o.reso, o.avgFpsText, o.resoAfter])
        {
            if (t is { Text.Length: > 0 })
            {
                var m = ui.MeasureBlock(t.Text, size);
                width = MathF.Max(width, m.X);
                height += m.Y + pad;
            }
        }
        if (height <= 0f)
        {
            return;
        }
        Raylib.DrawRectangleRounded(new Rectangle(pen.X - pad, pen.Y - pad, width + pad * 2f, height + pad), 0.15f, 6, RaylibConvert.Color(_panel));
        foreach (var t in (ReadOnlySpan<DebugText?>)[o.fpsText, o.reso, o.avgFpsText, o.resoAfter])
        {
            if (t is { Text.Length: > 0 })
            {
                ui.DrawBlock(t.Text, pen, size, _text);
                pen.Y += ui.MeasureBlock(t.Text, size).Y + pad;
            }
        }
    }
}
