namespace Shaftfall.Platform.Input;

/// <summary>Haptic requests from the game; the host decides what actually buzzes.</summary>
public sealed class VibrationService
{
    /// <summary>Off means requests are dropped entirely: not counted, not raised.</summary>
    public bool Enabled { get; set; } = true;

    public int RequestCount { get; private set; }

    public int LastMilliseconds { get; private set; }

    public event Action<int>? Requested;

    /// <summary>Asks for a buzz; non-positive durations are ignored.</summary>
    public void Vibrate(int milliseconds)
    {
        if (!Enabled || milliseconds <= 0)
        {
            return;
        }

        RequestCount++;
        LastMilliseconds = milliseconds;
        Requested?.Invoke(milliseconds);
    }
}
