using System.Numerics;
using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// Keeps its rect as wide as a label's text, as the UI measures it, plus a fixed margin: a counter pill
/// hugs its number instead of leaving a gap after a short one. Runs after Update, before the layout pass,
/// and only does work when the text has changed.
/// </summary>
public sealed class FitToText : Behaviour
{
    public Label? label;

    /// <summary>Canvas units beside the text: its padding and whatever else the rect holds (an icon).</summary>
    public float margin;

    public float minWidth;

    private string? _fitted;
    private ITextMetrics? _metrics;
    private RectTransform? _rect;

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes the rect now if the text (or the font) changed since the last fit.</summary>
    public void Fit()
    {
        var rt = _rect ??= GetComponent<RectTransform>();
        if (label is null || rt is null)
        {
            return;
        }
        var metrics = Engine.Ui.TextMetrics;
        if (ReferenceEquals(label.Text, _fitted) && ReferenceEquals(metrics, _metrics))
        {
            return;
        }
        _fitted = label.Text;
        _metrics = metrics;
        var width = MathF.Max(minWidth, MathF.Ceiling(metrics.Width(label)) + margin);
        rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
    }
}
