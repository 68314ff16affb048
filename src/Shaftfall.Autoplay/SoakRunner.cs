using System.Diagnostics;
using System.Text.Json;
using Shaftfall.Game;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Replays;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Autoplay;

public sealed class SoakOptions
{
    /// <summary>Consecutive levels to play.</summary>
    public int Levels { get; init; } = 1000;

    public int Seed { get; init; } = 12345;

    public SteerMode Mode { get; init; } = SteerMode.Drag;

    /// <summary>How well the bot plays.</summary>
    public BotSkill Skill { get; init; } = BotSkill.Decent;

    /// <summary>Level written into the fresh save before boot; null keeps the new-player default.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Simulated seconds a level may take before the run is called stuck.</summary>
    public float LevelTimeout { get; init; } = 600f;

    /// <summary>Data folder; null uses a new temporary one, removed afterwards.</summary>
    public string? DataDir { get; init; }

    /// <summary>Forces a full collection before each level's memory figure (slow, but the only honest figure).</summary>
    public bool MeasureMemory { get; init; } = true;

    public Action<SoakLevel>? OnLevel { get; init; }

    /// <summary>
    /// Where a replay of each level that threw, logged an error, failed a save check or hung is written
    /// (the whole session to that level, to be watched from its start); null writes none.
    /// </summary>
    public string? ReplayDir { get; init; }
}

/// <summary>One level of a soak, measured once the menu is back with the next stage built.</summary>
/// <remarks>A value type in a list sized up front, so the record of a long run does not grow the heap it measures.</remarks>
public readonly record struct SoakLevel(
    int Index,
    int Level,
    int Stage,
    bool Won,
    int Kills,
    int MoneyBefore,
    int MoneyAfter,
    int LevelAfter,
    int Frames,
    double MeanFrameMs,
    double MaxFrameMs,
    int SceneObjects,
    int SceneStage,
    long ManagedBytes,
    int Exceptions,
    int ErrorLines,
    string? SaveProblem,
    int ObstaclesHit = 0,
    int PacksTaken = 0,
    int Packs = 0,
    int WeaponsTaken = 0,
    int Weapons = 0,
    int BulletsFired = 0);

public sealed class SoakResult
{
    public SoakResult(int capacity = 0)
    {
        Levels = new List<SoakLevel>(capacity);
    }

    public List<SoakLevel> Levels { get; }

    /// <summary>Why the run stopped early, if it did.</summary>
    public string? Stopped { get; set; }

    public List<string> Errors { get; } = new();

    /// <summary>Replays written of the levels that went wrong, as "level N: path" (or why none could be).</summary>
    public List<string> Replays { get; } = new();

    public int Exceptions { get; set; }

    public int Wins => Levels.Count(l => l.Won);

    public IEnumerable<string> SaveProblems => Levels.Where(l => l.SaveProblem is not null).Select(l => $"level {l.Index}: {l.SaveProblem}");
}

/// <summary>
/// Plays consecutive levels headless with the bot, checking after each one that nothing threw, the save
/// on disk moved the right way (money never down, one level up per win, none per loss) and what the
/// scene and the managed heap hold once the stage has been rebuilt.
/// </summary>
public static class SoakRunner
{
    private enum Phase
    {
        WaitingForRun,
        Running,
        Closing,
    }

    public static SoakResult Run(SoakOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var result = new SoakResult(options.Levels);
        var ownsDir = options.DataDir is null;
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "shaftfall-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (options.StartLevel is { } start)
            {
                WriteSave(dir, start);
            }
            var startSave = ReplayRecorder.ReadStartSave(dir);
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = options.Seed });
            var engine = host.Engine;
            // Streamed to a file beside the save, so a long soak holds no more of it in memory than a second.
            using var recorder = options.ReplayDir is null ? null
                : ReplayRecorder.ToFile(engine, options.Seed, startSave, Path.Combine(dir, "session.replay"));
            var errorLines = 0;
            engine.Log.Message += (level, text) =>
            {
                if (level == LogLevel.Error)
                {
                    errorLines++;
                    if (result.Errors.Count < 20)
                    {
                        result.Errors.Add(text);
                    }
                }
            };
            engine.InputSource = new AutoplayBot(engine, options.Mode, options.Skill, options.Seed);
            Play(host, options, result, () => errorLines, recorder);
            result.Exceptions = engine.ExceptionCount;
        }
        finally
        {
            if (ownsDir)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    // A temp folder left behind is harmless.
                }
            }
        }
        return result;
    }

    /// <summary>A fresh save at a given level (and money), the way a returning player's file would hold it.</summary>
    public static void WriteSave(string dataDir, int level, int money = 100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        var log = new Log(null, writeToStderr: false);
        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), log);
        prefs.SetString(UserData.Key, new UserData { level = level, money = money }.ToJson());
        prefs.Flush();
    }

    /// <summary>
    /// Level and money as saved on disk now, read from the file's JSON as any reader would, not through the
    /// game's own parser, which mends what it finds; null when there is no record or it cannot be read.
    /// </summary>
    public static (int Level, int Money)? ReadSave(string prefsPath)
    {
        var log = new Log(null, writeToStderr: false);
        var prefs = new PreferenceStore(prefsPath, log);
        var text = prefs.GetString(UserData.Key, "");
        if (text.Length == 0)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("level", out var level) && level.TryGetInt32(out var l)
                && root.TryGetProperty("money", out var money) && money.TryGetInt32(out var m)
                ? (l, m)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Play(GameHost host, SoakOptions options, SoakResult result, Func<int> errorLines, ReplayRecorder? recorder)
    {
        var levelStart = 0;
        var engine = host.Engine;
        var phase = Phase.WaitingForRun;
        LevelController? runStage = null;
        int level = 0, stage = 0, moneyBefore = 0, kills = 0, fired = 0;
        bool won = false;
        int hit = 0, packsTaken = 0, weaponsTaken = 0;
        var frames = 0;
        var levelFrames = 0;
        long ticks = 0, maxTicks = 0;
        var timeoutFrames = (int)(options.LevelTimeout / GameHost.FrameSeconds);
        var lastExceptions = 0;
        var lastErrors = 0;
        var obstacles = new List<GameObject>();
        var packs = new List<GameObject>();
        var weapons = new List<GameObject>();

        while (result.Levels.Count < options.Levels)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var dt = Stopwatch.GetTimestamp() - t0;
            ticks += dt;
            maxTicks = Math.Max(maxTicks, dt);
            frames++;
            levelFrames++;
            if (levelFrames > timeoutFrames)
            {
                var ui0 = UIManager.Instance;
                result.Stopped = $"level {result.Levels.Count + 1} took more than {options.LevelTimeout} s (phase {phase}, screen {ui0?.currState})";
                SaveReplay(recorder, options, result, result.Levels.Count + 1, levelStart);
                return;
            }

            var gm = GameManager.Instance;
            var ui = UIManager.Instance;
            if (gm is null || ui is null || !ui.IsBooted)
            {
                continue;
            }
            switch (phase)
            {
                case Phase.WaitingForRun:
                    if (gm.IsGameplay)
                    {
                        phase = Phase.Running;
                        runStage = gm.LevelController;
                        level = gm.Level;
                        stage = gm.CurrLevel;
                        moneyBefore = ReadSave(host.PrefsPath)?.Money ?? gm.Money;
                        obstacles.Clear();
                        packs.Clear();
                        weapons.Clear();
                        if (runStage is not null)
                        {
                            Collect(runStage.Transform, obstacles, packs, weapons);
                        }
                    }
                    break;
                case Phase.Running:
                    if (ui.currState is UISTATE.WIN or UISTATE.LOSE)
                    {
                        won = ui.currState == UISTATE.WIN;
                        // Obstacles break and pickups go when touched; the stage is still there until the rebuild.
                        hit = obstacles.Count(o => !o.Exists);
                        packsTaken = packs.Count(o => !o.Exists);
                        weaponsTaken = weapons.Count(o => !o.Exists);
                        kills = gm.KillCount;
                        fired = runStage?.player?.BulletsFired ?? 0;
                        phase = Phase.Closing;
                    }
                    break;
                case Phase.Closing:
                    if (ui.currState == UISTATE.MENU && gm.LevelController is { player: not null } built
                        && !ReferenceEquals(built, runStage))
                    {
                        var save = ReadSave(host.PrefsPath);
                        var problem = CheckSave(save, level, moneyBefore, won);
                        if (options.MeasureMemory)
                        {
                            GC.Collect();
                            GC.WaitForPendingFinalizers();
                            GC.Collect();
                        }
                        var bytes = GC.GetTotalMemory(forceFullCollection: options.MeasureMemory);
                        var report = new SoakLevel(
                            result.Levels.Count + 1, level, stage, won, kills, moneyBefore, save?.Money ?? -1, save?.Level ?? -1,
                            levelFrames, Ms(ticks) / levelFrames, Ms(maxTicks), ObjectsBesideLooks(engine.Scene), gm.CurrLevel, bytes,
                            engine.ExceptionCount - lastExceptions, errorLines() - lastErrors, problem,
                            hit, packsTaken, packs.Count, weaponsTaken, weapons.Count, fired);
                        lastExceptions = engine.ExceptionCount;
                        lastErrors = errorLines();
                        result.Levels.Add(report);
                        if (report.Exceptions > 0 || report.ErrorLines > 0 || problem is not null)
                        {
                            SaveReplay(recorder, options, result, report.Index, levelStart);
                        }
                        levelStart = recorder?.Frames ?? 0;
                        options.OnLevel?.Invoke(report);
                        phase = Phase.WaitingForRun;
                        levelFrames = 0;
                        ticks = 0;
                        maxTicks = 0;
                    }
                    break;
            }
        }
    }

    private static void SaveReplay(ReplayRecorder? recorder, SoakOptions options, SoakResult result, int index, int levelStart)
    {
        if (recorder is null || options.ReplayDir is null)
        {
            return;
        }
        var path = Path.Combine(options.ReplayDir, $"soak-level-{index:D4}.replay");
        result.Replays.Add(recorder.Save(path, levelStart, out var problem) ? $"level {index}: {path}" : $"level {index}: no replay ({problem})");
    }

    /// <summary>
    /// The scene's objects with each zombie's model counted as none: the looks differ in parts and are drawn
    /// afresh on every build of a stage, so only this count must come out the same when a stage is rebuilt.
    /// A zombie left behind still counts by its own object.
    /// </summary>
    internal static int ObjectsBesideLooks(Scene scene)
    {
        var count = scene.ObjectCount;
        foreach (var root in scene.Roots)
        {
            count -= LookParts(root);
        }
        return count;
    }

    private static int LookParts(Transform t)
    {
        var go = t.GameObject;
        if (go.GetComponent<Zombie>() is not null || go.GetComponent<Enemy>() is not null)
        {
            return t.Find(ZombieRig.Model) is { } model ? Subtree(model) : 0;
        }
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += LookParts(t.GetChild(i));
        }
        return n;
    }

    private static int Subtree(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += Subtree(t.GetChild(i));
        }
        return n;
    }

    private static void Collect(Transform t, List<GameObject> obstacles, List<GameObject> packs, List<GameObject> weapons)
    {
        var go = t.GameObject;
        if (go.CompareTag(GameTags.Obstacle))
        {
            obstacles.Add(go);
        }
        else if (go.CompareTag(GameTags.Bullet))
        {
            packs.Add(go);
        }
        else if (go.CompareTag(GameTags.Weapon))
        {
            weapons.Add(go);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), obstacles, packs, weapons);
        }
    }

    internal static string? CheckSave((int Level, int Money)? save, int level, int moneyBefore, bool won)
    {
        if (save is not { } s)
        {
            return "no saved record";
        }
        var expected = won ? level + 1 : level;
        if (s.Level != expected)
        {
            return $"saved level {s.Level}, expected {expected} after a {(won ? "win" : "loss")} at level {level}";
        }
        if (s.Money < moneyBefore)
        {
            return $"money went down from {moneyBefore} to {s.Money} with nothing bought";
        }
        if (s.Money == moneyBefore)
        {
            return $"money stayed at {moneyBefore}: the reward was not paid";
        }
        return null;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
