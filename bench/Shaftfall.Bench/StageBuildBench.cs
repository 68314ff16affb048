using System.Diagnostics;
using Shaftfall.Game.Content.Stages;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Bench;

/// <summary>
/// Building a stage whose pieces all stand at one spot (a hostile or broken file), from the layout to the
/// first physics step, for growing numbers of blocks, against the same blocks spread down a deep shaft.
/// Packed, every block added or removed walks every block already there in the physics broadphase, so
/// the packed time grows with the square of the count; stage files are refused past
/// <see cref="StageFile.MaxPieces"/> pieces, which bounds it.
/// </summary>
public sealed class StageBuildBench : IBenchmark
{
    public string Name => "stagebuild";

    public string Description => "building N blocks at one spot vs the same N spread down the shaft, to the first physics step";

    public void Run(BenchOptions options)
    {
        var sizes = (options.Setting("sizes") ?? (options.Quick ? "250 500 1000" : "250 500 1000 2000"))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        Time(100, packed: true);
        Time(100, packed: false);
        Console.WriteLine($"stage files may hold at most {StageFile.MaxPieces} pieces; sizes past it show what the cap keeps out");
        Console.WriteLine("blocks   one spot (s)  per block (ms)   spread (s)  per block (ms)   ratio");
        foreach (var n in sizes)
        {
            var packed = Time(n, packed: true);
            var spread = Time(n, packed: false);
            Console.WriteLine($"{n,6}   {packed,11:F3}  {packed * 1000 / n,14:F3}   {spread,10:F3}  {spread * 1000 / n,14:F3}   {packed / spread,5:F1}");
        }
    }

    private static double Time(int blocks, bool packed)
    {
        var log = new Log(null, writeToStderr: false);
        using var engine = new Engine(new EngineOptions { Log = log });
        GameRuntime.Attach(engine);
        var layout = new StageLayout
        {
            Depth = StageGeometry.MaxDepth,
            Pieces = Enumerable.Range(0, blocks)
                .Select(i => new StagePiece(PieceKind.Obstacle, 0f, packed ? -50f : -20f - (i % 1900), "pieces[" + i + "]") { Shape = ObstacleShape.Block, Width = 1.2f })
                .ToList(),
        };
        var clock = Stopwatch.StartNew();
        var root = StageBuilder.Build(engine.Scene, layout, "Bench", "bench");
        engine.Tick(Clock.FixedDeltaTime);
        var built = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < 60; i++)
        {
            engine.Tick(Clock.FixedDeltaTime);
        }
        var stepped = clock.Elapsed.TotalSeconds;
        engine.Scene.Destroy(root);
        engine.Tick(Clock.FixedDeltaTime);
        Console.WriteLine($"    {blocks} {(packed ? "packed" : "spread")}: build {built:F3} s, 60 frames {stepped - built:F3} s, destroy {clock.Elapsed.TotalSeconds - stepped:F3} s");
        return built;
    }
}
