using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _pairFilter;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly Dictionary<long, int> _jointPairs = new();
    private readonly int[] _layerIgnores = new int[32];
    private readonly List<Arbiter> _arbiterScratch = new();
    private int _layerRules;
    private int _queryMask;
    private bool _filterStale;

    /// <summary>
    /// The nearest solid collider on <paramref name="layerMask"/> that the ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> (any length) meets within <paramref name="maxDistance"/>.
    /// A collider that contains the origin is not hit. Triggers are never hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (_world is null || !(maxDistance > 0f) || !(length > 1e-12f) || !float.IsFinite(length))
        {
            return false;
        }
        var dir = direction / length;
        _queryMask = layerMask;
        var found = _world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, _rayPre, _rayPost,
                out var proxy, out var normal, out var lambda) && proxy is IColliderShape;
        var best = found ? lambda : float.PositiveInfinity;
        var ghost = RaycastGhosts(origin, dir, maxDistance, layerMask, ref best, out var ghostNormal);
        if (ghost is not null)
        {
            hit = new RaycastHit(ghost, origin + dir * best, ghostNormal, best);
            return true;
        }
        if (!found)
        {
            return false;
        }
        hit = new RaycastHit(((IColliderShape)proxy!).Owner, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every solid collider on
    /// <paramref name="layerMask"/> that overlaps the sphere, in order of collider creation; returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be 0 or more.");
        }
        results.Clear();
        if (_world is null)
        {
            return 0;
        }
        var r = MathF.Max(radius, ColliderGeometry.MinExtent);
        var jc = center.ToJitter();
        var box = new JBoundingBox((center - new Vector3(r)).ToJitter(), (center + new Vector3(r)).ToJitter());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape owned || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body
                || !Accepts(owned.Owner, layerMask))
            {
                continue;
            }
            var bodyRot = body.Orientation;
            var bodyPos = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in bodyRot, in jc, in bodyPos))
            {
                results.Add(owned.Owner);
            }
        }
        OverlapGhosts(center, r, layerMask, results);
        SortById(results);
        return results.Count;
    }

    /// <summary>
    /// Stops (or restores) contacts between two colliders: they pass through each other and a trigger
    /// among them no longer reports the other. Holds until undone or one of them is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Engine.Physics != this || b.Engine.Physics != this)
        {
            throw new ArgumentException("Both colliders must belong to this engine's scene.");
        }
        if (a == b)
        {
            return;
        }
        var key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (_ignoredPairs.Add(key))
            {
                (a.IgnoredWith ??= new List<Collider>()).Add(b);
                (b.IgnoredWith ??= new List<Collider>()).Add(a);
                RulesChanged(purge: true);
            }
        }
        else if (_ignoredPairs.Remove(key))
        {
            a.IgnoredWith!.Remove(b);
            b.IgnoredWith!.Remove(a);
            RulesChanged(purge: false);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a is not null && b is not null && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Stops (or restores) contacts and trigger reports between every collider of two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        var was = GetIgnoreLayerCollision(layerA, layerB);
        if (was == ignore)
        {
            return;
        }
        if (ignore)
        {
            _layerIgnores[layerA] |= 1 << layerB;
            _layerIgnores[layerB] |= 1 << layerA;
            _layerRules++;
        }
        else
        {
            _layerIgnores[layerA] &= ~(1 << layerB);
            _layerIgnores[layerB] &= ~(1 << layerA);
            _layerRules--;
        }
        RulesChanged(purge: ignore);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerIgnores[layerA] & (1 << layerB)) != 0;
    }

    internal bool IsIgnored(Collider a, Collider b, Rigidbody? rbA, Rigidbody? rbB)
    {
        if (_layerRules > 0 && (_layerIgnores[a.GameObject.Layer] & (1 << b.GameObject.Layer)) != 0)
        {
            return true;
        }
        if (a.IgnoredWith is { Count: > 0 } && b.IgnoredWith is { Count: > 0 } && _ignoredPairs.Contains(PairKey(a.Id, b.Id)))
        {
            return true;
        }
        return _jointPairs.Count > 0 && rbA is not null && rbB is not null && _jointPairs.ContainsKey(PairKey(rbA.Id, rbB.Id));
    }

    private static bool Accepts(Collider c, int layerMask) =>
        c.IsLive && !c.IsTrigger && ((layerMask >> c.GameObject.Layer) & 1) != 0;

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape owned && Accepts(owned.Owner, _queryMask);

    // Jitter reports a ray that starts inside a shape at distance 0 with no normal; that is not a hit.
    private static bool RayPost(DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    private void AddJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a.Id, b.Id);
        _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
        RulesChanged(purge: true);
    }

    private void RemoveJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a.Id, b.Id);
        if (!_jointPairs.TryGetValue(key, out var count))
        {
            return;
        }
        if (count <= 1)
        {
            _jointPairs.Remove(key);
        }
        else
        {
            _jointPairs[key] = count - 1;
        }
        RulesChanged(purge: false);
    }

    private void ForgetIgnores(Collider c)
    {
        if (c.IgnoredWith is not { Count: > 0 } partners)
        {
            return;
        }
        foreach (var other in partners)
        {
            _ignoredPairs.Remove(PairKey(c.Id, other.Id));
            other.IgnoredWith?.Remove(c);
        }
        partners.Clear();
        RulesChanged(purge: false);
    }

    private void RulesChanged(bool purge)
    {
        // Jitter checks its pair filter only as pairs enter and leave its table: the table is rebuilt
        // before the next step, once however many rules changed.
        _filterStale = true;
        _ghostRules++;
        if (_world is null)
        {
            return;
        }
        if (purge)
        {
            PurgeIgnoredContacts();
        }
        // Sleeping bodies keep their contacts as they were; wake them so a restored pair collides again.
        foreach (var rb in _rigidbodies)
        {
            rb.Body?.SetActivationState(true);
        }
    }

    /// <summary>A collider's object moved to another layer: its pairs follow the layer rules from the next step.</summary>
    internal void LayerChanged(GameObject obj)
    {
        var built = false;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { Mode: not ColliderMode.None } c)
            {
                continue;
            }
            built = true;
            if (c.Mode == ColliderMode.Solid)
            {
                // Counted under its new layer from now on.
                CountSolid(c, -1);
                c.CountedLayer = obj.Layer;
                CountSolid(c, +1);
            }
        }
        if (built && _layerRules > 0)
        {
            RulesChanged(purge: true);
        }
        else if (built)
        {
            _ghostRules++;
        }
    }

    private void RefreshPairTable(World world)
    {
        _filterStale = false;
        // Setting the filter makes Jitter rebuild the table of potential pairs under it.
        world.DynamicTree.Filter = _pairFilter;
    }

    /// <summary>
    /// Jitter's broadphase filter: keeps ignored pairs, ignored layers, joined bodies, two static colliders
    /// and two shapes of one body out of the pair table, so they cost nothing in a step. It must answer the
    /// same for a pair while the pair is in the table; a change of rules rebuilds the table.
    /// </summary>
    private bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        }
        var rbA = a.Owner.BuiltRigidbody;
        var rbB = b.Owner.BuiltRigidbody;
        if (rbA == rbB)
        {
            // One body, or two static colliders: never a contact.
            return false;
        }
        return !IsIgnored(a.Owner, b.Owner, rbA, rbB);
    }

    /// <summary>A pair filtered out keeps its old contact until removed, so drop the ones a new rule forbids.</summary>
    private void PurgeIgnoredContacts()
    {
        var world = _world!;
        _arbiterScratch.Clear();
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is null)
            {
                continue;
            }
            foreach (var arbiter in rb.Body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                var a = FindCollider(arbiter.Body1, data.Key.Key1) ?? FindCollider(arbiter.Body1, data.Key.Key2);
                var b = FindCollider(arbiter.Body2, data.Key.Key2) ?? FindCollider(arbiter.Body2, data.Key.Key1);
                if (a is not null && b is not null && IsIgnored(a, b, a.BuiltRigidbody, b.BuiltRigidbody)
                    && !_arbiterScratch.Contains(arbiter))
                {
                    _arbiterScratch.Add(arbiter);
                }
            }
        }
        foreach (var arbiter in _arbiterScratch)
        {
            world.Remove(arbiter);
        }
        _arbiterScratch.Clear();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
        }
    }
}
