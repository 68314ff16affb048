/*
 * Keeps the Jitter constraints of character joints in step with their components. SyncJoints
 * compares what each joint was last built from with its present bodies and version, and drops and
 * rebuilds in one pass, so it has to run once the bodies exist. DropJoint undoes what BuildJoint
 * recorded and is also called when a body or a joint is removed, so it accepts a joint with
 * nothing built.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Shaftfall.Platform.Physics;

// Joints: each character joint is a ball socket, a cone limit and a twist limit between its two bodies,
// rebuilt when either body or the joint changes.
public sealed partial class PhysicsWorld
{
    private void SyncJoints(World world)
    {
        foreach (var j in _joints)
        {
            var self = j.GameObject.GetComponent<Rigidbody>();
            var connected = j.ConnectedBody;
            // With no connected body the joint hangs from the world's NullBody. A connected body
            // that is destroyed or has no Jitter body makes the joint not live instead.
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
        // The pair is stored on the joint so that DropJoint releases the very pair counted here,
        // even if EnableCollision or the connected body has changed since. A joint to the world
        // has no second rigidbody to ignore.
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
        // A constraint may already have gone from the world, so one that is no longer valid is
        // passed over.
        if (c is not null && c.IsValid)
        {
            world.Remove(c);
        }
    }
}
