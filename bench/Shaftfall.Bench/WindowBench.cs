using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Shaftfall.Autoplay;
using Shaftfall.Desktop;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Game;
using Shaftfall.Game.Content;

namespace Shaftfall.Bench;

/// <summary>
/// The whole game in a 540 x 1170 window, the bot playing Stage1, drawn into a window with 4x
/// multisampling (as every start had it before the renderer string was read) and into one opened as the
/// game opens it now (no multisampling on a software renderer, 4x on a GPU), in alternating rounds of one
/// run, each round in a process of its own. Each round boots the game, lets the bot reach the fall, then times frames unpaced: the wall time
/// and the CPU time of the whole process (the software rasteriser's threads included). Every frame
/// advances the game by 1/60 s, so both sides play the same frames. Needs a display: run it under
/// xvfb-run where there is none.
/// </summary>
public sealed class WindowBench : IBenchmark
{
    private const int Width = 540;
    private const int Height = 1170;

    public string Name => "window";

    public string Description => "the game in a window, 4x multisampled vs as the game opens it now: frame wall and CPU time (needs a display)";

    public void Run(BenchOptions options)
    {
        if (!Display.IsAvailable())
        {
            Console.WriteLine("skipped: no display; run it as: xvfb-run -a dotnet run -c Release --project bench/Shaftfall.Bench -- window");
            return;
        }
        var measured = options.Quick ? 200 : 600;
        if (options.Setting("round") is { } mode)
        {
            // One round, in a process of its own: raylib cannot take multisampling away from a window
            // once it has opened one with it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var (wall, cpu, name, multisampled) = Round(mode == "4x", measured);
            Console.WriteLine(FormattableString.Invariant($"ROUND {wall} {cpu} {multisampled} {name}"));
            return;
        }
        var rounds = options.Quick ? 1 : 3;
        var results = new Dictionary<bool, List<(double Wall, double Cpu)>> { [true] = new(), [false] = new() };
        string? renderer = null;
        var gameChoice = true;
        for (var r = 0; r < rounds; r++)
        {
            foreach (var forced in new[] { true, false })
            {
                var line = RunRound(forced ? "4x" : "game", measured, options.Quick);
                var parts = line.Split(' ', 5);
                results[forced].Add((double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture)));
                renderer = parts.Length > 4 ? parts[4] : null;
                if (!forced)
                {
                    gameChoice = bool.Parse(parts[3]);
                }
            }
        }
        var before = results[true];
        var after = results[false];
        Console.WriteLine($"GL renderer '{renderer}'; the game now opens its window {(gameChoice ? "4x multisampled" : "without multisampling")} there");
        Console.WriteLine($"{rounds} round(s) of {measured} frames each, alternating, each in a process of its own, after the boot and the bot's first seconds of play; medians of the rounds:");
        Console.WriteLine($"  4x multisampled (before): wall {Measure.Median(before.Select(x => x.Wall)) * 1e3:F2} ms/frame, CPU {Measure.Median(before.Select(x => x.Cpu)) * 1e3:F2} ms/frame (all threads)");
        Console.WriteLine($"  as the game opens it now:  wall {Measure.Median(after.Select(x => x.Wall)) * 1e3:F2} ms/frame, CPU {Measure.Median(after.Select(x => x.Cpu)) * 1e3:F2} ms/frame (all threads)");
        var cpuRatio = Measure.Median(before.Zip(after, (b, a) => b.Cpu / a.Cpu));
        var wallRatio = Measure.Median(before.Zip(after, (b, a) => b.Wall / a.Wall));
        Console.WriteLine($"  before / now, paired rounds: CPU x{cpuRatio:F2}, wall x{wallRatio:F2}");
    }

    private static string RunRound(string mode, int measured, bool quick)
    {
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            args.Add(typeof(WindowBench).Assembly.Location);
        }
        args.AddRange(["window", "--round=" + mode]);
        if (quick)
        {
            args.Add("--quick");
        }
        var psi = new ProcessStartInfo(self, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a round");
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("ROUND ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"a {mode} round ended with {p.ExitCode} and no figures (measuring {measured} frames)");
    }

    private static (double Wall, double Cpu, string? Renderer, bool Multisampled) Round(bool forceMultisampling, int measured)
    {
        Raylib.SetConfigFlags(forceMultisampling ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "Shaftfall window bench");
        var renderer = GlInfo.RendererName();
        var multisampled = forceMultisampling || Multisampling.Wanted(renderer, gameAsks: true);
        if (multisampled && !forceMultisampling)
        {
            // A GPU: the game opens its window again with multisampling.
            using (GlInfo.HoldDisplay())
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(Width, Height, "Shaftfall window bench");
            }
        }
        Raylib.SetTargetFPS(0);
        try
        {
            using var folder = new TempFolder();
            using var host = GameHost.Create(new GameHostOptions
            {
                DataDir = folder.Path,
                BuildScene = e =>
                {
                    e.App.ScreenWidth = Width;
                    e.App.ScreenHeight = Height;
                    GameScene.Build(e);
                },
            });
            var engine = host.Engine;
            engine.InputSource = new AutoplayBot(engine);
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer();
            engine.Ui.TextMetrics = ui.Metrics;
            var worldText = new WorldTextRenderer();
            var view = new ViewRect(0, 0, Width, Height);
            void Frame()
            {
                engine.Tick(GameHost.FrameSeconds);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                scene.Render(engine.Scene, engine.Particles, view, engine.App.RenderScale);
                worldText.Draw(engine.Scene, view, ui);
                ui.Draw(engine.Ui.BuildDrawList(), view);
                Raylib.EndDrawing();
            }

            // Boot (2.3 s) and Play, then into the fall.
            for (var i = 0; i < 60 * 8; i++)
            {
                Frame();
            }
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < measured; i++)
            {
                Frame();
            }
            var wall = clock.Elapsed.TotalSeconds / measured;
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / measured;
            return (wall, cpu, renderer, multisampled);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
