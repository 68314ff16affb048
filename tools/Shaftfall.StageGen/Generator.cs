using Shaftfall.Autoplay;
using Shaftfall.Game.Content.Stages;

namespace Shaftfall.StageGen;

/// <summary>A stage draft: the pieces in the shaft and the zombies at either end.</summary>
public sealed class Draft
{
    public required Recipe Recipe { get; init; }

    public int Seed { get; init; }

    public List<StagePiece> Pieces { get; } = new();

    public List<float> StartZombies { get; } = new();

    public List<FinishZombieSpot> FinishZombies { get; } = new();

    public const float SpawnZombie = 20f;
    public const float FinishArea = 12f;

    public StageLayout ToLayout() => new()
    {
        Depth = Recipe.Depth,
        Pieces = Pieces,
        StartZombies = StartZombies,
        FinishZombies = FinishZombies,
        SpawnZombieHeight = SpawnZombie,
        FinishAreaHeight = FinishArea,
    };
}

/// <summary>
/// Lays out a draft from a recipe and a seed: rows of obstacles down the shaft, each leaving its opening on a
/// line the character can follow, then packs and weapons in the spaces between rows. The same recipe and seed
/// always give the same draft.
/// </summary>
public sealed class Generator
{
    /// <summary>The body edge can reach this far from the middle (steering limit plus half a body).</summary>
    private const float Reach = StageGeometry.SteerLimit + 0.35f;
    private const float Wall = StageGeometry.WallInner;

    /// <summary>Drafts aim for a sideways reach below what the check allows, so there is slack left.</summary>
    private const float DesignSlope = 0.8f;

    /// <summary>Body height the rows are spaced for.</summary>
    private const float Body = 1.8f;

    private readonly Recipe _r;
    private readonly Random _rng;
    private readonly List<Row> _rows = new();
    private float _c;
    private int _side;

    private Generator(Recipe recipe, int seed)
    {
        _r = recipe;
        _rng = new Random(seed);
        _side = _rng.Next(2) * 2 - 1;
    }

    public static Draft Generate(Recipe recipe, int seed)
    {
        var g = new Generator(recipe, seed);
        var draft = new Draft { Recipe = recipe, Seed = seed };
        g.LayRows();
        foreach (var row in g._rows)
        {
            draft.Pieces.AddRange(row.Pieces);
        }
        g.LayPickups(draft);
        g.LayZombies(draft);
        draft.Pieces.Sort((a, b) => b.Y.CompareTo(a.Y));
        return draft;
    }

    private float FloorTop => StageGeometry.LedgeTop - _r.Depth;

    /// <summary>The lowest an obstacle may sit: clear of the wake-up trigger, so the last stretch is the finish's own.</summary>
    private float LowestRow => FloorTop + Draft.SpawnZombie + 3f;

    private float U(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    private float Gap(float depthFraction)
    {
        // The room tightens a little toward the bottom of every stage, within the recipe's range.
        var (min, max) = _r.Gap;
        return MathF.Max(min, U(min, max) - (max - min) * 0.35f * depthFraction);
    }

    private void LayRows()
    {
        var y = StageGeometry.IntroLanding.Y - _r.FirstRow;
        var phase = U(0f, MathF.Tau);
        var index = 0;
        while (y > LowestRow)
        {
            var t = (StageGeometry.IntroLanding.Y - y) / (_r.Depth - 25f);
            var pattern = _r.Pattern;
            if (pattern == Pattern.Mixed)
            {
                pattern = (Pattern)_rng.Next((int)Pattern.Doors, (int)Pattern.Needle + 1);
                if (pattern == Pattern.Funnel)
                {
                    pattern = Pattern.Slalom;
                }
            }
            // The last quarter of the finale is its spiked gauntlet.
            var spikes = _r.Number == 30 && t > 0.75f ? 1f : _r.Spikes;
            var row = new Row(y);
            var g = Gap(t);
            var shift = Shift(_rows.Count == 0 ? y + 6f : _rows[^1].Y, y);
            switch (pattern)
            {
                case Pattern.Scatter:
                    Scatter(row, g, spikes);
                    break;
                case Pattern.Slalom:
                    Side(row, _side < 0, g, spikes);
                    _side = -_side;
                    break;
                case Pattern.Doors:
                    Door(row, Toward(_c + U(-2.4f, 2.4f), shift, g), g, spikes);
                    break;
                case Pattern.Funnel:
                    {
                        var (min, max) = _r.Gap;
                        var fg = max - (max - min) * Math.Clamp(t * 1.2f, 0f, 1f);
                        Door(row, Toward(U(-0.6f, 0.6f), shift, fg), fg, spikes);
                        break;
                    }
                case Pattern.Sine:
                    {
                        var amp = Reach - g / 2f - 0.2f;
                        Door(row, Toward(amp * MathF.Sin(phase), shift, g), g, spikes);
                        phase += 0.85f;
                        break;
                    }
                case Pattern.Checker:
                    Checker(row, U(1f, 1.3f), g, index % 2);
                    break;
                case Pattern.Lanes:
                    Lanes(row, g, index, spikes);
                    break;
                case Pattern.TwoDoors:
                    TwoDoors(row, g, shift, spikes);
                    break;
                case Pattern.Needle:
                    Door(row, Toward(U(-1.2f, 1.2f), shift, g), g, spikes);
                    break;
            }
            _c = row.Line;
            _rows.Add(row);
            index++;
            var every = _r.RowEvery * U(0.9f, 1.15f);
            if (pattern == Pattern.Slalom || row.Tall > 1f)
            {
                every = MathF.Max(every, _r.RowEvery);
            }
            y -= every;
        }
    }

    // How far the line may move between two rows, at the design reach.
    private float Shift(float above, float below) => MathF.Max(0.5f, (above - below - 1.4f - Body) * DesignSlope);

    private float Toward(float want, float shift, float g)
    {
        var limit = Reach - g / 2f;
        return Math.Clamp(Math.Clamp(want, _c - shift, _c + shift), -limit, limit);
    }

    private string Shape(float spikes) => _rng.NextDouble() < spikes ? "spikes" : "beam";

    private static void Bar(Row row, float from, float to, string shape)
    {
        var width = to - from;
        // A short bar at the wall is kept: it shows that the door does not run on to the wall.
        if (width < 0.6f)
        {
            return;
        }
        var parts = width > 6f ? 2 : 1;
        var w = width / parts;
        for (var i = 0; i < parts; i++)
        {
            // Rounded inward, so a bar never pokes into the wall nor into the opening beside it.
            var centre = from + w * (i + 0.5f);
            var x = Round(centre);
            var kind = shape == "spikes" ? ObstacleShape.Spikes : ObstacleShape.Beam;
            row.Add(new StagePiece(PieceKind.Obstacle, x, row.Y, "") { Shape = kind, Width = Round(w - 2f * MathF.Abs(x - centre), down: true) });
        }
    }

    private static void Block(Row row, float x, float w)
    {
        var at = Round(x);
        row.Add(new StagePiece(PieceKind.Obstacle, at, row.Y, "") { Shape = ObstacleShape.Block, Width = Round(w - 2f * MathF.Abs(at - x), down: true) });
    }

    private void Door(Row row, float c, float g, float spikes)
    {
        var shape = Shape(spikes);
        Bar(row, -Wall, c - g / 2f, shape);
        Bar(row, c + g / 2f, Wall, shape);
        row.Line = c;
    }

    // A bar from one wall; the opening is at the other side.
    private void Side(Row row, bool fromLeft, float g, float spikes)
    {
        var shape = Shape(spikes);
        if (fromLeft)
        {
            Bar(row, -Wall, Reach - g, shape);
            row.Line = Reach - g / 2f;
        }
        else
        {
            Bar(row, -Reach + g, Wall, shape);
            row.Line = -Reach + g / 2f;
        }
    }

    private void Scatter(Row row, float g, float spikes)
    {
        if (_rng.NextDouble() < 0.5)
        {
            // A side bar of some length, leaving at least the gap on the far side.
            var fromLeft = _rng.Next(2) == 0;
            var reachOut = U(1.6f, 2f * Reach - g);
            if (fromLeft)
            {
                Bar(row, -Wall, -Reach + reachOut, Shape(spikes));
                row.Line = (-Reach + reachOut + Reach) / 2f;
            }
            else
            {
                Bar(row, Reach - reachOut, Wall, Shape(spikes));
                row.Line = (Reach - reachOut - Reach) / 2f;
            }
            return;
        }
        // One or two blocks; the widest opening left is the line.
        var count = _rng.Next(1, 3);
        var edges = new List<(float L, float R)>();
        for (var i = 0; i < count; i++)
        {
            var w = U(1.1f, 1.5f);
            var x = U(-Wall + w / 2f, Wall - w / 2f);
            edges.Add((x - w / 2f, x + w / 2f));
            Block(row, x, w);
        }
        edges.Sort((a, b) => a.L.CompareTo(b.L));
        var openings = new List<(float L, float R)>();
        var from = -Reach;
        foreach (var (l, r) in edges)
        {
            openings.Add((from, l));
            from = MathF.Max(from, r);
        }
        openings.Add((from, Reach));
        var best = openings.OrderByDescending(o => o.R - o.L).First();
        if (best.R - best.L < g)
        {
            // Too tight for this stage: keep one block, pushed to a wall.
            row.Pieces.Clear();
            var w = U(1.1f, 1.5f);
            var x = _rng.Next(2) == 0 ? -Wall + w / 2f : Wall - w / 2f;
            Block(row, x, w);
            row.Line = -MathF.Sign(x) * 1.2f;
            return;
        }
        row.Line = (best.L + best.R) / 2f;
    }

    private void Checker(Row row, float bw, float g, int phase)
    {
        var step = bw + g;
        var x = -Wall + bw / 2f + U(0f, 0.3f) + phase * step / 2f;
        var lines = new List<float>();
        var prev = -Reach;
        while (x + bw / 2f <= Wall)
        {
            Block(row, x, bw);
            if (x - bw / 2f - prev >= g - 0.01f)
            {
                lines.Add((prev + x - bw / 2f) / 2f);
            }
            prev = x + bw / 2f;
            x += step;
        }
        if (Reach - prev >= g - 0.01f)
        {
            lines.Add((prev + Reach) / 2f);
        }
        row.Line = lines.Count == 0 ? _c : lines.OrderBy(l => MathF.Abs(l - _c)).First();
    }

    private void Lanes(Row row, float g, int index, float spikes)
    {
        var w = 1.3f;
        var x = U(-0.3f, 0.3f);
        Block(row, x, w);
        var left = (-Reach + x - w / 2f) / 2f;
        var right = (x + w / 2f + Reach) / 2f;
        row.Line = MathF.Abs(left - _c) < MathF.Abs(right - _c) ? left : right;
        if (index % 2 == 1)
        {
            // Narrow one lane from its wall, down to the stage's gap.
            var closeLeft = _rng.Next(2) == 0;
            var shape = Shape(spikes);
            if (closeLeft)
            {
                Bar(row, -Wall, x - w / 2f - g, shape);
                left = x - w / 2f - g / 2f;
            }
            else
            {
                Bar(row, x + w / 2f + g, Wall, shape);
                right = x + w / 2f + g / 2f;
            }
            row.Line = MathF.Abs(left - _c) < MathF.Abs(right - _c) ? left : right;
        }
    }

    private void TwoDoors(Row row, float g, float shift, float spikes)
    {
        var shape = Shape(spikes);
        var limit = Reach - g / 2f;
        var c1 = U(-limit, -0.3f);
        var c2 = U(0.3f, limit);
        if (c2 - c1 < g + 1f)
        {
            c2 = MathF.Min(limit, c1 + g + 1f);
        }
        Bar(row, -Wall, c1 - g / 2f, shape);
        Bar(row, c1 + g / 2f, c2 - g / 2f, shape);
        Bar(row, c2 + g / 2f, Wall, shape);
        var near = MathF.Abs(c1 - _c) < MathF.Abs(c2 - _c) ? c1 : c2;
        var far = near == c1 ? c2 : c1;
        row.Line = near;
        row.Other = MathF.Abs(far - _c) <= shift ? far : null;
    }

    private void LayPickups(Draft draft)
    {
        // Slots: above the first row, between rows, below the last.
        var slots = new List<(float Y, float X, float? Other)>();
        var top = StageGeometry.PieceTop - 1.5f;
        if (_rows.Count == 0)
        {
            slots.Add((top, 0f, null));
        }
        else
        {
            slots.Add((MathF.Min(top, (StageGeometry.IntroLanding.Y + _rows[0].Top) / 2f), 0f, null));
            for (var i = 0; i + 1 < _rows.Count; i++)
            {
                var a = _rows[i];
                var b = _rows[i + 1];
                slots.Add(((a.Bottom + b.Top) / 2f, (a.Line + b.Line) / 2f, b.Other));
            }
            var last = _rows[^1];
            slots.Add((MathF.Max(FloorTop + Draft.SpawnZombie + 1f, last.Bottom - 3f), last.Line, null));
        }
        var used = new bool[slots.Count];
        int Take(float y)
        {
            var best = -1;
            for (var i = 0; i < slots.Count; i++)
            {
                if (!used[i] && (best < 0 || MathF.Abs(slots[i].Y - y) < MathF.Abs(slots[best].Y - y)))
                {
                    best = i;
                }
            }
            if (best >= 0)
            {
                used[best] = true;
            }
            return best;
        }

        var span = slots[0].Y - slots[^1].Y;
        foreach (var (weapon, at) in _r.Weapons)
        {
            var i = Take(slots[0].Y - at * span);
            if (i >= 0)
            {
                draft.Pieces.Add(new StagePiece(PieceKind.Weapon, Round(slots[i].X), Round(slots[i].Y), "") { Weapon = weapon });
            }
        }

        var n = 0;
        for (var y = slots[0].Y - 1f; y >= slots[^1].Y - 0.5f; y -= _r.PackEvery * U(0.85f, 1.15f))
        {
            var i = Take(y);
            if (i < 0)
            {
                break;
            }
            n++;
            var (sy, sx, other) = slots[i];
            var x = sx;
            if (other is { } o)
            {
                // Two-door rows: the pack sits behind the other door.
                x = o;
            }
            else if (_rng.NextDouble() < _r.OffPath)
            {
                x = sx + (_rng.Next(2) == 0 ? -1f : 1f) * U(1.3f, 2.3f);
            }
            x = Math.Clamp(x, -2.9f, 2.9f);
            var count = n % _r.BoxEvery == 0 ? _r.BoxCount : 0;
            draft.Pieces.Add(new StagePiece(PieceKind.Ammo, Round(x), Round(sy), "") { Count = count });
        }
    }

    private void LayZombies(Draft draft)
    {
        for (var i = 0; i < _r.StartZombies; i++)
        {
            draft.StartZombies.Add(Round(-10.6f - i * 0.96f));
        }
        for (var i = 0; i < _r.FinishZombies; i++)
        {
            draft.FinishZombies.Add(new FinishZombieSpot(Round(-2.8f + i * 1.1f), Round(9f + i * 0.8f)));
        }
    }

    private static float Round(float v, bool down = false) =>
        (down ? MathF.Floor(v * 100f) : MathF.Round(v * 100f)) / 100f;

    private sealed class Row
    {
        public Row(float y)
        {
            Y = MathF.Round(y * 10f) / 10f;
        }

        public float Y { get; }

        public List<StagePiece> Pieces { get; } = new();

        /// <summary>The centre of the opening the easy line goes through.</summary>
        public float Line { get; set; }

        /// <summary>A second opening in reach, for a pack off the easy line.</summary>
        public float? Other { get; set; }

        public float Tall { get; private set; }

        public float Top => Y + Tall / 2f;

        public float Bottom => Y - Tall / 2f;

        public void Add(StagePiece p)
        {
            Pieces.Add(p);
            Tall = MathF.Max(Tall, StageRoute.Extent(p).Height);
        }
    }
}
