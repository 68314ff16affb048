using System.Collections;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Routines;

/// <summary>
/// Resumes routines. A routine runs at once to its first wait; any wait resumes no earlier than the next
/// frame (a physics-step wait: after the next step). Frame, scaled-second and real-second waits resume in
/// the routine phase of the frame; a nested routine resumes its parent as soon as it ends.
/// </summary>
public sealed class RoutineScheduler
{
    // Room for a busy stage's routines at once, so parking one does not grow a store mid-frame.
    private const int Room = 256;

    private readonly Engine _engine;
    private readonly List<Routine> _frameList = new(Room);
    private readonly List<Routine> _fixedList = new(Room);

    // Timed waits sit in heaps by due time, so a routine waiting on a long timer costs nothing per frame.
    // Entries are lazy: one whose routine has moved on (stopped, re-parked) is dropped when it surfaces.
    private readonly PriorityQueue<(Routine R, int Token), (double Until, long Seq)> _scaledHeap = new(Room);
    private readonly PriorityQueue<(Routine R, int Token), (double Until, long Seq)> _realHeap = new(Room);
    private readonly List<(Routine R, int Token)> _notYet = new(Room);
    private long _seq;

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
            foreach (var (e, _) in _scaledHeap.UnorderedItems)
            {
                n += IsLive(e) ? 1 : 0;
            }
            foreach (var (e, _) in _realHeap.UnorderedItems)
            {
                n += IsLive(e) ? 1 : 0;
            }
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        if (!owner.Exists || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            return new Routine(owner, null);
        }
        Routine r;
        if (reuse is not null && !reuse.IsRunning && reuse.Owner == owner)
        {
            // Entries a store still holds for its last run are told apart by state and park token, which
            // carry on from there.
            r = reuse;
            r.Body = body;
            r.IsRunning = true;
            r.Kind = Routine.WaitKind.None;
            r.Child = null;
        }
        else
        {
            r = new Routine(owner, body);
        }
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
        var n = _frameList.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _frameList[i];
            if (r.InList == Routine.ListKind.Frame && r.WaitFrame < frame)
            {
                Advance(r);
            }
        }
        Compact(_frameList, Routine.ListKind.Frame);
        ResumeDue(_scaledHeap, _engine.Time.TimeAsDouble, frame);
        ResumeDue(_realHeap, _engine.Time.RealtimeAsDouble, frame);
    }

    private void ResumeDue(PriorityQueue<(Routine R, int Token), (double Until, long Seq)> heap, double now, int frame)
    {
        // Routines parked this frame resume next frame at the earliest, so they go back until then.
        while (heap.TryPeek(out var e, out var key) && key.Until <= now)
        {
            heap.Dequeue();
            if (!IsLive(e))
            {
                continue;
            }
            if (e.R.WaitFrame >= frame)
            {
                _notYet.Add(e);
                continue;
            }
            e.R.InList = Routine.ListKind.None;
            Advance(e.R);
        }
        foreach (var e in _notYet)
        {
            heap.Enqueue(e, (e.R.Until, _seq++));
        }
        _notYet.Clear();
    }

    private static bool IsLive((Routine R, int Token) e) =>
        e.R.IsRunning && e.R.InList == Routine.ListKind.Timed && e.R.ParkToken == e.Token;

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
                ParkTimed(r, Routine.WaitKind.Scaled, clock.TimeAsDouble + s.Seconds, _scaledHeap);
                return true;
            case WaitForSecondsRealtime s:
                ParkTimed(r, Routine.WaitKind.Realtime, clock.RealtimeAsDouble + s.Seconds, _realHeap);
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

    private void ParkTimed(Routine r, Routine.WaitKind kind, double until,
        PriorityQueue<(Routine R, int Token), (double Until, long Seq)> heap)
    {
        r.Kind = kind;
        r.Until = until;
        r.WaitFrame = _engine.Time.FrameCount;
        r.InList = Routine.ListKind.Timed;
        r.ParkToken++;
        heap.Enqueue((r, r.ParkToken), (until, _seq++));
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
