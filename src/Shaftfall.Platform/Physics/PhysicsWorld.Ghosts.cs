using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shaftfall.Platform.Physics;

/// <summary>
/// Ghosts: solid colliders on moving bodies whose layer ignores every layer that holds another solid
/// collider, so no contact can ever come of them (the game's chasing zombies). Jitter's broadphase would
/// still walk every overlapping pair of them, filter or not, and a packed crowd costs it the square of its
/// size; so their shapes stay out of Jitter's tree (the body alone moves them) and the triggers, ray casts
/// and sphere queries find them in an index of their own, sorted by height and refreshed after each step.
/// A collider stops being a ghost as soon as a solid collider turns up on a layer it meets, or the layer
/// rules change, before the next step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _ghosts = new();
    private readonly int[] _solidsOnLayer = new int[32];
    private readonly int[] _ghostsOnLayer = new int[32];
    private Ghost[] _ghostIndex = new Ghost[64];
    private int _ghostIndexCount;
    private float _tallestGhost;
    private int _ghostRules;

    /// <summary>Solid colliders kept out of Jitter's tree because nothing can touch them (see above).</summary>
    public int GhostCount => _ghosts.Count;

    /// <summary>The ghosts, for benchmarks that give the same shapes to bare bodies.</summary>
    internal IReadOnlyList<Collider> Ghosts => _ghosts;

    /// <summary>A solid collider on this body would meet nothing: no other solid collider lives on a layer its layer meets.</summary>
    private bool WouldBeGhost(Collider c, Rigidbody? rb)
    {
        if (rb is null || _layerRules == 0)
        {
            return false;
        }
        var layer = c.GameObject.Layer;
        var ignores = _layerIgnores[layer];
        for (var other = 0; other < 32; other++)
        {
            if (((ignores >> other) & 1) != 0)
            {
                continue;
            }
            var others = _solidsOnLayer[other] + _ghostsOnLayer[other];
            if (other == layer && c.Mode == ColliderMode.Solid)
            {
                // Not counting itself.
                others--;
            }
            if (others > 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A solid built or torn down: the count by layer that ghosts depend on.</summary>
    private void CountSolid(Collider c, int change)
    {
        var layer = c.CountedLayer;
        if (c.Ghost)
        {
            _ghostsOnLayer[layer] += change;
            return;
        }
        var before = _solidsOnLayer[layer];
        _solidsOnLayer[layer] += change;
        if ((before == 0) != (_solidsOnLayer[layer] == 0))
        {
            // A layer gained its first solid (ghosts that meet it must become real) or lost its last.
            _ghostRules++;
        }
    }

    /// <summary>
    /// After each step: every ghost's bounds from its body's pose, sorted by their bottom. The index keeps
    /// last step's order (gone ghosts dropped, new ones added at the end), and bodies seldom pass each
    /// other in a step, so the sort is close to one pass.
    /// </summary>
    private void IndexGhosts()
    {
        var n = 0;
        var tallest = 0f;
        for (var i = 0; i < _ghostIndexCount; i++)
        {
            var c = _ghostIndex[i].Collider;
            if (!c.Ghost)
            {
                c.Indexed = false;
                continue;
            }
            if (Bounds(c, out var min, out var max))
            {
                _ghostIndex[n++] = new Ghost(c, min, max);
                tallest = MathF.Max(tallest, max.Y - min.Y);
            }
            else
            {
                c.Indexed = false;
            }
        }
        foreach (var c in _ghosts)
        {
            if (c.Indexed || !Bounds(c, out var min, out var max))
            {
                continue;
            }
            if (n == _ghostIndex.Length)
            {
                Array.Resize(ref _ghostIndex, _ghostIndex.Length * 2);
            }
            c.Indexed = true;
            _ghostIndex[n++] = new Ghost(c, min, max);
            tallest = MathF.Max(tallest, max.Y - min.Y);
        }
        Array.Clear(_ghostIndex, n, _ghostIndexCount > n ? _ghostIndexCount - n : 0);
        _ghostIndexCount = n;
        _tallestGhost = tallest;
        for (var i = 1; i < n; i++)
        {
            var item = _ghostIndex[i];
            var k = i - 1;
            while (k >= 0 && _ghostIndex[k].Min.Y > item.Min.Y)
            {
                _ghostIndex[k + 1] = _ghostIndex[k];
                k--;
            }
            _ghostIndex[k + 1] = item;
        }
    }

    private static bool Bounds(Collider c, out Vector3 min, out Vector3 max)
    {
        var body = c.BuiltRigidbody?.Body;
        if (body is null || c.Shape is null)
        {
            min = max = default;
            return false;
        }
        var rot = body.Orientation;
        var pos = body.Position;
        c.Shape.CalculateBoundingBox(in rot, in pos, out var box);
        min = box.Min.ToNumerics();
        max = box.Max.ToNumerics();
        return true;
    }

    /// <summary>The index range of ghosts whose bounds may reach the heights <paramref name="low"/> to <paramref name="high"/>.</summary>
    private (int From, int To) GhostsBetween(float low, float high)
    {
        var bottom = low - _tallestGhost;
        int lo = 0, hi = _ghostIndexCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_ghostIndex[mid].Min.Y < bottom)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        var to = lo;
        while (to < _ghostIndexCount && _ghostIndex[to].Min.Y <= high)
        {
            to++;
        }
        return (lo, to);
    }

    private static bool Apart(in Ghost g, Vector3 min, Vector3 max) =>
        g.Max.X < min.X || g.Max.Y < min.Y || g.Max.Z < min.Z || g.Min.X > max.X || g.Min.Y > max.Y || g.Min.Z > max.Z;

    /// <summary>Ghosts in a trigger's swept volume, tested as the tree's candidates are.</summary>
    private void QueryGhosts(Collider trigger, in ColliderGeometry g, in JQuaternion jrot, bool aligned, Vector3 from, Vector3 travel,
        Vector3 half, int samples, List<Collider> current)
    {
        var center = from + travel;
        var min = Vector3.Min(from, center) - half;
        var max = Vector3.Max(from, center) + half;
        var (start, end) = GhostsBetween(min.Y, max.Y);
        for (var i = start; i < end; i++)
        {
            ref readonly var ghost = ref _ghostIndex[i];
            if (Apart(in ghost, min, max))
            {
                continue;
            }
            var other = ghost.Collider;
            if (!PairsWithTrigger(trigger, other))
            {
                continue;
            }
            var body = other.BuiltRigidbody!.Body!;
            var bodyPos = body.Position;
            var bodyRot = body.Orientation;
            for (var k = 1; k <= samples; k++)
            {
                var at = k == samples ? center : from + travel * (k / (float)samples);
                var lo = at - half;
                var hi = at + half;
                if (Apart(in ghost, lo, hi))
                {
                    continue;
                }
                var ja = at.ToJitter();
                if ((aligned && Within(ghost.Min, ghost.Max, lo, hi)) || Overlaps(in g, in jrot, in ja, other.Shape!, in bodyRot, in bodyPos))
                {
                    current.Add(other);
                    break;
                }
            }
        }
    }

    /// <summary>Ghosts on the mask that overlap a sphere, added to <paramref name="results"/>.</summary>
    private void OverlapGhosts(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        var min = center - new Vector3(radius);
        var max = center + new Vector3(radius);
        var (start, end) = GhostsBetween(min.Y, max.Y);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var jc = center.ToJitter();
        for (var i = start; i < end; i++)
        {
            ref readonly var ghost = ref _ghostIndex[i];
            var c = ghost.Collider;
            if (Apart(in ghost, min, max) || !Accepts(c, layerMask))
            {
                continue;
            }
            var body = c.BuiltRigidbody!.Body!;
            var bodyRot = body.Orientation;
            var bodyPos = body.Position;
            if (NarrowPhase.Overlap(in sphere, c.Shape!, in identity, in bodyRot, in jc, in bodyPos))
            {
                results.Add(c);
            }
        }
    }

    /// <summary>The nearest ghost on the mask that the ray meets before <paramref name="best"/>, if any.</summary>
    private Collider? RaycastGhosts(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, ref float best, out Vector3 normal)
    {
        normal = default;
        if (_ghostIndexCount == 0)
        {
            return null;
        }
        var end = origin + dir * MathF.Min(best, maxDistance);
        var min = Vector3.Min(origin, end);
        var max = Vector3.Max(origin, end);
        var (from, to) = GhostsBetween(min.Y, max.Y);
        Collider? hit = null;
        var jo = origin.ToJitter();
        var jd = dir.ToJitter();
        for (var i = from; i < to; i++)
        {
            ref readonly var ghost = ref _ghostIndex[i];
            var c = ghost.Collider;
            if (Apart(in ghost, min, max) || !Accepts(c, layerMask))
            {
                continue;
            }
            // In the body's frame, as Jitter casts at a shape on a body.
            ref var data = ref c.BuiltRigidbody!.Body!.Data;
            var localDir = JVector.ConjugatedTransform(jd, data.Orientation);
            var localOrigin = JVector.ConjugatedTransform(jo - data.Position, data.Orientation);
            if (!c.Shape!.LocalRayCast(in localOrigin, in localDir, out var localNormal, out var lambda))
            {
                continue;
            }
            var n = JVector.Transform(localNormal, data.Orientation);
            // As for the tree: a ray starting inside is no hit, and the bound is exclusive.
            if ((lambda > 0f || n.LengthSquared() > 0f) && lambda < best && lambda < maxDistance)
            {
                best = lambda;
                normal = n.ToNumerics();
                hit = c;
            }
        }
        return hit;
    }

    private readonly record struct Ghost(Collider Collider, Vector3 Min, Vector3 Max);
}
