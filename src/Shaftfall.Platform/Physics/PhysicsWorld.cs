using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Shaftfall.Platform;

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

    private void SyncStructure(World world)
    {
        if (_removals)
        {
            RemoveDeleted(world);
        }

        var topologyChanged = false;
        foreach (var rb in _rigidbodies)
        {
            var live = rb.GameObject.ActiveInHierarchy;
            if (live && rb.Body is null)
            {
                BuildBody(world, rb);
                topologyChanged = true;
            }
            else if (!live && rb.Body is not null)
            {
                RemoveBody(world, rb);
                topologyChanged = true;
            }
        }
        if (topologyChanged)
        {
            _topology++;
            _depthDirty = true;
        }
        if (_depthDirty)
        {
            SortByDepth();
        }

        // Building a solid can end ghosts (a first solid on a layer they meet): go again until settled.
        int rules;
        do
        {
            rules = _ghostRules;
            foreach (var c in _colliders)
            {
                SyncCollider(world, c);
            }
        }
        while (rules != _ghostRules);

        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is not null && rb.MassDirty)
            {
                rb.Body.SetMassInertia(rb.Mass);
                rb.MassDirty = false;
            }
        }

        SyncJoints(world);
        if (_filterStale)
        {
            RefreshPairTable(world);
        }
    }

    private void RemoveDeleted(World world)
    {
        _removals = false;
        var w = 0;
        for (var r = 0; r < _rigidbodies.Count; r++)
        {
            var rb = _rigidbodies[r];
            if (rb.Removed)
            {
                if (rb.Body is not null)
                {
                    RemoveBody(world, rb);
                }
                rb.PhysicsWorld = null;
                _topology++;
                continue;
            }
            _rigidbodies[w++] = rb;
        }
        _rigidbodies.RemoveRange(w, _rigidbodies.Count - w);

        w = 0;
        for (var r = 0; r < _colliders.Count; r++)
        {
            var c = _colliders[r];
            if (c.Removed)
            {
                TeardownCollider(world, c);
                ForgetIgnores(c);
                continue;
            }
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);

        w = 0;
        for (var r = 0; r < _joints.Count; r++)
        {
            var j = _joints[r];
            if (j.Removed)
            {
                DropJoint(world, j);
                continue;
            }
            _joints[w++] = j;
        }
        _joints.RemoveRange(w, _joints.Count - w);
    }

    private void BuildBody(World world, Rigidbody rb)
    {
        BuiltCount++;
        var body = world.CreateRigidBody();
        rb.Configure(body);
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        body.Position = pos.ToJitter();
        body.Orientation = rot.ToJitter();
        rb.SyncedPosition = pos;
        rb.SyncedRotation = rot;
        rb.SyncedVersion = t.WorldVersion;
        rb.BodyPosition = pos;
        rb.BodyRotation = rot;
        body.BeginCollide += rb.BeginCollide;
        rb.Body = body;
        rb.MassDirty = true;
    }

    private void RemoveBody(World world, Rigidbody rb)
    {
        var body = rb.Body!;
        // Jitter drops a body's constraints with it; forget the joints that used them.
        foreach (var j in _joints)
        {
            if (j.BuiltSelf == body || j.BuiltOther == body)
            {
                DropJoint(world, j);
            }
        }
        body.BeginCollide -= rb.BeginCollide;
        rb.Detach();
        world.Remove(body);
    }

    private void SortByDepth()
    {
        _depthDirty = false;
        foreach (var rb in _rigidbodies)
        {
            var depth = 0;
            for (var p = rb.Transform.Parent; p is not null; p = p.Parent)
            {
                depth++;
            }
            rb.Depth = depth;
        }
        // Stable insertion sort: parents are written back before their children.
        for (var i = 1; i < _rigidbodies.Count; i++)
        {
            var item = _rigidbodies[i];
            var k = i - 1;
            while (k >= 0 && _rigidbodies[k].Depth > item.Depth)
            {
                _rigidbodies[k + 1] = _rigidbodies[k];
                k--;
            }
            _rigidbodies[k + 1] = item;
        }
    }

    private void SyncCollider(World world, Collider c)
    {
        var want = !c.IsLive ? ColliderMode.None : c.IsTrigger ? ColliderMode.Trigger : ColliderMode.Solid;
        Rigidbody? rb = null;
        if (want != ColliderMode.None)
        {
            if (c.ResolvedTopology != _topology)
            {
                c.ResolvedRigidbody = FindRigidbody(c);
                c.ResolvedTopology = _topology;
            }
            rb = c.ResolvedRigidbody;
        }

        if (want == ColliderMode.Trigger && c.Mode == ColliderMode.Trigger)
        {
            // A trigger is rebuilt each query; keep who is inside across a change of owner.
            c.BuiltRigidbody = rb;
            c.EventRigidbody = rb;
            return;
        }
        if (want == c.Mode && (want == ColliderMode.None
            || (rb == c.BuiltRigidbody && c.BuiltGeometryVersion == c.GeometryVersion
                && (c.Ghost || c.Shape?.RigidBody is not null) && GhostStatusHolds(c, rb))))
        {
            return;
        }

        TeardownCollider(world, c);
        if (want == ColliderMode.Trigger)
        {
            c.Mode = ColliderMode.Trigger;
            c.BuiltRigidbody = rb;
            c.EventRigidbody = rb;
            // Room for a crowd at once (the character's reach meets a wave of ten and more).
            c.Inside ??= new List<Collider>(TriggerRoom);
            c.Current ??= new List<Collider>(TriggerRoom);
            c.HasLastQuery = false;
        }
        else if (want == ColliderMode.Solid)
        {
            BuildSolid(world, c, rb);
        }
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.Body is not null)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void BuildSolid(World world, Collider c, Rigidbody? rb)
    {
        BuiltCount++;
        var t = c.Transform;
        var geometry = c.GetGeometry(Vector3.Abs(t.LossyScale));
        var center = t.TransformPoint(c.Center);
        var rotation = t.Rotation * geometry.AxisRotation;

        RigidBody body;
        Vector3 origin;
        Quaternion frame;
        if (rb is not null)
        {
            body = rb.Body!;
            origin = rb.Transform.Position;
            frame = rb.Transform.Rotation;
        }
        else
        {
            body = world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            origin = t.Position;
            frame = t.Rotation;
            body.Position = origin.ToJitter();
            body.Orientation = frame.ToJitter();
            c.SyncedPosition = origin;
            c.SyncedRotation = frame;
            c.SyncedVersion = t.WorldVersion;
            c.StaticBody = body;
        }

        var inverse = Quaternion.Conjugate(frame);
        var offset = Vector3.Transform(center - origin, inverse);
        var turn = inverse * rotation;
        var shape = CreateShape(c, geometry, offset, turn);
        // The pair filter reads the owner as the shape enters Jitter's tree.
        c.BuiltRigidbody = rb;
        c.Ghost = WouldBeGhost(c, rb);
        c.GhostChecked = _ghostRules;
        if (c.Ghost)
        {
            _ghosts.Add(c);
        }
        else
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.CountedLayer = c.GameObject.Layer;
        CountSolid(c, +1);
        if (rb is not null)
        {
            rb.MassDirty = true;
        }
        c.Shape = shape;
        c.Mode = ColliderMode.Solid;
        c.BuiltRigidbody = rb;
        c.EventRigidbody = rb;
        c.BuiltGeometryVersion = c.GeometryVersion;
    }

    /// <summary>Whether a built solid is still rightly a ghost or not; looked at again only when the ghost rules changed.</summary>
    private bool GhostStatusHolds(Collider c, Rigidbody? rb)
    {
        if (c.GhostChecked == _ghostRules)
        {
            return true;
        }
        c.GhostChecked = _ghostRules;
        return c.Ghost == WouldBeGhost(c, rb);
    }

    private static RigidBodyShape CreateShape(Collider c, in ColliderGeometry g, Vector3 offset, Quaternion turn)
    {
        var plain = offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-6f;
        var owner = plain ? c : null;
        RigidBodyShape inner = g.Kind switch
        {
            ShapeKind.Box => owner is null ? new BoxShape((g.HalfExtents * 2f).ToJitter()) : new ColliderBoxShape((g.HalfExtents * 2f).ToJitter(), owner),
            ShapeKind.Sphere => owner is null ? new SphereShape(g.Radius) : new ColliderSphereShape(g.Radius, owner),
            _ => owner is null ? new CapsuleShape(g.Radius, g.HalfLength * 2f) : new ColliderCapsuleShape(g.Radius, g.HalfLength * 2f, owner),
        };
        return plain ? inner : new ColliderOffsetShape(inner, offset.ToJitter(), Quaternion.Normalize(turn).ToJitterMatrix(), c);
    }

    private void TeardownCollider(World world, Collider c)
    {
        switch (c.Mode)
        {
            case ColliderMode.Trigger:
                var inside = c.Inside!;
                foreach (var other in inside)
                {
                    QueueTrigger(_exits, c, other);
                }
                inside.Clear();
                c.HasLastQuery = false;
                break;
            case ColliderMode.Solid:
                CountSolid(c, -1);
                if (c.Ghost)
                {
                    _ghosts.Remove(c);
                    c.Ghost = false;
                }
                if (c.StaticBody is not null)
                {
                    world.Remove(c.StaticBody);
                    c.StaticBody = null;
                }
                else if (c.Shape?.RigidBody is { } body)
                {
                    body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                    if (c.BuiltRigidbody is not null)
                    {
                        c.BuiltRigidbody.MassDirty = true;
                    }
                }
                c.Shape = null;
                break;
        }
        c.Mode = ColliderMode.None;
        c.BuiltRigidbody = null;
    }

    private void PushTransforms(float dt)
    {
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body is null)
            {
                continue;
            }
            var t = rb.Transform;
            if (t.WorldVersion != rb.SyncedVersion)
            {
                // Touched since the last sync (by code, or a parent moved): a teleport if it really moved.
                var pos = t.Position;
                var rot = t.Rotation;
                rb.SyncedVersion = t.WorldVersion;
                if (pos != rb.SyncedPosition || rot != rb.SyncedRotation)
                {
                    body.Position = pos.ToJitter();
                    body.Orientation = rot.ToJitter();
                    rb.SyncedPosition = pos;
                    rb.SyncedRotation = rot;
                    rb.BodyPosition = pos;
                    rb.BodyRotation = rot;
                }
            }
            if (rb.PendingForce != Vector3.Zero)
            {
                // As a velocity change now: Jitter would turn a force into velocity only a step later.
                if (!rb.IsKinematic)
                {
                    body.Velocity += (rb.PendingForce * (dt / rb.Mass)).ToJitter();
                }
                rb.PendingForce = Vector3.Zero;
            }
            if (rb.GravityDirty)
            {
                PrimeGravity(rb, body, dt);
            }
            if (rb.HeldPositions != RigidbodyConstraints.None && !rb.IsKinematic)
            {
                ref var data = ref body.Data;
                rb.HeldOrigin = data.Position.ToNumerics();
                data.Velocity = rb.MaskLocked(data.Velocity.ToNumerics()).ToJitter();
            }
        }
        foreach (var c in _colliders)
        {
            var body = c.StaticBody;
            if (body is null)
            {
                continue;
            }
            var t = c.Transform;
            if (t.WorldVersion == c.SyncedVersion)
            {
                continue;
            }
            var pos = t.Position;
            var rot = t.Rotation;
            c.SyncedVersion = t.WorldVersion;
            if (pos != c.SyncedPosition || rot != c.SyncedRotation)
            {
                body.Position = pos.ToJitter();
                body.Orientation = rot.ToJitter();
                c.SyncedPosition = pos;
                c.SyncedRotation = rot;
            }
        }
    }

    /// <summary>
    /// Jitter prepares each body's gravity for a step at the end of the step before, so a body just built,
    /// switched to dynamic, refrozen or with gravity toggled would get the old gravity once. Redo it now.
    /// </summary>
    private void PrimeGravity(Rigidbody rb, RigidBody body, float dt)
    {
        rb.GravityDirty = false;
        var g = Vector3.Zero;
        if (!rb.IsKinematic && rb.UseGravity)
        {
            g = Rigidbody.PerAxis(rb.Constraints, Vector3.Zero, _gravity * (dt / _substeps));
        }
        body.Data.DeltaVelocity = g.ToJitter();
    }

    /// <summary>
    /// Puts the frozen coordinates back and clears their velocity. Written to the body's data so Jitter
    /// keeps its contacts (the property would drop them and report the touch again).
    /// </summary>
    private static void HoldPositions(Rigidbody rb, RigidBody body, RigidbodyConstraints held)
    {
        ref var data = ref body.Data;
        data.Position = Rigidbody.PerAxis(held, rb.HeldOrigin, data.Position.ToNumerics()).ToJitter();
        data.Velocity = rb.MaskLocked(data.Velocity.ToNumerics()).ToJitter();
    }

    /// <summary>
    /// A body the solver blew up (NaN) goes back to its last pose at rest, and its contacts, which hold the
    /// bad impulses, are dropped; left alone, the next step would throw and stop all physics.
    /// </summary>
    private void Recover(Rigidbody rb, RigidBody body)
    {
        _arbiterScratch.Clear();
        foreach (var arbiter in body.Contacts)
        {
            _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch)
        {
            _world!.Remove(arbiter);
        }
        _arbiterScratch.Clear();
        body.Position = rb.BodyPosition.ToJitter();
        body.Orientation = rb.BodyRotation.ToJitter();
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        _engine.Log.Warning($"Physics: the body of '{rb.GameObject.Name}' became invalid (NaN) in a step; put back at rest where it was.");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void RegravitateAll()
    {
        foreach (var rb in _rigidbodies)
        {
            rb.GravityDirty = true;
        }
    }

    private void PullTransforms()
    {
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body is null || rb.IsKinematic)
            {
                continue;
            }
            var held = rb.HeldPositions;
            if (held != RigidbodyConstraints.None)
            {
                HoldPositions(rb, body, held);
            }
            var pos = body.Position.ToNumerics();
            var rot = body.Orientation.ToNumerics();
            if (!IsFinite(pos) || !IsFinite(rot) || !IsFinite(body.Velocity.ToNumerics()) || !IsFinite(body.AngularVelocity.ToNumerics()))
            {
                Recover(rb, body);
                continue;
            }
            if (pos == rb.BodyPosition && rot == rb.BodyRotation)
            {
                continue;
            }
            rb.BodyPosition = pos;
            rb.BodyRotation = rot;
            var t = rb.Transform;
            t.SetWorldPose(pos, rot);
            // Read back what the transform holds, so a later move by code is told apart from our own write.
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            rb.SyncedVersion = t.WorldVersion;
        }
    }

    private void SyncJoints(World world)
    {
        foreach (var j in _joints)
        {
            var self = j.GameObject.GetComponent<Rigidbody>();
            var connected = j.ConnectedBody;
            var live = j.GameObject.ActiveInHierarchy && self?.Body is not null
                && (connected is null || (!connected.IsDestroyed && connected.Body is not null));
            var a = self?.Body;
            var b = connected is null ? world.NullBody : connected.Body;
            if (j.IsBuilt && (!live || j.BuiltSelf != a || j.BuiltOther != b || j.BuiltVersion != j.Version))
            {
                DropJoint(world, j);
            }
            if (live && !j.IsBuilt)
            {
                BuildJoint(world, j, self!, connected, a!, b!);
            }
        }
    }

    private void BuildJoint(World world, CharacterJoint j, Rigidbody self, Rigidbody? connected, RigidBody a, RigidBody b)
    {
        BuiltCount++;
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor).ToJitter();
        var axis = Vector3.Normalize(t.TransformDirection(j.Axis)).ToJitter();
        var socket = world.CreateConstraint<BallSocket>(b, a);
        socket.Initialize(anchor);
        var cone = world.CreateConstraint<ConeLimit>(b, a);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, j.SwingLimit));
        var twist = world.CreateConstraint<TwistAngle>(b, a);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
        j.Socket = socket;
        j.Cone = cone;
        j.Twist = twist;
        j.BuiltSelf = a;
        j.BuiltOther = b;
        j.BuiltVersion = j.Version;
        if (!j.EnableCollision && connected is not null)
        {
            AddJointPair(self, connected);
            j.IgnoredA = self;
            j.IgnoredB = connected;
        }
    }

    private void DropJoint(World world, CharacterJoint j)
    {
        if (j.Socket is not null)
        {
            RemoveConstraint(world, j.Socket);
            RemoveConstraint(world, j.Cone);
            RemoveConstraint(world, j.Twist);
        }
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.BuiltSelf = null;
        j.BuiltOther = null;
        if (j.IgnoredA is not null && j.IgnoredB is not null)
        {
            RemoveJointPair(j.IgnoredA, j.IgnoredB);
        }
        j.IgnoredA = null;
        j.IgnoredB = null;
    }

    private static void RemoveConstraint(World world, Constraint? c)
    {
        if (c is not null && c.IsValid)
        {
            world.Remove(c);
        }
    }
}
