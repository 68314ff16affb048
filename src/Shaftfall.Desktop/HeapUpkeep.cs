namespace Shaftfall.Desktop;

/// <summary>
/// Keeps the window's managed heap small. Left to itself the collector sizes its youngest generation by
/// the processor's cache (tens of megabytes here) and its oldest by what survived, so a game allocating a
/// few hundred kilobytes a minute, much of it in effects and zombies that live for seconds, grew by some
/// twenty megabytes over ten minutes before collecting. Here the youngest generation is collected after
/// every <see cref="YoungBudget"/> allocated (well under a millisecond with so little live), and the whole
/// heap after every <see cref="FullBudget"/>, but only between runs, where a pause of a few milliseconds
/// shows on no falling frame.
/// </summary>
internal sealed class HeapUpkeep
{
    public const long YoungBudget = 4L * 1024 * 1024;
    public const long FullBudget = 16L * 1024 * 1024;

    private long _young = GC.GetTotalAllocatedBytes(precise: false);
    private long _full = GC.GetTotalAllocatedBytes(precise: false);

    /// <summary>Called once a frame, after it was presented; <paramref name="inPlay"/> while a run is being played.</summary>
    public void AfterFrame(bool inPlay)
    {
        var allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (!inPlay && allocated - _full >= FullBudget)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            _full = _young = GC.GetTotalAllocatedBytes(precise: false);
        }
        else if (allocated - _young >= YoungBudget)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            _young = GC.GetTotalAllocatedBytes(precise: false);
        }
    }
}
