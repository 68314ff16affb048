using System.Diagnostics;
using System.Globalization;
using Shaftfall.Game;
using Shaftfall.Game.Replays;
using Shaftfall.Platform;
using Shaftfall.Platform.Resources;

namespace Shaftfall.Desktop;

/// <summary>The command line's replays: --record, --replay headless, and what F9 saves in the window.</summary>
internal static class Replays
{
    /// <summary>F9 keeps this much of the session to watch (everything before it is kept too, to rebuild the game).</summary>
    public const int KeepSeconds = 60;

    /// <summary>The folder beside the save that F9 writes into.</summary>
    public const string Folder = "replays";

    /// <summary>A --record recorder streaming to its file, or null when none is asked for (or the file cannot be made, said on stderr).</summary>
    public static ReplayRecorder? StartRecording(CommandLine commandLine, GameHost host, byte[] startSave)
    {
        if (commandLine.RecordPath is not { } path)
        {
            return null;
        }
        // Opening a pipe for writing waits for a reader, before the first frame; a device is no replay either.
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Folder or FileKind.Special)
        {
            Console.Error.WriteLine(kind == FileKind.Folder
                ? $"Shaftfall: cannot write the replay '{path}': it is a folder"
                : $"Shaftfall: cannot write the replay '{path}': it is not a regular file (a pipe, a device or a socket)");
            return null;
        }
        // The save, its kept-aside copies, the log and the lock live there: a recording over one loses it.
        var full = Path.GetFullPath(path);
        full = ResolvedLink(full) ?? full; // a link to the save is the save
        if (string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(Path.GetFullPath(host.DataDir)), StringComparison.Ordinal)
            && !full.EndsWith(".replay", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"Shaftfall: cannot write the replay '{path}': it would go among the game's own files in the data folder; give it a name ending in .replay, or another folder");
            return null;
        }
        try
        {
            var recorder = ReplayRecorder.ToFile(host.Engine, SeedOf(commandLine), startSave, path);
            host.Engine.Log.Info($"Recording a replay to {Path.GetFullPath(path)}");
            return recorder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Shaftfall: cannot write the replay '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Ends a --record file; <paramref name="code"/>, or a failure when the file could not be written whole.</summary>
    public static int FinishRecording(ReplayRecorder? recorder, CommandLine commandLine, int code)
    {
        if (recorder is null)
        {
            return code;
        }
        recorder.Finish();
        recorder.Dispose();
        if (recorder.WriteProblem is { } problem && commandLine.RecordPath is { } path)
        {
            Console.Error.WriteLine($"Shaftfall: the replay '{path}' could not be written whole: {problem}");
            return Program.ExitFailure;
        }
        return code;
    }

    private static string? ResolvedLink(string path)
    {
        try
        {
            return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            return null; // a loop of links: opening it fails and says so
        }
    }

    public static int SeedOf(CommandLine commandLine) => commandLine.Seed ?? new GameHostOptions().Seed;

    /// <summary>Plays a replay as fast as it goes and says how fast, and whether it came out the same.</summary>
    /// <param name="stopRequested">True once a signal asks the game to close: the replay stops where it is.</param>
    public static int PlayHeadless(Replay replay, int? frameLimit, Func<bool> stopRequested)
    {
        var player = new ReplayPlayer(replay);
        using var host = ReplayHost.Create(player);
        var clock = Stopwatch.StartNew();
        var limit = frameLimit ?? int.MaxValue;
        while (player.Frame < limit && !stopRequested() && player.Step())
        {
        }
        clock.Stop();
        Console.WriteLine(Speed(player, host.Engine, clock.Elapsed.TotalSeconds));
        Console.WriteLine(Outcome(player, host.Engine));
        return player.Divergence is not null ? Program.ExitReplayDiverged : Program.ExitOk;
    }

    public static string Speed(ReplayPlayer player, Engine engine, double wallSeconds)
    {
        var played = engine.Time.RealtimeAsDouble;
        return string.Create(CultureInfo.InvariantCulture,
            $"replay: {player.Frame} of {player.Replay.FrameCount} frames ({played:F1} s of play) in {wallSeconds:F2} s: {player.Frame / Math.Max(wallSeconds, 1e-9):F0} frames/s, {played / Math.Max(wallSeconds, 1e-9):F1}x real time");
    }

    public static string Outcome(ReplayPlayer player, Engine engine)
    {
        if (player.Divergence is { } what)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"replay: diverged after frame {player.DivergedAt} ({engine.Time.RealtimeAsDouble:F2} s in): {what}");
        }
        var end = player.IsFinished ? "the same run to the end" : "the same run so far";
        return $"replay: {end}, {player.ChecksPassed} state checks agreed; end state: {player.Current}";
    }

    /// <summary>Writes the session so far, to be watched from <see cref="KeepSeconds"/> ago, into the replays folder; the path, or null.</summary>
    public static string? SaveLast(ReplayRecorder recorder, string dataDir, Platform.Diagnostics.Log log)
    {
        var name = "replay-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dataDir, Folder, name + ".replay");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(dataDir, Folder, $"{name}-{n}.replay"); // two in one second
        }
        if (recorder.IsFull)
        {
            log.Warning("No replay saved: the session outgrew the replay buffer.");
            return null;
        }
        if (!recorder.Save(path, recorder.FrameSecondsAgo(KeepSeconds), out var problem))
        {
            log.Warning($"The replay could not be saved to {path}: {problem}");
            return null;
        }
        log.Info($"Replay saved: {path}");
        return path;
    }
}
