using System.Collections;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Routines;

/// <summary>Handle of a running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(Behaviour? owner, IEnumerator? body)
    {
        Owner = owner;
        Body = body;
        IsRunning = body is not null;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; }

    internal IEnumerator? Body { get; set; }

    internal WaitKind Kind { get; set; }

    internal int WaitFrame { get; set; }

    internal long WaitStep { get; set; }

    internal double Until { get; set; }

    /// <summary>Changes on every timed park, so stale heap entries can be told apart.</summary>
    internal int ParkToken { get; set; }

    /// <summary>Which pending store holds it (none, frame list, fixed list, timer heaps).</summary>
    internal ListKind InList { get; set; }

    /// <summary>Physically present in the frame list / the fixed list (may lag behind <see cref="InList"/>).</summary>
    internal bool InFrameStore { get; set; }

    internal bool InFixedStore { get; set; }

    /// <summary>A nested routine started by this one's yield, stopped with it.</summary>
    internal Routine? Child { get; set; }

    internal List<Routine>? Waiters { get; set; }

    /// <summary>In its owner's list of running routines, between these two.</summary>
    internal bool Tracked { get; set; }

    internal Routine? PrevOfOwner { get; set; }

    internal Routine? NextOfOwner { get; set; }

    internal enum WaitKind
    {
        None,
        Frame,
        Scaled,
        Realtime,
        Fixed,
        Routine,
    }

    internal enum ListKind
    {
        None,
        Frame,
        Fixed,
        Timed,
    }
}
