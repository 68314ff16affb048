/*
 * Drives both motors of the XInput pads at one level and zeroes them once a shared deadline
 * passes. Start sets that deadline on the caller's clock, so Update must keep being called with
 * the same clock. A missing library or entry point is logged once and makes later calls return
 * false at once.
 */
using System.Runtime.InteropServices;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Desktop.Input;

/// <summary>
/// Rumble on Windows through XInput (Xbox-style pads). XInput numbers pads its own way, so every connected
/// XInput pad buzzes; the buzz is stopped after its time by <see cref="Update"/>.
/// </summary>
internal sealed partial class XInputRumble : IRumbleDevice
{
    private const uint Users = 4;

    private readonly Log _log;
    /// <summary>
    /// Negative means no buzz is waiting to be stopped.
    /// </summary>
    private double _stopAt = -1;
    private bool _missing;

    public XInputRumble(Log log) => _log = log;

    public bool Start(int pad, string? padName, float strength, int milliseconds, double now)
    {
        // The cast drops the fraction: 0.7 gives 45874 of 65535.
        var magnitude = (ushort)Math.Clamp(strength * ushort.MaxValue, 0f, ushort.MaxValue);
        if (!SetAll(magnitude))
        {
            return false;
        }
        // A newer request replaces the deadline, even with an earlier one.
        _stopAt = now + milliseconds / 1000.0;
        return true;
    }

    public void Update(double now)
    {
        if (_stopAt >= 0 && now >= _stopAt)
        {
            _stopAt = -1;
            SetAll(0);
        }
    }

    public void Dispose()
    {
        if (_stopAt >= 0)
        {
            _stopAt = -1;
            SetAll(0);
        }
    }

    private bool SetAll(ushort magnitude)
    {
        if (_missing)
        {
            return false;
        }
        var any = false;
        try
        {
            var v = new Vibration { Left = magnitude, Right = magnitude };
            for (uint user = 0; user < Users; user++)
            {
                // 0 means success; one accepting pad is enough, and |= still calls the rest.
                any |= SetState(user, ref v) == 0;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            _log.Info($"Gamepad rumble is off: XInput is not available ({ex.Message}).");
        }
        return any;
    }

    /// <summary>
    /// Native code reads this by layout, so field order and widths must stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vibration
    {
        public ushort Left;
        public ushort Right;
    }

    [LibraryImport("xinput1_4.dll", EntryPoint = "XInputSetState")]
    private static partial uint SetState(uint userIndex, ref Vibration vibration);
}
