using System.Collections;
using Shaftfall.Platform;

namespace Shaftfall.Bench;

/// <summary>
/// The engine's frame loop with many ticking behaviours and waiting routines, against a plain loop that
/// calls the same method on the same objects. The gap is the cost of the engine's dispatch.
/// </summary>
public sealed class EngineBench : IBenchmark
{
    public string Name => "engine";

    public string Description => "frame with 1,000 ticking behaviours + 1,000 pending routines vs a plain loop";

    public void Run(BenchOptions options)
    {
        const int count = 1000;
        var frames = options.Quick ? 200 : 2000;

        var engine = new Engine();
        var ticking = new List<Ticker>(count);
        for (var i = 0; i < count; i++)
        {
            var go = engine.Scene.CreateObject("ticker");
            ticking.Add(go.AddComponent<Ticker>());
        }
        // Pending routines: each waits on a long timer, as the game's delayed actions do.
        var waitHost = engine.Scene.CreateObject("waiters").AddComponent<Waiter>();
        for (var i = 0; i < count; i++)
        {
            waitHost.StartRoutine(Waiter.LongWait());
        }
        engine.Tick(1f / 60f); // Start runs on the first frame

        var frame = Measure.MedianSeconds(() => engine.Tick(1f / 60f), frames);
        var baseline = Measure.MedianSeconds(() =>
        {
            for (var i = 0; i < ticking.Count; i++)
            {
                ticking[i].Work();
            }
        }, frames);

        // The same frame with no routines, to split the costs.
        var engine2 = new Engine();
        for (var i = 0; i < count; i++)
        {
            engine2.Scene.CreateObject("ticker").AddComponent<Ticker>();
        }
        engine2.Tick(1f / 60f);
        var frameBehavioursOnly = Measure.MedianSeconds(() => engine2.Tick(1f / 60f), frames);

        var bytes = Measure.AllocatedBytesPerCall(() => engine.Tick(1f / 60f), frames);
        var perUpdate = frame / count;
        var perCall = baseline / count;
        Console.WriteLine($"pending routines: {engine.Routines.PendingCount}");
        Console.WriteLine($"frame (1,000 behaviours + 1,000 routines): {frame * 1e6:F1} us  = {perUpdate * 1e9:F1} ns per behaviour update");
        Console.WriteLine($"frame (1,000 behaviours, no routines):     {frameBehavioursOnly * 1e6:F1} us  = {frameBehavioursOnly / count * 1e9:F1} ns per behaviour update");
        Console.WriteLine($"baseline plain loop (1,000 calls):        {baseline * 1e6:F1} us  = {perCall * 1e9:F1} ns per call");
        Console.WriteLine($"ratio per update, with routines: {perUpdate / perCall:F2}   without: {frameBehavioursOnly / baseline:F2}   (goal <= 1.5)");
        Console.WriteLine($"allocated per frame in steady state: {bytes:F1} bytes (goal 0)");
        GC.KeepAlive(ticking);
    }

    public sealed class Ticker : Behaviour
    {
        private float _phase;

        public float Value { get; private set; }

        // The work a typical game behaviour does in a frame: a little arithmetic on its own state.
        public void Work()
        {
            _phase += 0.016f;
            if (_phase > 6.2831855f)
            {
                _phase -= 6.2831855f;
            }
            Value = MathF.Sin(_phase) * 0.5f + Value * 0.5f;
        }

        protected internal override void Update() => Work();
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
