using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shaftfall.Platform.Physics;

/// <summary>A Jitter shape that knows the collider it stands for, so queries and contacts map back in O(1).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(JVector size, Collider owner) : base(size)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(float radius, Collider owner) : base(radius)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    public ColliderCapsuleShape(float radius, float length, Collider owner) : base(radius, length)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>A shape placed off its body's origin (a collider centre, a child collider, a turned capsule).</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
