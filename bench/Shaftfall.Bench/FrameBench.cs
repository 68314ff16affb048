/*
 * Measures what a falling frame of the game costs beside the physics engine alone, and how that
 * cost grows with the crowd. Run takes one bot-played input from Recording.Make and hands it to
 * Play, first for warm-up and then for the timed rounds. Play gathers sums and lists into a
 * TimedRun, Result.Of pools the runs of one crowd, and Print and the end of Run report them. The
 * current game is reached through the static GameManager.Instance, so one host lives at a time.
 * Timed batches alternate: plain ones give times and ratios, profiled ones the split by section.
 */
using System.Diagnostics;
using System.Numerics;
using Shaftfall.Autoplay;
using Shaftfall.Game;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Bench;

/// <summary>
/// The bench of record for game logic: the whole game, headless, playing a real stage from its file.
/// One run is played first by the bot and its input recorded; every measured run then replays that input
/// as a script (the bot's own planning is not timed), so the character shoots, takes packs and weapons and
/// is bitten as in a real run, with the HUD, camera, effects and zombies all live. Every falling frame is
/// timed (from half a second after the first wave of chasing zombies to the finish area or death), after
/// a warm-up run. Every 30 timed frames the game's physics world is copied into a bare Jitter2 world and
/// stepped 25 times (the steps of those frames), so the two sides are measured side by side in the same
/// run. Extra zombies, when asked for, join the first wave: in waves of ten four units apart (the density
/// of play) or all in the one spawn box (packed). Settings: --rounds=N rounds over the crowds (3; 1 with
/// --quick), --crowd=TEXT only the crowds whose label starts with it.
/// </summary>
public sealed class FrameBench : IBenchmark
{
    private const int StageLevel = 10;
    private const int Seed = 12345;
    /// <summary>
    /// BatchFrames and BatchSteps describe the same stretch of play, 30 frames against 25 physics
    /// steps. The ratio divides the time of one by the time of the other, so changing one of them
    /// alone skews it.
    /// </summary>
    private const int BatchFrames = 30;
    private const int BatchSteps = 25;
    private const int SettleFrames = 30;

    public string Name => "frame";

    public string Description => $"the real game's falling frame (Stage{StageLevel}, scripted input) vs bare Jitter2 stepping the same bodies; 10 to 1,000 zombies";

    public void Run(BenchOptions options)
    {
        var recording = Recording.Make(StageLevel, Seed);
        Console.WriteLine($"input recorded from the bot playing Stage{StageLevel} (perfect skill, seed {Seed}): {recording.Frames} frames, "
            + $"{recording.Outcome}; replayed as a script in every run below.");

        // Warm-up: whole runs until the JIT has settled (methods are recompiled optimised after a while).
        var clock = Stopwatch.StartNew();
        var warmups = 0;
        // At least one pair of runs is played however long it takes; further pairs follow until
        // the time is up. The packed crowd warms the paths that only heavy contact reaches.
        while (warmups < 1 || clock.Elapsed.TotalSeconds < (options.Quick ? 2.0 : 6.0))
        {
            Play(recording, Crowd.AsPlayed, timed: false);
            Play(recording, new Crowd("warm-up", 200, Packed: true), timed: false);
            warmups++;
        }
        Console.WriteLine($"warm-up: {warmups} pair(s) of runs, {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"uptime: {Uptime()}");
        Console.WriteLine();

        var crowds = new List<Crowd>
        {
            Crowd.AsPlayed,
            Crowd.None,
            new("100 at play density", 90, Packed: false),
            new("1,000 at play density", 990, Packed: false),
            new("100 packed", 90, Packed: true),
            new("1,000 packed", 990, Packed: true),
        };
        // Rounds over all crowds in turn, so drift on a shared machine reaches every crowd alike.
        var rounds = int.TryParse(options.Setting("rounds"), out var asked) && asked > 0 ? asked : options.Quick ? 1 : 3;
        // The filter is an ordinal prefix of the label, and null keeps every crowd. For example
        // "10" picks "10 zombies, as played", "100 at play density" and "100 packed", but not
        // "1,000 packed", whose second character is a comma.
        var only = options.Setting("crowd");
        // Crowd is a record, so keys compare by label, extra count and packing. Two equal entries
        // in the list above would make ToDictionary throw.
        var runs = crowds.ToDictionary(c => c, _ => new List<TimedRun>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var crowd in crowds.Where(c => only is null || c.Label.StartsWith(only, StringComparison.Ordinal)))
            {
                runs[crowd].Add(Play(recording, crowd, timed: true));
            }
        }
        Console.WriteLine($"{rounds} round(s) over every crowd; figures are over all their timed frames and batches.");
        var results = new Dictionary<Crowd, Result>();
        // Crowds the filter left out have no runs and are skipped here, because Result.Of divides
        // by the number of runs.
        foreach (var crowd in crowds.Where(c => runs[c].Count > 0))
        {
            var r = Result.Of(runs[crowd]);
            results[crowd] = r;
            Print(crowd, r);
        }
        // The comparisons below look up results of several crowds by key, so they are printed only
        // when none was filtered out.
        if (results.Count < crowds.Count)
        {
            return;
        }
        var asPlayed = results[Crowd.AsPlayed];
        Console.WriteLine();
        // The outcomes are compared as text, with heights rounded to one decimal. Result.Of joins
        // the distinct outcomes of the rounds with "; ", so this matches only if every round ended
        // as the recording did.
        Console.WriteLine($"replay check: the as-played run {(asPlayed.Outcome == recording.Outcome ? "ended as recorded" : "DIFFERED from the recording: " + asPlayed.Outcome)}.");
        Console.WriteLine($"goal at 10 zombies: frame <= 3x the bare step; measured {asPlayed.Ratio:F2}x. Bytes per steady falling frame: {asPlayed.SteadyBytes:F1} (goal 0).");

        var none = results[Crowd.None];
        foreach (var packed in new[] { false, true })
        {
            var label = packed ? "packed" : "at play density";
            // Crowds are found by their extra count: 90 and 990 beside the character's own ten
            // make the 100 and 1,000 used as divisors below. Changing those counts in the list
            // makes First throw.
            var c100 = crowds.First(c => c.Extra == 90 && c.Packed == packed);
            var c1000 = crowds.First(c => c.Extra == 990 && c.Packed == packed);
            var f10 = asPlayed.Frame;
            var f100 = results[c100].Frame;
            var f1000 = results[c1000].Frame;
            // Slopes between crowd sizes, which cancel the fixed cost of a frame. With frames of
            // 100, 190 and 1,090 us at 10, 100 and 1,000 zombies, m1 is 90 / 90 = 1 us, m2 is 900
            // / 900 = 1 us, and the growth prints as x1.00.
            var m1 = (f100 - f10) / 90;
            var m2 = (f1000 - f100) / 900;
            Console.WriteLine($"growth {label}: per zombie above none at 10 / 100 / 1,000: {(f10 - none.Frame) / 10 * 1e9:F0} / {(f100 - none.Frame) / 100 * 1e9:F0} / {(f1000 - none.Frame) / 1000 * 1e9:F0} ns;"
                + $" each added zombie 10->100 {m1 * 1e9:F0} ns, 100->1,000 {m2 * 1e9:F0} ns: x{m2 / m1:F2} (goal <= x1.3, linear)");
        }
    }

    private static void Print(Crowd crowd, Result r)
    {
        Console.WriteLine($"{crowd.Label}: {r.TimedFrames} falling frames timed per run, {r.Zombies:F0} chasing zombies on average; {r.Shots} shots, {r.Kills} kills, {r.Bites} bites; {r.Outcome}");
        Console.WriteLine($"  frame median {r.Frame * 1e6,8:F1} us (90th percentile {r.P90 * 1e6:F1}, worst {r.Worst * 1e6:F1});"
            + $" bare Jitter2 step of the same bodies {r.Bare * 1e6,8:F1} us per frame ({r.BareBodies:F0} bodies, {r.BareMoving:F0} moving, {r.BarePairs:F0} pairs in its table);"
            + $" ratio {r.Ratio:F2} (median of {r.Batches} paired batches)");
        Console.WriteLine($"  game's broadphase pairs {r.GamePairs:F0}, colliders kept out of its tree {r.Ghosts:F0}; bytes per falling frame {r.Bytes:F1} mean;"
            + $" per steady falling frame (nothing created, destroyed or built into the physics world, {r.SteadyFrames} of them) {r.SteadyBytes:F1} mean, {r.SteadyAllocating} of them allocated");
        // Percentages are shares of the summed sections, not of the measured frame time. When no
        // profiled batch was completed the total is 0, but the filter on positive values then
        // leaves nothing to divide.
        var total = r.Split.Values.Sum();
        var parts = r.Split.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value)
            .Select(kv => $"{Label(kv.Key)} {kv.Value / total * 100:F0}%");
        Console.WriteLine("  split (profiled batches): " + string.Join(", ", parts));
        // These are totals over the profiled steady frames of all the crowd's runs, not bytes per
        // frame.
        var allocating = r.SteadyBytesBySection.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Select(kv => $"{Label(kv.Key)} {kv.Value:F0}").ToList();
        if (allocating.Count > 0)
        {
            Console.WriteLine("  bytes of the steady frames of the profiled batches, by section: " + string.Join(", ", allocating));
        }
    }

    private static string Label(FrameSection s) => s switch
    {
        FrameSection.JitterStep => "Jitter step",
        FrameSection.PhysicsSync => "physics sync",
        FrameSection.PhysicsPush => "physics push",
        FrameSection.PhysicsPull => "physics pull",
        FrameSection.Triggers => "trigger queries",
        FrameSection.ContactHooks => "contact hooks",
        FrameSection.FixedUpdate => "FixedUpdate",
        FrameSection.FixedRoutines => "step routines",
        FrameSection.EndOfFrame => "particles",
        FrameSection.Layout => "UI layout",
        FrameSection.LateUpdate => "LateUpdate",
        _ => s.ToString(),
    };

    /// <summary>
    /// Reads the load averages Linux keeps for the last 1, 5 and 15 minutes, to show how busy the
    /// machine was. Where the file does not exist, the exception is an IOException and the text
    /// says so.
    /// </summary>
    private static string Uptime()
    {
        try
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {load[0]}, {load[1]}, {load[2]}";
        }
        catch (IOException)
        {
            return "load unknown";
        }
    }

    /// <summary>Plays the recorded input once; times the falling frames when asked.</summary>
    private static TimedRun Play(Recording recording, Crowd crowd, bool timed)
    {
        using var folder = new TempFolder();
        using var host = NewGame(folder.Path, recording.Level, recording.Seed);
        // The whole script is queued before the first step, so entry 0 of the recording meets
        // frame 0 of this game. The level and seed passed above must be the recording's own, or
        // the input would no longer fit what happens on screen.
        recording.Replay(host.Script!);
        var engine = host.Engine;
        var profile = new FrameProfile();
        var frames = new List<double>(4096);
        var batchRatios = new List<double>();
        var bares = new List<double>();
        var split = new Dictionary<FrameSection, double>();
        var steadySplit = new Dictionary<FrameSection, double>();
        var sectionBytes = new long[FrameProfile.SectionCount];
        double bytes = 0, steadyBytes = 0, zombies = 0, bareBodies = 0, bareMoving = 0, barePairs = 0, gamePairs = 0, ghosts = 0;
        int steadyFrames = 0, steadyAllocating = 0, shots = 0, bites = 0, batch = 0, timedFrames = 0;
        var added = false;
        // Counts down the frames left unmeasured after the crowd is in place. It goes down only in
        // timed runs while the character falls, because the && chain in measuring stops before the
        // decrement otherwise.
        var settle = -1;
        var lastBullets = -1;
        var wasAttacked = false;
        var batchTicks = 0L;
        var batchIndex = 0;
        // A fixed seed, created anew for each run, gives a crowd the same random offsets in every
        // round.
        var rng = new System.Random(7);

        // The 600 frames past the end of the script let a run that lasts longer than the recording
        // still reach its end, and bound one that never does.
        for (var f = 0; f < recording.Frames + 600; f++)
        {
            var gm = GameManager.Instance;
            var player = gm?.LevelController?.player;
            // Both patterns are false on null, so the frames before the stage exists count as not
            // falling, and a true value proves player is not null for the code below.
            var falling = gm is { IsGameplay: true, IsFinish: false } && player is { isDie: false, isFinish: false };
            if (falling && !added && player!.zombiesList.Count >= Player.ChasingZombies)
            {
                added = true;
                AddZombies(player, crowd, rng);
                settle = SettleFrames;
            }
            else if (falling && !added && crowd.Extra < 0 && player!.zombie is not null)
            {
                // No chasing zombies at all: the character's spawns find no template.
                player.zombie = null;
                added = true;
                // With no first wave to wait for, this crowd starts at the first falling frame
                // that has a template, so it waits 30 + 120 = 150 frames.
                settle = SettleFrames + 120;
            }
            // With settle at 30, the checks see 30 down to 1 and skip those 30 frames; the next
            // sees 0 and is measured. From then on settle is negative, which also tells the break
            // below that measuring has begun.
            var measuring = timed && falling && added && settle-- <= 0;
            if (!measuring)
            {
                if (added && !falling && settle < 0)
                {
                    break;
                }
                host.Step();
                continue;
            }

            // Batches 0, 2, 4 run without the profile and batches 1, 3, 5 with it, so the
            // profile's own cost stays out of the frame times and ratios while both kinds sample
            // the whole fall.
            var profiled = batchIndex % 2 == 1;
            engine.Profile = profiled ? profile : null;
            if (profiled)
            {
                for (var k = 0; k < FrameProfile.SectionCount; k++)
                {
                    // The profile adds up over the batch until Reset, so the bytes of one frame
                    // are the difference between this reading and the one after the step.
                    sectionBytes[k] = profile.Bytes((FrameSection)k);
                }
            }
            var created = engine.Scene.CreatedCount;
            var built = engine.Physics.BuiltCount;
            var count = engine.Scene.ObjectCount;
            // The byte counter is read outside the two timestamps, so reading it is not timed. It
            // covers this thread only; allocations made on other threads do not appear.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var dt = Stopwatch.GetTimestamp() - t0;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
            engine.Profile = null;

            timedFrames++;
            bytes += allocated;
            // A steady frame leaves all three counts unchanged. The object count alone would miss
            // a frame that creates one object and destroys another.
            if (engine.Scene.CreatedCount == created && engine.Scene.ObjectCount == count && engine.Physics.BuiltCount == built)
            {
                steadyFrames++;
                steadyBytes += allocated;
                if (profiled)
                {
                    for (var k = 0; k < FrameProfile.SectionCount; k++)
                    {
                        var section = (FrameSection)k;
                        steadySplit[section] = steadySplit.GetValueOrDefault(section) + profile.Bytes(section) - sectionBytes[k];
                    }
                }
                if (allocated > 0)
                {
                    steadyAllocating++;
                }
            }
            if (!profiled)
            {
                frames.Add(Seconds(dt));
            }
            batchTicks += dt;
            zombies += player!.zombiesList.Count;
            // Only a falling count is taken as shots; a rise is a refill and adds nothing. Timed
            // readings of 12, 11, 30, 28 give 1 + 0 + 2 = 3 shots. The starting value of -1 marks
            // that there is no earlier reading.
            if (lastBullets >= 0 && player.bulletCount < lastBullets)
            {
                shots += lastBullets - player.bulletCount;
            }
            lastBullets = player.bulletCount;
            // Counts the change from not attacked to attacked, so an attack that lasts many frames
            // is one bite.
            if (player.isAttacked && !wasAttacked)
            {
                bites++;
            }
            wasAttacked = player.isAttacked;

            if (++batch == BatchFrames)
            {
                // The copy is built and stepped between timed frames, so its cost reaches neither
                // dt nor the byte count. It takes the bodies as they stand now, at the end of the
                // batch.
                using var bare = new BareCopy(engine.Physics);
                // Three untimed steps let the new world find its pairs and contacts, which
                // BareCopy does not carry over, before the clock starts.
                bare.Steps(3);
                var s0 = Stopwatch.GetTimestamp();
                bare.Steps(BatchSteps);
                var bareTicks = Stopwatch.GetTimestamp() - s0;
                // Divided by frames, not steps, to stand beside the frame median: 25 steps that
                // take 3 ms together are 0.1 ms per frame.
                bares.Add(Seconds(bareTicks) / BatchFrames);
                if (!profiled)
                {
                    // Both sides are raw stopwatch ticks for the same stretch of play, so the unit
                    // cancels.
                    batchRatios.Add(batchTicks / (double)bareTicks);
                }
                else
                {
                    for (var s = 0; s < FrameProfile.SectionCount; s++)
                    {
                        var section = (FrameSection)s;
                        split[section] = split.GetValueOrDefault(section) + profile.Seconds(section);
                    }
                    // Must follow the reading of the section times above, and keeps the next
                    // profiled batch from counting them again.
                    profile.Reset();
                }
                bareBodies += bare.Bodies;
                bareMoving += bare.MovingBodies;
                barePairs += bare.Pairs;
                gamePairs += engine.Physics.BroadphasePairCount;
                ghosts += engine.Physics.GhostCount;
                batch = 0;
                batchTicks = 0;
                batchIndex++;
            }
        }

        var gmEnd = GameManager.Instance;
        // A last batch cut short by the end of the run still counts in the frame and byte figures,
        // but yields no ratio, bare time or split. With 100 timed frames, batches 0 to 2 are
        // complete, frames holds the 60 of batches 0 and 2, and the last 10 add only to the sums.
        return new TimedRun(Outcome(gmEnd), frames, bares, batchRatios, split, steadySplit, timedFrames, zombies, bytes, steadyFrames, steadyBytes,
            steadyAllocating, shots, gmEnd?.KillCount ?? 0, bites, batchIndex, bareBodies, bareMoving, barePairs, gamePairs, ghosts);
    }

    /// <summary>A game booting into the given level's stage, from a fresh save.</summary>
    private static GameHost NewGame(string dir, int level, int seed)
    {
        // The save has to be in the folder before the host is created, since the game boots from
        // it.
        SoakRunner.WriteSave(dir, level);
        return GameHost.Create(new GameHostOptions { DataDir = dir, Seed = seed });
    }

    /// <summary>The first wave is in: the crowd's extra zombies join it, placed as the character's spawn places them.</summary>
    private static void AddZombies(Player player, Crowd crowd, System.Random rng)
    {
        var template = player.zombie;
        var stage = GameManager.Instance?.LevelController;
        if (template is null || stage is null || crowd.Extra <= 0)
        {
            return;
        }
        var y = player.Transform.Position.Y;
        var scene = stage.Scene;
        for (var i = 0; i < crowd.Extra; i++)
        {
            // Integer division puts ten zombies in a wave, counting the character's own ten as
            // wave 0. The first extras get wave 1 and start 12 to 16 units above the character;
            // extra 89 gets 99 / 10 = 9 and starts 44 to 48 above. Packed extras all start 8 to 12
            // above.
            var wave = crowd.Packed ? 0 : (i + Player.ChasingZombies) / 10;
            var x = (float)(rng.NextDouble() * 5.0 - 2.5);
            var h = 8f + wave * 4f + (float)(rng.NextDouble() * 4.0);
            var z = scene.Instantiate(template, stage.Transform);
            z.Transform.Position = new Vector3(x, y + h, 0f);
            // The list is what Play counts as chasing zombies, so a spawned one must be entered
            // here.
            player.zombiesList.Add(z);
        }
    }

    private static string Outcome(GameManager? gm)
    {
        var player = gm?.LevelController?.player;
        if (player is null)
        {
            return "no character";
        }
        var y = player.Transform.Position.Y;
        // Death is tested before the finish, so a character with both flags set is reported as
        // dead.
        return player.isDie ? $"died at height {y:F1}" : gm!.IsFinish ? $"reached the finish area ({player.hp} health left)" : $"still falling at height {y:F1}";
    }

    /// <summary>
    /// The cast keeps the fraction; dividing two longs would give 0 for anything under a second.
    /// </summary>
    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>Extra chasing zombies beside the character's own ten; -1 for none at all.</summary>
    private sealed record Crowd(string Label, int Extra, bool Packed)
    {
        public static readonly Crowd AsPlayed = new("10 zombies, as played", 0, false);

        public static readonly Crowd None = new("no chasing zombies", -1, false);
    }

    /// <summary>What one timed run gathered; sums and lists, put together by <see cref="Result.Of"/>.</summary>
    private sealed record TimedRun(
        string Outcome,
        List<double> Frames,
        List<double> Bares,
        List<double> Ratios,
        Dictionary<FrameSection, double> Split,
        Dictionary<FrameSection, double> SteadyBytesBySection,
        int TimedFrames,
        double Zombies,
        double Bytes,
        int SteadyFrames,
        double SteadyBytes,
        int SteadyAllocating,
        int Shots,
        int Kills,
        int Bites,
        int Batches,
        double BareBodies,
        double BareMoving,
        double BarePairs,
        double GamePairs,
        double Ghosts);

    private sealed record Result(
        string Outcome,
        double Frame,
        double P90,
        double Worst,
        double Bare,
        double Ratio,
        int Batches,
        int TimedFrames,
        double Zombies,
        double Bytes,
        int SteadyFrames,
        double SteadyBytes,
        int SteadyAllocating,
        int Shots,
        int Kills,
        int Bites,
        double BareBodies,
        double BareMoving,
        double BarePairs,
        double GamePairs,
        double Ghosts,
        Dictionary<FrameSection, double> Split,
        Dictionary<FrameSection, double> SteadyBytesBySection)
    {
        /// <summary>
        /// Pools the frames, bare times and ratios of all runs before taking medians, so a longer
        /// run weighs more. The list must not be empty. Counts per run use integer division and
        /// round down: 7 shots over 3 runs give 2.
        /// </summary>
        public static Result Of(List<TimedRun> runs)
        {
            var frames = runs.SelectMany(r => r.Frames).ToList();
            var bares = runs.SelectMany(r => r.Bares).ToList();
            var ratios = runs.SelectMany(r => r.Ratios).ToList();
            var split = Sum(runs.Select(r => r.Split));
            var steadyBytes = Sum(runs.Select(r => r.SteadyBytesBySection));
            // At least 1, so that runs without a timed frame give means of 0 rather than NaN.
            var timed = Math.Max(1, runs.Sum(r => r.TimedFrames));
            // Counts plain and profiled batches together, as the sums of bodies and pairs are
            // taken after both. The Batches passed to the result is the number of ratios, which
            // come from plain batches only.
            var batches = Math.Max(1, runs.Sum(r => r.Batches));
            var steady = runs.Sum(r => r.SteadyFrames);
            var outcomes = string.Join("; ", runs.Select(r => r.Outcome).Distinct());
            return new Result(
                outcomes,
                frames.Count == 0 ? 0 : Measure.Median(frames),
                frames.Count == 0 ? 0 : Measure.Quantile(frames, 0.9),
                frames.Count == 0 ? 0 : frames.Max(),
                bares.Count == 0 ? 0 : Measure.Median(bares),
                ratios.Count == 0 ? 0 : Measure.Median(ratios),
                ratios.Count,
                runs.Sum(r => r.TimedFrames) / runs.Count,
                runs.Sum(r => r.Zombies) / timed,
                runs.Sum(r => r.Bytes) / timed,
                steady / runs.Count,
                steady == 0 ? 0 : runs.Sum(r => r.SteadyBytes) / steady,
                runs.Sum(r => r.SteadyAllocating) / runs.Count,
                runs.Sum(r => r.Shots) / runs.Count,
                runs.Sum(r => r.Kills) / runs.Count,
                runs.Sum(r => r.Bites) / runs.Count,
                runs.Sum(r => r.BareBodies) / batches,
                runs.Sum(r => r.BareMoving) / batches,
                runs.Sum(r => r.BarePairs) / batches,
                runs.Sum(r => r.GamePairs) / batches,
                runs.Sum(r => r.Ghosts) / batches,
                split,
                steadyBytes);
        }

        private static Dictionary<FrameSection, double> Sum(IEnumerable<Dictionary<FrameSection, double>> parts)
        {
            var sum = new Dictionary<FrameSection, double>();
            foreach (var part in parts)
            {
                foreach (var (k, v) in part)
                {
                    sum[k] = sum.GetValueOrDefault(k) + v;
                }
            }
            return sum;
        }
    }

    /// <summary>A run's input frame by frame, as the bot gave it; played back through the host's script.</summary>
    private sealed class Recording
    {
        /// <summary>
        /// One inner list per sampled frame, in the order the changes are replayed. Op is 0 pointer
        /// down, 1 pointer move, 2 pointer up, 3 key down, 4 key up; Recorder writes these codes
        /// and Replay reads them, so the two must change together. Pointer entries carry Key.None,
        /// and the position in key entries is not used.
        /// </summary>
        private readonly List<List<(byte Op, Vector2 Position, Key Key)>> _frames = new();

        private Recording(int level, int seed)
        {
            Level = level;
            Seed = seed;
        }

        public int Level { get; }

        public int Seed { get; }

        public int Frames => _frames.Count;

        public string Outcome { get; private set; } = "";

        public static Recording Make(int level, int seed)
        {
            var recording = new Recording(level, seed);
            using var folder = new TempFolder();
            using var host = NewGame(folder.Path, level, seed);
            var bot = new AutoplayBot(host.Engine, SteerMode.Drag, BotSkill.Perfect, seed);
            // The recorder appends straight to this recording's list, so it must be in place
            // before the first step.
            host.Engine.InputSource = new Recorder(bot, recording._frames);
            var started = false;
            for (var f = 0; f < 60 * 600; f++)
            {
                host.Step();
                var gm = GameManager.Instance;
                var player = gm?.LevelController?.player;
                // Stays true once gameplay has been seen, so a finish or death flag read before
                // that cannot end the recording.
                started |= gm is { IsGameplay: true };
                // The step has already run, so the input of the final frame is in the recording.
                // If 36,000 frames pass without an end, the loop stops and Outcome stays empty.
                if (started && (gm is { IsFinish: true } || player is { isDie: true }))
                {
                    recording.Outcome = FrameBench.Outcome(gm);
                    break;
                }
            }
            return recording;
        }

        public void Replay(ScriptedInput script)
        {
            script.FromNow();
            foreach (var frame in _frames)
            {
                foreach (var (op, position, key) in frame)
                {
                    switch (op)
                    {
                        case 0:
                            script.PointerDown(position);
                            break;
                        case 1:
                            script.PointerMove(position);
                            break;
                        case 2:
                            script.PointerUp();
                            break;
                        case 3:
                            script.KeyDown(key);
                            break;
                        default:
                            script.KeyUp(key);
                            break;
                    }
                }
                // Called once per recorded frame, after its entries, which keeps later frames from
                // sliding forward.
                script.NextFrame();
            }
        }

        /// <summary>Passes the bot's input on and writes down, each frame, the changes it made.</summary>
        private sealed class Recorder(IInputSource inner, List<List<(byte, Vector2, Key)>> frames) : IInputSource
        {
            /// <summary>
            /// Key.None is left out because it is the filler for pointer entries.
            /// </summary>
            private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

            public void Sample(InputState state)
            {
                // The inner source has to fill the state first; everything below reads what it
                // left there.
                inner.Sample(state);
                var steps = new List<(byte, Vector2, Key)>();
                var pos = state.PointerPosition;
                if (state.PointerPressed && state.PointerReleased)
                {
                    // The two flags do not tell which came first, but the final state does: still
                    // held means released and then pressed again, not held means a short tap.
                    if (state.PointerHeld)
                    {
                        steps.Add((2, pos, Key.None));
                        steps.Add((0, pos, Key.None));
                    }
                    else
                    {
                        steps.Add((0, pos, Key.None));
                        steps.Add((2, pos, Key.None));
                    }
                }
                else if (state.PointerPressed)
                {
                    steps.Add((0, pos, Key.None));
                }
                else if (state.PointerReleased)
                {
                    // PointerUp takes no position, so a move first brings the pointer to where it
                    // was let go.
                    steps.Add((1, pos, Key.None));
                    steps.Add((2, pos, Key.None));
                }
                else
                {
                    steps.Add((1, pos, Key.None));
                }
                foreach (var key in _keys)
                {
                    var down = state.WasPressed(key);
                    var up = state.WasReleased(key);
                    if (down && up)
                    {
                        // Same reasoning as for the pointer: a key held at the end went up and
                        // then down, otherwise down and then up.
                        steps.Add(state.IsHeld(key) ? ((byte)4, pos, key) : ((byte)3, pos, key));
                        steps.Add(state.IsHeld(key) ? ((byte)3, pos, key) : ((byte)4, pos, key));
                    }
                    else if (down)
                    {
                        steps.Add((3, pos, key));
                    }
                    else if (up)
                    {
                        steps.Add((4, pos, key));
                    }
                }
                // Added even when nothing changed but the pointer's position, so that the list
                // index stays equal to the frame number.
                frames.Add(steps);
            }
        }
    }
}
