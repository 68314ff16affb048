using Raylib_cs;
using Shaftfall.Autoplay;
using Shaftfall.Desktop.Audio;
using Shaftfall.Desktop.Input;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Game;
using Shaftfall.Game.Replays;
using Shaftfall.Platform;

namespace Shaftfall.Desktop;

/// <summary>
/// The windowed game: opens the portrait window (where the player left it, see <see cref="WindowKeeper"/>),
/// runs one engine frame per display frame, draws the scene letterboxed into the window, and takes the
/// screenshot the command line asks for. Closing the window, a close signal or the game's quit request ends
/// it; the host's dispose settles what the run owes and flushes the preferences.
/// </summary>
internal static class WindowHost
{
    /// <param name="closeRequested">True once the game should stop as if its window were closed (a signal).</param>
    public static int Run(CommandLine commandLine, string dataDir, Func<bool> closeRequested, Replay? replay = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A replay is drawn at the size it was played at: pointer positions are in those pixels.
        var (width, height) = commandLine.Window
            ?? (replay is null ? (540, 1170) : (Math.Clamp(replay.Width, 100, 8192), Math.Clamp(replay.Height, 100, 8192)));
        var remembered = Multisampling.Remembered(dataDir);
        var window = new Window(remembered is not null && Multisampling.Wanted(remembered, gameAsks: true));
        window.Open(width, height);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Shaftfall: the window could not be opened (is the display reachable, with OpenGL 3.3?).");
            return Program.ExitFailure;
        }
        try
        {
            window.Renderer = GlInfo.RendererName();
            Multisampling.Remember(dataDir, window.Renderer);
            if (!window.Multisampled && Multisampling.Wanted(window.Renderer, gameAsks: true))
            {
                // A GPU: nothing is loaded into the context yet, so open it again with multisampling.
                window.Reopen(width, height);
            }
            else if (window.Multisampled && !Multisampling.Wanted(window.Renderer, gameAsks: true))
            {
                // Remembered a GPU, found a software renderer: the samples stay this time, unused.
                window.StopMultisampling();
            }
            SetIcon();
            Raylib.SetWindowMinSize(180, WindowSizing.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetTargetFPS(60);
            return Loop(commandLine, dataDir, window, replay, closeRequested);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Shaftfall: cannot use the data folder '{dataDir}': {ex.Message}");
            return Program.ExitFailure;
        }
        catch (GraphicsException ex)
        {
            Console.Error.WriteLine($"Shaftfall: cannot draw: {ex.Message}.");
            return Program.ExitFailure;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = WindowSizing.Default(Raylib.GetMonitorHeight(monitor));
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight())
        {
            return;
        }
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        var x = (int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2);
        var y = (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2);
        Raylib.SetWindowPosition(x, y);
    }

    // The window's icon is a file beside the game's assets; without it the system's default icon shows.
    private static void SetIcon()
    {
        var path = Path.Combine(GameHost.DefaultAssetsRoot, "Icon", "shaftfall.png");
        if (!File.Exists(path))
        {
            return;
        }
        var icon = Raylib.LoadImage(path);
        if (Raylib.IsImageValid(icon))
        {
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    private static int Loop(CommandLine commandLine, string dataDir, Window window, Replay? replay, Func<bool> closeRequested)
    {
        var player = replay is null ? null : new ReplayPlayer(replay);
        var startSave = ReplayRecorder.ReadStartSave(dataDir);
        Engine? engineRef = null;
        var input = new RaylibInput(commandLine.Taps, () => engineRef?.Time.RealtimeAsDouble ?? 0d, commandLine.Holds);
        PadRumble? rumble = null;
        WindowKeeper? keeper = null;
        var view = CurrentView();
        void BeforeScene(Engine engine)
        {
            engineRef = engine;
            keeper = new WindowKeeper(dataDir, engine.Log);
            // An explicit --window size wins over the one remembered; a replay keeps its own.
            if (commandLine.Window is null && player is null && !keeper.Restore())
            {
                FitToMonitor();
            }
            view = CurrentView();
            input.View = view;
            if (player is null)
            {
                // Screens wake with the real view size (a replay's player has set the recorded one).
                engine.App.ScreenWidth = view.Width;
                engine.App.ScreenHeight = view.Height;
            }
            // Sounds the screens start go to the device.
            // The engine owns the device from here and closes it when the host goes.
            var audio = RaylibAudioBackend.TryCreate(engine.Log);
            if (audio is { IsAvailable: true })
            {
                engine.Audio = audio;
            }
            else
            {
                audio?.Dispose();
            }
            rumble = new PadRumble(engine.Vibration, () => input.ActivePad, Raylib.GetGamepadName_, () => engine.Time.RealtimeAsDouble,
                PadRumble.ForThisSystem(engine.Log), engine.Log);
        }

        try
        {
            using var host = player is null
                ? GameHost.Create(Program.HostOptions(commandLine, dataDir, input, BeforeScene))
                : ReplayHost.Create(player, logToStderr: true, BeforeScene);
            if (commandLine.Autoplay)
            {
                host.Engine.InputSource = new AutoplayBot(host.Engine);
            }
            // Always written down, so F9 can save what just happened; --record also streams it to a file.
            using var recorder = player is not null ? null
                : Replays.StartRecording(commandLine, host, startSave) ?? (commandLine.RecordPath is null
                    ? ReplayRecorder.InMemory(host.Engine, Replays.SeedOf(commandLine), startSave)
                    : null);
            if (player is null && recorder is null)
            {
                return Program.ExitFailure;
            }
            if (!window.Multisampled && Multisampling.IsSoftware(window.Renderer))
            {
                host.Engine.Log.Info($"Software renderer ({window.Renderer}): drawing without multisampling.");
            }
            using var graphics = new Graphics();
            host.Engine.Ui.TextMetrics = graphics.Ui.Metrics;
            if (graphics.Ui.FontPath is null)
            {
                host.Engine.Log.Warning("No bold TrueType font was found; texts use the built-in font.");
            }
            var code = Frames(commandLine, host.Engine, input, window, graphics, rumble, keeper!, new Session(recorder, player, dataDir), closeRequested);
            return Replays.FinishRecording(recorder, commandLine, code);
        }
        finally
        {
            if (commandLine.Window is null && player is null)
            {
                keeper?.Save(); // a --window size is for this run only
            }
            rumble?.Dispose();
        }
    }

    // Under the bot nothing else reads the key queue: a tap pressed and released within one frame is only there.
    private static bool F9Tapped()
    {
        var tapped = Raylib.IsKeyPressed(KeyboardKey.F9);
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            tapped |= code == (int)KeyboardKey.F9;
        }
        return tapped;
    }

    private static ViewRect CurrentView() =>
        ViewRect.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), WindowSizing.Aspect);

    /// <summary>What the window does with replays this run: writes one down (F9 saves it), or plays one back.</summary>
    private sealed record Session(ReplayRecorder? Recorder, ReplayPlayer? Player, string DataDir);

    private static int Frames(CommandLine commandLine, Engine engine, RaylibInput input, Window window, Graphics graphics, PadRumble? rumble, WindowKeeper keeper, Session session, Func<bool> closeRequested)
    {
        var player = session.Player;
        var toast = new Toast();
        var app = engine.App;
        var targetFps = app.TargetFrameRate;
        var shots = commandLine.AllShots.OrderBy(s => s.Seconds).ToArray();
        var nextShot = 0;
        var exitCode = Program.ExitOk;
        var frames = 0;
        var barColor = RaylibConvert.Color(graphics.Scene.BarColor);
        var boot = new BootClock();
        var heap = new HeapUpkeep();

        while (!Raylib.WindowShouldClose() && !app.QuitRequested && !closeRequested())
        {
            if (!app.Multisample && window.Multisampled)
            {
                // The frame-rate measurement found frames slow: draw without multisampling from now on.
                window.StopMultisampling();
                engine.Log.Info("Frames are slow: drawing without multisampling from now on.");
            }
            var renderer = graphics.Scene;
            var ui = graphics.Ui;
            var view = CurrentView();
            input.View = view;
            if (player is null)
            {
                app.ScreenWidth = view.Width;
                app.ScreenHeight = view.Height;
            }
            if (app.TargetFrameRate != targetFps)
            {
                targetFps = app.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 60); // "platform default" is 60 here, not a busy loop
            }

            if (player is null)
            {
                engine.Tick(Raylib.GetFrameTime());
            }
            else if (!PlayReplayFrame(player, engine))
            {
                break;
            }
            rumble?.Update();
            if (player is null && engine.Input.FullscreenTogglePressed)
            {
                keeper.ToggleFullscreen();
            }
            // The window's own key: read from the keyboard too, as the bot's input (--autoplay) leaves it out.
            if (session.Recorder is { } recorder && (engine.Input.WasPressed(Platform.Input.Key.F9) || F9Tapped()))
            {
                var saved = Replays.SaveLast(recorder, session.DataDir, engine.Log);
                toast.Show(saved is null ? "Replay not saved" : "Replay saved", engine.Time.RealtimeAsDouble);
            }
            keeper.Track();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(barColor);
            renderer.Render(engine.Scene, engine.Particles, view, app.RenderScale);
            graphics.WorldText.Draw(engine.Scene, view, ui);
            ui.Draw(engine.Ui.BuildDrawList(), view);
            graphics.Overlay.Draw(engine.Scene, view, ui);
            toast.Draw(view, ui, engine.Time.RealtimeAsDouble);
            while (nextShot < shots.Length && engine.Time.RealtimeSinceStartup >= shots[nextShot].Seconds)
            {
                if (!Screenshot.Save(shots[nextShot].Path, out var problem))
                {
                    Console.Error.WriteLine($"Shaftfall: could not save the screenshot '{shots[nextShot].Path}': {problem}");
                    exitCode = Program.ExitFailure;
                }
                nextShot++;
            }
            Raylib.EndDrawing();
            frames++;
            heap.AfterFrame(Game.Core.GameManager.Instance is { IsGameplay: true });
            boot.FrameShown(engine);
            if (commandLine.BootTime && boot.Done)
            {
                Console.WriteLine(boot.Report());
                if (boot.GaveUp)
                {
                    exitCode = Program.ExitFailure;
                }
                break;
            }

            var framesDone = commandLine.Frames is { } limit ? frames >= limit : shots.Length > 0;
            if (framesDone && nextShot >= shots.Length)
            {
                break;
            }
        }
        if (engine.ExceptionCount > 0 && exitCode == Program.ExitOk && commandLine.Frames is not null)
        {
            exitCode = Program.ExitFailure;
        }
        if (player is not null)
        {
            Console.WriteLine(Replays.Outcome(player, engine));
            if (player.Divergence is not null)
            {
                exitCode = Program.ExitReplayDiverged;
            }
        }
        return exitCode;
    }

    // The part before the replay's watching point only sets the game up: it runs undrawn, a slice of
    // wall time per display frame so the window stays responsive. False once the replay is over.
    private static bool PlayReplayFrame(ReplayPlayer player, Engine engine)
    {
        if (player.Frame >= player.Replay.ViewFrom)
        {
            return player.Step();
        }
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (System.Diagnostics.Stopwatch.Frequency / 30);
        while (player.Frame < player.Replay.ViewFrom && System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if (!player.Step())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The window and how it was opened: multisampled or not, and the GL renderer it got.</summary>
    private sealed class Window(bool multisampled)
    {
        public bool Multisampled { get; private set; } = multisampled;

        public string? Renderer { get; set; }

        public void Open(int width, int height)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (Multisampled ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, "Shaftfall");
        }

        /// <summary>Opens the window again, multisampled, at the same size and place; everything in the old context is gone.</summary>
        public void Reopen(int width, int height)
        {
            var position = Raylib.GetWindowPosition();
            using (GlInfo.HoldDisplay())
            {
                Raylib.CloseWindow();
                Multisampled = true;
                Open(width, height);
            }
            if (!Raylib.IsWindowReady())
            {
                throw new GraphicsException("the window could not be opened again");
            }
            Raylib.SetWindowPosition((int)position.X, (int)position.Y);
            Renderer = GlInfo.RendererName() ?? Renderer;
        }

        /// <summary>Rasterises single-sampled in the multisampled window from now on.</summary>
        public void StopMultisampling()
        {
            GlInfo.SetMultisample(false);
            Multisampled = false;
        }
    }

    /// <summary>Everything that lives in the GL context.</summary>
    private sealed class Graphics : IDisposable
    {
        public SceneRenderer Scene { get; } = new();

        public UiRenderer Ui { get; } = new();

        public WorldTextRenderer WorldText { get; } = new();

        public DebugOverlay Overlay { get; } = new();

        public void Dispose()
        {
            Scene.Dispose();
            Ui.Dispose();
        }
    }
}
