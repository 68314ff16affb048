using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Physics;

/// <summary>
/// Base of the physics shapes attached to scene objects. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or a parent; without one it is static (code may still move it, and
/// it follows its transform). A trigger is not a body: it reports solid colliders entering and leaving it
/// and never pushes anything. Changes made here take effect at the next physics step; queries already
/// skip a collider that is disabled, inactive, destroyed or a trigger.
/// Size, centre, scale and placement under the rigidbody are read when the collider is (re)built: when it
/// is enabled, switched between trigger and solid, or one of its own shape properties is set.
/// </summary>
public abstract class Collider : Component
{
    private int _geometryVersion;
    private Vector3 _center;

    /// <summary>Disabled colliders leave the world at the next step (triggers they were in report an exit).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports overlaps and never pushes. It may be switched at run time.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the collider object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The rigidbody this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Mode != ColliderMode.None ? BuiltRigidbody : GameObject.GetComponentInParent<Rigidbody>();

    // Bookkeeping owned by PhysicsWorld.
    internal int Id { get; set; }
    internal bool Removed { get; set; }
    internal ColliderMode Mode { get; set; }
    internal int BuiltGeometryVersion { get; set; }
    internal Rigidbody? BuiltRigidbody { get; set; }

    /// <summary>The rigidbody events are forwarded to; kept after teardown so a last exit still reaches it.</summary>
    internal Rigidbody? EventRigidbody { get; set; }
    internal RigidBodyShape? Shape { get; set; }
    internal RigidBody? StaticBody { get; set; }
    internal Vector3 SyncedPosition { get; set; }
    internal Quaternion SyncedRotation { get; set; }

    /// <summary>The transform's world version when the pose above was read.</summary>
    internal int SyncedVersion { get; set; } = -1;
    internal int ResolvedTopology { get; set; } = -1;
    internal Rigidbody? ResolvedRigidbody { get; set; }
    internal List<Collider>? IgnoredWith { get; set; }

    /// <summary>Built solid but kept out of Jitter's tree: nothing could touch it (see <see cref="PhysicsWorld.GhostCount"/>).</summary>
    internal bool Ghost { get; set; }

    /// <summary>A ghost in the index of ghosts the queries search.</summary>
    internal bool Indexed { get; set; }

    /// <summary>The layer it was counted under when built.</summary>
    internal int CountedLayer { get; set; }

    /// <summary>The ghost rules its ghost status was last checked against.</summary>
    internal int GhostChecked { get; set; } = -1;

    // Trigger state: who is inside (sorted by id), the scratch list of this step, and where the last query was.
    internal List<Collider>? Inside { get; set; }
    internal List<Collider>? Current { get; set; }
    internal Vector3 LastQueryCenter { get; set; }
    internal bool HasLastQuery { get; set; }

    // The trigger's volume in world space, kept while its transform and shape stay as they were.
    internal int PlacedVersion { get; set; } = -1;
    internal int PlacedGeometryVersion { get; set; } = -1;
    internal ColliderGeometry PlacedGeometry { get; set; }
    internal Vector3 PlacedCenter { get; set; }
    internal Quaternion PlacedRotation { get; set; }
    internal Vector3 PlacedHalfBox { get; set; }

    /// <summary>The placed box is aligned with the world axes, so its bounds are the box itself.</summary>
    internal bool PlacedAxisAligned { get; set; }

    internal bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal int GeometryVersion => _geometryVersion;

    /// <summary>Shape in the collider's own frame, with the object's world scale applied.</summary>
    internal abstract ColliderGeometry GetGeometry(Vector3 absScale);

    private protected void GeometryChanged() => _geometryVersion++;

    /// <summary>Sets a shape property: finite values only, and the collider is rebuilt at the next step.</summary>
    private protected void SetShape(ref float field, float value, [CallerMemberName] string name = "")
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"{name} must be a finite number.", name);
        }
        field = value;
        GeometryChanged();
    }

    private protected void SetShape(ref Vector3 field, Vector3 value, [CallerMemberName] string name = "")
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentException($"{name} must be finite.", name);
        }
        field = value;
        GeometryChanged();
    }

    internal override void OnAttached() => Engine.Physics.Register(this);

    internal override void OnDetached() => Engine.Physics.Unregister(this);
}

internal enum ColliderMode
{
    None,
    Trigger,
    Solid,
}

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's scaled shape: box half extents, sphere radius, or capsule radius and half segment.</summary>
internal readonly struct ColliderGeometry
{
    /// <summary>Smallest extent a shape gets, so a collider scaled to zero stays a valid shape.</summary>
    public const float MinExtent = 1e-3f;

    public ColliderGeometry(ShapeKind kind, Vector3 halfExtents, float radius, float halfLength, Quaternion axisRotation)
    {
        Kind = kind;
        HalfExtents = Vector3.Max(halfExtents, new Vector3(MinExtent));
        Radius = MathF.Max(radius, MinExtent);
        HalfLength = MathF.Max(halfLength, 0f);
        AxisRotation = axisRotation;
    }

    public ShapeKind Kind { get; }

    public Vector3 HalfExtents { get; }

    public float Radius { get; }

    public float HalfLength { get; }

    /// <summary>Turns the shape's own axis (Y for a capsule) to the collider's direction.</summary>
    public Quaternion AxisRotation { get; }

    /// <summary>Half size of the shape's box in its own frame.</summary>
    public Vector3 LocalHalfBox => Kind switch
    {
        ShapeKind.Box => HalfExtents,
        ShapeKind.Sphere => new Vector3(Radius),
        _ => new Vector3(Radius, Radius + HalfLength, Radius),
    };

    /// <summary>Smallest half extent: the spacing that keeps a swept trigger from skipping a thin target.</summary>
    public float SmallestHalfExtent => Kind switch
    {
        ShapeKind.Box => MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)),
        _ => Radius,
    };
}

/// <summary>
/// A solid contact reported to <see cref="Behaviour.OnCollisionEnter"/>. The instance is reused after the
/// call returns: read what you need inside the hook and do not keep it.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody; null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A world point of the first contact.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Contact normal pointing from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; private set; }

    internal void Set(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }
}
