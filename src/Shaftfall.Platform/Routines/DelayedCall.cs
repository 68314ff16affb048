using System.Collections;

namespace Shaftfall.Platform.Routines;

/// <summary>
/// A routine body that waits once, in scaled or real seconds, then calls <see cref="Due"/>: for waits
/// started again and again (timers, a bite), one object serving every run so a run allocates nothing.
/// Arm it, hand it to <see cref="Behaviour.StartRoutine"/> or <see cref="Behaviour.RestartRoutine"/>; it is
/// free again once that run has ended or been stopped.
/// </summary>
public abstract class DelayedCall : IEnumerator, IDisposable
{
    private readonly WaitForSeconds _scaled = new(0f);
    private readonly WaitForSecondsRealtime _real = new(0f);
    private State _state;

    private enum State
    {
        Free,
        Armed,
        Waiting,
    }

    /// <summary>Armed, and its run not yet over.</summary>
    public bool InUse => _state != State.Free;

    public object? Current { get; private set; }

    /// <summary>Readies the next run: a wait of <paramref name="seconds"/>, real-time ones when asked.</summary>
    public DelayedCall Arm(float seconds, bool realtime = false)
    {
        if (InUse)
        {
            throw new InvalidOperationException("This call is still waiting; arm it again once its run is over.");
        }
        _scaled.Seconds = seconds;
        _real.Seconds = seconds;
        Current = realtime ? _real : _scaled;
        _state = State.Armed;
        return this;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case State.Armed:
                _state = State.Waiting;
                return true;
            case State.Waiting:
                // Still in use while it runs: a Due that starts another wait gets another object.
                Current = null;
                Due();
                return false;
            default:
                return false;
        }
    }

    /// <summary>The routine has ended or been stopped: free for the next run.</summary>
    public void Dispose()
    {
        _state = State.Free;
        Current = null;
        OnFreed();
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>The wait is over; runs inside the routine, as its last step.</summary>
    protected abstract void Due();

    /// <summary>After a run has ended or been stopped (a pool takes the object back here).</summary>
    protected virtual void OnFreed()
    {
    }
}
