using System.Diagnostics;
using System.Globalization;
using Shaftfall.Platform;

namespace Shaftfall.Desktop;

/// <summary>
/// How long the start took, counted from the process's launch: to the first frame on screen, and to the
/// menu taking input (its main button would take a press). Both are logged once.
/// </summary>
internal sealed class BootClock
{
    private readonly DateTime _launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public double? FirstFrame { get; private set; }

    public double? MenuReady { get; private set; }

    public bool Done => MenuReady is not null;

    /// <summary>After a frame was presented.</summary>
    public void FrameShown(Engine engine)
    {
        if (Done)
        {
            return;
        }
        FirstFrame ??= Since();
        if (engine.Ui.MainButton() is not null)
        {
            MenuReady = Since();
            engine.Log.Info($"Started: first frame after {FirstFrame:F2} s, the menu took input after {MenuReady:F2} s.");
        }
    }

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"boot: first frame {FirstFrame * 1000:F0} ms, menu ready {MenuReady * 1000:F0} ms (from process start)");

    private double Since() => (DateTime.UtcNow - _launched).TotalSeconds;
}
