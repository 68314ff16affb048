using System.Collections;

namespace Shaftfall.Platform;

/// <summary>
/// Resumes routines. A routine runs at once to its first wait; any wait resumes no earlier than the next
/// frame (a physics-step wait: after the next step). Frame, scaled-second and real-second waits resume in
/// the routine phase of the frame; a nested routine resumes its parent as soon as it ends.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _frameList = new();
    private readonly List<Routine> _fixedList = new();

    internal RoutineScheduler(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Routines waiting on a frame, time or physics step (not those waiting on a nested routine).</summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var r in _frameList)
            {
                n += r.InList == Routine.ListKind.Frame ? 1 : 0;
            }
            foreach (var r in _fixedList)
            {
                n += r.InList == Routine.ListKind.Fixed ? 1 : 0;
            }
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.Exists || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            return new Routine(owner, null);
        }
        var r = new Routine(owner, body);
        owner.TrackRoutine(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }
        r.IsRunning = false;
        r.InList = Routine.ListKind.None;
        r.Owner?.UntrackRoutine(r);
        if (r.Child is not null)
        {
            Stop(r.Child);
            r.Child = null;
        }
        (r.Body as IDisposable)?.Dispose();
        r.Body = null;
        // Whoever waited on it stops waiting, as if it had ended.
        ReleaseWaiters(r);
    }

    internal void ResumeFrame()
    {
        var frame = _engine.Time.FrameCount;
        var time = _engine.Time.TimeAsDouble;
        var real = _engine.Time.RealtimeAsDouble;
        var n = _frameList.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _frameList[i];
            if (r.InList != Routine.ListKind.Frame || r.WaitFrame >= frame)
            {
                continue;
            }
            var due = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Scaled => time >= r.Until,
                Routine.WaitKind.Realtime => real >= r.Until,
                _ => false,
            };
            if (due)
            {
                Advance(r);
            }
        }
        Compact(_frameList, Routine.ListKind.Frame);
    }

    internal void ResumeFixed()
    {
        var step = _engine.Time.StepCount;
        var n = _fixedList.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _fixedList[i];
            if (r.InList == Routine.ListKind.Fixed && r.WaitStep < step)
            {
                Advance(r);
            }
        }
        Compact(_fixedList, Routine.ListKind.Fixed);
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            bool more;
            try
            {
                more = r.Body!.MoveNext();
            }
            catch (Exception ex)
            {
                _engine.ReportException($"Routine of {r.Owner?.GetType().Name} on '{r.Owner?.GameObject.Name}'", ex);
                more = false;
            }
            if (!r.IsRunning)
            {
                // Stopped from inside its own step (its object was deactivated).
                return;
            }
            if (!more)
            {
                Finish(r);
                return;
            }
            if (Wait(r, r.Body!.Current))
            {
                return;
            }
        }
    }

    /// <summary>Parks the routine on what it yielded; false when it can continue at once.</summary>
    private bool Wait(Routine r, object? yielded)
    {
        var clock = _engine.Time;
        switch (yielded)
        {
            case null:
                Park(r, Routine.WaitKind.Frame, 0);
                return true;
            case WaitForSeconds s:
                Park(r, Routine.WaitKind.Scaled, clock.TimeAsDouble + s.Seconds);
                return true;
            case WaitForSecondsRealtime s:
                Park(r, Routine.WaitKind.Realtime, clock.RealtimeAsDouble + s.Seconds);
                return true;
            case WaitForFixedUpdate:
                r.Kind = Routine.WaitKind.Fixed;
                r.WaitStep = clock.StepCount;
                r.InList = Routine.ListKind.Fixed;
                if (!r.InFixedStore)
                {
                    r.InFixedStore = true;
                    _fixedList.Add(r);
                }
                return true;
            case IEnumerator nested:
                {
                    var child = new Routine(r.Owner, nested);
                    r.Owner?.TrackRoutine(child);
                    r.Child = child;
                    Detach(r);
                    r.Kind = Routine.WaitKind.Routine;
                    (child.Waiters ??= new List<Routine>()).Add(r);
                    Advance(child);
                    // If it ended at once, Finish has already resumed us.
                    return true;
                }
            case Routine other:
                if (!other.IsRunning)
                {
                    return false;
                }
                Detach(r);
                r.Kind = Routine.WaitKind.Routine;
                (other.Waiters ??= new List<Routine>()).Add(r);
                return true;
            default:
                Park(r, Routine.WaitKind.Frame, 0);
                return true;
        }
    }

    private void Park(Routine r, Routine.WaitKind kind, double until)
    {
        r.Kind = kind;
        r.Until = until;
        r.WaitFrame = _engine.Time.FrameCount;
        r.InList = Routine.ListKind.Frame;
        if (!r.InFrameStore)
        {
            r.InFrameStore = true;
            _frameList.Add(r);
        }
    }

    private static void Detach(Routine r) => r.InList = Routine.ListKind.None;

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        r.InList = Routine.ListKind.None;
        r.Owner?.UntrackRoutine(r);
        (r.Body as IDisposable)?.Dispose();
        r.Body = null;
        ReleaseWaiters(r);
    }

    private void ReleaseWaiters(Routine r)
    {
        var waiters = r.Waiters;
        if (waiters is null)
        {
            return;
        }
        r.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsRunning && w.Kind == Routine.WaitKind.Routine && w.Owner is not { StoppingRoutines: true })
            {
                if (w.Child == r)
                {
                    w.Child = null;
                }
                Advance(w);
            }
        }
    }

    private static void Compact(List<Routine> list, Routine.ListKind kind)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.InList == kind)
            {
                list[w++] = r;
            }
            else if (kind == Routine.ListKind.Frame)
            {
                r.InFrameStore = false;
            }
            else
            {
                r.InFixedStore = false;
            }
        }
        if (w < list.Count)
        {
            list.RemoveRange(w, list.Count - w);
        }
    }
}
