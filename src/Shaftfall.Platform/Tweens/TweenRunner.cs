using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Tweens;

/// <summary>
/// The one tween updater of an engine (<see cref="Engine.Tweens"/>), run in the tween stage of the frame
/// (after routines, before animation). Scaled tweens advance by the scaled frame time, real-time ones by
/// the real frame time, so real-time tweens keep running while the time scale is 0.
///
/// Contract of one update, in start order: a tween whose bound scene object or component no longer exists
/// dies quietly (no callback); a delay counts down first; the start value is read when the delay is over;
/// then the value is written, OnUpdate runs, and on the final update OnComplete runs once. Tweens started
/// during an update (from a callback) get their first update in the next frame, so a zero-length tween
/// writes its end value at the next tween update. Finished records go back to the pool after the update;
/// starting a tween from the pool allocates nothing.
/// </summary>
public sealed partial class TweenRunner : IFrameSystem
{
    // Frame times add up in float; a pass this close to its end counts as done.
    private const double EndTolerance = 1e-6;

    private readonly Engine _engine;
    private readonly List<TweenRecord> _active = new();
    private readonly Stack<TweenRecord> _pool = new();
    private readonly Stack<Vector3[]> _pointArrays = new();
    private bool _updating;
    private int _liveCount;
    private int _deadInList;
    private int _recordsMade;
    private int _pointArraysMade;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Tweens running or waiting on their delay.</summary>
    public int ActiveCount => _liveCount;

    /// <summary>Records ready for reuse.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>Fills the pool so the first <paramref name="count"/> tweens allocate nothing either.</summary>
    public void Prewarm(int count)
    {
        while (_pool.Count < count)
        {
            _pool.Push(NewRecord());
        }
    }

    void IFrameSystem.Update(Clock clock) => Advance(clock.DeltaTime, clock.UnscaledDeltaTime);

    /// <summary>One update of every tween: <paramref name="scaledDelta"/> and <paramref name="realDelta"/> seconds.</summary>
    public void Advance(float scaledDelta, float realDelta)
    {
        if (_updating)
        {
            // A callback asking for another update: the current one is still running.
            return;
        }
        _updating = true;
        try
        {
            var n = _active.Count;
            for (var i = 0; i < n; i++)
            {
                var r = _active[i];
                if (r.Dead)
                {
                    continue;
                }
                try
                {
                    Step(r, r.Realtime ? realDelta : scaledDelta);
                }
                catch (Exception ex)
                {
                    if (!r.Dead)
                    {
                        Retire(r);
                    }
                    _engine.ReportException($"Tween ({r.Kind}) on {r.Target ?? "no target"}", ex);
                }
            }
        }
        finally
        {
            _updating = false;
        }
        Compact();
    }

    // ---- value tweens through a getter and a setter -------------------------------------------------

    /// <summary>
    /// Tweens a float of <paramref name="target"/> read by <paramref name="getter"/> and written by
    /// <paramref name="setter"/>. The tween is bound to the target (kill by target; dies with it). Static
    /// lambdas keep it free of allocations.
    /// </summary>
    public Tween Value<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration) where T : class =>
        StartValue(TweenKind.Value, Required(target), getter, setter, Accessors<T>.Float, ValueKind.Float, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Tweens an integer: the value runs in floating point and is written rounded to the nearest whole number.</summary>
    public Tween Value<T>(T target, Func<T, int> getter, Action<T, int> setter, int end, float duration) where T : class =>
        StartValue(TweenKind.Value, Required(target), getter, setter, Accessors<T>.Int, ValueKind.Int, new Vector4(end, 0, 0, 0), duration);

    public Tween Value<T>(T target, Func<T, Vector2> getter, Action<T, Vector2> setter, Vector2 end, float duration) where T : class =>
        StartValue(TweenKind.Value, Required(target), getter, setter, Accessors<T>.Vector2, ValueKind.Vector2, new Vector4(end, 0, 0), duration);

    public Tween Value<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 end, float duration) where T : class =>
        StartValue(TweenKind.Value, Required(target), getter, setter, Accessors<T>.Vector3, ValueKind.Vector3, new Vector4(end, 0), duration);

    public Tween Value<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color end, float duration) where T : class =>
        StartValue(TweenKind.Value, Required(target), getter, setter, Accessors<T>.Color, ValueKind.Color, end.ToVector4(), duration);

    /// <summary>
    /// Blendable relative value tween: adds its progress along <paramref name="delta"/> to whatever the value
    /// is at each update, so several can run on one value and other code may change it meanwhile.
    /// </summary>
    public Tween ValueBy<T>(T target, Func<T, float> getter, Action<T, float> setter, float delta, float duration) where T : class =>
        StartValue(TweenKind.ValueBy, Required(target), getter, setter, Accessors<T>.Float, ValueKind.Float, new Vector4(delta, 0, 0, 0), duration);

    public Tween ValueBy<T>(T target, Func<T, Vector2> getter, Action<T, Vector2> setter, Vector2 delta, float duration) where T : class =>
        StartValue(TweenKind.ValueBy, Required(target), getter, setter, Accessors<T>.Vector2, ValueKind.Vector2, new Vector4(delta, 0, 0), duration);

    public Tween ValueBy<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 delta, float duration) where T : class =>
        StartValue(TweenKind.ValueBy, Required(target), getter, setter, Accessors<T>.Vector3, ValueKind.Vector3, new Vector4(delta, 0), duration);

    /// <summary>Tweens a float through closures; bound to no target unless <see cref="Tween.SetTarget"/> names one.</summary>
    public Tween Value(Func<float> getter, Action<float> setter, float end, float duration) =>
        StartValue(TweenKind.Value, null, getter, setter, ClosureAccessors.Float, ValueKind.Float, new Vector4(end, 0, 0, 0), duration);

    public Tween Value(Func<int> getter, Action<int> setter, int end, float duration) =>
        StartValue(TweenKind.Value, null, getter, setter, ClosureAccessors.Int, ValueKind.Int, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Tweens the colour of a material; kill through the material.</summary>
    public Tween MaterialColor(Material material, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Value(material, static m => m.Color, static (m, c) => m.Color = c, end, duration);
    }

    // ---- killing ------------------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween bound to <paramref name="target"/>; with <paramref name="complete"/> each first
    /// jumps to its final value and runs OnComplete. Tweens that those callbacks start live on. Returns the
    /// number killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillBound(target, complete);
    }

    public int KillAll(bool complete = false) => KillBound(null, complete);

    /// <summary>Kills the live tweens bound to <paramref name="target"/>, or all of them for null.</summary>
    private int KillBound(object? target, bool complete)
    {
        var killed = 0;
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.Dead && (target is null || ReferenceEquals(r.Target, target)))
            {
                KillOne(r, complete);
                killed++;
            }
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Dead && ReferenceEquals(r.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    internal void KillOne(TweenRecord r, bool complete)
    {
        if (r.Dead)
        {
            return;
        }
        if (!complete || r.TargetGone)
        {
            Retire(r);
            return;
        }
        try
        {
            if (!r.Started)
            {
                Startup(r);
            }
            Apply(r, FinalProgress(r), final: true);
            if (!r.Dead)
            {
                Finish(r);
            }
        }
        catch (Exception ex)
        {
            if (!r.Dead)
            {
                Retire(r);
            }
            _engine.ReportException($"Tween ({r.Kind}) completed by a kill", ex);
        }
    }

    // ---- starting (transform kinds are reached through TweenExtensions) -----------------------------

    internal Tween Move(Transform t, Vector3 end, float duration, bool local, byte axisMask)
    {
        var r = RentFor(TweenKind.Move, t, duration);
        r.Local = local;
        r.AxisMask = axisMask;
        r.End = new Vector4(end, 0);
        return new Tween(r);
    }

    internal Tween MoveBy(Transform t, Vector3 delta, float duration, bool local)
    {
        var r = RentFor(TweenKind.MoveBy, t, duration);
        r.Local = local;
        r.End = new Vector4(delta, 0);
        return new Tween(r);
    }

    internal Tween Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool local)
    {
        var r = RentFor(TweenKind.Jump, t, duration);
        r.Local = local;
        r.End = new Vector4(end, 0);
        r.Power = power;
        r.Count = Math.Max(1, jumps);
        return new Tween(r);
    }

    internal Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        var r = RentFor(TweenKind.Rotate, t, duration);
        r.Local = local;
        r.RotateMode = mode;
        r.End = new Vector4(euler, 0);
        return new Tween(r);
    }

    internal Tween Scale(Transform t, Vector3 end, float duration, byte axisMask)
    {
        var r = RentFor(TweenKind.Scale, t, duration);
        r.AxisMask = axisMask;
        r.End = new Vector4(end, 0);
        return new Tween(r);
    }

    internal Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var r = RentFor(TweenKind.PunchScale, t, duration);
        r.Strength = punch;
        r.Count = Math.Max(1, vibrato);
        r.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(r);
    }

    internal Tween Shake(Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var r = RentFor(TweenKind.Shake, t, duration);
        r.Local = true;
        r.Strength = strength;
        r.Count = Math.Max(1, vibrato);
        r.Randomness = Math.Clamp(randomness, 0f, 180f);
        r.Snapping = snapping;
        r.FadeOut = fadeOut;
        return new Tween(r);
    }

    // ---- internals ----------------------------------------------------------------------------------

    private Tween StartValue(TweenKind kind, object? target, Delegate getter, Delegate setter, ValueAccessor accessor,
        ValueKind valueKind, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Rent(kind, duration);
        r.BindTarget(target);
        r.Subject = target;
        r.Getter = getter;
        r.Setter = setter;
        r.Accessor = accessor;
        r.ValueKind = valueKind;
        r.End = end;
        return new Tween(r);
    }

    private static T Required<T>(T target) where T : class => target ?? throw new ArgumentNullException(nameof(target));

    private TweenRecord RentFor(TweenKind kind, Transform t, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var r = Rent(kind, duration);
        r.Transform = t;
        r.BindTarget(t);
        return r;
    }

    private TweenRecord Rent(TweenKind kind, float duration)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : NewRecord();
        r.Reset(kind, duration);
        _active.Add(r);
        _liveCount++;
        return r;
    }

    private TweenRecord NewRecord()
    {
        // Room for every record there is, so a crowd of tweens ending together grows neither list.
        _recordsMade++;
        _pool.EnsureCapacity(_recordsMade);
        _active.EnsureCapacity(_recordsMade);
        return new TweenRecord(this);
    }

    private void Retire(TweenRecord r)
    {
        r.Dead = true;
        r.Version++;
        _liveCount--;
        _deadInList++;
    }

    private void Finish(TweenRecord r)
    {
        var complete = r.Complete;
        Retire(r);
        complete?.Invoke();
    }

    private void Compact()
    {
        if (_deadInList == 0)
        {
            return;
        }
        _deadInList = 0;
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var r = _active[read];
            if (r.Dead)
            {
                if (r.Points is not null)
                {
                    _pointArrays.Push(r.Points);
                    r.Points = null;
                }
                r.Clear();
                _pool.Push(r);
            }
            else
            {
                _active[write++] = r;
            }
        }
        if (write < _active.Count)
        {
            _active.RemoveRange(write, _active.Count - write);
        }
    }

    private void Step(TweenRecord r, float dt)
    {
        if (r.TargetGone)
        {
            Retire(r);
            return;
        }
        if (!(dt > 0f))
        {
            dt = 0f;
        }
        if (r.Delay > 0)
        {
            r.Delay -= dt;
            if (r.Delay > EndTolerance)
            {
                return;
            }
            // The time left over after the delay already counts toward the tween.
            dt = (float)Math.Max(0, -r.Delay);
            r.Delay = 0;
        }
        if (!r.Started)
        {
            Startup(r);
        }
        else if (dt == 0f && r.Duration > 0f)
        {
            return;
        }
        r.Elapsed += dt;
        var final = Progress(r, out var p);
        Apply(r, p, final);
        if (r.Dead)
        {
            return;
        }
        r.Updated?.Invoke();
        if (final && !r.Dead)
        {
            Finish(r);
        }
    }

    /// <summary>Eased progress of the current pass; true when the last pass has ended.</summary>
    private static bool Progress(TweenRecord r, out float p)
    {
        double duration = r.Duration;
        if (duration <= 0 || (r.Loops > 0 && r.Elapsed >= (duration * r.Loops) - EndTolerance))
        {
            p = FinalProgress(r);
            return true;
        }
        var x = r.Elapsed / duration;
        var pass = Math.Floor(x);
        var u = (float)(x - pass);
        if (r.LoopType == LoopType.Yoyo && ((long)pass & 1) == 1)
        {
            u = 1f - u;
        }
        p = Easing.Evaluate(r.Ease, u);
        return false;
    }

    /// <summary>End of the last pass: the start for a yoyo with an even count, else the end (endless: the end).</summary>
    private static float FinalProgress(TweenRecord r) =>
        r.LoopType == LoopType.Yoyo && r.Loops > 0 && r.Loops % 2 == 0 && r.Duration > 0f ? 0f : 1f;
}
