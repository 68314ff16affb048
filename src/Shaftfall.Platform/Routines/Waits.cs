namespace Shaftfall.Platform.Routines;

/// <summary>
/// Yield from a routine to resume after this many scaled seconds (stops while time scale is 0). The time is
/// read when the wait is yielded, so one object may be yielded again with another time.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Yield from a routine to resume after this many real seconds (runs on while paused); read when yielded.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Yield from a routine to resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
