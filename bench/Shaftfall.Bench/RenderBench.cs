using Raylib_cs;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Game;

namespace Shaftfall.Bench;

/// <summary>
/// One frame of the showcase scaled up to 300 mesh parts in a 540 x 1170 window: our scene renderer
/// (scene walk, batching, instancing, blob shadows) against the bare library loop that draws the same
/// meshes with the same shader, one DrawMesh per part, from a list read once. Needs a window, so run it
/// under xvfb-run where there is no desktop.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Width = 540;
    private const int Height = 1170;
    private const int Parts = 300;

    public string Name => "render";

    public string Description => "showcase at 300 parts, 540x1170: scene renderer vs a bare DrawMesh loop (needs a display)";

    public void Run(BenchOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("skipped: no display; run it as: xvfb-run -a dotnet run -c Release --project bench/Shaftfall.Bench -- render");
            return;
        }
        var frames = options.Quick ? 60 : 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Shaftfall render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            using var host = GameHost.Create(new GameHostOptions { BuildScene = e => Showcase.Build(e, Parts) });
            host.Step(30); // effects running, layout settled
            var engine = host.Engine;
            using var renderer = new SceneRenderer();
            using var ui = new UiRenderer();
            using var baseline = new BaselineRenderer(engine.Scene);
            var view = new ViewRect(0, 0, Width, Height);

            void Ours()
            {
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene, null, view, 1f);
                Raylib.EndDrawing();
            }
            void Bare()
            {
                Raylib.BeginDrawing();
                baseline.Draw();
                Raylib.EndDrawing();
            }
            void Full()
            {
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene, engine.Particles, view, 1f);
                ui.Draw(engine.Ui.BuildDrawList(), view);
                Raylib.EndDrawing();
            }

            // Alternate in rounds, so drift on a shared machine hits all alike; report the median round.
            const int rounds = 9;
            var batch = Math.Max(10, frames / rounds);
            var ours = new double[rounds];
            var bare = new double[rounds];
            var full = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                ours[round] = Measure.MedianSeconds(Ours, batch, repeats: 3, warmup: 1);
                bare[round] = Measure.MedianSeconds(Bare, batch, repeats: 3, warmup: 1);
                full[round] = Measure.MedianSeconds(Full, batch, repeats: 3, warmup: 1);
            }
            var ratios = ours.Zip(bare, (o, b) => o / b).ToArray();
            var oursMs = Measure.Median(ours) * 1e3;
            var bareMs = Measure.Median(bare) * 1e3;
            var fullMs = Measure.Median(full) * 1e3;
            var fullStats = renderer.Stats;
            Ours();
            var meshStats = renderer.Stats;
            var bytes = Measure.AllocatedBytesPerCall(Full, frames);
            var bytesWithTick = Measure.AllocatedBytesPerCall(() =>
            {
                engine.Tick(1f / 60f);
                Full();
            }, frames);
            var scale = Measure.MedianSeconds(() =>
            {
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene, null, view, 0.5f);
                Raylib.EndDrawing();
            }, frames / 3, repeats: 3, warmup: 1) * 1e3;

            Console.WriteLine($"mesh parts: {meshStats.Parts}, blob shadows: {meshStats.Shadows}");
            Console.WriteLine($"scene renderer (meshes + shadows): {oursMs:F2} ms/frame, {meshStats.DrawCalls} draw calls ({meshStats.InstancedBatches} instanced batches)");
            Console.WriteLine($"bare DrawMesh loop (meshes only):  {bareMs:F2} ms/frame, {baseline.DrawCalls} draw calls");
            Console.WriteLine($"ratio renderer / bare: {Measure.Median(ratios):F2} (median of {rounds} rounds; lowest {ratios.Min():F2}, highest {ratios.Max():F2}; goal <= 1.25)");
            Console.WriteLine($"same at render scale 0.5 (drawn small, scaled up): {scale:F2} ms/frame, ratio to bare {scale / bareMs:F2}");
            Console.WriteLine($"full frame (meshes, shadows, {fullStats.Particles} particles, widget panel): {fullMs:F2} ms/frame, {fullStats.DrawCalls} mesh/particle draw calls");
            Console.WriteLine($"allocated per steady frame: drawing {bytes:F1} bytes, engine tick + drawing {bytesWithTick:F1} bytes (goal 0)");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
