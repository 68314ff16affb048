namespace Shaftfall.Platform.Tweens;

/// <summary>How a looping tween starts its next pass.</summary>
public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,

    /// <summary>Passes alternate: forward, then back to the start, and so on.</summary>
    Yoyo,
}

/// <summary>How a rotation tween travels to its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest arc to the target orientation (never more than 180 degrees).</summary>
    Shortest,

    /// <summary>
    /// Each Euler angle counts from its current value, read in (-180, 180], to the target angle as
    /// written, so (0, 0, -360) from 0 is one full turn and from -30 a turn of 330 degrees.
    /// </summary>
    Beyond360,
}

/// <summary>
/// Handle to one running tween, for the fluent settings and for killing it. Tweens are pooled: once a
/// tween has completed or been killed its handle goes stale, and every call on it does nothing. Settings
/// are meant to be made right after the tween is started; they apply from its next update.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRecord? _record;
    private readonly int _version;

    internal Tween(TweenRecord record)
    {
        _record = record;
        _version = record.Version;
    }

    /// <summary>Still running (waiting on its delay counts as running).</summary>
    public bool IsActive => Live is not null;

    /// <summary>The object the tween belongs to, for kill by target; null once stale.</summary>
    public object? Target => Live?.Target;

    private TweenRecord? Live => _record is not null && _record.Version == _version && !_record.Dead ? _record : null;

    public Tween SetEase(Ease ease)
    {
        Live?.Ease = ease;
        return this;
    }

    /// <summary>Seconds (scaled or real, as the tween runs) before the tween starts; its start value is read then.</summary>
    public Tween SetDelay(float seconds)
    {
        Live?.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0d;
        return this;
    }

    /// <summary>
    /// Number of passes in all (1 = no loop, -1 = forever). A yoyo with an even count ends where it started.
    /// The delay is waited once, before the first pass.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var r = Live;
        if (r is not null)
        {
            r.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            r.LoopType = type;
        }
        return this;
    }

    /// <summary>Counts real time, so the tween runs on while the time scale is 0 (pauses, overlays).</summary>
    public Tween SetRealtime(bool realtime = true)
    {
        Live?.Realtime = realtime;
        return this;
    }

    /// <summary>The end value is an offset from the start value (read when the tween starts).</summary>
    public Tween SetRelative(bool relative = true)
    {
        Live?.Relative = relative;
        return this;
    }

    /// <summary>Rounds written positions and values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        Live?.Snapping = snapping;
        return this;
    }

    /// <summary>
    /// Binds the tween to <paramref name="target"/>: it can be killed through it, and it dies quietly once a
    /// target that is a scene object, a transform or a component no longer exists.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        Live?.BindTarget(target);
        return this;
    }

    /// <summary>Runs once, after the final value is written (in the tween stage of the frame, or inside a
    /// kill that completes). Not run when the tween is killed without completing or its target is gone.</summary>
    public Tween OnComplete(Action? callback)
    {
        Live?.Complete = callback;
        return this;
    }

    /// <summary>Runs after every update that wrote a value (not while the delay runs), the last one included.</summary>
    public Tween OnUpdate(Action? callback)
    {
        Live?.Updated = callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its final value and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        var r = Live;
        r?.Runner.KillOne(r, complete);
    }

    public bool Equals(Tween other) => _record == other._record && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_record, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
