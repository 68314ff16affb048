using Raylib_cs;
using Shaftfall.Desktop.Input;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Game;
using Shaftfall.Game.Autoplay;
using Shaftfall.Platform;

namespace Shaftfall.Desktop;

/// <summary>
/// The windowed game: opens the portrait window (where the player left it, see <see cref="WindowKeeper"/>),
/// runs one engine frame per display frame, draws the scene letterboxed into the window, and takes the
/// screenshot the command line asks for. Closing the window or the game's quit request ends it; the host's
/// dispose flushes the preferences.
/// </summary>
internal static class WindowHost
{
    public static int Run(CommandLine commandLine, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        var (width, height) = commandLine.Window ?? (540, 1170);
        Raylib.InitWindow(width, height, "Shaftfall");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Shaftfall: the window could not be opened (is the display reachable, with OpenGL 3.3?).");
            return Program.ExitFailure;
        }
        try
        {
            SetIcon();
            Raylib.SetWindowMinSize(180, WindowSizing.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetTargetFPS(60);
            return Loop(commandLine, dataDir);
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

    private static int Loop(CommandLine commandLine, string dataDir)
    {
        Engine? engineRef = null;
        var input = new RaylibInput(commandLine.Taps, () => engineRef?.Time.RealtimeAsDouble ?? 0d, commandLine.Holds);
        RaylibAudioBackend? audio = null;
        PadRumble? rumble = null;
        WindowKeeper? keeper = null;
        var view = CurrentView();
        void BeforeScene(Engine engine)
        {
            engineRef = engine;
            keeper = new WindowKeeper(dataDir, engine.Log);
            // An explicit --window size wins over the one remembered.
            if (commandLine.Window is null && !keeper.Restore())
            {
                FitToMonitor();
            }
            view = CurrentView();
            input.View = view;
            // Screens wake with the real view size, and sounds they start go to the device.
            engine.App.ScreenWidth = view.Width;
            engine.App.ScreenHeight = view.Height;
            audio = RaylibAudioBackend.TryCreate(engine.Log);
            if (audio is { IsAvailable: true })
            {
                engine.Audio = audio;
            }
            rumble = new PadRumble(engine.Vibration, () => input.ActivePad, Raylib.GetGamepadName_, () => engine.Time.RealtimeAsDouble,
                PadRumble.ForThisSystem(engine.Log), engine.Log);
        }

        try
        {
            using var host = GameHost.Create(Program.HostOptions(commandLine, dataDir, input, BeforeScene));
            if (commandLine.Autoplay)
            {
                host.Engine.InputSource = new AutoplayBot(host.Engine);
            }
            using var renderer = new SceneRenderer();
            using var ui = new UiRenderer();
            host.Engine.Ui.TextMetrics = ui.Metrics;
            var overlay = new DebugOverlay();
            if (ui.FontPath is null)
            {
                host.Engine.Log.Warning("No bold TrueType font was found; texts use the built-in font.");
            }
            var exitCode = Frames(commandLine, host.Engine, input, renderer, ui, overlay, rumble, keeper!);
            // The device closes while the log is still open, so the mix's summary lands in it.
            host.Engine.Audio = new HeadlessAudioBackend();
            audio?.Dispose();
            return exitCode;
        }
        finally
        {
            keeper?.Save();
            rumble?.Dispose();
            audio?.Dispose();
        }
    }

    private static ViewRect CurrentView() =>
        ViewRect.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), WindowSizing.Aspect);

    private static int Frames(CommandLine commandLine, Engine engine, RaylibInput input, SceneRenderer renderer, UiRenderer ui, DebugOverlay overlay, PadRumble? rumble, WindowKeeper keeper)
    {
        var app = engine.App;
        var targetFps = app.TargetFrameRate;
        var shots = commandLine.AllShots.OrderBy(s => s.Seconds).ToArray();
        var nextShot = 0;
        var exitCode = Program.ExitOk;
        var frames = 0;
        var barColor = RaylibConvert.Color(renderer.BarColor);
        var worldText = new WorldTextRenderer();
        var boot = new BootClock();

        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            var view = CurrentView();
            input.View = view;
            app.ScreenWidth = view.Width;
            app.ScreenHeight = view.Height;
            if (app.TargetFrameRate != targetFps)
            {
                targetFps = app.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 60); // "platform default" is 60 here, not a busy loop
            }

            engine.Tick(Raylib.GetFrameTime());
            rumble?.Update();
            if (engine.Input.FullscreenTogglePressed)
            {
                keeper.ToggleFullscreen();
            }
            keeper.Track();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(barColor);
            renderer.Render(engine.Scene, engine.Particles, view, app.RenderScale);
            worldText.Draw(engine.Scene, view, ui);
            ui.Draw(engine.Ui.BuildDrawList(), view);
            overlay.Draw(engine.Scene, view, ui);
            while (nextShot < shots.Length && engine.Time.RealtimeSinceStartup >= shots[nextShot].Seconds)
            {
                if (!Screenshot.Save(shots[nextShot].Path, out var problem))
                {
                    Console.Error.WriteLine($"Shaftfall: could not save the screenshot: {problem}");
                    exitCode = Program.ExitFailure;
                }
                nextShot++;
            }
            Raylib.EndDrawing();
            frames++;
            boot.FrameShown(engine);
            if (commandLine.BootTime && boot.Done)
            {
                Console.WriteLine(boot.Report());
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
        return exitCode;
    }
}
