/*
 * Times drawing one settled showcase scene with the scene renderer and with two plain loops, and
 * prints the times, ratios, draw calls and allocations. Run opens the window, builds the scene
 * through GameHost, and wraps each way of drawing in a local function that Measure can call
 * repeatedly. The sides take turns over nine rounds on a scene that is not ticked meanwhile, so
 * they draw the same content. Allocation, half-scale and screenshot passes follow, and some of
 * them depend on what was drawn just before. The window must outlive the renderers, which are
 * released before it closes.
 */
using Raylib_cs;
using Shaftfall.Desktop;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Game;
using Shaftfall.Game.Content;

namespace Shaftfall.Bench;

/// <summary>
/// One frame of the showcase scaled up to 300 mesh parts in a 540 x 1170 window: our scene renderer
/// (scene walk, batching, instancing, blob shadows) against two bare library loops that draw the same
/// meshes with the same shaders from a list read once: one DrawMesh per part, and one DrawMeshInstanced
/// per mesh. The window is multisampled as the game's own is (4x, unless the GL renderer is a software
/// one), for all sides alike. Needs a window, so run it under xvfb-run where there is no desktop.
/// Setting: --shots=DIR saves one frame of each side there, to see that they draw the same.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Width = 540;
    private const int Height = 1170;
    /// <summary>
    /// A request to Showcase.Build; the part count printed at the end comes from the renderer's own
    /// statistics.
    /// </summary>
    private const int Parts = 300;

    public string Name => "render";

    public string Description => "showcase at 300 parts, 540x1170: scene renderer vs bare DrawMesh and instanced loops (needs a display)";

    public void Run(BenchOptions options)
    {
        // Skips only when both variables are unset or empty; either one is enough to go on.
        // Returning here, before any window call, leaves nothing to close.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("skipped: no display; run it as: xvfb-run -a dotnet run -c Release --project bench/Shaftfall.Bench -- render");
            return;
        }
        var frames = options.Quick ? 60 : 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var multisampled = OpenAsTheGame();
        // Zero lifts the frame cap. With a cap, EndDrawing would wait out the rest of the frame
        // and the sides would all seem equally fast.
        Raylib.SetTargetFPS(0);
        try
        {
            using var host = GameHost.Create(new GameHostOptions { BuildScene = e => Showcase.Build(e, Parts) });
            host.Step(30); // effects running, layout settled
            var engine = host.Engine;
            using var renderer = new SceneRenderer();
            using var ui = new UiRenderer();
            // Built after the host has stepped, because it reads its list from the scene as it
            // stands now. The using locals are disposed in reverse order on leaving the try block,
            // before the finally closes the window and takes the GL context with it.
            using var baseline = new BaselineRenderer(engine.Scene);
            var view = new ViewRect(0, 0, Width, Height);

            void Ours()
            {
                Raylib.BeginDrawing();
                // Null leaves the particles out, which keeps this side close to the mesh-only
                // loops; Full passes them and draws the widgets as well.
                renderer.Render(engine.Scene, null, view, 1f);
                Raylib.EndDrawing();
            }
            void Bare()
            {
                Raylib.BeginDrawing();
                baseline.Draw();
                Raylib.EndDrawing();
            }
            void BareInstanced()
            {
                Raylib.BeginDrawing();
                baseline.DrawInstanced();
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
            // Gives 10 frames a batch on a quick run, where 60 / 9 would be only 6, and 33 on a
            // full one.
            var batch = Math.Max(10, frames / rounds);
            var ours = new double[rounds];
            var bare = new double[rounds];
            var instanced = new double[rounds];
            var full = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                // One untimed batch absorbs the switch from the previous side, then the median of
                // three timed ones is kept, so a side draws 40 or 132 frames a round.
                ours[round] = Measure.MedianSeconds(Ours, batch, repeats: 3, warmup: 1);
                bare[round] = Measure.MedianSeconds(Bare, batch, repeats: 3, warmup: 1);
                instanced[round] = Measure.MedianSeconds(BareInstanced, batch, repeats: 3, warmup: 1);
                full[round] = Measure.MedianSeconds(Full, batch, repeats: 3, warmup: 1);
            }
            // Zip pairs times from the same round, so a slow spell that hits both sides largely
            // cancels out.
            var ratios = ours.Zip(bare, (o, b) => o / b).ToArray();
            var instancedRatios = ours.Zip(instanced, (o, b) => o / b).ToArray();
            var oursMs = Measure.Median(ours) * 1e3;
            var bareMs = Measure.Median(bare) * 1e3;
            var instancedMs = Measure.Median(instanced) * 1e3;
            var fullMs = Measure.Median(full) * 1e3;
            // The last timed call was Full, so these figures include the particles. They must be
            // read before the extra Ours call, which is there to make the next read describe a
            // frame of meshes and shadows only.
            var fullStats = renderer.Stats;
            Ours();
            var meshStats = renderer.Stats;
            var bytes = Measure.AllocatedBytesPerCall(Full, frames);
            // Here the engine moves on by a sixtieth of a second per frame, so from this point the
            // scene is no longer the one timed in the rounds.
            var bytesWithTick = Measure.AllocatedBytesPerCall(() =>
            {
                engine.Tick(1f / 60f);
                Full();
            }, frames);
            // Batches of 20 or 100 frames, run after the rounds. Its ratio to the bare loop
            // therefore divides by the overall bare median, not by a neighbouring batch.
            var scale = Measure.MedianSeconds(() =>
            {
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene, null, view, 0.5f);
                Raylib.EndDrawing();
            }, frames / 3, repeats: 3, warmup: 1) * 1e3;

            Console.WriteLine($"window {Width}x{Height}, GL renderer '{GlInfo.RendererName()}', multisampling {(multisampled ? "4x" : "off")} (the game's own choice for it), the same for every side");
            Console.WriteLine($"mesh parts: {meshStats.Parts}, blob shadows: {meshStats.Shadows}");
            Console.WriteLine($"scene renderer (meshes + shadows): {oursMs:F2} ms/frame, {meshStats.DrawCalls} draw calls ({meshStats.InstancedBatches} instanced batches)");
            Console.WriteLine($"bare DrawMesh loop (meshes only):  {bareMs:F2} ms/frame, {baseline.DrawCalls} draw calls");
            Console.WriteLine($"bare instanced loop (meshes only):  {instancedMs:F2} ms/frame, {baseline.InstancedDrawCalls} draw calls");
            Console.WriteLine($"ratio renderer / bare DrawMesh loop: {Measure.Median(ratios):F2} (median of {rounds} rounds; lowest {ratios.Min():F2}, highest {ratios.Max():F2}; goal <= 1.25)");
            Console.WriteLine($"ratio renderer / bare instanced loop: {Measure.Median(instancedRatios):F2} (lowest {instancedRatios.Min():F2}, highest {instancedRatios.Max():F2}); the renderer also draws the shadows");
            Console.WriteLine($"same at render scale 0.5 (drawn small, scaled up): {scale:F2} ms/frame, ratio to bare {scale / bareMs:F2}");
            Console.WriteLine($"full frame (meshes, shadows, {fullStats.Particles} particles, widget panel): {fullMs:F2} ms/frame, {fullStats.DrawCalls} mesh/particle draw calls");
            Console.WriteLine($"allocated per steady frame: drawing {bytes:F1} bytes, engine tick + drawing {bytesWithTick:F1} bytes (goal 0)");
            if (options.Setting("shots") is { } dir)
            {
                foreach (var (name, draw) in new (string, Action)[] { ("renderer", () => renderer.Render(engine.Scene, null, view, 1f)), ("bare", baseline.Draw), ("bare-instanced", baseline.DrawInstanced) })
                {
                    Raylib.BeginDrawing();
                    draw();
                    // Saved before EndDrawing, while the finished frame is still in the back
                    // buffer; EndDrawing swaps it away. A failed save is printed and the next side
                    // still gets its turn.
                    var path = Path.Combine(dir, $"render-{name}.png");
                    Console.WriteLine(Screenshot.Save(path, out var problem) ? $"saved {path}" : $"not saved: {problem}");
                    Raylib.EndDrawing();
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window as the game does: 4x multisampled, reopened without on a software renderer.</summary>
    private static bool OpenAsTheGame()
    {
        // The hint has to be set before InitWindow, as the sample count is fixed when the window
        // is created. The renderer's name can be read only once a window exists, so the
        // multisampled one is opened first and replaced if the answer is no.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Shaftfall render bench");
        if (Multisampling.Wanted(GlInfo.RendererName(), gameAsks: true))
        {
            return true;
        }
        // Held across both the close and the reopening, and released once the second window is up.
        using (GlInfo.HoldDisplay())
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(Width, Height, "Shaftfall render bench");
        }
        return false;
    }
}
