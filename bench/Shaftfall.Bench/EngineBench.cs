using System.Collections;
using System.Diagnostics;
using Shaftfall.Platform;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Bench;

/// <summary>
/// The engine's frame loop with many ticking behaviours of four classes, mixed as a game mixes them, and
/// waiting routines, against a plain loop that calls the same method on the same objects (through the
/// same virtual call). The gap is the cost of the engine's dispatch. Both sides run for a few seconds
/// before anything is timed, so the JIT's tiers have settled, and are then timed in alternating rounds.
/// </summary>
public sealed class EngineBench : IBenchmark
{
    private const int Count = 1000;

    public string Name => "engine";

    public string Description => "frame with 1,000 ticking behaviours of 4 classes + 1,000 pending routines vs a plain loop";

    public void Run(BenchOptions options)
    {
        var frames = options.Quick ? 200 : 1000;
        var rounds = options.Quick ? 3 : 9;

        using var engine = new Engine();
        var ticking = Populate(engine);
        // Pending routines: each waits on a long timer, as the game's delayed actions do.
        var waitHost = engine.Scene.CreateObject("waiters").AddComponent<Waiter>();
        for (var i = 0; i < Count; i++)
        {
            waitHost.StartRoutine(Waiter.LongWait());
        }
        using var plain = new Engine();
        Populate(plain);

        void Frame() => engine.Tick(1f / 60f);
        void FrameNoRoutines() => plain.Tick(1f / 60f);
        void Baseline()
        {
            for (var i = 0; i < ticking.Count; i++)
            {
                ticking[i].Work();
            }
        }

        // Warm-up: methods start unoptimised and are recompiled (with profile data) after a while.
        var clock = Stopwatch.StartNew();
        var warm = options.Quick ? 1.0 : 3.0;
        while (clock.Elapsed.TotalSeconds < warm)
        {
            Measure.Seconds(Frame, 50);
            Measure.Seconds(FrameNoRoutines, 50);
            Measure.Seconds(Baseline, 50);
        }

        var frame = new double[rounds];
        var noRoutines = new double[rounds];
        var baseline = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            frame[r] = Measure.MedianSeconds(Frame, frames / rounds + 1, repeats: 3, warmup: 1);
            noRoutines[r] = Measure.MedianSeconds(FrameNoRoutines, frames / rounds + 1, repeats: 3, warmup: 1);
            baseline[r] = Measure.MedianSeconds(Baseline, frames / rounds + 1, repeats: 3, warmup: 1);
        }
        var f = Measure.Median(frame);
        var n = Measure.Median(noRoutines);
        var b = Measure.Median(baseline);
        // Each round's two sides ran back to back: their ratio is the figure, not the ratio of medians.
        var ratios = frame.Zip(baseline, (x, y) => x / y).ToArray();
        var plainRatios = noRoutines.Zip(baseline, (x, y) => x / y).ToArray();
        var bytes = Measure.AllocatedBytesPerCall(Frame, frames);

        Console.WriteLine($"warm-up {warm:F0} s of both sides, then {rounds} alternating rounds; behaviours of 4 classes, interleaved");
        Console.WriteLine($"pending routines: {engine.Routines.PendingCount}");
        Console.WriteLine($"frame (1,000 behaviours + 1,000 routines): {f * 1e6:F1} us  = {f / Count * 1e9:F1} ns per behaviour update");
        Console.WriteLine($"frame (1,000 behaviours, no routines):     {n * 1e6:F1} us  = {n / Count * 1e9:F1} ns per behaviour update");
        Console.WriteLine($"baseline plain loop (1,000 virtual calls): {b * 1e6:F1} us  = {b / Count * 1e9:F1} ns per call");
        Console.WriteLine($"ratio per update, with routines: {Measure.Median(ratios):F2} (rounds {ratios.Min():F2} to {ratios.Max():F2});"
            + $" without: {Measure.Median(plainRatios):F2} (rounds {plainRatios.Min():F2} to {plainRatios.Max():F2})   (goal <= 1.5)");
        Console.WriteLine($"allocated per frame in steady state: {bytes:F1} bytes (goal 0)");
        GC.KeepAlive(ticking);
    }

    private static List<Ticker> Populate(Engine engine)
    {
        var list = new List<Ticker>(Count);
        for (var i = 0; i < Count; i++)
        {
            var go = engine.Scene.CreateObject("ticker");
            list.Add((i % 4) switch
            {
                0 => go.AddComponent<Spinner>(),
                1 => go.AddComponent<Counter>(),
                2 => go.AddComponent<Bouncer>(),
                _ => go.AddComponent<Fader>(),
            });
        }
        engine.Tick(1f / 60f); // Start runs on the first frame
        return list;
    }

    /// <summary>The work a typical game behaviour does in a frame: a little arithmetic on its own state.</summary>
    public abstract class Ticker : Behaviour
    {
        public float Value { get; protected set; }

        public abstract void Work();

        protected internal override void Update() => Work();
    }

    public sealed class Spinner : Ticker
    {
        private float _phase;

        public override void Work()
        {
            _phase += 0.016f;
            if (_phase > 6.2831855f)
            {
                _phase -= 6.2831855f;
            }
            Value = MathF.Sin(_phase) * 0.5f + Value * 0.5f;
        }
    }

    public sealed class Counter : Ticker
    {
        private int _ticks;

        public override void Work()
        {
            _ticks++;
            Value = (_ticks & 63) * 0.25f;
        }
    }

    public sealed class Bouncer : Ticker
    {
        private float _velocity = 1f;

        public override void Work()
        {
            Value += _velocity * 0.016f;
            if (Value > 1f || Value < 0f)
            {
                _velocity = -_velocity;
            }
        }
    }

    public sealed class Fader : Ticker
    {
        public override void Work() => Value = Value * 0.9f + 0.1f;
    }

    public sealed class Waiter : Behaviour
    {
        private static readonly WaitForSeconds _long = new(1e6f);

        public static IEnumerator LongWait()
        {
            yield return _long;
        }
    }
}
