/*
 * Turns physics contacts and trigger overlaps into calls on behaviours, in two phases: gather,
 * then deliver. RecordContact collects new contacts while the world steps, and UpdateTriggers
 * compares what each trigger holds now with what it held at its last query, queueing the
 * differences as exits and enters. DeliverEvents then sorts the contacts, sends contacts, exits
 * and enters in that order, and empties the three lists. Gathering runs no behaviour hooks, so
 * they cannot change the colliders while a query is under way. The query works from a placement
 * cached on the trigger, and reads both Jitter's tree and the ghost index.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Most positions a moving trigger is tested at along its path within one step.</summary>
    private const int MaxSweepSamples = 16;
    private const int TriggerRoom = 16;

    // Sized for a busy step up front, so steady frames do not grow them.
    private readonly List<ContactEvent> _contacts = new(64);
    private readonly List<TriggerEvent> _exits = new(64);
    private readonly List<TriggerEvent> _enters = new(64);
    /// <summary>
    /// Scratch for QueryTrigger, emptied before each tree query; nothing in it carries over from
    /// one trigger to the next.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    /// <summary>
    /// One object reused for all collision calls. SendCollision refills it for each receiver, so a
    /// behaviour that keeps the reference will later see another contact's values.
    /// </summary>
    private readonly Collision _collision = new(null!, Vector3.Zero, Vector3.Zero);

    // A comparer would be wrapped in a new delegate on every sort; a delegate is taken as it is.
    private static readonly Comparison<Collider> _byId = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>
    /// Picks the method Send calls. CollisionEnter is handled by the default arms of Send and
    /// HookName, so a new value without arms of its own would be delivered as a collision.
    /// </summary>
    private enum Hook
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>
    /// Jitter raises BeginCollide on both bodies of a new pair (inside <c>World.Step</c>, on this thread);
    /// the pair is recorded once, from its first body, or from the second when the first is static.
    /// </summary>
    internal void RecordContact(Rigidbody self, Arbiter arbiter)
    {
        var body1 = arbiter.Body1;
        // With two tagged bodies A and B, the call from A passes and the call from B stops here.
        // If A is static its Tag is no Rigidbody, so the call from B passes instead.
        if (body1 != self.Body && body1.Tag is Rigidbody)
        {
            return;
        }
        ref var data = ref arbiter.Handle.Data;
        // The two shape ids in the key need not follow the order of the bodies, so each body is
        // tried with its own position first and then the other.
        var c1 = FindCollider(body1, data.Key.Key1) ?? FindCollider(body1, data.Key.Key2);
        var c2 = FindCollider(arbiter.Body2, data.Key.Key2) ?? FindCollider(arbiter.Body2, data.Key.Key1);
        if (c1 is null || c2 is null)
        {
            return;
        }
        JVector normal;
        JVector offset;
        // Takes the lowest used slot of the first three: slots 1 and 2 in use give slot 1. If none
        // of them is marked, slot 0 is read. The offset is relative to the first body, so that
        // body's position is added below to get a world point.
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact1) != 0 && (mask & ContactData.MaskContact0) == 0)
        {
            normal = data.Contact1.Normal;
            offset = data.Contact1.RelativePosition1;
        }
        else if ((mask & ContactData.MaskContact2) != 0 && (mask & (ContactData.MaskContact0 | ContactData.MaskContact1)) == 0)
        {
            normal = data.Contact2.Normal;
            offset = data.Contact2.RelativePosition1;
        }
        else
        {
            normal = data.Contact0.Normal;
            offset = data.Contact0.RelativePosition1;
        }
        // The normal points toward the second body.
        _contacts.Add(new ContactEvent(c1, c2, (body1.Position + offset).ToNumerics(), normal.ToNumerics()));
    }

    /// <summary>
    /// Scans the body's shapes for the id; null when the body has no such shape or the shape
    /// carries no collider, and RecordContact then drops the contact.
    /// </summary>
    private static Collider? FindCollider(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId && shapes[i] is IColliderShape s)
            {
                return s.Owner;
            }
        }
        return null;
    }

    private void UpdateTriggers()
    {
        foreach (var c in _colliders)
        {
            if (c.Mode == ColliderMode.Trigger)
            {
                QueryTrigger(c);
            }
        }
    }

    /// <summary>
    /// Collects the solids the trigger touches now and merges them against the last result to queue
    /// enters and exits. Needs a live world and both of the trigger's lists, Inside and Current,
    /// already created.
    /// </summary>
    private void QueryTrigger(Collider trigger)
    {
        var world = _world!;
        // Must run first: the Placed values read below are only as fresh as this call leaves them.
        Place(trigger);
        var g = trigger.PlacedGeometry;
        var center = trigger.PlacedCenter;
        var half = trigger.PlacedHalfBox;

        // A trigger moved since the last query is tested along its path, so a fast one cannot skip a target.
        var from = trigger.HasLastQuery ? trigger.LastQueryCenter : center;
        // Stored before the early return below, so the next sweep starts here even when nothing
        // was near. On a first query the path has no length and only the current position is
        // tested.
        trigger.LastQueryCenter = center;
        trigger.HasLastQuery = true;
        var travel = center - from;
        var distance = travel.Length();
        var samples = 1;
        if (distance > 0f)
        {
            // Steps no longer than the smallest half extent, as far as the cap allows: a travel of
            // 1.8 with half extent 0.5 gives 3.6, so 4 samples 0.45 apart. A zero extent divides
            // to infinity and is clamped to the cap.
            samples = (int)Math.Clamp(MathF.Ceiling(distance / g.SmallestHalfExtent), 1f, MaxSweepSamples);
        }

        var box = new JBoundingBox((Vector3.Min(from, center) - half).ToJitter(), (Vector3.Max(from, center) + half).ToJitter());
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, in box);
        var inside = trigger.Inside!;
        // A check by height alone, enough to rule out ghosts cheaply; QueryGhosts tests the other
        // axes.
        var ghostsNear = _ghostIndexCount > 0 && GhostsBetween(box.Min.Y, box.Max.Y) is var (first, last) && first < last;
        if (_candidates.Count == 0 && inside.Count == 0 && !ghostsNear)
        {
            // Nothing near and nobody inside: nothing can have come or gone.
            return;
        }

        var current = trigger.Current!;
        current.Clear();
        var jrot = trigger.PlacedRotation.ToJitter();
        // The kind matters as well as the rotation: a box fills its own bounds, but a sphere or
        // capsule leaves the corners empty, so lying within the bounds would prove nothing.
        var aligned = trigger.PlacedAxisAligned && g.Kind == ShapeKind.Box;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape owned || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }
            var other = owned.Owner;
            if (!PairsWithTrigger(trigger, other))
            {
                continue;
            }
            var bodyPos = body.Position;
            var bodyRot = body.Orientation;
            shape.CalculateBoundingBox(in bodyRot, in bodyPos, out var bounds);
            // The start of the path is left out, being where the last query ended. A hit at any
            // sample counts as inside, so a trigger that flew through a target queues an enter now
            // and an exit at the next query if it is clear by then.
            for (var k = 1; k <= samples; k++)
            {
                // The last sample is the centre itself rather than a product that rounding could
                // shift.
                var at = k == samples ? center : from + travel * (k / (float)samples);
                // The bounds settle most candidates without the exact test: apart, they cannot touch;
                // wholly inside an axis-aligned box, they must.
                var lo = at - half;
                var hi = at + half;
                var min = bounds.Min.ToNumerics();
                var max = bounds.Max.ToNumerics();
                if (max.X < lo.X || max.Y < lo.Y || max.Z < lo.Z || min.X > hi.X || min.Y > hi.Y || min.Z > hi.Z)
                {
                    continue;
                }
                var ja = at.ToJitter();
                if ((aligned && Within(min, max, lo, hi)) || Overlaps(in g, in jrot, in ja, shape, in bodyRot, in bodyPos))
                {
                    current.Add(other);
                    break;
                }
            }
        }
        if (ghostsNear)
        {
            QueryGhosts(trigger, in g, in jrot, aligned, from, travel, half, samples, current);
        }
        SortById(current);

        // Both lists are sorted by id: one merge gives who left and who came in.
        int i = 0, n = 0;
        // With inside [2, 5] and current [5, 9], 2 is queued as an exit, 5 advances both indexes
        // without an event, and 9 is queued as an enter. The end-of-list checks come first so
        // neither list is read past its end.
        while (i < inside.Count || n < current.Count)
        {
            if (n == current.Count || (i < inside.Count && inside[i].Id < current[n].Id))
            {
                QueueTrigger(_exits, trigger, inside[i++]);
            }
            else if (i == inside.Count || current[n].Id < inside[i].Id)
            {
                QueueTrigger(_enters, trigger, current[n++]);
            }
            else
            {
                i++;
                n++;
            }
        }
        // The lists swap roles: this result becomes the next query's baseline, still sorted, and
        // the old one becomes the spare that is cleared and refilled.
        trigger.Inside = current;
        trigger.Current = inside;
        if (inside.Capacity < current.Capacity)
        {
            // The spare list keeps up at once, or it would grow again at the next step.
            inside.Capacity = current.Capacity;
        }
    }

    /// <summary>Works out where a trigger's volume is, unless its transform and shape are as at the last time.</summary>
    private static void Place(Collider trigger)
    {
        var t = trigger.Transform;
        // Two versions are needed because either can change alone: the transform can move under
        // the same shape, or the shape can be edited while the object stands still.
        if (trigger.PlacedVersion == t.WorldVersion && trigger.PlacedGeometryVersion == trigger.GeometryVersion)
        {
            return;
        }
        var g = trigger.GetGeometry(Vector3.Abs(t.LossyScale));
        trigger.PlacedGeometry = g;
        trigger.PlacedCenter = t.TransformPoint(trigger.Center);
        // The axis rotation applies first, turning a capsule from Y to its own direction, and the
        // object's world rotation follows.
        var rotation = Quaternion.Normalize(t.Rotation * g.AxisRotation);
        trigger.PlacedRotation = rotation;
        trigger.PlacedHalfBox = RotatedHalfBox(g.LocalHalfBox, rotation, out var aligned);
        trigger.PlacedAxisAligned = aligned;
        // Read after the world values above: they brought the transform up to date.
        trigger.PlacedVersion = t.WorldVersion;
        trigger.PlacedGeometryVersion = trigger.GeometryVersion;
    }

    /// <summary>The box lies inside the bounds, kept a hair away from their faces so rounding cannot decide it.</summary>
    private static bool Within(Vector3 min, Vector3 max, Vector3 lo, Vector3 hi)
    {
        // False does not mean apart: a box touching or crossing a face fails here and goes on to
        // the exact test.
        const float margin = 1e-4f;
        return min.X > lo.X + margin && min.Y > lo.Y + margin && min.Z > lo.Z + margin
            && max.X < hi.X - margin && max.Y < hi.Y - margin && max.Z < hi.Z - margin;
    }

    /// <summary>
    /// Only a live, non-trigger collider can pair, at least one side must have a rigidbody, and a
    /// trigger does not report colliders of its own body. The ignore rules are asked last.
    /// </summary>
    private bool PairsWithTrigger(Collider trigger, Collider other)
    {
        if (!other.IsLive || other.IsTrigger)
        {
            return false;
        }
        var a = trigger.BuiltRigidbody;
        var b = other.BuiltRigidbody;
        if (a is null && b is null)
        {
            // Two static things never report each other.
            return false;
        }
        if (a is not null && a == b)
        {
            return false;
        }
        return !IsIgnored(trigger, other, a, b);
    }

    /// <summary>
    /// Tests the trigger's volume at one sampled position against a shape posed by its body. The
    /// rotation must already include the capsule's axis turn, as PlacedRotation does.
    /// </summary>
    private static bool Overlaps(in ColliderGeometry g, in JQuaternion rotation, in JVector position, RigidBodyShape shape,
        in JQuaternion bodyRotation, in JVector bodyPosition)
    {
        switch (g.Kind)
        {
            case ShapeKind.Box:
                var box = SupportPrimitives.CreateBox(g.HalfExtents.ToJitter());
                return NarrowPhase.Overlap(in box, in shape, in rotation, in bodyRotation, in position, in bodyPosition);
            case ShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(g.Radius);
                return NarrowPhase.Overlap(in sphere, in shape, in rotation, in bodyRotation, in position, in bodyPosition);
            default:
                var capsule = SupportPrimitives.CreateCapsule(g.Radius, g.HalfLength);
                return NarrowPhase.Overlap(in capsule, in shape, in rotation, in bodyRotation, in position, in bodyPosition);
        }
    }

    /// <summary>
    /// Half extents of the world-aligned box around a rotated one: each world axis sums what the
    /// three local axes contribute to it. A half box of (1, 2, 3) turned 90 degrees about Z gives
    /// (2, 1, 3).
    /// </summary>
    private static Vector3 RotatedHalfBox(Vector3 half, Quaternion rotation, out bool axisAligned)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // A quarter-turn rotation maps the box onto its own bounds.
        axisAligned = Cardinal(m.M11) && Cardinal(m.M12) && Cardinal(m.M13)
            && Cardinal(m.M21) && Cardinal(m.M22) && Cardinal(m.M23)
            && Cardinal(m.M31) && Cardinal(m.M32) && Cardinal(m.M33);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>
    /// True for -1, 0 and 1 within a small tolerance, which absorbs the rounding a quarter turn
    /// picks up through the quaternion.
    /// </summary>
    private static bool Cardinal(float v)
    {
        var a = MathF.Abs(v);
        return a < 1e-6f || MathF.Abs(a - 1f) < 1e-6f;
    }

    /// <summary>
    /// The rigidbodies are stored at queue time, so delivery goes to them even if an earlier hook
    /// changes what a collider belongs to.
    /// </summary>
    private static void QueueTrigger(List<TriggerEvent> list, Collider trigger, Collider other) =>
        list.Add(new TriggerEvent(trigger, trigger.EventRigidbody, other, other.EventRigidbody));

    private static void SortById(List<Collider> list)
    {
        if (list.Count > 16)
        {
            // A crowd inside one trigger comes in tree order: insertion sort would cost its square.
            list.Sort(_byId);
            return;
        }
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var k = i - 1;
            while (k >= 0 && list[k].Id > item.Id)
            {
                list[k + 1] = list[k];
                k--;
            }
            list[k + 1] = item;
        }
    }

    /// <summary>
    /// Insertion sort leaves contacts of the same pair in the order they were recorded, which
    /// List.Sort does not promise.
    /// </summary>
    private void SortContacts()
    {
        for (var i = 1; i < _contacts.Count; i++)
        {
            var item = _contacts[i];
            var k = i - 1;
            while (k >= 0 && item.CompareTo(_contacts[k]) < 0)
            {
                _contacts[k + 1] = _contacts[k];
                k--;
            }
            _contacts[k + 1] = item;
        }
    }

    private void DeliverEvents()
    {
        if (_contacts.Count == 0 && _exits.Count == 0 && _enters.Count == 0)
        {
            return;
        }
        // The lists are enumerated while hooks run, so nothing may queue an event during delivery:
        // the enumerator would throw. The finally block empties them even then, so no event is
        // sent again after the next step.
        try
        {
            SortContacts();
            foreach (var e in _contacts)
            {
                // The stored normal points from First to Second. Flipping it for First gives both
                // receivers a normal that points from the other collider toward themselves.
                SendCollision(e.First, e.Second, e.Point, -e.Normal);
                SendCollision(e.Second, e.First, e.Point, e.Normal);
            }
            foreach (var e in _exits)
            {
                SendTrigger(Hook.TriggerExit, e);
            }
            foreach (var e in _enters)
            {
                SendTrigger(Hook.TriggerEnter, e);
            }
        }
        finally
        {
            _contacts.Clear();
            _exits.Clear();
            _enters.Clear();
        }
    }

    private void SendCollision(Collider receiver, Collider other, Vector3 point, Vector3 normal)
    {
        _collision.Set(other, point, normal);
        var obj = receiver.GameObject;
        Send(obj, Hook.CollisionEnter, other);
        var rbObj = receiver.EventRigidbody?.GameObject;
        if (rbObj is not null && rbObj != obj)
        {
            // The hooks just run were handed this same object, so it is filled again before the
            // rigidbody's object sees it.
            _collision.Set(other, point, normal);
            Send(rbObj, Hook.CollisionEnter, other);
        }
    }

    private void SendTrigger(Hook hook, in TriggerEvent e)
    {
        SendPair(hook, e.Trigger, e.TriggerBody, e.Other);
        SendPair(hook, e.Other, e.OtherBody, e.Trigger);
    }

    /// <summary>
    /// Tells the collider's own object, then its rigidbody's object if that is a different one, so
    /// a collider beside its rigidbody is not told twice.
    /// </summary>
    private void SendPair(Hook hook, Collider receiver, Rigidbody? receiverBody, Collider other)
    {
        var obj = receiver.GameObject;
        Send(obj, hook, other);
        var rbObj = receiverBody?.GameObject;
        if (rbObj is not null && rbObj != obj)
        {
            Send(rbObj, hook, other);
        }
    }

    private void Send(GameObject obj, Hook hook, Collider other)
    {
        // Checked at delivery, because a hook earlier in the same batch may have destroyed or
        // deactivated the object.
        if (!obj.Exists || !obj.ActiveInHierarchy)
        {
            return;
        }
        var comps = obj.ComponentList;
        // Indexed, with the count read on each pass, so a hook that adds or removes components
        // does not break the loop as it would an enumerator.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            try
            {
                switch (hook)
                {
                    case Hook.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case Hook.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    default:
                        b.OnCollisionEnter(_collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                // The exception is reported and the loop goes on, so one failing behaviour does
                // not keep the event from the others.
                _engine.ReportException($"{b.GetType().Name}.{HookName(hook)} on '{obj.Name}'", ex);
            }
            if (!obj.ActiveInHierarchy)
            {
                // A hook deactivated the object: the rest of its behaviours no longer hear contacts.
                return;
            }
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
        Hook.TriggerExit => nameof(Behaviour.OnTriggerExit),
        _ => nameof(Behaviour.OnCollisionEnter),
    };

    private readonly record struct TriggerEvent(Collider Trigger, Rigidbody? TriggerBody, Collider Other, Rigidbody? OtherBody);

    private readonly record struct ContactEvent(Collider First, Collider Second, Vector3 Point, Vector3 Normal)
    {
        /// <summary>
        /// Orders by the smaller id, then the larger, whichever collider came first: pairs (7, 3)
        /// and (3, 5) compare as (3, 7) and (3, 5), so the second is delivered first.
        /// </summary>
        public int CompareTo(in ContactEvent other)
        {
            var a = Math.Min(First.Id, Second.Id);
            var b = Math.Min(other.First.Id, other.Second.Id);
            if (a != b)
            {
                return a.CompareTo(b);
            }
            return Math.Max(First.Id, Second.Id).CompareTo(Math.Max(other.First.Id, other.Second.Id));
        }
    }
}
