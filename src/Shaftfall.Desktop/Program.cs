using Shaftfall.Autoplay;
using Shaftfall.Game;
using Shaftfall.Game.Content;
using Shaftfall.Game.Replays;
using Shaftfall.Platform;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>The replay file could not be read: missing, another format version, cut short or damaged.</summary>
    public const int ExitReplayUnreadable = 3;

    /// <summary>The replay came out differently from its recording.</summary>
    public const int ExitReplayDiverged = 4;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var commandLine = CommandLine.Parse(args, out var error);
        if (commandLine is null)
        {
            Console.Error.WriteLine($"Shaftfall: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (commandLine.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        // Before anything that runs for long: a signal then ends it as a window close does.
        using var signals = new CloseSignals();
        Replay? replay = null;
        if (commandLine.ReplayPath is { } replayPath)
        {
            replay = Replay.Read(replayPath, out _, out var problem);
            if (replay is null)
            {
                Console.Error.WriteLine($"Shaftfall: {problem}");
                return ExitReplayUnreadable;
            }
            if (replay.GameVersion != Replay.CurrentGameVersion)
            {
                Console.Error.WriteLine($"Shaftfall: the replay was recorded by game version {replay.GameVersion}, this is {Replay.CurrentGameVersion}; it may play differently.");
            }
            if (commandLine.Headless)
            {
                return Replays.PlayHeadless(replay, commandLine.Frames, () => signals.Requested);
            }
        }

        var dataDir = DataFolder.Resolve(commandLine.DataDir);
        // Before anything is read or written there: a second copy leaves the folder as it found it. A replay
        // plays from a save of its own, so it can be watched beside the game.
        DataFolderLock? folderLock = null;
        if (replay is null)
        {
            folderLock = DataFolderLock.TryTake(dataDir, out var locked, out var lockProblem);
            if (locked == DataFolderLock.Outcome.TakenByAnother)
            {
                Console.Error.WriteLine(lockProblem);
                return ExitFailure;
            }
            if (lockProblem is not null)
            {
                Console.Error.WriteLine($"[warn] {lockProblem}");
            }
        }
        using var heldLock = folderLock;
        if (commandLine.Headless)
        {
            return RunHeadless(commandLine, dataDir, () => signals.Requested);
        }
        if (!Display.IsAvailable())
        {
            Console.Error.WriteLine(Display.MissingMessage);
            return ExitFailure;
        }
        return WindowHost.Run(commandLine, dataDir, () => signals.Requested, replay);
    }

    /// <summary>Options every host shares; the window adds its input source.</summary>
    /// <param name="beforeScene">Runs on the new engine before the scene is built (window size, audio device).</param>
    internal static GameHostOptions HostOptions(CommandLine commandLine, string dataDir, IInputSource? input, Action<Engine>? beforeScene = null)
    {
        Action<Engine> build = commandLine.Showcase ? Showcase.Build : commandLine.Lineup ? Lineup.Build : GameScene.Build;
        return new GameHostOptions
        {
            DataDir = dataDir,
            Seed = commandLine.Seed ?? new GameHostOptions().Seed,
            Input = input,
            LogToStderr = true,
            BuildScene = engine =>
            {
                beforeScene?.Invoke(engine);
                build(engine);
            },
        };
    }

    /// <param name="closeRequested">True once the game should stop as if its window were closed.</param>
    private static int RunHeadless(CommandLine commandLine, string dataDir, Func<bool> closeRequested)
    {
        GameHost host;
        var startSave = ReplayRecorder.ReadStartSave(dataDir);
        try
        {
            host = GameHost.Create(HostOptions(commandLine, dataDir, null));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Shaftfall: cannot use the data folder '{dataDir}': {ex.Message}");
            return ExitFailure;
        }
        using (host)
        {
            if (commandLine.Autoplay)
            {
                host.Engine.InputSource = new AutoplayBot(host.Engine);
            }
            using var recorder = Replays.StartRecording(commandLine, host, startSave);
            if (commandLine.RecordPath is not null && recorder is null)
            {
                return ExitFailure;
            }
            var frames = commandLine.Frames ?? 1;
            for (var i = 0; i < frames && !closeRequested(); i++)
            {
                host.Step();
            }
            return Replays.FinishRecording(recorder, commandLine, host.Engine.ExceptionCount == 0 ? ExitOk : ExitFailure);
        }
    }
}
