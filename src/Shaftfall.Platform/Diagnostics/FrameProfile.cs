using System.Diagnostics;

namespace Shaftfall.Platform.Diagnostics;

/// <summary>The parts of a frame a <see cref="FrameProfile"/> keeps apart, in frame order.</summary>
public enum FrameSection
{
    /// <summary>Resource polls and FixedUpdate of the physics steps.</summary>
    FixedUpdate,

    /// <summary>The adapter bringing bodies, shapes and joints up to date with the components.</summary>
    PhysicsSync,

    /// <summary>Transforms moved by code pushed to their bodies.</summary>
    PhysicsPush,

    /// <summary>Jitter's own step.</summary>
    JitterStep,

    /// <summary>Dynamic bodies' poses written back to their transforms.</summary>
    PhysicsPull,

    /// <summary>Trigger volumes queried and diffed.</summary>
    Triggers,

    /// <summary>Contact and trigger hooks of the game.</summary>
    ContactHooks,

    /// <summary>Routines waiting a physics step.</summary>
    FixedRoutines,

    /// <summary>Input sampling and the UI's pointer handling.</summary>
    Input,

    Update,

    /// <summary>Routines waiting a frame or seconds.</summary>
    Routines,

    Tweens,

    Animation,

    LateUpdate,

    Destroys,

    /// <summary>End-of-frame systems: the particles.</summary>
    EndOfFrame,

    /// <summary>The UI layout pass.</summary>
    Layout,

    Audio,
}

/// <summary>
/// Where the frames' time went, per section, in stopwatch ticks summed since the last <see cref="Reset"/>.
/// The engine fills it while one is set on <see cref="Engine.Profile"/>; without one it costs a null check
/// per section.
/// </summary>
public sealed class FrameProfile
{
    public const int SectionCount = (int)FrameSection.Audio + 1;

    private readonly long[] _ticks = new long[SectionCount];
    private readonly long[] _bytes = new long[SectionCount];
    private long _allocated = GC.GetAllocatedBytesForCurrentThread();

    public long this[FrameSection section] => _ticks[(int)section];

    /// <summary>Bytes allocated on the engine's thread in <paramref name="section"/> since the last reset.</summary>
    public long Bytes(FrameSection section) => _bytes[(int)section];

    /// <summary>Seconds spent in <paramref name="section"/> since the last reset.</summary>
    public double Seconds(FrameSection section) => _ticks[(int)section] / (double)Stopwatch.Frequency;

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A frame starts: returns now, the start of its first section.</summary>
    public long Begin()
    {
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to a section and returns now, the start of the next.</summary>
    public long Mark(FrameSection section, long since)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)section] += allocated - _allocated;
        _allocated = allocated;
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)section] += now - since;
        return now;
    }
}
