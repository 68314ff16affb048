using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Animation;

/// <summary>Something kept in a <see cref="FrameList{T}"/>; the list owns the slot.</summary>
internal interface IFrameListItem
{
    int FrameSlot { get; set; }
}

/// <summary>A member that moves on by a frame's time: scaled, or real time when it asks for it.</summary>
internal interface IClockedItem : IFrameListItem
{
    bool UseUnscaledTime { get; }

    GameObject GameObject { get; }

    void Advance(float dt);
}

/// <summary>
/// The members a frame system updates, in the order they joined. Removal during a pass leaves a hole that
/// is compacted after it; members added during a pass wait for the next one.
/// </summary>
internal sealed class FrameList<T> where T : class, IFrameListItem
{
    private readonly List<T?> _items = new();
    private int _holes;
    private bool _iterating;

    public int Count => _items.Count - _holes;

    /// <summary>Slots to visit this pass; entries may be null (removed).</summary>
    public int BeginPass()
    {
        _iterating = true;
        return _items.Count;
    }

    public T? this[int slot] => _items[slot];

    public void EndPass()
    {
        _iterating = false;
        Compact();
    }

    public void Add(T item)
    {
        if (item.FrameSlot >= 0)
        {
            return;
        }
        item.FrameSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.FrameSlot;
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        item.FrameSlot = -1;
        _holes++;
        if (!_iterating)
        {
            Compact();
        }
    }

    private void Compact()
    {
        // Keeps order stable; lazily, so removing many members in a row stays cheap.
        if (_holes == 0 || (_holes < 32 && _holes * 4 < _items.Count))
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null)
            {
                continue;
            }
            _items[w] = item;
            item.FrameSlot = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

internal static class FrameListExtensions
{
    /// <summary>
    /// Advances every member by the frame's scaled time, or by its real time (capped as a frame's is) for
    /// those that ask; one that throws is reported under <paramref name="kind"/> and the rest go on.
    /// </summary>
    public static void AdvanceAll<T>(this FrameList<T> list, Clock clock, Engine engine, string kind) where T : class, IClockedItem
    {
        var scaled = clock.DeltaTime;
        var real = MathF.Min(clock.UnscaledDeltaTime, Clock.MaximumDeltaTime);
        var n = list.BeginPass();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var item = list[i];
                if (item is null)
                {
                    continue;
                }
                try
                {
                    item.Advance(item.UseUnscaledTime ? real : scaled);
                }
                catch (Exception ex)
                {
                    engine.ReportException($"{kind} on '{item.GameObject.Name}'", ex);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }
}
