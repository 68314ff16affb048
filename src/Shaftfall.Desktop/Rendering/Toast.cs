/*
 * Keeps one message with its start time; Show replaces both, and Draw derives age and fade from
 * them each frame, so the two calls must use the same clock, in seconds.
 */
using System.Numerics;
using Raylib_cs;
using Color = Shaftfall.Platform.Rendering.Color;

namespace Shaftfall.Desktop.Rendering;

/// <summary>A short line of news from the window itself ("Replay saved"), shown low in the view for two seconds and faded out.</summary>
internal sealed class Toast
{
    private const double ShowSeconds = 2.0;
    private const double FadeSeconds = 0.35;
    private static readonly Color _panel = new(0.06f, 0.07f, 0.12f, 0.82f);
    private static readonly Color _text = Color.FromHex("#FFFFFF");

    private string? _text1;
    private double _shownAt;

    public void Show(string text, double realNow)
    {
        _text1 = text;
        _shownAt = realNow;
    }

    public void Draw(ViewRect view, UiRenderer ui, double realNow)
    {
        var age = realNow - _shownAt;
        if (_text1 is null || age > ShowSeconds)
        {
            return;
        }
        // Stays at 1 until age 1.65, is 0.5 at 1.825 and reaches 0 at 2.
        var fade = (float)Math.Clamp((ShowSeconds - age) / FadeSeconds, 0d, 1d);
        // Follows the view height, about 31.8 at 1080, within readable limits.
        var size = Math.Clamp(view.Height / 34f, 14f, 40f);
        var m = ui.MeasureBlock(_text1, size);
        var padX = size * 0.9f;
        var padY = size * 0.45f;
        // Padding widens the box on both sides, which keeps the text itself centred.
        var box = new Rectangle(view.X + ((view.Width - m.X) / 2f) - padX, view.Y + (view.Height * 0.8f) - padY, m.X + (padX * 2f), m.Y + (padY * 2f));
        Raylib.DrawRectangleRounded(box, 1f, 12, RaylibConvert.Color(_panel with { A = _panel.A * fade }));
        ui.DrawBlock(_text1, new Vector2(box.X + padX, box.Y + padY), size, _text with { A = fade });
    }
}
