using System.Diagnostics;
using System.Globalization;
using Shaftfall.Platform;

namespace Shaftfall.Desktop;

/// <summary>
/// How long the start took, counted from the process's launch: to the first frame on screen, and to the
/// menu taking input (its main button would take a press). Both are logged once. Scenes with no menu (the
/// showcase) are given up on after a minute, so the per-frame look stops.
/// </summary>
internal sealed class BootClock
{
    public const double GiveUpSeconds = 60;

    private readonly DateTime _launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public double? FirstFrame { get; private set; }

    public double? MenuReady { get; private set; }

    public bool GaveUp { get; private set; }

    public bool Done => MenuReady is not null || GaveUp;

    /// <summary>After a frame was presented.</summary>
    public void FrameShown(Engine engine)
    {
        if (Done)
        {
            return;
        }
        FirstFrame ??= Since();
        if (Since() > GiveUpSeconds)
        {
            GaveUp = true;
        }
        else if (engine.Ui.MainButton() is not null)
        {
            MenuReady = Since();
            engine.Log.Info($"Started: first frame after {FirstFrame:F2} s, the menu took input after {MenuReady:F2} s.");
        }
    }

    public string Report() => MenuReady is null
        ? string.Create(CultureInfo.InvariantCulture, $"boot: first frame {FirstFrame * 1000:F0} ms, the menu took no input within {GiveUpSeconds:F0} s")
        : string.Create(CultureInfo.InvariantCulture, $"boot: first frame {FirstFrame * 1000:F0} ms, menu ready {MenuReady * 1000:F0} ms (from process start)");

    private double Since() => (DateTime.UtcNow - _launched).TotalSeconds;
}
