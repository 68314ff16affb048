using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Physics;

/// <summary>
/// A ragdoll joint between the rigidbody on this object and <see cref="ConnectedBody"/> (null: the world):
/// a ball socket at <see cref="Anchor"/>, a cone limit on how far <see cref="Axis"/> may swing, and a twist
/// limit about it. The rest pose is the pose both bodies have when the joint first enters the world.
/// Unless <see cref="EnableCollision"/> is set, the two connected bodies do not collide with each other.
/// Changes take effect at the next physics step (the joint is rebuilt from the current pose).
/// </summary>
public sealed class CharacterJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private float _swingLimit = 45f;
    private float _lowTwistLimit = -20f;
    private float _highTwistLimit = 20f;
    private bool _enableCollision;
    private int _version;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            _version++;
        }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            _version++;
        }
    }

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("A joint axis cannot be zero.", nameof(value));
            }
            _axis = value;
            _version++;
        }
    }

    /// <summary>Degrees the axis may swing away from its rest direction (0 to 180).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = Math.Clamp(value, 0f, 180f);
            _version++;
        }
    }

    /// <summary>Degrees of twist about the axis allowed below the rest pose (negative or 0).</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set
        {
            _lowTwistLimit = Math.Clamp(value, -180f, 0f);
            _version++;
        }
    }

    /// <summary>Degrees of twist about the axis allowed above the rest pose (0 or positive).</summary>
    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set
        {
            _highTwistLimit = Math.Clamp(value, 0f, 180f);
            _version++;
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            _version++;
        }
    }

    // Bookkeeping owned by PhysicsWorld.
    internal bool Removed { get; set; }
    internal int Version => _version;
    internal int BuiltVersion { get; set; }
    internal RigidBody? BuiltSelf { get; set; }
    internal RigidBody? BuiltOther { get; set; }
    internal Rigidbody? IgnoredA { get; set; }
    internal Rigidbody? IgnoredB { get; set; }
    internal BallSocket? Socket { get; set; }
    internal ConeLimit? Cone { get; set; }
    internal TwistAngle? Twist { get; set; }

    internal bool IsBuilt => Socket is not null;

    internal override void OnAttached() => Engine.Physics.Register(this);

    internal override void OnDetached() => Engine.Physics.Unregister(this);
}
