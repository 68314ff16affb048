/*
 * Turns activation, enabling and destruction of behaviours into hook calls, and runs the tick
 * passes over them. Activate runs Awake and leads into Enable, which enters the behaviour in the
 * tick lists its class needs and queues its Start; Disable takes it out again. Progress is held on
 * the behaviour itself, in Awoken, Live, Started and one slot per list, and these are set before
 * the matching hook runs because a hook may call back in here. An exception from a hook is
 * reported to the engine and the work goes on.
 */
namespace Shaftfall.Platform.SceneGraph;

/// <summary>
/// Drives behaviour hooks and keeps the tick lists. Lists only hold behaviours whose class overrides the
/// hook, so a frame costs one virtual call per ticking behaviour. Removal during a tick leaves a hole that
/// is compacted after the pass; additions are appended and start ticking after their Start.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene _scene;
    private readonly TickList _update = new(TickKind.Update);
    private readonly TickList _fixed = new(TickKind.Fixed);
    private readonly TickList _late = new(TickKind.Late);
    /// <summary>
    /// Disable does not remove entries, so a behaviour switched off and on before a flush can be
    /// queued twice; FlushStarts checks Live and Started to skip stale and repeated ones.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();

    public Lifecycle(Scene scene)
    {
        _scene = scene;
    }

    public int UpdateCount => _update.LiveCount;

    public void Activate(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (!b.Awoken)
        {
            // Set before the hook: if Awake turns its object off and on again, the nested Activate
            // must not run Awake a second time.
            b.Awoken = true;
            Guard(b, static x => x.Awake(), "Awake");
            // Awake may have deactivated its own object, in which case OnEnable has to wait for
            // the next activation.
            if (!b.GameObject.ActiveInHierarchy || b.IsDestroyed)
            {
                return;
            }
        }
        if (b.Enabled)
        {
            Enable(b);
        }
    }

    /// <summary>
    /// Routines end here and in Destroyed, not in Disable, so clearing Enabled alone does not stop
    /// them.
    /// </summary>
    public void Deactivate(Behaviour b)
    {
        Disable(b);
        b.StopAllRoutines();
    }

    public void Enable(Behaviour b)
    {
        // The Live test also keeps a behaviour from being added to a list twice, which would
        // overwrite its slot and strand the first entry.
        if (b.Live || !b.Awoken || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy)
        {
            // Enabling a behaviour on an inactive object waits for activation.
            return;
        }
        b.Live = true;
        var info = BehaviourTypeInfo.Of(b.GetType());
        if (info.HasUpdate)
        {
            _update.Add(b);
        }
        if (info.HasFixedUpdate)
        {
            _fixed.Add(b);
        }
        if (info.HasLateUpdate)
        {
            _late.Add(b);
        }
        if (!b.Started)
        {
            _startQueue.Add(b);
        }
        // Comes last so that an OnEnable that disables its own behaviour finds the list entries
        // already there to remove.
        Guard(b, static x => x.OnEnable(), "OnEnable");
    }

    public void Disable(Behaviour b)
    {
        if (!b.Live)
        {
            return;
        }
        // Cleared before OnDisable runs, so a nested Disable returns at once instead of repeating
        // the hook.
        b.Live = false;
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// Disable does nothing if deactivation already took the behaviour out of the lists, so
    /// OnDisable is not run twice. The caller sets IsDestroyed only after this returns.
    /// </summary>
    public void Destroyed(Behaviour b)
    {
        Disable(b);
        b.StopAllRoutines();
        if (b.Awoken)
        {
            Guard(b, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    /// <summary>Runs Start for behaviours that became live since the last flush.</summary>
    public void FlushStarts()
    {
        // Count is read again on each turn, so a behaviour enabled by another's Start gets its own
        // Start in this same flush.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.Live && !b.Started)
            {
                b.Started = true;
                Guard(b, static x => x.Start(), "Start");
            }
        }
        _startQueue.Clear();
    }

    public void TickFixed() => Tick(_fixed);

    public void TickUpdate() => Tick(_update);

    public void TickLate() => Tick(_late);

    private void Tick(TickList list)
    {
        FlushStarts();
        // Holds back compaction until the pass ends; moving items now would make the loop skip
        // some behaviours.
        list.Iterating = true;
        var items = list.Items;
        // Taken after the flush, so behaviours enabled by a Start are included, while those
        // enabled by a tick hook land beyond n and wait for the next pass.
        var n = items.Count;
        var i = 0;
        // One tight loop per hook; the try sits outside it so the common path has no per-call setup, and
        // after a throw the pass resumes with the next behaviour.
        while (i < n)
        {
            try
            {
                switch (list.Kind)
                {
                    case TickKind.Update:
                        for (; i < n; i++)
                        {
                            var b = items[i];
                            if (b is not null && b.Started)
                            {
                                b.Update();
                            }
                        }
                        break;
                    case TickKind.Fixed:
                        for (; i < n; i++)
                        {
                            var b = items[i];
                            if (b is not null && b.Started)
                            {
                                b.FixedUpdate();
                            }
                        }
                        break;
                    default:
                        for (; i < n; i++)
                        {
                            var b = items[i];
                            if (b is not null && b.Started)
                            {
                                b.LateUpdate();
                            }
                        }
                        break;
                }
            }
            catch (Exception ex)
            {
                var b = items[i];
                if (b is not null)
                {
                    Report(b, list.Kind.ToString(), ex);
                }
                // The throw skipped the loop's own increment, so i still points at the behaviour
                // that failed; without this step it would be called again, perhaps without end.
                i++;
            }
        }
        list.Iterating = false;
        list.CompactIfNeeded();
    }

    /// <summary>
    /// Swallowing the exception after reporting it lets the caller finish its sequence: a behaviour
    /// whose Awake throws still goes on to Enable.
    /// </summary>
    private void Guard(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            Report(b, name, ex);
        }
    }

    private void Report(Behaviour b, string hook, Exception ex)
    {
        _scene.Engine.ReportException($"{b.GetType().Name}.{hook} on '{b.GameObject.Name}'", ex);
    }

    internal enum TickKind
    {
        Update,
        Fixed,
        Late,
    }

    private sealed class TickList
    {
        public TickList(TickKind kind)
        {
            Kind = kind;
        }

        public TickKind Kind { get; }

        public List<Behaviour?> Items { get; } = new();

        public bool Iterating { get; set; }

        public int LiveCount { get; private set; }

        /// <summary>
        /// Number of null entries in Items; LiveCount plus this equals Items.Count.
        /// </summary>
        private int _holes;

        public void Add(Behaviour b)
        {
            SetSlot(b, Items.Count);
            Items.Add(b);
            LiveCount++;
        }

        public void Remove(Behaviour b)
        {
            // A slot of -1 means the behaviour is not in this list. Disable relies on that,
            // calling Remove on all three lists whatever the class overrides.
            var slot = GetSlot(b);
            if (slot < 0)
            {
                return;
            }
            Items[slot] = null;
            SetSlot(b, -1);
            LiveCount--;
            _holes++;
            if (!Iterating)
            {
                CompactIfNeeded();
            }
        }

        /// <summary>
        /// Runs once there are 32 holes or a quarter of the list is holes. With 100 entries, 24
        /// holes are left (96 &lt; 100) and 25 are compacted; with 200 entries, 32 are enough.
        /// </summary>
        public void CompactIfNeeded()
        {
            // Compacting keeps tick order stable; doing it lazily keeps removal O(1) amortised.
            if (_holes == 0 || (_holes < 32 && _holes * 4 < Items.Count))
            {
                return;
            }
            // The write index w never passes the read index r, so the list can be packed in place.
            // Slots must follow the moves: in [A, null, B], B goes from slot 2 to 1.
            var w = 0;
            for (var r = 0; r < Items.Count; r++)
            {
                var b = Items[r];
                if (b is null)
                {
                    continue;
                }
                Items[w] = b;
                SetSlot(b, w);
                w++;
            }
            Items.RemoveRange(w, Items.Count - w);
            _holes = 0;
        }

        private int GetSlot(Behaviour b) => Kind switch
        {
            TickKind.Update => b.UpdateSlot,
            TickKind.Fixed => b.FixedSlot,
            _ => b.LateSlot,
        };

        private void SetSlot(Behaviour b, int slot)
        {
            switch (Kind)
            {
                case TickKind.Update:
                    b.UpdateSlot = slot;
                    break;
                case TickKind.Fixed:
                    b.FixedSlot = slot;
                    break;
                default:
                    b.LateSlot = slot;
                    break;
            }
        }
    }
}

/// <summary>Which hooks a behaviour class overrides; looked up once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourTypeInfo> _typeCache = new();

    private BehaviourTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
    }

    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }

    public static BehaviourTypeInfo Of(Type t) => _typeCache.GetOrAdd(t, static x => new BehaviourTypeInfo(x));

    private static bool Overrides(Type t, string name)
    {
        // The empty parameter list ignores overloads that take arguments. The base definition test
        // then rejects a method that merely hides the hook with "new", since a virtual call would
        // not reach it; an override inherited from an intermediate class does count.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
