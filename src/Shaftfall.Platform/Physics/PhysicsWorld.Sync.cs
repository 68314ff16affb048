/*
 * Carries state between scene components and the Jitter world in both directions. SyncStructure
 * settles what exists, in a fixed order: deletions, bodies, colliders, masses, joints, then the
 * pair table, as each stage relies on those before it. PushTransforms then hands moved transforms,
 * pending forces and gravity to the bodies, and PullTransforms writes the simulated poses back
 * after the step. Version counters and stored poses tell real changes from the code's own writes,
 * so settled objects cost little.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shaftfall.Platform.Physics;

// Sync: before a step the Jitter world is brought up to date with the components (bodies, shapes,
// ghosts) and transforms moved by code are pushed to their bodies; after it, dynamic poses are pulled back.
public sealed partial class PhysicsWorld
{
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
            // A new topology number makes the rigidbody cached on each collider stale, so
            // SyncCollider looks it up again.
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
            // Read before the pass, so a change caused by the last collider still sends the
            // earlier ones round again. Colliders with nothing to change return early from
            // SyncCollider.
            rules = _ghostRules;
            foreach (var c in _colliders)
            {
                SyncCollider(world, c);
            }
        }
        while (rules != _ghostRules);

        // Shapes are added and removed without touching the mass; it is set here once per changed
        // body, when all its shapes are in place.
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is not null && rb.MassDirty)
            {
                rb.Body.SetMassInertia(rb.Mass);
                rb.MassDirty = false;
            }
        }

        // Joints come before the filter check because adding or releasing a joint pair marks the
        // filter stale, and the rebuilt table must already know those pairs.
        SyncJoints(world);
        if (_filterStale)
        {
            RefreshPairTable(world);
        }
    }

    /// <summary>
    /// Each list is compacted in place with a read index r and a write index w, which keeps the
    /// order. For A, B (removed), C: A stays in slot 0, C moves to slot 1, and RemoveRange(2, 1)
    /// cuts the tail. Rigidbodies go first, while _joints still holds the joints that RemoveBody
    /// has to drop.
    /// </summary>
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
                // Clears the collider's ignored pairs from the shared set and from its partners'
                // lists, so no partner keeps a reference to a removed collider.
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
        // Both stored poses start at the transform's pose: PushTransforms then sees no move,
        // PullTransforms writes nothing until the body has moved, and Recover has a pose to return
        // to.
        rb.SyncedPosition = pos;
        rb.SyncedRotation = rot;
        rb.SyncedVersion = t.WorldVersion;
        rb.BodyPosition = pos;
        rb.BodyRotation = rot;
        body.BeginCollide += rb.BeginCollide;
        rb.Body = body;
        // The body has no shapes yet, so its mass waits until SyncStructure has synced the
        // colliders.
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
                // Done before the body leaves the world. Besides the constraints, this releases
                // the joint's ignored pair, which Jitter knows nothing of.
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
            // Depth is the number of ancestors: 0 for a root, 1 for its child.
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
            // The strict comparison keeps equal depths in their old order: depths 1, 0, 1 become
            // 0, 1, 1 with the two 1s not swapped. PullTransforms relies on this list order, since
            // moving a parent after its child would carry the child off its pose.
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
            // The walk up the hierarchy is repeated only when bodies have come or gone since the
            // last lookup.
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
        // Nothing to do if the collider stays unbuilt, or if a solid still has the same rigidbody,
        // geometry and ghost status and its shape is still on a body. A ghost's shape is on no
        // body, hence the exception. Triggers that stay triggers have already returned above.
        if (want == c.Mode && (want == ColliderMode.None
            || (rb == c.BuiltRigidbody && c.BuiltGeometryVersion == c.GeometryVersion
                && (c.Ghost || c.Shape?.RigidBody is not null) && GhostStatusHolds(c, rb))))
        {
            return;
        }

        // Any other change is a full teardown and rebuild. For a collider in mode None the
        // teardown has nothing to undo.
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

    /// <summary>
    /// Searches from the collider's own object upwards, so the nearest rigidbody wins: a collider
    /// on a hand under an arm and a torso, both with bodies, belongs to the arm. A rigidbody
    /// without a Jitter body is passed over, which is why bodies are built before colliders. Null
    /// means the collider becomes static.
    /// </summary>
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
        // Absolute scale, so a mirrored object still gives positive sizes.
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
            // With no rigidbody above it, the collider gets a static body of its own, which
            // TeardownCollider removes with it.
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

        // Expresses the collider's world pose in the body's frame; for a unit quaternion the
        // conjugate is the inverse. With the body at (1, 0, 0) turned 90 degrees about Y and the
        // collider's centre at (1, 0, 2), the world difference (0, 0, 2) becomes the local offset
        // (-2, 0, 0).
        var inverse = Quaternion.Conjugate(frame);
        var offset = Vector3.Transform(center - origin, inverse);
        var turn = inverse * rotation;
        var shape = CreateShape(c, geometry, offset, turn);
        // The pair filter reads the owner as the shape enters Jitter's tree.
        c.BuiltRigidbody = rb;
        c.Ghost = WouldBeGhost(c, rb);
        // Stamped before CountSolid runs below, so if counting this solid changes the ghost rules,
        // its own status is looked at again in the next pass.
        c.GhostChecked = _ghostRules;
        // A ghost's shape is made but left off the body, so it does not enter Jitter's tree;
        // Raycast and OverlapSphere look for ghosts separately.
        if (c.Ghost)
        {
            _ghosts.Add(c);
        }
        else
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        // Set before counting, and kept so that the solid can later be counted out of the layer it
        // was counted into. LayerChanged follows the same order: count out, change the layer,
        // count in.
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
        // Stamped whatever the answer: on a mismatch SyncCollider rebuilds the solid, and
        // BuildSolid stamps it afresh.
        c.GhostChecked = _ghostRules;
        return c.Ghost == WouldBeGhost(c, rb);
    }

    private static RigidBodyShape CreateShape(Collider c, in ColliderGeometry g, Vector3 offset, Quaternion turn)
    {
        // Plain means centred on the body and not turned: an offset below 1e-6 in length and a
        // turn below about 0.16 degrees. The absolute value is needed because q and -q are the
        // same rotation. An offset of 0.1 gives 0.01 squared, so that shape is wrapped.
        var plain = offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-6f;
        // Exactly one shape names the collider as its owner: the shape itself when plain,
        // otherwise the wrapper around an ownerless one. Queries and the pair filter find the
        // collider through that owner.
        var owner = plain ? c : null;
        RigidBodyShape inner = g.Kind switch
        {
            ShapeKind.Box => owner is null ? new BoxShape((g.HalfExtents * 2f).ToJitter()) : new ColliderBoxShape((g.HalfExtents * 2f).ToJitter(), owner),
            ShapeKind.Sphere => owner is null ? new SphereShape(g.Radius) : new ColliderSphereShape(g.Radius, owner),
            _ => owner is null ? new CapsuleShape(g.Radius, g.HalfLength * 2f) : new ColliderCapsuleShape(g.Radius, g.HalfLength * 2f, owner),
        };
        // Normalized because the product of two rotations drifts from unit length by rounding.
        return plain ? inner : new ColliderOffsetShape(inner, offset.ToJitter(), Quaternion.Normalize(turn).ToJitterMatrix(), c);
    }

    private void TeardownCollider(World world, Collider c)
    {
        switch (c.Mode)
        {
            case ColliderMode.Trigger:
                var inside = c.Inside!;
                // Those still inside get an exit queued before the list is cleared, so that
                // switching the trigger off or rebuilding it does not leave them without one.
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
                // A static body exists for this collider alone and goes as a whole. A rigidbody's
                // body is shared, so only the shape comes off and the mass is marked for
                // recalculation. A ghost on a rigidbody, or a shape whose body has already gone,
                // has nothing to take off.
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
        // BuiltRigidbody is cleared, but EventRigidbody keeps its last value until the collider is
        // built again.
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
            // The version is the cheap test and the pose the deciding one. The version is stored
            // even when the pose proves equal, so the same change is not compared again next time.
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
                    // The body pose is updated too, so PullTransforms does not take the teleport
                    // for simulated motion and Recover would return to the new place.
                    rb.BodyPosition = pos;
                    rb.BodyRotation = rot;
                }
            }
            if (rb.PendingForce != Vector3.Zero)
            {
                // As a velocity change now: Jitter would turn a force into velocity only a step later.
                if (!rb.IsKinematic)
                {
                    // Applied once for the whole step: a force of (10, 0, 0) on mass 2 with dt
                    // 0.02 adds 0.1 to the X velocity. A kinematic body gets nothing, and its
                    // pending force is still cleared below.
                    body.Velocity += (rb.PendingForce * (dt / rb.Mass)).ToJitter();
                }
                rb.PendingForce = Vector3.Zero;
            }
            if (rb.GravityDirty)
            {
                PrimeGravity(rb, body, dt);
            }
            // Comes after the teleport and the force: the body is held where it was just put, and
            // a force along a held axis leaves no velocity there. HoldPositions uses this origin
            // after the step.
            if (rb.HeldPositions != RigidbodyConstraints.None && !rb.IsKinematic)
            {
                ref var data = ref body.Data;
                rb.HeldOrigin = data.Position.ToNumerics();
                data.Velocity = rb.MaskLocked(data.Velocity.ToNumerics()).ToJitter();
            }
        }
        // Static colliders need only this direction, as PullTransforms never moves them. Colliders
        // on a rigidbody have no StaticBody and move with that body.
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
            // The value is the velocity gained per substep, with zero on the frozen axes. Gravity
            // of -9.81 with dt 0.02 and 4 substeps gives -0.04905.
            g = Rigidbody.PerAxis(rb.Constraints, Vector3.Zero, _gravity * (dt / _substeps));
        }
        // Written even when zero, so a body that became kinematic or lost its gravity does not
        // keep the old value.
        body.Data.DeltaVelocity = g.ToJitter();
    }

    /// <summary>
    /// Puts the frozen coordinates back and clears their velocity. Written to the body's data so Jitter
    /// keeps its contacts (the property would drop them and report the touch again).
    /// </summary>
    private static void HoldPositions(Rigidbody rb, RigidBody body, RigidbodyConstraints held)
    {
        ref var data = ref body.Data;
        // Takes the held axes from HeldOrigin and the others from the simulation: with only Y
        // held, origin (0, 1, 0) and position (2, 0.9, 3) give (2, 1, 3).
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
        // Copied to a list first, because removing an arbiter changes the contact set being
        // walked.
        foreach (var arbiter in body.Contacts)
        {
            _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch)
        {
            _world!.Remove(arbiter);
        }
        _arbiterScratch.Clear();
        // PullTransforms stores a pose only after checking that it is finite, so a bad result has
        // not overwritten this one.
        body.Position = rb.BodyPosition.ToJitter();
        body.Orientation = rb.BodyRotation.ToJitter();
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        _engine.Log.Warning($"Physics: the body of '{rb.GameObject.Name}' became invalid (NaN) in a step; put back at rest where it was.");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Only marks the bodies; the next PushTransforms works out each one's gravity from the
    /// _gravity in force by then.
    /// </summary>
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
            // Kinematic bodies are led by their transforms, so nothing is read back from them.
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
            // Checked before the pose is compared or stored, as NaN never equals anything and
            // would go straight into the transform. Velocities count too, since a bad one would
            // spoil the pose in the next step.
            if (!IsFinite(pos) || !IsFinite(rot) || !IsFinite(body.Velocity.ToNumerics()) || !IsFinite(body.AngularVelocity.ToNumerics()))
            {
                Recover(rb, body);
                continue;
            }
            // Compared with the body's own last pose, not with SyncedPosition, which is read back
            // from the transform and may differ by rounding. A body at rest thus leaves its
            // transform and version untouched.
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
}
