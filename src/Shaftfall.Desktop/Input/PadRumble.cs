using System.Runtime.InteropServices;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Desktop.Input;

/// <summary>Something that can buzz a gamepad.</summary>
internal interface IRumbleDevice : IDisposable
{
    /// <summary>Buzzes the pad (index as the window library counts them, with its name) for a while; false when it cannot.</summary>
    bool Start(int pad, string? padName, float strength, int milliseconds, double now);

    /// <summary>Each frame, for devices that must stop a buzz themselves.</summary>
    void Update(double now);
}

/// <summary>
/// Turns the game's vibration requests into rumble on the pad in use. The vibration switch is honoured
/// upstream: a switched-off service raises no requests. The window library's own rumble call does nothing
/// on desktop builds, so each system gets its own device (<see cref="ForThisSystem"/>).
/// </summary>
internal sealed class PadRumble : IDisposable
{
    /// <summary>A pad's motors take about this long to be felt; shorter requests are stretched to it.</summary>
    public const int MinimumMilliseconds = 60;

    public const float Strength = 0.7f;

    private readonly VibrationService _vibration;
    private readonly Func<int> _activePad;
    private readonly Func<int, string?> _padName;
    private readonly Func<double> _now;
    private readonly IRumbleDevice _device;
    private readonly Log _log;
    private bool _reportedMissing;

    /// <param name="activePad">The pad in use, or -1 when none is connected.</param>
    public PadRumble(VibrationService vibration, Func<int> activePad, Func<int, string?> padName, Func<double> now, IRumbleDevice device, Log log)
    {
        _vibration = vibration ?? throw new ArgumentNullException(nameof(vibration));
        _activePad = activePad ?? throw new ArgumentNullException(nameof(activePad));
        _padName = padName ?? throw new ArgumentNullException(nameof(padName));
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _vibration.Requested += OnRequested;
    }

    public static IRumbleDevice ForThisSystem(Log log)
    {
        var os = OperatingSystem.IsLinux() ? OSPlatform.Linux
            : OperatingSystem.IsWindows() ? OSPlatform.Windows
            : OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Create("other");
        return ForSystem(os, log, () => GameControllerHaptics.TryLoad(log));
    }

    /// <param name="macHaptics">The macOS frameworks, or null where they are missing (older systems).</param>
    internal static IRumbleDevice ForSystem(OSPlatform os, Log log, Func<IHapticsBridge?> macHaptics)
    {
        ArgumentNullException.ThrowIfNull(macHaptics);
        if (os == OSPlatform.Linux)
        {
            return new EvdevRumble(log);
        }
        if (os == OSPlatform.Windows)
        {
            return new XInputRumble(log);
        }
        if (os == OSPlatform.OSX && macHaptics() is { } haptics)
        {
            return new MacRumble(haptics, log);
        }
        return new NoRumble();
    }

    public void Update() => _device.Update(_now());

    public void Dispose()
    {
        _vibration.Requested -= OnRequested;
        _device.Dispose();
    }

    private void OnRequested(int milliseconds)
    {
        var pad = _activePad();
        if (pad < 0)
        {
            return;
        }
        var name = _padName(pad);
        if (!_device.Start(pad, name, Strength, Math.Max(milliseconds, MinimumMilliseconds), _now()) && !_reportedMissing)
        {
            _reportedMissing = true;
            _log.Info($"The gamepad '{name}' cannot rumble here; vibration stays off for it.");
        }
    }
}

/// <summary>Systems with no rumble path of ours, and macOS before 11.</summary>
internal sealed class NoRumble : IRumbleDevice
{
    public bool Start(int pad, string? padName, float strength, int milliseconds, double now) => false;

    public void Update(double now)
    {
    }

    public void Dispose()
    {
    }
}
