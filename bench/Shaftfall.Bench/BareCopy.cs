using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Bench;

/// <summary>
/// The bodies of the game's physics world copied into a bare Jitter2 world: the same shapes, poses,
/// velocities, masses, freezes and damping, and the game's layer rules kept out of the pair table by
/// Jitter's own broadphase filter. A step holds each moving body's velocity as the game's behaviours
/// do, advances the world single-threaded and deterministic, holds Z where the adapter holds it and reads
/// every moving pose back. No triggers, hooks or transforms: the work of the physics engine alone.
/// </summary>
internal sealed class BareCopy : IDisposable
{
    private readonly World _world;
    private readonly List<Moving> _moving = new();
    private readonly int[] _ignores = new int[32];
    private readonly JVector[] _poses;

    public BareCopy(PhysicsWorld game)
    {
        var source = game.JitterWorld ?? throw new InvalidOperationException("The game's physics world has not stepped yet.");
        for (var a = 0; a < 32; a++)
        {
            for (var b = 0; b < 32; b++)
            {
                if (game.GetIgnoreLayerCollision(a, b))
                {
                    _ignores[a] |= 1 << b;
                }
            }
        }
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            AllowDeactivation = source.AllowDeactivation,
        };
        _world.DynamicTree.Filter = Filter;
        // The game keeps the shapes of colliders nothing can touch out of Jitter's tree; a plain Jitter
        // world has them on their bodies, behind its broadphase filter.
        var ghosts = new Dictionary<RigidBody, List<Collider>>();
        foreach (var c in game.Ghosts)
        {
            if (c.BuiltRigidbody?.Body is { } owner)
            {
                (ghosts.TryGetValue(owner, out var list) ? list : ghosts[owner] = new List<Collider>()).Add(c);
            }
        }
        foreach (var src in source.RigidBodies)
        {
            if (src == source.NullBody)
            {
                continue;
            }
            Copy(src, ghosts.GetValueOrDefault(src));
        }
        _poses = new JVector[_moving.Count];
    }

    public int Bodies => _world.RigidBodies.Count - 1;

    public int MovingBodies => _moving.Count;

    public int Pairs => _world.DynamicTree.HashSetInfo.Count;

    public void Steps(int count)
    {
        for (var s = 0; s < count; s++)
        {
            Step();
        }
    }

    public void Dispose() => _world.Dispose();

    private void Step()
    {
        foreach (var m in _moving)
        {
            m.Body.Velocity = m.Velocity;
        }
        _world.Step(Clock.FixedDeltaTime, false);
        for (var i = 0; i < _moving.Count; i++)
        {
            var m = _moving[i];
            if (m.HoldZ)
            {
                ref var data = ref m.Body.Data;
                data.Position.Z = m.Z;
                data.Velocity.Z = 0f;
            }
            _poses[i] = m.Body.Position;
        }
    }

    private void Copy(RigidBody src, List<Collider>? ghosts)
    {
        var body = _world.CreateRigidBody();
        var layer = ghosts is { Count: > 0 } ? ghosts[0].GameObject.Layer : 0;
        foreach (var shape in src.Shapes)
        {
            if (shape is IColliderShape owned)
            {
                layer = owned.Owner.GameObject.Layer;
                break;
            }
        }
        body.Tag = new Info(layer, src.MotionType == MotionType.Static);
        body.MotionType = src.MotionType;
        body.Position = src.Position;
        body.Orientation = src.Orientation;
        foreach (var shape in src.Shapes)
        {
            body.AddShape(CopyShape(shape), MassInertiaUpdateMode.Preserve);
        }
        foreach (var c in ghosts ?? [])
        {
            body.AddShape(CopyShape(c.Shape!), MassInertiaUpdateMode.Preserve);
        }
        body.AllowedMotion = src.AllowedMotion;
        body.AffectedByGravity = src.AffectedByGravity;
        body.EnableCcd = src.EnableCcd;
        body.Friction = src.Friction;
        body.Restitution = src.Restitution;
        body.Damping = src.Damping;
        if (src.MotionType == MotionType.Static)
        {
            return;
        }
        body.SetMassInertia(src.Mass);
        body.Velocity = src.Velocity;
        body.AngularVelocity = src.AngularVelocity;
        if (src.MotionType == MotionType.Dynamic)
        {
            // Bodies frozen to the XY plane move on every linear axis in Jitter; the adapter holds Z.
            _moving.Add(new Moving(body, src.Velocity, src.AllowedMotion == MotionAxes.Linear, src.Position.Z));
        }
    }

    private static RigidBodyShape CopyShape(RigidBodyShape shape) => shape switch
    {
        TransformedShape t => new TransformedShape(CopyShape(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException("No copy for a " + shape.GetType().Name),
    };

    private bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b))
        {
            return false;
        }
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || sa.RigidBody.Tag is not Info ia || sb.RigidBody.Tag is not Info ib)
        {
            return true;
        }
        return !(ia.Static && ib.Static) && (_ignores[ia.Layer] & (1 << ib.Layer)) == 0;
    }

    private sealed record Info(int Layer, bool Static);

    private readonly record struct Moving(RigidBody Body, JVector Velocity, bool HoldZ, float Z);
}
