using Shaftfall.Game.Content.Stages;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Autoplay;

/// <summary>What a stage asks of the player on the way down, as <see cref="StageRoute.Survey"/> finds it.</summary>
public sealed class StageSurvey
{
    /// <summary>True when a body of the given size can fall from the intro landing to the finish area untouched.</summary>
    public bool Passable { get; init; }

    /// <summary>Where the way closed, when it did: the character's feet Y and the obstacles in the way.</summary>
    public float BlockedAtY { get; init; }

    public IReadOnlyList<string> BlockedBy { get; init; } = [];

    /// <summary>The widest opening at the tightest place in the shaft (free body width, stage units); +inf with no obstacles.</summary>
    public float NarrowestGap { get; init; } = float.PositiveInfinity;

    /// <summary>Rows: groups of obstacles that overlap in height, so the body meets them together.</summary>
    public int Rows { get; init; }

    public int Obstacles { get; init; }

    public int Packs { get; init; }

    public int Weapons { get; init; }

    /// <summary>The longest fall between two ammunition pickups (from the landing, to the last pack), stage units.</summary>
    public float LongestPackGap { get; init; }

    /// <summary>How far below the landing the first weapon lies; +inf with none.</summary>
    public float FirstWeaponDrop { get; init; } = float.PositiveInfinity;
}

/// <summary>
/// Checks a stage layout for a way down: the character's body (a box of the given width and height standing
/// on its feet) starts at the intro landing, moves sideways at most <c>slope</c> units per unit of fall with its
/// centre inside the steering range, and must reach the finish area without touching an obstacle collider.
/// Obstacle extents are those of their colliders (<see cref="StageGeometry.ObstacleSize"/>).
/// </summary>
public static class StageRoute
{
    /// <summary>A sideways speed half that of the steering keys against the normal fall: an easy reach.</summary>
    public const float EasySlope = 5f / StageGeometry.FallSpeed;

    private const float Step = 0.05f;
    private const float Margin = 0.01f;

    /// <summary>Width and height of an obstacle's collider.</summary>
    public static (float Width, float Height) Extent(StagePiece obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        var size = StageGeometry.ObstacleSize(obstacle.Shape, obstacle.Width);
        return (size.X, size.Y);
    }

    /// <summary>
    /// The size the route is checked for: the character's own capsule when it has one, else its body's drawn size.
    /// Both stand on the character's origin, its feet.
    /// </summary>
    public static (float Width, float Height) MeasureBody(GameObject character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.GetComponent<CapsuleCollider>() is { IsTrigger: false } capsule)
        {
            return (2f * capsule.Radius, MathF.Max(capsule.Height, 2f * capsule.Radius) + capsule.Center.Y - capsule.Height / 2f);
        }
        if (character.GetComponent<MeshRenderer>() is { } body)
        {
            return (body.LocalSize.X, body.LocalSize.Y + body.LocalOffset.Y - body.LocalSize.Y / 2f);
        }
        throw new InvalidOperationException($"{character.Name} has neither a capsule collider nor a body to measure");
    }

    public static StageSurvey Survey(StageLayout layout, float bodyWidth, float bodyHeight, float slope = EasySlope)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var half = bodyWidth / 2f;
        var obstacles = layout.Pieces.Where(p => p.Kind == PieceKind.Obstacle)
            .Select(p =>
            {
                var (w, h) = Extent(p);
                return (Piece: p, Left: p.X - w / 2f - half, Right: p.X + w / 2f + half, Top: p.Y + h / 2f, Bottom: p.Y - h / 2f);
            })
            .ToList();

        var start = StageGeometry.IntroLanding.Y;
        var end = layout.FloorTop + layout.FinishAreaHeight;
        var reach = new List<(float Lo, float Hi)> { (0f, 0f) };
        var narrowest = float.PositiveInfinity;
        var blocked = new List<(float Lo, float Hi)>();
        var next = new List<(float Lo, float Hi)>();
        for (var feet = start; feet >= end; feet -= Step)
        {
            blocked.Clear();
            foreach (var o in obstacles)
            {
                // The body spans feet to feet + height; it meets the obstacle while the two overlap.
                if (feet < o.Top && feet + bodyHeight > o.Bottom)
                {
                    blocked.Add((o.Left - Margin, o.Right + Margin));
                }
            }
            var free = Subtract([(-StageGeometry.SteerLimit, StageGeometry.SteerLimit)], blocked);
            if (blocked.Count > 0)
            {
                // The best opening here, as body room: the free span of the centre plus the body itself.
                var best = free.Count == 0 ? 0f : free.Max(f => f.Hi - f.Lo) + bodyWidth;
                narrowest = MathF.Min(narrowest, best);
            }

            next.Clear();
            foreach (var (lo, hi) in reach)
            {
                next.Add((MathF.Max(-StageGeometry.SteerLimit, lo - slope * Step), MathF.Min(StageGeometry.SteerLimit, hi + slope * Step)));
            }
            reach = Intersect(Merge(next), free);
            if (reach.Count == 0)
            {
                var by = obstacles.Where(o => feet < o.Top && feet + bodyHeight > o.Bottom).Select(o => o.Piece.Entry).ToList();
                return Describe(layout, obstacles.Count, false, feet, by, narrowest);
            }
        }
        return Describe(layout, obstacles.Count, true, 0f, [], narrowest);
    }

    private static StageSurvey Describe(StageLayout layout, int obstacleCount, bool passable, float at, List<string> by, float narrowest)
    {
        var packs = layout.Pieces.Where(p => p.Kind == PieceKind.Ammo).Select(p => p.Y).OrderByDescending(y => y).ToList();
        var longest = 0f;
        var previous = StageGeometry.IntroLanding.Y;
        foreach (var y in packs)
        {
            longest = MathF.Max(longest, previous - y);
            previous = y;
        }
        var weapons = layout.Pieces.Where(p => p.Kind == PieceKind.Weapon).ToList();
        return new StageSurvey
        {
            Passable = passable,
            BlockedAtY = at,
            BlockedBy = by,
            NarrowestGap = narrowest,
            Rows = CountRows(layout),
            Obstacles = obstacleCount,
            Packs = packs.Count,
            Weapons = weapons.Count,
            LongestPackGap = packs.Count == 0 ? layout.Depth : longest,
            FirstWeaponDrop = weapons.Count == 0 ? float.PositiveInfinity : StageGeometry.IntroLanding.Y - weapons.Max(w => w.Y),
        };
    }

    private static int CountRows(StageLayout layout)
    {
        var spans = layout.Pieces.Where(p => p.Kind == PieceKind.Obstacle)
            .Select(p => (Top: p.Y + Extent(p).Height / 2f, Bottom: p.Y - Extent(p).Height / 2f))
            .OrderByDescending(s => s.Top)
            .ToList();
        var rows = 0;
        var bottom = float.PositiveInfinity;
        foreach (var s in spans)
        {
            if (s.Top < bottom)
            {
                rows++;
                bottom = s.Bottom;
            }
            else
            {
                bottom = MathF.Min(bottom, s.Bottom);
            }
        }
        return rows;
    }

    private static List<(float Lo, float Hi)> Merge(List<(float Lo, float Hi)> spans)
    {
        spans.Sort((a, b) => a.Lo.CompareTo(b.Lo));
        var result = new List<(float Lo, float Hi)>();
        foreach (var s in spans)
        {
            if (result.Count > 0 && s.Lo <= result[^1].Hi)
            {
                result[^1] = (result[^1].Lo, MathF.Max(result[^1].Hi, s.Hi));
            }
            else
            {
                result.Add(s);
            }
        }
        return result;
    }

    private static List<(float Lo, float Hi)> Subtract(List<(float Lo, float Hi)> from, List<(float Lo, float Hi)> cuts)
    {
        var current = from;
        foreach (var (cLo, cHi) in cuts)
        {
            var next = new List<(float Lo, float Hi)>();
            foreach (var (lo, hi) in current)
            {
                if (cHi <= lo || cLo >= hi)
                {
                    next.Add((lo, hi));
                    continue;
                }
                if (cLo > lo)
                {
                    next.Add((lo, cLo));
                }
                if (cHi < hi)
                {
                    next.Add((cHi, hi));
                }
            }
            current = next;
        }
        return current;
    }

    private static List<(float Lo, float Hi)> Intersect(List<(float Lo, float Hi)> a, List<(float Lo, float Hi)> b)
    {
        var result = new List<(float Lo, float Hi)>();
        foreach (var (aLo, aHi) in a)
        {
            foreach (var (bLo, bHi) in b)
            {
                var lo = MathF.Max(aLo, bLo);
                var hi = MathF.Min(aHi, bHi);
                if (lo <= hi)
                {
                    result.Add((lo, hi));
                }
            }
        }
        return result;
    }
}
