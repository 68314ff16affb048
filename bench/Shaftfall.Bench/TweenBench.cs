/*
 * Times the engine's tween system against hand-written loops and counts the bytes it allocates.
 * The two timing cases each build an engine of their own, fill an array of targets, and define two
 * baseline loops plus a closure that advances the engine's tweens by one frame. They hand all
 * three to one report method, which prints costs and ratios, and then count bytes on the tweens
 * that timing has already run. A last case starts short tweens round after round and counts
 * starting and finishing separately. The comparison holds only while baselines and tweens share
 * the same duration, step, ease and end values.
 */
using System.Numerics;
using Shaftfall.Platform;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Bench;

/// <summary>
/// 1,000 running tweens updated per frame against a hand-written loop doing the same work in the same run
/// (same transforms, same yoyo timing, same ease, same writes), plus the garbage of a steady frame and of
/// starting a tween from the pool.
/// </summary>
public sealed class TweenBench : IBenchmark
{
    /// <summary>
    /// Both the number of targets and the divisor that turns seconds per frame into nanoseconds per
    /// tween.
    /// </summary>
    private const int Count = 1000;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// One pass takes 0.75 s, or 45 frames of Dt, so there and back takes 90. The tweens and
    /// YoyoOutQuad both read it, which keeps the baselines on the same curve.
    /// </summary>
    private const float Duration = 0.75f;

    public string Name => "tweens";

    public string Description => "1,000 tweens per frame vs a plain lerp loop; bytes per frame and per start";

    public void Run(BenchOptions options)
    {
        var iterations = options.Quick ? 200 : 2000;
        var repeats = options.Quick ? 5 : 9;

        MoveCase(iterations, repeats);
        ValueCase(iterations, repeats);
        Allocations(options.Quick);
    }

    /// <summary>
    /// Each target keeps its X while Y and Z move: for i = 10, from (10, 0, 0) to (10, 5, 5), so at
    /// p = 0.75 it stands at (10, 3.75, 3.75).
    /// </summary>
    private static void MoveCase(int iterations, int repeats)
    {
        using var engine = new Engine();
        var transforms = new Transform[Count];
        var starts = new Vector3[Count];
        var ends = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            transforms[i] = engine.Scene.CreateObject("t" + i).Transform;
            starts[i] = new Vector3(i, 0, 0);
            ends[i] = new Vector3(i, 5, i * 0.5f);
            transforms[i].LocalPosition = starts[i];
        }

        // Baselines: the same values lerped by hand, with one clock for all (the least work possible) and
        // with a clock per value, as independent animations need (what every tween does).
        var shared = 0d;
        void SharedClock()
        {
            shared += Dt;
            var p = YoyoOutQuad(shared);
            for (var i = 0; i < Count; i++)
            {
                transforms[i].LocalPosition = (starts[i] * (1f - p)) + (ends[i] * p);
            }
        }
        var clocks = new double[Count];
        void OwnClocks()
        {
            for (var i = 0; i < Count; i++)
            {
                clocks[i] += Dt;
                var p = YoyoOutQuad(clocks[i]);
                transforms[i].LocalPosition = (starts[i] * (1f - p)) + (ends[i] * p);
            }
        }

        engine.Tweens.Prewarm(Count);
        for (var i = 0; i < Count; i++)
        {
            // Started before any timed loop runs, so the transforms still stand at their start
            // values. Endless loops keep all Count tweens running for the whole measurement; a
            // finite one would run out and leave later frames with less work.
            transforms[i].TweenLocalMove(ends[i], Duration).SetLoops(-1, LoopType.Yoyo);
        }
        void Tweened() => engine.Tweens.Advance(Dt, Dt);

        Report("local moves", SharedClock, OwnClocks, Tweened, iterations, repeats);
        Console.WriteLine($"  bytes per frame, steady state: {Measure.AllocatedBytesPerCall(Tweened, iterations):F1} (goal 0)");
    }

    /// <summary>
    /// The same comparison with a plain float written through delegates instead of a transform.
    /// Each value swings between i and -i: for i = 100 and p = 0.75 it is 25 - 75 = -50.
    /// </summary>
    private static void ValueCase(int iterations, int repeats)
    {
        using var engine = new Engine();
        var boxes = new Box[Count];
        for (var i = 0; i < Count; i++)
        {
            boxes[i] = new Box { Value = i };
        }

        var shared = 0d;
        void SharedClock()
        {
            shared += Dt;
            var p = YoyoOutQuad(shared);
            for (var i = 0; i < Count; i++)
            {
                boxes[i].Value = (i * (1f - p)) + (-i * p);
            }
        }
        var clocks = new double[Count];
        void OwnClocks()
        {
            for (var i = 0; i < Count; i++)
            {
                clocks[i] += Dt;
                var p = YoyoOutQuad(clocks[i]);
                boxes[i].Value = (i * (1f - p)) + (-i * p);
            }
        }

        engine.Tweens.Prewarm(Count);
        for (var i = 0; i < Count; i++)
        {
            // The static lambdas capture nothing, so the box comes in as an argument and one pair
            // of delegates serves all the tweens.
            engine.Tweens.Value(boxes[i], static b => b.Value, static (b, v) => b.Value = v, -i, Duration).SetLoops(-1, LoopType.Yoyo);
        }
        void Tweened() => engine.Tweens.Advance(Dt, Dt);

        Report("float getter/setter", SharedClock, OwnClocks, Tweened, iterations, repeats);
        Console.WriteLine($"  bytes per frame, steady state: {Measure.AllocatedBytesPerCall(Tweened, iterations):F1} (goal 0)");
    }

    /// <summary>Progress of an endless yoyo with the default ease, as the tweens compute it.</summary>
    private static float YoyoOutQuad(double elapsed)
    {
        // Whole passes go into pass and the fraction into u; odd passes run backwards. At 0.375 s,
        // x = 0.5 gives 1 - 0.25 = 0.75. At 0.9375 s, x = 1.25, so u = 0.25 is mirrored to 0.75
        // and the result is 0.9375.
        var x = elapsed / Duration;
        var pass = Math.Floor(x);
        var u = (float)(x - pass);
        if (((long)pass & 1) == 1)
        {
            u = 1f - u;
        }
        return 1f - ((1f - u) * (1f - u));
    }

    /// <summary>
    /// Takes the smaller of two medians for each side, in seconds per frame. A tween time of 50 us
    /// per frame prints as 50 ns per tween, and a ratio above 1 means the tweens cost more than
    /// that baseline.
    /// </summary>
    private static void Report(string label, Action sharedClock, Action ownClocks, Action tweened, int iterations, int repeats)
    {
        // Two interleaved rounds, best of each, so drift in clock speed hits all three alike.
        double s = double.MaxValue, o = double.MaxValue, t = double.MaxValue;
        for (var round = 0; round < 2; round++)
        {
            s = Math.Min(s, Measure.MedianSeconds(sharedClock, iterations, repeats));
            o = Math.Min(o, Measure.MedianSeconds(ownClocks, iterations, repeats));
            t = Math.Min(t, Measure.MedianSeconds(tweened, iterations, repeats));
        }
        Console.WriteLine($"{label}: {Count} running tweens updated per frame");
        Console.WriteLine($"  tweens:                       {t * 1e9 / Count,7:F1} ns per tween ({t * 1e6,6:F1} us per frame)");
        Console.WriteLine($"  baseline, a clock per value:  {o * 1e9 / Count,7:F1} ns per value ({o * 1e6,6:F1} us per frame)  ratio {t / o:F2}");
        Console.WriteLine($"  baseline, one shared clock:   {s * 1e9 / Count,7:F1} ns per value ({s * 1e6,6:F1} us per frame)  ratio {t / s:F2}");
    }

    private static void Allocations(bool quick)
    {
        using var engine = new Engine();
        var t = engine.Scene.CreateObject("t").Transform;
        var material = new Material("m", Color.White);
        const int PerRound = 64;
        var rounds = quick ? 20 : 200;
        engine.Tweens.Prewarm(PerRound * 2);

        // One round starts one of each kind the game uses, then lets them finish and go back to the pool.
        void StartRound()
        {
            // Eight passes of eight starts make the 64 of PerRound. The bytes per tween are
            // divided by that figure, so adding or removing a kind means changing the divisor here
            // too.
            for (var i = 0; i < PerRound / 8; i++)
            {
                t.TweenMove(new Vector3(1, 2, 3), 0.05f).SetEase(Ease.Linear).SetDelay(0.01f);
                t.TweenMoveX(-5f, 0.05f);
                t.TweenMoveBy(new Vector3(0, 2, 0), 0.05f);
                t.TweenJump(new Vector3(0, -7, 0), 5f, 1, 0.05f);
                t.TweenRotate(new Vector3(0, 90, 0), 0.05f);
                t.TweenPunchScale(new Vector3(0.4f), 0.05f, 10, 1f).SetRealtime();
                t.TweenShakePosition(0.05f, 0.4f, 10, 90f, false, true);
                engine.Tweens.MaterialColor(material, Color.Black, 0.05f).SetLoops(2, LoopType.Yoyo);
            }
        }
        void Finish()
        {
            // Twelve frames are 0.2 s, past the longest tween here, the colour yoyo at 2 x 0.05 =
            // 0.1 s, so a round ends before the next one starts. The frame count added per round
            // below must match this limit.
            for (var f = 0; f < 12; f++)
            {
                engine.Tweens.Advance(Dt, Dt);
            }
        }

        // Warm up: every record has run every kind once (a shake sizes its waypoint array on first use).
        for (var r = 0; r < 5; r++)
        {
            StartRound();
            Finish();
        }

        long startBytes = 0;
        long churnBytes = 0;
        var frames = 0;
        for (var r = 0; r < rounds; r++)
        {
            startBytes += Measure.AllocatedBytes(StartRound);
            churnBytes += Measure.AllocatedBytes(Finish);
            frames += 12;
        }
        Console.WriteLine("starting from the pool (move, axis move, blendable move, jump, rotate, punch, shake, colour yoyo):");
        Console.WriteLine($"  bytes per tween started: {startBytes / (double)(rounds * PerRound):F2} (goal 0)");
        Console.WriteLine($"  bytes per frame while those run and finish: {churnBytes / (double)frames:F2} (goal 0)");
    }

    /// <summary>
    /// A class, so the setter writes to the very object the array holds; a struct would be passed
    /// by value and the write lost.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }
}
