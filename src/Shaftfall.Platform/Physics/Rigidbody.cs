using System.Numerics;
using Jitter2.Dynamics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Physics;

/// <summary>Axes a rigidbody may not move along or turn about (world space).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>Newtons, over the next step (a change of velocity of force / mass × step).</summary>
    Force,

    /// <summary>Like <see cref="Force"/> but ignoring mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object (and the colliders on it and its children) a simulated body. Dynamic bodies move under
/// gravity, velocity and contacts and write their world pose back to the transform after each step; a
/// transform moved by code teleports the body before the next step. A kinematic body follows its
/// transform only; its velocity is kept but does not move it.
/// </summary>
public sealed class Rigidbody : Component
{
    // Which Jitter axis each freeze takes away.
    private static readonly (RigidbodyConstraints Freeze, MotionAxes Axis)[] _axes =
    [
        (RigidbodyConstraints.FreezePositionX, MotionAxes.LinearX),
        (RigidbodyConstraints.FreezePositionY, MotionAxes.LinearY),
        (RigidbodyConstraints.FreezePositionZ, MotionAxes.LinearZ),
        (RigidbodyConstraints.FreezeRotationX, MotionAxes.AngularX),
        (RigidbodyConstraints.FreezeRotationY, MotionAxes.AngularY),
        (RigidbodyConstraints.FreezeRotationZ, MotionAxes.AngularZ),
    ];

    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuous;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public Rigidbody()
    {
        BeginCollide = arbiter => PhysicsWorld?.RecordContact(this, arbiter);
    }

    /// <summary>Kilograms; must be positive. Inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            }
            _mass = value;
            MassDirty = true;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            GravityDirty = true;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body is moved by its transform only; it pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            if (value)
            {
                // Keep the velocity a dynamic body had, as the value code reads back.
                _velocity = Velocity;
                _angularVelocity = AngularVelocity;
            }
            _isKinematic = value;
            if (Body is not null)
            {
                ApplyMotion(Body);
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            GravityDirty = true;
            if (Body is not null)
            {
                Body.AllowedMotion = ToAxes(value);
            }
        }
    }

    /// <summary>World units per second. Frozen axes read 0 once the body is in the world.</summary>
    public Vector3 Velocity
    {
        get => Body is not null && !_isKinematic ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body is not null && !_isKinematic)
            {
                Body.Velocity = MaskLocked(value).ToJitter();
            }
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null && !_isKinematic ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is not null && !_isKinematic)
            {
                Body.AngularVelocity = value.ToJitter();
            }
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = CheckDrag(value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = CheckDrag(value);
            ApplyDamping();
        }
    }

    /// <summary>Continuous collision for fast bodies, so they do not pass through thin walls between steps.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is not null)
            {
                Body.EnableCcd = value;
            }
        }
    }

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Applies a force or an impulse; ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    // Bookkeeping owned by PhysicsWorld.
    internal PhysicsWorld? PhysicsWorld { get; set; }
    internal RigidBody? Body { get; set; }
    internal int Id { get; set; }
    internal bool Removed { get; set; }
    internal bool MassDirty { get; set; } = true;

    /// <summary>Gravity, freezes or motion type changed: the body's prepared gravity must be redone before the step.</summary>
    internal bool GravityDirty { get; set; } = true;
    internal int Depth { get; set; }
    internal Vector3 PendingForce { get; set; }
    internal Vector3 SyncedPosition { get; set; }
    internal Quaternion SyncedRotation { get; set; }

    /// <summary>The transform's world version when the pose above was read.</summary>
    internal int SyncedVersion { get; set; } = -1;
    internal Vector3 BodyPosition { get; set; }
    internal Quaternion BodyRotation { get; set; }
    internal Action<Arbiter> BeginCollide { get; }

    internal override void OnAttached() => Engine.Physics.Register(this);

    internal override void OnDetached() => Engine.Physics.Unregister(this);

    /// <summary>Copies every setting onto a freshly created body.</summary>
    internal void Configure(RigidBody body)
    {
        body.Tag = this;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToAxes(_constraints);
        body.EnableCcd = _continuous;
        ApplyMotion(body);
        ApplyDamping(body);
    }

    /// <summary>Keeps what the body was doing when it leaves the world, so it resumes on return.</summary>
    internal void Detach()
    {
        if (Body is not null && !_isKinematic)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }
        Body = null;
    }

    private void ApplyMotion(RigidBody body)
    {
        GravityDirty = true;
        if (_isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.Velocity = _velocity.ToJitter();
            body.AngularVelocity = _angularVelocity.ToJitter();
        }
        body.SetActivationState(true);
    }

    private void ApplyDamping()
    {
        if (Body is not null)
        {
            ApplyDamping(Body);
        }
    }

    private void ApplyDamping(RigidBody body)
    {
        // Drag per second as a factor lost per fixed step, the same curve v / (1 + drag * dt).
        const float dt = Clock.FixedDeltaTime;
        body.Damping = (1f - 1f / (1f + _drag * dt), 1f - 1f / (1f + _angularDrag * dt));
    }

    private static float CheckDrag(float value)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be 0 or more.");
        }
        return value;
    }

    /// <summary>
    /// Position freezes the adapter holds itself instead of Jitter. With every rotation frozen and only some
    /// positions, a contact whose normal lies along the frozen positions has no mass to act on, and Jitter
    /// 2.13 divides by that zero: the bodies turn NaN (seen with bodies held to the XY plane piling up).
    /// So for that mix Jitter keeps the rotations locked and lets the positions move, and the world puts
    /// the frozen coordinates back after each step.
    /// </summary>
    internal RigidbodyConstraints HeldPositions => Held(_constraints);

    /// <summary>Where the held coordinates stay during the current step.</summary>
    internal Vector3 HeldOrigin { get; set; }

    internal Vector3 MaskLocked(Vector3 v) => PerAxis(HeldPositions, Vector3.Zero, v);

    /// <summary>Per axis, <paramref name="frozen"/> where <paramref name="c"/> freezes that position, else <paramref name="free"/>.</summary>
    internal static Vector3 PerAxis(RigidbodyConstraints c, Vector3 frozen, Vector3 free) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? frozen.X : free.X,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? frozen.Y : free.Y,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? frozen.Z : free.Z);

    private static RigidbodyConstraints Held(RigidbodyConstraints c)
    {
        var linear = c & RigidbodyConstraints.FreezePosition;
        return (c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation
            && linear != RigidbodyConstraints.None && linear != RigidbodyConstraints.FreezePosition
            ? linear
            : RigidbodyConstraints.None;
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        if (Held(c) != RigidbodyConstraints.None)
        {
            // See HeldPositions.
            return MotionAxes.Linear;
        }
        var axes = MotionAxes.All;
        foreach (var (freeze, axis) in _axes)
        {
            if ((c & freeze) != 0)
            {
                axes &= ~axis;
            }
        }
        return axes;
    }
}
