using System.Numerics;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Autoplay;

/// <summary>
/// Picks where to steer: the side-to-side position that keeps clear of the obstacles coming up and passes
/// through packs and weapons on the way, weighting nearer things more, since it plans again every frame.
/// It reads only what is drawn in the shaft: where things are and how big they are.
/// </summary>
public sealed class ShaftPlanner
{
    private const float BodyHeight = 1.8f;
    private const float BodyRadius = 0.35f;
    private const float Clearance = 0.3f;
    private const float PickupReach = 0.55f;
    private const float Step = 0.1f;
    private const float PickupSize = 0.3f;
    private const float ZombieWeight = 3f;

    // Shots fly straight up from the muzzle, so the zombies worth being under are the ones in reach above.
    private const float ZombieReach = 11f;
    private const float ShotHit = 0.55f;
    private const float ShotMiss = 1.1f;

    // Moments to set off at, in seconds from now.
    private static readonly float[] _delays = [0f, 0.1f, 0.2f, 0.35f, 0.5f];

    private readonly List<Thing> _things = new();
    private readonly List<Vector3> _zombies = new();
    private readonly List<Seen> _near = new();
    private readonly List<Transform> _walk = new();

    private enum Kind : byte
    {
        Obstacle,
        Pack,
        Weapon,
    }

    /// <summary>Farthest below the feet it looks, in world units.</summary>
    public float LookAhead { get; set; } = 14f;

    /// <summary>When set, only what this view shows is seen; otherwise the whole shaft within <see cref="LookAhead"/>.</summary>
    public CameraView? View { get; set; }

    /// <summary>Things found by the last scan (destroyed ones drop out as they go).</summary>
    public int Count => _things.Count;

    /// <summary>Notes every obstacle and pickup under the stage root.</summary>
    public void Scan(Transform stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _things.Clear();
        _walk.Clear();
        _walk.Add(stage);
        while (_walk.Count > 0)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            var go = t.GameObject;
            if (go.CompareTag(GameTags.Obstacle))
            {
                var box = go.GetComponent<BoxCollider>();
                var half = box is null ? new Vector3(0.5f) : box.Size * 0.5f * Abs(t.LossyScale);
                _things.Add(new Thing(Kind.Obstacle, t, half));
                continue;
            }
            if (go.CompareTag(GameTags.Bullet))
            {
                _things.Add(new Thing(Kind.Pack, t, default));
                continue;
            }
            if (go.CompareTag(GameTags.Weapon))
            {
                _things.Add(new Thing(Kind.Weapon, t, default));
                continue;
            }
            for (var i = 0; i < t.ChildCount; i++)
            {
                _walk.Add(t.GetChild(i));
            }
        }
    }

    /// <summary>Notes the live chasing zombies among the stage root's children, where they are spawned.</summary>
    public void SeeZombies(Transform stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _zombies.Clear();
        for (var i = 0; i < stage.ChildCount; i++)
        {
            var go = stage.GetChild(i).GameObject;
            if (go.ActiveInHierarchy && go.CompareTag(GameTags.Enemy) && go.GetComponent<Enemy>() is { isDie: false }
                && (View is not { } view || view.Shows(go.Transform.Position + new Vector3(0f, BodyHeight * 0.5f, 0f), new Vector3(BodyRadius, BodyHeight * 0.5f, BodyRadius))))
            {
                _zombies.Add(go.Transform.Position);
            }
        }
    }

    /// <summary>Zombies seen by the last <see cref="SeeZombies"/>.</summary>
    public int ZombieCount => _zombies.Count;

    /// <summary>Sideways offset of the muzzle from the character, so the shots line up with a zombie.</summary>
    public float MuzzleOffset { get; set; }

    /// <summary>The X to steer toward from <paramref name="at"/> (the character's feet).</summary>
    /// <remarks>
    /// Each plan is a target and a moment to set off: beside an obstacle that is not yet passed, leaving at
    /// once would scrape it, while waiting a moment clears it. A plan that waits holds still this frame.
    /// </remarks>
    public float Plan(Vector3 at, int bullets, int cap)
    {
        Gather(at);
        var best = at.X;
        var bestCost = float.MaxValue;
        var limit = Player.SideLimit;
        foreach (var delay in _delays)
        {
            for (var target = -limit; target <= limit + 1e-3f; target += Step)
            {
                var cost = Cost(at, target, delay, bullets, cap) + delay * 0.5f;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = delay > 0f ? at.X : target;
                }
            }
        }
        return best;
    }


    // The things in the window ahead, with their current positions, so each plan only looks at those.
    private void Gather(Vector3 at)
    {
        _near.Clear();
        for (var i = 0; i < _things.Count; i++)
        {
            var th = _things[i];
            var go = th.Transform.GameObject;
            if (!go.Exists || !go.ActiveInHierarchy)
            {
                continue;
            }
            var p = th.Transform.Position;
            if (th.Kind == Kind.Obstacle)
            {
                if (p.Y - th.Half.Y > at.Y + BodyHeight || p.Y + th.Half.Y < at.Y - LookAhead)
                {
                    continue;
                }
            }
            else
            {
                var ahead = at.Y + BodyHeight * 0.5f - p.Y;
                if (ahead < -0.3f || ahead > LookAhead)
                {
                    continue;
                }
            }
            if (View is { } view && !view.Shows(p, th.Kind == Kind.Obstacle ? th.Half : new Vector3(PickupSize)))
            {
                continue;
            }
            _near.Add(new Seen(th.Kind, p, th.Half));
        }
    }

    private float Cost(Vector3 at, float target, float delay, int bullets, int cap)
    {
        // Staying put and staying central are mild preferences; they break ties.
        var cost = 0.4f * MathF.Abs(target - at.X) + 0.05f * MathF.Abs(target);
        var fall = Player.FallSpeed;
        if (bullets > 0)
        {
            var gun = target + MuzzleOffset;
            for (var i = 0; i < _zombies.Count; i++)
            {
                var z = _zombies[i];
                var above = z.Y - at.Y;
                if (above < 0f || above > ZombieReach)
                {
                    continue;
                }
                var off = MathF.Abs(z.X - gun);
                var line = off <= ShotHit ? 1f : off >= ShotMiss ? 0f : (ShotMiss - off) / (ShotMiss - ShotHit);
                // The nearest ones bite first.
                cost -= ZombieWeight * line / (1f + above * 0.25f);
            }
        }
        for (var i = 0; i < _near.Count; i++)
        {
            var th = _near[i];
            var p = th.Position;
            if (th.Kind == Kind.Obstacle)
            {
                var top = p.Y + th.Half.Y;
                var bottom = p.Y - th.Half.Y;
                var enter = MathF.Max(0f, at.Y - top) / fall;
                var leave = (at.Y + BodyHeight - bottom) / fall;
                var x1 = Reach(at.X, target, enter - delay);
                var x2 = Reach(at.X, target, leave - delay);
                var lo = MathF.Min(x1, x2);
                var hi = MathF.Max(x1, x2);
                var gap = th.Half.X + BodyRadius + Clearance;
                if (hi > p.X - gap && lo < p.X + gap)
                {
                    // Graded by how deep the path cuts in, so that from inside the margin the way out is still downhill.
                    var depth = MathF.Min(hi - (p.X - gap), p.X + gap - lo);
                    // Far ones weigh much less: there is time to re-plan for them once the near ones are passed.
                    var near = 1f / (1f + 3f * enter);
                    cost += (1000f + 2000f * depth) * near * near;
                }
                else
                {
                    // A near miss is worth avoiding when there is room.
                    var miss = MathF.Min(MathF.Abs(lo - p.X), MathF.Abs(hi - p.X)) - gap;
                    cost += MathF.Max(0f, 0.4f - miss) / (1f + enter);
                }
            }
            else
            {
                var when = MathF.Max(0f, at.Y + BodyHeight * 0.5f - p.Y) / fall;
                if (MathF.Abs(Reach(at.X, target, when - delay) - p.X) < PickupReach)
                {
                    var value = th.Kind == Kind.Weapon ? 6f : bullets >= cap ? 0f : 4f + 8f * (cap - bullets) / MathF.Max(1f, cap);
                    cost -= value / (1f + when);
                }
            }
        }
        return cost;
    }

    // Where steering at full key speed toward the target has got to after some seconds.
    private static float Reach(float from, float target, float seconds)
    {
        var d = target - from;
        var max = Player.KeySpeed * 0.8f * MathF.Max(0f, seconds);
        return from + Math.Clamp(d, -max, max);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private readonly record struct Thing(Kind Kind, Transform Transform, Vector3 Half);

    private readonly record struct Seen(Kind Kind, Vector3 Position, Vector3 Half);
}
