using System.Numerics;

namespace Shaftfall.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override ColliderGeometry GetGeometry(Vector3 absScale) =>
        new(ShapeKind.Box, Vector3.Abs(_size) * absScale * 0.5f, 0f, 0f, Quaternion.Identity);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    internal override ColliderGeometry GetGeometry(Vector3 absScale)
    {
        var s = MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        return new ColliderGeometry(ShapeKind.Sphere, Vector3.Zero, MathF.Abs(_radius) * s, 0f, Quaternion.Identity);
    }
}

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along
/// <see cref="Direction"/>, around <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion _yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion _yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>End to end, caps included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule runs along X, Y or Z.");
            }
            _direction = value;
            GeometryChanged();
        }
    }

    internal override ColliderGeometry GetGeometry(Vector3 absScale)
    {
        float along;
        float across;
        Quaternion axis;
        switch (_direction)
        {
            case CapsuleDirection.X:
                along = absScale.X;
                across = MathF.Max(absScale.Y, absScale.Z);
                axis = _yToX;
                break;
            case CapsuleDirection.Z:
                along = absScale.Z;
                across = MathF.Max(absScale.X, absScale.Y);
                axis = _yToZ;
                break;
            default:
                along = absScale.Y;
                across = MathF.Max(absScale.X, absScale.Z);
                axis = Quaternion.Identity;
                break;
        }
        var radius = MathF.Abs(_radius) * across;
        var halfLength = MathF.Abs(_height) * along * 0.5f - radius;
        return new ColliderGeometry(ShapeKind.Capsule, Vector3.Zero, radius, halfLength, axis);
    }
}
