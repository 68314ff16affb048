/*
 * Drives SoakRunner from the command line in one of two modes and turns its results into console
 * tables and an exit code. Main parses the options, applies the skill overrides, prints the
 * settings, and hands over to WinRate or SoakRun. WinRate makes a separate one-level run for each
 * try of each stage and adds up the results by stage and by group of ten. SoakRun makes one long
 * run, prints levels as they end, and leaves the verdict to Summarise. Exit codes are 0 for a
 * pass, 1 for a failed run or check, and 2 for bad options.
 */
using System.Diagnostics;
using System.Globalization;
using Shaftfall.Autoplay;

namespace Shaftfall.Soak;

/// <summary>
/// Headless long runs of the autoplay bot: a soak of consecutive levels from a fresh save, or the bot's
/// win rate on each stage.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Shaftfall.Soak [options]
          --levels N       levels to play in a row from a fresh save (default 1000)
          --winrate        play each stage from its own fresh save instead, and report the wins
          --tries N        runs per stage for --winrate (default 3)
          --stages A-B     stages for --winrate (default 1-30)
          --from N         start the soak from a save at level N (default: a new player's save)
          --seed N         seed of the game's random service (default 12345)
          --keys           steer with A / D instead of dragging
          --skill S        how well the bot plays: decent (default; sees only the screen, reacts
                           late, aims a little off), perfect (sees the whole shaft, exact and instant)
                           or idle (never steers: the character falls straight down the middle)
          --reaction S     the skill's reaction time in seconds, instead of its own
          --aim E          the skill's aim error in world units (one standard deviation), instead of its own
          --every N        print one line every N levels (default 10; 1 prints them all)
          --replays DIR    where the replays of levels that went wrong are written (default
                           soak-replays in the current folder); each plays with
                           Shaftfall --replay FILE
          --help           show this help
        """;

    /// <summary>
    /// Used for parsing and for the formatted figures, so a decimal point is read and printed the
    /// same way whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo _inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        int levels = 1000, tries = 3, seed = 12345, every = 10, first = 1, last = 30;
        // Null means --from was not given, and is passed on as it is for StartLevel.
        int? from = null;
        var replays = Path.Combine(Environment.CurrentDirectory, "soak-replays");
        bool winrate = false;
        var mode = SteerMode.Drag;
        var skill = BotSkill.Decent;
        // Null means no override. Zero is a valid value for both, so it can't serve as the marker.
        float? reaction = null, aim = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value it returns, so the loop doesn't see that value as an option.
            // When the value is missing, i has not moved and args[i] in the message is still the
            // option's own name.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--levels":
                        levels = Positive(Next(), "--levels");
                        break;
                    case "--tries":
                        tries = Positive(Next(), "--tries");
                        break;
                    case "--seed":
                        // Unlike the other whole numbers, the seed may be zero or negative, so it
                        // doesn't go through Positive. A bad value throws from int.Parse and is
                        // caught below.
                        seed = int.Parse(Next(), NumberStyles.Integer, _inv);
                        break;
                    case "--from":
                        from = Positive(Next(), "--from");
                        break;
                    case "--every":
                        every = Positive(Next(), "--every");
                        break;
                    case "--stages":
                        {
                            var text = Next();
                            var parts = text.Split('-');
                            first = Positive(parts[0], "--stages");
                            // A single number stands for a range of one: "7" gives 7-7, and "4-9"
                            // gives 4-9. Both "9-4" and "1-2-3" are rejected by the check below,
                            // and "-5" fails earlier because its first part is empty.
                            last = parts.Length > 1 ? Positive(parts[1], "--stages") : first;
                            if (parts.Length > 2 || last < first)
                            {
                                throw new ArgumentException($"--stages needs A-B with A <= B, not '{text}'");
                            }
                            break;
                        }
                    case "--replays":
                        replays = Next();
                        break;
                    case "--winrate":
                        winrate = true;
                        break;
                    case "--skill":
                        skill = BotSkill.Parse(Next());
                        break;
                    case "--reaction":
                        reaction = NotNegative(Next(), "--reaction");
                        break;
                    case "--aim":
                        aim = NotNegative(Next(), "--aim");
                        break;
                    case "--keys":
                        mode = SteerMode.Keys;
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"Shaftfall.Soak: {ex.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // Applied after the whole command line is read, so --reaction and --aim win over --skill
        // whichever order they come in.
        skill = skill with { ReactionSeconds = reaction ?? skill.ReactionSeconds, AimError = aim ?? skill.AimError };
        Console.WriteLine($"command: Shaftfall.Soak {string.Join(' ', args)}");
        Console.WriteLine(string.Create(_inv, $"skill: reaction {skill.ReactionSeconds:F2} s, aim error {skill.AimError:F2}, look-ahead {skill.LookAhead:F0}, {(skill.CameraOnly ? "sees only the screen" : "sees the whole shaft")}{(skill.Steers ? "" : ", never steers")}"));
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");
        return winrate ? WinRate(first, last, tries, seed, mode, skill) : SoakRun(levels, from, seed, mode, skill, every, replays);
    }

    /// <summary>
    /// NaN fails the comparison with zero and infinity fails IsFinite, so only ordinary numbers get
    /// through. Zero is allowed.
    /// </summary>
    private static float NotNegative(string text, string name) =>
        float.TryParse(text, NumberStyles.Float, _inv, out var x) && x >= 0f && float.IsFinite(x) ? x : throw new ArgumentException($"{name} needs a number of 0 or more, not '{text}'");

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs, spaces and separators are refused. Zero and
    /// numbers too large for an int are refused too, which lets callers divide by the result or
    /// take a remainder with it.
    /// </summary>
    private static int Positive(string text, string name) =>
        int.TryParse(text, NumberStyles.None, _inv, out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0, not '{text}'");

    /// <summary>
    /// Plays each stage in the range the given number of times. Returns 0 only if every run
    /// finished a level without exceptions; lost levels don't affect the exit code.
    /// </summary>
    private static int WinRate(int first, int last, int tries, int seed, SteerMode mode, BotSkill skill)
    {
        var clock = Stopwatch.StartNew();
        var totalWins = 0;
        var failures = 0;
        // Per group of ten stages: runs, wins, kills and bullets fired.
        var groups = new SortedDictionary<int, (int Runs, int Wins, double Kills, double Fired)>();
        Console.WriteLine("stage  wins  kills  bullets  per kill  obstacles hit  packs taken  weapons taken   (averages per run)");
        for (var stage = first; stage <= last; stage++)
        {
            var wins = 0;
            var runs = 0;
            double kills = 0, fired = 0, hits = 0, packs = 0, packsAll = 0, guns = 0, gunsAll = 0;
            for (var t = 0; t < tries; t++)
            {
                // Each try gets its own seed, worked out from the base seed, the try and the
                // stage, so a repeated command uses the same seeds. With the default seed, stage 3
                // on its second try (t = 1) gets 12345 + 7919 + 3 = 20267.
                var r = SoakRunner.Run(new SoakOptions
                {
                    Levels = 1,
                    StartLevel = stage,
                    Seed = seed + t * 7919 + stage,
                    Mode = mode,
                    Skill = skill,
                    MeasureMemory = false,
                });
                // A run without a finished level, or with any exception, counts as a failure and
                // adds nothing to the wins and sums. This check also makes the Levels[0] access
                // below valid.
                if (r.Levels.Count == 0 || r.Exceptions > 0)
                {
                    failures++;
                    Console.WriteLine($"  stage {stage} try {t + 1}: {r.Stopped ?? "no level finished"}; {r.Exceptions} exceptions");
                    foreach (var e in r.Errors.Take(3))
                    {
                        Console.WriteLine("    " + e);
                    }
                    continue;
                }
                runs++;
                wins += r.Wins;
                var l = r.Levels[0];
                kills += l.Kills;
                fired += l.BulletsFired;
                hits += l.ObstaclesHit;
                packs += l.PacksTaken;
                packsAll += l.Packs;
                guns += l.WeaponsTaken;
                gunsAll += l.Weapons;
            }
            totalWins += wins;
            // Stages count from 1, so one is taken off first: stages 1 to 10 fall in group 0, and
            // stage 11 starts group 1.
            var group = (stage - 1) / 10;
            // A group not seen yet comes back as a tuple of zeros, so the first stage of a group
            // needs no special case.
            var g = groups.GetValueOrDefault(group);
            groups[group] = (g.Runs + runs, g.Wins + wins, g.Kills + kills, g.Fired + fired);
            Console.WriteLine(string.Create(_inv,
                $"{stage,5}  {wins}/{tries}  {kills / tries,5:F1}  {fired / tries,7:F1}  {PerKill(fired, kills),8}  {hits / tries,13:F1}  {packs / tries,5:F1} of {packsAll / tries,-4:F0}  {guns / tries,6:F1} of {gunsAll / tries:F0}"));
        }
        Console.WriteLine("stages  won    bullets per kill");
        foreach (var (group, g) in groups)
        {
            // The group's bounds are clipped to the stages asked for. With --stages 5-12 the rows
            // read 5-10 and 11-12.
            var from = Math.Max(first, (group * 10) + 1);
            var to = Math.Min(last, (group * 10) + 10);
            Console.WriteLine(string.Create(_inv,
                $"{from,2}-{to,-3}  {(g.Runs == 0 ? 0 : 100.0 * g.Wins / g.Runs),3:F0}%   {PerKill(g.Fired, g.Kills)}"));
        }
        // At least 1, because Main has checked that last is not below first and that tries is
        // above 0, so the percentage below never divides by zero.
        var all = (last - first + 1) * tries;
        Console.WriteLine(string.Create(_inv, $"total: {totalWins}/{all} won ({100.0 * totalWins / all:F0}%), {failures} runs failed, {clock.Elapsed.TotalSeconds:F0} s"));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Avoids dividing by zero kills: 120 bullets and 8 kills give "15.00", bullets without a kill
    /// give "no kill", and neither gives "-".
    /// </summary>
    private static string PerKill(double fired, double kills) =>
        kills > 0 ? (fired / kills).ToString("F2", _inv) : fired > 0 ? "no kill" : "-";

    private static int SoakRun(int levels, int? from, int seed, SteerMode mode, BotSkill skill, int every, string replays)
    {
        var clock = Stopwatch.StartNew();
        Console.WriteLine("level  stage  result  money   frames  ms/frame  max ms  objects  managed MB  exc  err");
        var result = SoakRunner.Run(new SoakOptions
        {
            Levels = levels,
            StartLevel = from,
            Seed = seed,
            Mode = mode,
            Skill = skill,
            ReplayDir = replays,
            OnLevel = l =>
            {
                // Thins the output without hiding trouble: with the default of 10 it prints levels
                // 1, 10, 20 and so on, plus any level with an exception, an error line or a save
                // problem.
                if (l.Index % every == 0 || l.Index == 1 || l.Exceptions > 0 || l.ErrorLines > 0 || l.SaveProblem is not null)
                {
                    Console.WriteLine(string.Create(_inv,
                        $"{l.Level,5}  {l.Stage,5}  {(l.Won ? "win " : "loss"),6}  {l.MoneyAfter,6}  {l.Frames,7}  {l.MeanFrameMs,8:F3}  {l.MaxFrameMs,6:F1}  {l.SceneObjects,7}  {l.ManagedBytes / 1048576.0,10:F2}  {l.Exceptions,3}  {l.ErrorLines,3}{(l.SaveProblem is null ? "" : "  SAVE: " + l.SaveProblem)}"));
                }
            },
        });
        var wall = clock.Elapsed.TotalSeconds;
        return Summarise(result, wall);
    }

    /// <summary>
    /// Prints the totals and decides pass or fail. Lost levels are reported but don't fail the
    /// soak.
    /// </summary>
    private static int Summarise(SoakResult result, double wall)
    {
        var ls = result.Levels;
        Console.WriteLine();
        Console.WriteLine($"levels played: {ls.Count}; won {result.Wins}, lost {ls.Count - result.Wins}");
        if (result.Stopped is not null)
        {
            Console.WriteLine($"stopped early: {result.Stopped}");
        }
        var errors = ls.Sum(l => l.ErrorLines);
        Console.WriteLine($"exceptions: {result.Exceptions}; error log lines: {errors}");
        // Only the first ten errors are listed, to keep the summary short; the counts above still
        // cover them all.
        foreach (var e in result.Errors.Take(10))
        {
            Console.WriteLine("  " + e);
        }
        var saveProblems = result.SaveProblems.ToList();
        Console.WriteLine($"save checks failed: {saveProblems.Count}");
        foreach (var p in saveProblems.Take(10))
        {
            Console.WriteLine("  " + p);
        }
        if (result.Replays.Count > 0)
        {
            Console.WriteLine($"replays of the levels that went wrong: {result.Replays.Count}");
            foreach (var r in result.Replays)
            {
                Console.WriteLine("  " + r);
            }
        }
        // With no levels the soak fails here. The averages and the Min and Max calls below need at
        // least one level.
        if (ls.Count == 0)
        {
            return 1;
        }

        // Widened to long because the int overload of Sum throws on overflow, which a long enough
        // soak could reach.
        var frames = ls.Sum(l => (long)l.Frames);
        // Weights each level's mean by its frames, so short levels don't count as much as long
        // ones. For example, 100 frames at 1 ms and 300 at 2 ms give 1.75 ms, not 1.5.
        var meanMs = ls.Sum(l => l.MeanFrameMs * l.Frames) / frames;
        // Play time is counted at 60 frames a second, so 216000 frames make one hour. It is
        // separate from wall, the real time the run took.
        Console.WriteLine(string.Create(_inv,
            $"frames: {frames} simulated ({frames / 60.0 / 3600.0:F2} h of play), {meanMs:F3} ms per frame on average, slowest frame {ls.Max(l => l.MaxFrameMs):F1} ms; {wall:F0} s wall time"));

        // Memory: the level-end figures after a full collection, judged like for like (see SoakMemory).
        var memory = SoakMemory.Judge(ls.Select(l => new MemorySample(l.SceneStage, l.ManagedBytes)).ToList());
        // Kept for the verdict below, so a leak fails the soak even if every level went well.
        var leak = memory.Leak;
        Console.WriteLine($"managed memory {memory.Text}");

        // Scene objects: the same stage rebuilt must hold the same number of objects every time.
        var drift = ls.GroupBy(l => l.SceneStage)
            .Select(g => (Stage: g.Key, First: g.First().SceneObjects, Max: g.Max(l => l.SceneObjects), Min: g.Min(l => l.SceneObjects), Visits: g.Count()))
            .ToList();
        // The stage with the widest gap between its highest and lowest object count, named in the
        // report to show where to look first.
        var worst = drift.MaxBy(d => d.Max - d.Min);
        // Any difference between visits to a stage counts, with no tolerance: 40 objects on one
        // visit and 41 on another fail the soak. A stage visited once has a spread of zero and
        // can't fail.
        var objectsGrow = drift.Any(d => d.Max - d.Min > 0);
        Console.WriteLine($"live scene objects at the menu: {ls.Min(l => l.SceneObjects)}..{ls.Max(l => l.SceneObjects)} over {drift.Count} stages; " +
            $"largest spread for one stage: stage {worst.Stage}, {worst.Min}..{worst.Max} over {worst.Visits} visits{(objectsGrow ? "  GROWS" : "")}");

        // Every condition must hold, so a new check has to be added here to affect the PASS line
        // and the exit code.
        var ok = result.Stopped is null && result.Exceptions == 0 && errors == 0 && saveProblems.Count == 0 && !leak && !objectsGrow;
        Console.WriteLine(ok ? "soak: PASS" : "soak: FAIL");
        return ok ? 0 : 1;
    }
}
