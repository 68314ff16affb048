using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Physics;

/// <summary>
/// The physics world of one engine, over Jitter2. The engine calls <see cref="Step"/> once per physics step,
/// after FixedUpdate. A step:
///  1. brings the Jitter world up to date with the components (bodies for rigidbodies and static colliders,
///     shapes for colliders, joints; disabled, inactive and destroyed ones leave);
///  2. pushes transforms moved by code to their bodies (a teleport, velocity kept);
///  3. advances the world, single-threaded and in deterministic mode: the same inputs give the same poses;
///  4. writes the world pose of every dynamic body back to its transform, parents before children;
///  5. queries every trigger's volume against the bodies and diffs with the last step;
///  6. raises the hooks: OnCollisionEnter for new solid contacts, then OnTriggerExit, then OnTriggerEnter,
///     each in order of collider creation. They go to every behaviour (enabled or not) of the collider's
///     object and of its rigidbody's object, when that object is active.
/// Triggers report solid colliders only (not other triggers), and a pair needs a rigidbody on at least one
/// side. A collider that is disabled, deactivated, destroyed or switched to solid while inside a trigger
/// raises OnTriggerExit once at the next step, to whichever side is still active.
/// Queries (<see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit)"/>, <see cref="OverlapSphere"/>)
/// see solid colliders only, as of the last step; a collider created since then is found after the next step.
/// Two guards against Jitter: bodies with every rotation and some positions frozen have those positions
/// held here rather than in Jitter (see <see cref="Rigidbody.HeldPositions"/>), and a body that still comes
/// out of a step as NaN is put back at rest where it was, with a warning, instead of stopping all physics.
/// The phases have files of their own: Sync (1, 2, 4), Contacts (5, 6), Queries, Ghosts and Joints.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<CharacterJoint> _joints = new();
    private World? _world;
    private int _nextId = 1;
    private int _topology;
    private bool _removals;
    private bool _depthDirty;
    private bool _disposed;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _substeps = 1;
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _countPair;
    private int _pairsCounted;

    public PhysicsWorld(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _pairFilter = PairFilter;
        _countPair = (_, _) => _pairsCounted++;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    // The Jitter world lives in unmanaged memory; an engine dropped without disposal must not leak it.
    ~PhysicsWorld()
    {
        _world?.Dispose();
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = value.ToJitter();
            }
            RegravitateAll();
        }
    }

    /// <summary>Solver substeps per step; more keeps joints tighter under hard impacts.</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep.");
            }
            _substeps = value;
            if (_world is not null)
            {
                _world.SubstepCount = value;
            }
            RegravitateAll();
        }
    }

    /// <summary>Bodies in the Jitter world (one per rigidbody and per static collider), for diagnostics.</summary>
    public int BodyCount => _world is null ? 0 : _world.RigidBodies.Count - 1;

    public void Step(float dt)
    {
        if (_disposed || (_world is null && _colliders.Count == 0 && _rigidbodies.Count == 0))
        {
            return;
        }
        var profile = _engine.Profile;
        var t = profile is null ? 0L : Stopwatch.GetTimestamp();
        var world = EnsureWorld();
        SyncStructure(world);
        t = profile?.Mark(FrameSection.PhysicsSync, t) ?? 0L;
        PushTransforms(dt);
        t = profile?.Mark(FrameSection.PhysicsPush, t) ?? 0L;
        world.Step(dt, false);
        t = profile?.Mark(FrameSection.JitterStep, t) ?? 0L;
        PullTransforms();
        IndexGhosts();
        t = profile?.Mark(FrameSection.PhysicsPull, t) ?? 0L;
        UpdateTriggers();
        t = profile?.Mark(FrameSection.Triggers, t) ?? 0L;
        DeliverEvents();
        profile?.Mark(FrameSection.ContactHooks, t);
    }

    /// <summary>Bodies, shapes and joints built into the Jitter world since start (benchmarks tell quiet frames by it).</summary>
    public long BuiltCount { get; private set; }

    /// <summary>
    /// Pairs Jitter's broadphase hands to its narrow phase now: shapes whose boxes overlap and that its pair
    /// filter lets through. (Its table may keep a pair of shapes removed under a new rule for a while; such
    /// an entry leads nowhere and is not counted.)
    /// </summary>
    public int BroadphasePairCount
    {
        get
        {
            if (_world is null)
            {
                return 0;
            }
            _pairsCounted = 0;
            _world.DynamicTree.EnumerateOverlaps(_countPair);
            return _pairsCounted;
        }
    }

    /// <summary>The Jitter world, for benchmarks that step the same bodies bare.</summary>
    internal World? JitterWorld => _world;

    /// <summary>Brings bodies, shapes and joints up to date now, so queries see this frame's changes.</summary>
    public void SyncTransforms()
    {
        if (_disposed || (_world is null && _colliders.Count == 0 && _rigidbodies.Count == 0))
        {
            return;
        }
        SyncStructure(EnsureWorld());
        PushTransforms(Clock.FixedDeltaTime);
    }

    public void Dispose()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
        GC.SuppressFinalize(this);
    }

    internal void Register(Collider c)
    {
        c.Id = _nextId++;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        c.Removed = true;
        _removals = true;
    }

    internal void Register(Rigidbody rb)
    {
        rb.Id = _nextId++;
        rb.PhysicsWorld = this;
        _rigidbodies.Add(rb);
        _topology++;
        _depthDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        rb.Removed = true;
        _removals = true;
    }

    internal void Register(CharacterJoint j) => _joints.Add(j);

    internal void Unregister(CharacterJoint j)
    {
        j.Removed = true;
        _removals = true;
    }

    /// <summary>
    /// Takes what the frame destroyed out of the Jitter world at once (end of frame, after the scene's
    /// destroys), in the order the next step would, so the work and its allocations belong to that frame.
    /// Queries already skip destroyed colliders, and the exits it queues are delivered at the next step.
    /// </summary>
    internal void ApplyRemovals()
    {
        if (_removals && _world is not null && !_disposed)
        {
            RemoveDeleted(_world);
        }
    }

    private World EnsureWorld()
    {
        if (_world is null)
        {
            _world = new World
            {
                SolveMode = SolveMode.Deterministic,
                Gravity = _gravity.ToJitter(),
                SubstepCount = _substeps,
            };
            RefreshPairTable(_world);
        }
        return _world;
    }
}
