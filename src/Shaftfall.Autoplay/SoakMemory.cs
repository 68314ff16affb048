using System.Globalization;

namespace Shaftfall.Autoplay;

/// <summary>One level's memory figure: the stage standing in the scene when it was taken, and the bytes.</summary>
public readonly record struct MemorySample(int Stage, long Bytes);

/// <param name="Leak">Memory grew where nothing but a leak makes it grow.</param>
/// <param name="Text">The figures the verdict rests on, for the report.</param>
public sealed record MemoryVerdict(bool Leak, string Text);

/// <summary>
/// Whether a soak leaked, from the memory after each level. Stages differ in size and pools grow to the
/// largest stage seen, so two figures are only comparable when they were taken on the same stage with no
/// stage met for the first time in between: the same stage rebuilt in the same state of the pools. Two
/// judgements, either of which calls a leak:
/// <list type="bullet">
/// <item>Like for like: over every such pair of visits, memory may not grow by more than
/// <see cref="MaxRate"/> per level on average once the growth adds up to <see cref="MinEvidence"/>. Even a
/// short soak has such pairs (a lost level rebuilds its stage; later levels revisit stages).</item>
/// <item>Once no new stage comes: the peak over the last tenth of the run may not exceed the peak over a
/// tenth taken after the last first visit by more than 1 MB or 10 %; this catches slow leaks in long runs.</item>
/// </list>
/// </summary>
public static class SoakMemory
{
    /// <summary>The like-for-like growth per level above which a run leaks (16 MB over 1,000 levels).</summary>
    public const long MaxRate = 16 * 1024;

    /// <summary>Like-for-like growth below this is noise, however few the levels it is spread over.</summary>
    public const long MinEvidence = 256 * 1024;

    private static readonly CultureInfo _inv = CultureInfo.InvariantCulture;

    public static MemoryVerdict Judge(IReadOnlyList<MemorySample> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0)
        {
            return new MemoryVerdict(false, "no levels");
        }
        var (pairLeak, pairText) = LikeForLike(levels);
        var (windowLeak, windowText) = Settled(levels);
        var text = string.Create(_inv,
            $"after GC {Min(levels) / Mb:F2}..{Max(levels) / Mb:F2} MB; {pairText}; {windowText}; trend {Slope(levels) / 1024.0:F1} KB per level");
        return new MemoryVerdict(pairLeak || windowLeak, text);
    }

    private const double Mb = 1048576.0;

    // The first and last visit of each stage within each stretch of the run that met no new stage.
    private static (bool Leak, string Text) LikeForLike(IReadOnlyList<MemorySample> levels)
    {
        var seen = new HashSet<int>();
        var first = new Dictionary<(int Stage, int Era), int>();
        var last = new Dictionary<(int Stage, int Era), int>();
        for (var i = 0; i < levels.Count; i++)
        {
            seen.Add(levels[i].Stage);
            var key = (levels[i].Stage, seen.Count);
            first.TryAdd(key, i);
            last[key] = i;
        }
        long growth = 0;
        var span = 0;
        foreach (var (key, a) in first)
        {
            var b = last[key];
            growth += levels[b].Bytes - levels[a].Bytes;
            span += b - a;
        }
        if (span == 0)
        {
            return (false, "no stage came twice in a row of levels without a new one, so nothing to compare like for like");
        }
        var rate = growth / (double)span;
        var leak = growth > MinEvidence && rate > MaxRate;
        return (leak, string.Create(_inv,
            $"like for like {growth / 1024.0:+0.0;-0.0} KB over {span} levels between visits of one stage ({rate / 1024.0:F1} KB per level){(leak ? "  LEAK" : "")}"));
    }

    // The peak of a tenth of the run after the last first visit against the peak of the last tenth.
    private static (bool Leak, string Text) Settled(IReadOnlyList<MemorySample> levels)
    {
        var w = Math.Max(1, levels.Count / 10);
        var lastStart = levels.Count - w;
        var seen = new HashSet<int>();
        var lastNew = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            if (seen.Add(levels[i].Stage))
            {
                lastNew = i;
            }
        }
        var settled = Math.Max(w, lastNew + 1);
        if (settled + w > lastStart)
        {
            return (false, $"peaks not compared: a new stage came at level {lastNew + 1}, too late for a baseline of {w} levels before the last {w}");
        }
        long baseline = 0, lastPeak = 0;
        for (var i = settled; i < settled + w; i++)
        {
            baseline = Math.Max(baseline, levels[i].Bytes);
        }
        for (var i = lastStart; i < levels.Count; i++)
        {
            lastPeak = Math.Max(lastPeak, levels[i].Bytes);
        }
        var leak = lastPeak > baseline + Math.Max(Mb, baseline * 0.1);
        return (leak, string.Create(_inv,
            $"peak of levels {settled + 1}-{settled + w}: {baseline / Mb:F2} MB, peak of the last {w}: {lastPeak / Mb:F2} MB{(leak ? "  LEAK" : "")}"));
    }

    private static long Min(IReadOnlyList<MemorySample> levels)
    {
        var m = long.MaxValue;
        foreach (var l in levels)
        {
            m = Math.Min(m, l.Bytes);
        }
        return m;
    }

    private static long Max(IReadOnlyList<MemorySample> levels)
    {
        long m = 0;
        foreach (var l in levels)
        {
            m = Math.Max(m, l.Bytes);
        }
        return m;
    }

    // Least-squares slope of the figures after the first tenth, for the report only.
    private static double Slope(IReadOnlyList<MemorySample> levels)
    {
        var skip = Math.Max(1, levels.Count / 10);
        var n = levels.Count - skip;
        if (n < 2)
        {
            return 0;
        }
        var mx = (n - 1) / 2.0;
        double my = 0;
        for (var i = 0; i < n; i++)
        {
            my += levels[skip + i].Bytes;
        }
        my /= n;
        double num = 0, den = 0;
        for (var i = 0; i < n; i++)
        {
            num += (i - mx) * (levels[skip + i].Bytes - my);
            den += (i - mx) * (i - mx);
        }
        return num / den;
    }
}
