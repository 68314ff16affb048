using System.Numerics;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Random;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Rendering;

/// <summary>Where particles live once emitted: moving with the emitter, or left behind in the world.</summary>
public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>How the renderer draws each particle.</summary>
public enum ParticleRenderShape
{
    /// <summary>A round soft sprite facing the camera.</summary>
    Billboard,

    /// <summary>A small cube turned by the particle's rotation (debris, confetti).</summary>
    Cube,

    /// <summary>A line along the velocity, <see cref="Particle.Size"/> long (wind, sparks).</summary>
    Streak,
}

/// <summary>A value picked uniformly in [Min, Max] for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Sample(RandomService random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle as the renderer reads it.</summary>
public struct Particle
{
    /// <summary>World position, whatever the simulation space.</summary>
    public Vector3 Position;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary>World units across (start size times the size over life).</summary>
    public float Size;

    /// <summary>Colour over life times the particle's palette tint, alpha included.</summary>
    public Color Color;

    /// <summary>Degrees about the view axis (billboards) or the particle's own up axis (cubes).</summary>
    public float Rotation;

    /// <summary>Seconds since birth, and the lifetime it dies at.</summary>
    public float Age;

    public float Lifetime;

    internal Vector3 SimPosition;
    internal Vector3 SimVelocity;
    internal float StartSize;
    internal float Spin;
    internal Color Tint;

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle effect: bursts and a steady rate over a cycle of <see cref="Duration"/> seconds (once, or
/// looping), each particle born with a random lifetime, speed, size and spin inside a cone around
/// <see cref="Direction"/>, pulled by <see cref="Gravity"/>, slowed by <see cref="Drag"/>, and fading from
/// <see cref="StartColor"/> to <see cref="EndColor"/> while its size goes from
/// <see cref="SizeOverLifeStart"/> to <see cref="SizeOverLifeEnd"/> times its start size.
///
/// Frame contract: simulated by <see cref="ParticleSimulation"/> at the end of the frame (after LateUpdate
/// and pending destroys), so a <see cref="Play"/> in Update emits in the same frame, from the emitter's
/// final placement, just before the host renders. Particles live in one buffer of
/// <see cref="MaxParticles"/> allocated up front; when it is full, new particles are dropped. Randomness
/// comes from a generator seeded once from the engine's random service (or <see cref="Seed"/>), so effects
/// replay the same with the same seed and never draw from the game's own sequence per particle.
/// Disabling the component or its object stops the effect and clears its particles; enabling it again with
/// <see cref="PlayOnAwake"/> starts it over.
/// </summary>
public sealed class ParticleSystem : Behaviour, IClockedItem
{
    private const int MaxPassesPerFrame = 100;

    private Particle[] _buffer = [];
    private int _count;
    private int _maxParticles = 100;
    private float _duration = 1f;
    private RandomService? _random;
    private bool _emitting;
    private bool _fromStart;
    private double _time;
    private double _nextEmit;
    private Vector3 _lastEmitterPosition;

    /// <summary>Seconds of one emission cycle, more than 0.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Particle duration must be more than 0 seconds.");
            }
            _duration = value;
        }
    }

    /// <summary>Starts a new cycle at the end of each one until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Plays whenever the component becomes active and enabled (first of all when it is created).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Size of the particle buffer. Changing it on a running effect reallocates (keep it out of steady frames).</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value is < 1 or > 100_000)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "MaxParticles must be 1 to 100000.");
            }
            if (value != _maxParticles && _buffer.Length > 0)
            {
                var next = new Particle[value];
                _count = Math.Min(_count, value);
                Array.Copy(_buffer, next, _count);
                _buffer = next;
            }
            _maxParticles = value;
        }
    }

    /// <summary>Seed of this effect's own generator; null draws one from the engine's random service.</summary>
    public int? Seed { get; set; }

    /// <summary>Particles per second over each cycle.</summary>
    public float EmissionRate { get; set; }

    public List<ParticleBurst> Bursts { get; init; } = new();

    /// <summary>Seconds.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>World units per second along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = 1f;

    /// <summary>World units.</summary>
    public FloatRange StartSize { get; set; } = 0.2f;

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;

    /// <summary>Emission axis in the emitter's local space (default up).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/>: 0 a ray, 180 every way.</summary>
    public float SpreadAngle { get; set; }

    /// <summary>Birth points are spread in a ball of this radius and a box of these half extents (local units).</summary>
    public float SpawnRadius { get; set; }

    public Vector3 SpawnBox { get; set; }

    /// <summary>World acceleration, units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of the velocity lost per second (0 none).</summary>
    public float Drag { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>When not empty, each particle is tinted by one of these, picked at birth (confetti).</summary>
    public List<Color> Palette { get; init; } = new();

    public float SizeOverLifeStart { get; set; } = 1f;

    public float SizeOverLifeEnd { get; set; } = 1f;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Run on real time, so the effect goes on while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public ParticleRenderShape RenderShape { get; set; } = ParticleRenderShape.Billboard;

    /// <summary>Drawn unlit at full brightness (flashes, sparks).</summary>
    public bool Emissive { get; set; }

    /// <summary>Emitting: played, not stopped, and (unless looping) within its cycle.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float PlaybackTime => (float)_time;

    /// <summary>The live particles, valid until the next simulation or change to this effect.</summary>
    public ReadOnlySpan<Particle> Particles => new(_buffer, 0, _count);

    int IFrameListItem.FrameSlot { get; set; } = -1;

    void IClockedItem.Advance(float dt) => Simulate(dt);

    /// <summary>Starts a cycle from its beginning; nothing when already emitting. Live particles stay.</summary>
    public void Play()
    {
        if (_emitting)
        {
            return;
        }
        EnsureReady();
        _emitting = true;
        _fromStart = true;
        _time = 0;
        _nextEmit = 0;
        if (GameObject.Exists)
        {
            _lastEmitterPosition = Transform.Position;
        }
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureReady();
        var l2w = Transform.LocalToWorld;
        _lastEmitterPosition = l2w.Translation;
        for (var i = 0; i < count; i++)
        {
            Spawn(0f, 0f, l2w, Vector3.Zero);
        }
        RefreshLooks(l2w);
    }

    protected internal override void Awake() => EnsureReady();

    protected internal override void OnEnable()
    {
        Engine.Particles.Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Engine.Particles.Remove(this);
        Stop();
        Clear();
    }

    /// <summary>Ages and moves the live particles, then emits what this frame is due. Allocates nothing.</summary>
    internal void Simulate(float dt)
    {
        if (!_emitting && _count == 0)
        {
            return;
        }
        var l2w = Transform.LocalToWorld;
        var gravity = Gravity;
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
        {
            Matrix4x4.Invert(l2w, out var w2l);
            gravity = Vector3.TransformNormal(gravity, w2l);
        }
        var keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;

        var buffer = _buffer;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[--_count];
                i--;
                continue;
            }
            p.SimVelocity = (p.SimVelocity + gravity * dt) * keep;
            p.SimPosition += p.SimVelocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (_emitting)
        {
            EmitDue(dt, l2w, gravity);
        }
        RefreshLooks(l2w);
        _lastEmitterPosition = l2w.Translation;
    }

    private void EnsureReady()
    {
        if (_buffer.Length != _maxParticles)
        {
            _buffer = new Particle[_maxParticles];
            _count = 0;
        }
        _random ??= new RandomService(Seed ?? Engine.Random.Range(int.MinValue, int.MaxValue));
    }

    /// <summary>Bursts in (t0, t1] of cycle time ([t0, t1] on the first frame of a cycle), then the steady rate.</summary>
    private void EmitDue(float dt, Matrix4x4 l2w, Vector3 gravity)
    {
        var t0 = _time;
        var t1 = t0 + dt;
        var fromStart = _fromStart;
        _fromStart = false;
        if (fromStart)
        {
            // Effects are often placed right after they start: the first frame emits from where the
            // emitter is now, not from where it was created.
            _lastEmitterPosition = l2w.Translation;
        }
        double duration = _duration;
        var end = Looping ? t1 : Math.Min(t1, duration);

        if (Bursts.Count > 0)
        {
            var firstPass = Looping ? (long)Math.Floor(t0 / duration) : 0;
            var lastPass = Looping ? (long)Math.Floor(end / duration) : 0;
            if (lastPass - firstPass > MaxPassesPerFrame)
            {
                firstPass = lastPass - MaxPassesPerFrame;
            }
            for (var pass = firstPass; pass <= lastPass; pass++)
            {
                for (var b = 0; b < Bursts.Count; b++)
                {
                    var burst = Bursts[b];
                    var at = pass * duration + burst.Time;
                    if ((at > t0 || (fromStart && at >= t0)) && at <= end)
                    {
                        for (var k = 0; k < burst.Count; k++)
                        {
                            Spawn((float)(t1 - at), dt, l2w, gravity);
                        }
                    }
                }
            }
        }

        if (EmissionRate > 0f)
        {
            var interval = 1.0 / EmissionRate;
            if (_nextEmit < t0 - interval)
            {
                // The rate was just raised from nothing: start from now, not with a backlog.
                _nextEmit = t0;
            }
            var budget = _maxParticles;
            while (_nextEmit < end && budget-- > 0)
            {
                Spawn((float)(t1 - _nextEmit), dt, l2w, gravity);
                _nextEmit += interval;
            }
            if (_nextEmit < end)
            {
                _nextEmit = end;
            }
        }
        else
        {
            _nextEmit = t1;
        }

        _time = t1;
        if (!Looping && t1 >= duration)
        {
            _emitting = false;
        }
    }

    /// <summary>
    /// Adds one particle that was born <paramref name="age"/> seconds before the end of a frame of
    /// <paramref name="dt"/> seconds, so a steady rate stays smooth at any frame rate and a moving emitter
    /// leaves an even trail.
    /// </summary>
    private void Spawn(float age, float dt, Matrix4x4 l2w, Vector3 gravity)
    {
        if (_count >= _buffer.Length)
        {
            return;
        }
        var random = _random!;
        var lifetime = StartLifetime.Sample(random);
        if (age >= lifetime || lifetime <= 0f)
        {
            return;
        }
        var dir = ConeDirection(random);
        var speed = StartSpeed.Sample(random);
        var offset = Vector3.Zero;
        if (SpawnRadius > 0f)
        {
            offset += InsideBall(random) * SpawnRadius;
        }
        if (SpawnBox != Vector3.Zero)
        {
            offset += new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * SpawnBox;
        }

        ref var p = ref _buffer[_count++];
        if (SimulationSpace == SimulationSpace.World)
        {
            var current = l2w.Translation;
            var along = dt > 0f ? Math.Clamp(1f - age / dt, 0f, 1f) : 1f;
            var origin = Vector3.Lerp(_lastEmitterPosition, current, along);
            p.SimPosition = origin + Vector3.TransformNormal(offset, l2w);
            p.SimVelocity = Vector3.Normalize(Vector3.TransformNormal(dir, l2w)) * speed;
        }
        else
        {
            p.SimPosition = offset;
            p.SimVelocity = dir * speed;
        }
        if (age > 0f)
        {
            p.SimPosition += p.SimVelocity * age + 0.5f * age * age * gravity;
            p.SimVelocity += gravity * age;
        }
        p.Age = age;
        p.Lifetime = lifetime;
        p.StartSize = StartSize.Sample(random);
        p.Spin = AngularVelocity.Sample(random);
        p.Rotation = StartRotation.Sample(random) + p.Spin * age;
        p.Tint = Palette.Count > 0 ? Palette[random.Range(0, Palette.Count)] : Color.White;
    }

    private void RefreshLooks(Matrix4x4 l2w)
    {
        var local = SimulationSpace == SimulationSpace.Local;
        var buffer = _buffer;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref buffer[i];
            var a = p.NormalizedAge;
            var c = Color.Lerp(StartColor, EndColor, a);
            var t = p.Tint;
            p.Color = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            p.Size = p.StartSize * (SizeOverLifeStart + (SizeOverLifeEnd - SizeOverLifeStart) * a);
            if (local)
            {
                p.Position = Vector3.Transform(p.SimPosition, l2w);
                p.Velocity = Vector3.TransformNormal(p.SimVelocity, l2w);
            }
            else
            {
                p.Position = p.SimPosition;
                p.Velocity = p.SimVelocity;
            }
        }
    }

    /// <summary>A unit vector in the cone of <see cref="SpreadAngle"/> around <see cref="Direction"/>, uniform over its cap.</summary>
    private Vector3 ConeDirection(RandomService random)
    {
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f);
        if (spread <= 0f)
        {
            return axis;
        }
        var cosMax = MathF.Cos(spread * MathUtil.Deg2Rad);
        var z = random.Range(cosMax, 1f);
        var phi = random.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return u * (r * MathF.Cos(phi)) + v * (r * MathF.Sin(phi)) + axis * z;
    }

    private static Vector3 InsideBall(RandomService random)
    {
        // Rejection keeps it uniform; a few tries on average.
        for (var i = 0; i < 16; i++)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
        return Vector3.Zero;
    }
}

/// <summary>
/// Simulates every enabled particle system once per frame at the end of the frame, on scaled time unless an
/// effect asks for real time (capped like scaled time). Effects enabled during the pass start next frame.
/// </summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly Engine _engine;
    private readonly FrameList<ParticleSystem> _systems = new();

    public ParticleSimulation(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    /// <summary>Effects simulated each frame.</summary>
    public int Count => _systems.Count;

    /// <summary>Calls <paramref name="visit"/> for each enabled effect with particles (for the renderer).</summary>
    public void ForEachAlive(Action<ParticleSystem> visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        var n = _systems.BeginPass();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var s = _systems[i];
                if (s is not null && s.ParticleCount > 0)
                {
                    visit(s);
                }
            }
        }
        finally
        {
            _systems.EndPass();
        }
    }

    public void Update(Clock clock) => _systems.AdvanceAll(clock, _engine, nameof(ParticleSystem));

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);
}
