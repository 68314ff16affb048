/*
 * Plays the game inside a GameHost and judges the bot by what is left afterwards: obstacles
 * broken, the final UI state, the positions it steered toward, bytes allocated. Installing an
 * AutoplayBot as the engine's InputSource is what hands it control; from then on stepping the host
 * drives both the game and the bot. PlayStageOne and Fall each build and dispose a host of their
 * own, so runs share no engine. The last three tests work through SoakRunner instead: a real
 * three-level soak, then its save check and its object count fed with hand-made input.
 */
using Shaftfall.Autoplay;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Tests.Gameplay;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Autoplay;

public sealed class AutoplayTests
{
    /// <summary>One run of the first stage file: the obstacles there and how many of them the fall broke.</summary>
    private static (int Obstacles, int Hit, bool Won, int Exceptions) PlayStageOne(SteerMode? mode)
    {
        using var host = GameHost.Create();
        if (mode is { } m)
        {
            // The perfect player: what this proves is that the planner can thread the stage untouched.
            host.Engine.InputSource = new AutoplayBot(host.Engine, m, BotSkill.Perfect);
        }
        // Four seconds run first, so that the level controller and its stage are there to be read
        // below.
        host.Advance(4f);
        var gm = GameManager.Instance!;
        var obstacles = new List<GameObject>();
        // References are gathered before the run is played out, because an obstacle destroyed in
        // the fall can no longer be found in the tree. The list keeps it, and Exists tells its
        // fate at the end.
        Collect(gm.LevelController!.Transform, obstacles);
        if (mode is null)
        {
            // Without the bot: press Play and let it fall untouched.
            var play = UIManager.Instance!.uiMenu!.play!;
            // The tap below aims at the button's ScreenCenter, so the layout has to be up to date
            // before that position is read.
            host.Engine.Ui.LayoutNow();
            host.Script!.FromNow().PointerTap(play.RectTransform.ScreenCenter);
        }
        var ui = UIManager.Instance!;
        // At 60 steps a second this allows 90 seconds, 5400 steps. A run that reaches neither end
        // state by then falls out of the loop and is reported as not won.
        for (var i = 0; i < 60 * 90 && ui.currState is not (UISTATE.WIN or UISTATE.LOSE); i++)
        {
            host.Step();
        }
        return (obstacles.Count, obstacles.Count(o => !o.Exists), ui.currState == UISTATE.WIN, host.Engine.ExceptionCount);
    }

    /// <summary>
    /// Walks the tree depth first, the starting transform included, and appends to the caller's
    /// list. It goes on below a tagged object too, so a tagged child of a tagged parent is counted
    /// separately.
    /// </summary>
    private static void Collect(Transform t, List<GameObject> into)
    {
        if (t.GameObject.CompareTag(GameTags.Obstacle))
        {
            into.Add(t.GameObject);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }

    [Theory]
    [InlineData(SteerMode.Drag)]
    [InlineData(SteerMode.Keys)]
    public void The_bot_presses_play_and_steers_clear_of_every_obstacle_to_the_win(SteerMode mode)
    {
        // The control run: with no steering the same stage must break something, otherwise zero
        // hits by the bot would prove nothing.
        var untouched = PlayStageOne(null);
        Assert.True(untouched.Hit > 0, "the stage must have an obstacle in the straight fall for this test to mean anything");

        var (obstacles, hit, won, exceptions) = PlayStageOne(mode);
        // Guards the next check: zero hits means little in a stage with hardly any obstacles.
        Assert.True(obstacles >= 5);
        Assert.Equal(0, hit);
        Assert.True(won);
        Assert.Equal(0, exceptions);
    }

    /// <summary>The first seconds of a fall on stage one: each frame's plan and the X the bot steered toward.</summary>
    private static (List<float> Planned, List<float> Steered) Fall(BotSkill skill, int seed)
    {
        using var host = GameHost.Create();
        var bot = new AutoplayBot(host.Engine, SteerMode.Drag, skill, seed);
        host.Engine.InputSource = bot;
        var gm = GameManager.Instance!;
        // The bot has to press Play by itself. It gets 20 seconds, 1200 steps, and the assert
        // after the loop turns a timeout into a failure rather than a recording of the menu.
        for (var i = 0; i < 60 * 20 && !gm.IsGameplay; i++)
        {
            host.Step();
        }
        Assert.True(gm.IsGameplay);
        var planned = new List<float>();
        var steered = new List<float>();
        // Records 240 frames, one entry in each list per step, so the same index in both lists
        // means the same frame. The lag search in the test depends on that.
        for (var i = 0; i < 60 * 4; i++)
        {
            host.Step();
            planned.Add(bot.PlannedX);
            steered.Add(bot.TargetX);
        }
        return (planned, steered);
    }

    [Fact]
    public void The_decent_bot_steers_by_a_plan_a_reaction_time_old_off_by_its_seeded_aim()
    {
        // Reaction alone: what it steers toward now is exactly what it planned 0.25 s (15 frames) ago.
        var (planned, steered) = Fall(BotSkill.Decent with { AimError = 0f }, seed: 1);
        // A plan that stood still would equal itself at every shift, and the search below would
        // then settle on a lag of 0.
        Assert.True(planned.Distinct().Count() > 3, "the plan must move during the fall for this to mean anything");
        // Tries shifts from 0 to 39 frames and takes the smallest at which every later steering
        // value equals the plan that many frames earlier. Comparison starts at frame 40 so that i
        // - k stays inside the list: at k = 39 the first index read is 1. First throws if no shift
        // fits.
        var lag = Enumerable.Range(0, 40).First(k => Enumerable.Range(40, planned.Count - 40).All(i => steered[i] == planned[i - k]));
        // One frame of slack either side of the expected 15.
        Assert.InRange(lag, 14, 16);

        // With the aim error the hand is off the plan, the same way for the same seed, otherwise for another.
        var a = Fall(BotSkill.Decent, seed: 1);
        var b = Fall(BotSkill.Decent, seed: 1);
        var c = Fall(BotSkill.Decent, seed: 2);
        Assert.Equal(a.Steered, b.Steered);
        Assert.NotEqual(a.Steered, c.Steered);
        // Reuses the lag measured without aim error, so what remains between hand and delayed plan
        // is the aim error alone. The mean must be large enough to notice and small enough to
        // still follow the plan.
        var off = Enumerable.Range(40, a.Planned.Count - 40).Select(i => MathF.Abs(a.Steered[i] - a.Planned[i - lag])).ToList();
        Assert.True(off.Average() is > 0.02f and < 0.5f, $"mean aim error {off.Average()}");
    }

    [Fact]
    public void Looking_and_steering_allocate_nothing_per_frame()
    {
        using var host = GameHost.Create();
        var bot = new AutoplayBot(host.Engine);
        host.Engine.InputSource = bot;
        var gm = GameManager.Instance!;
        for (var i = 0; i < 60 * 20 && !gm.IsGameplay; i++)
        {
            host.Step();
        }
        Assert.True(gm.IsGameplay);
        // Moves on into the fall, so the samples below are taken while there is a shaft to look
        // at.
        host.Advance(2f);

        // The bot's own share of a frame, sampled into a spare state: the game's frame is measured elsewhere.
        var spare = new InputState();
        // One call before the baseline is read keeps one-time allocations of a first call out of
        // the count.
        bot.Sample(spare);
        // The counter covers the current thread only, which is enough because Sample is called
        // directly on it here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            bot.Sample(spare);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_short_soak_plays_consecutive_levels_with_a_clean_log_and_a_save_that_moves_right()
    {
        var replays = GameFixture.NewFolder();
        // Memory measuring is off, so this run checks only play, log, replays and save. The replay
        // folder is new, which lets the test read any file in it as a sign of a problem.
        var result = SoakRunner.Run(new SoakOptions { Levels = 3, MeasureMemory = false, LevelTimeout = 120f, ReplayDir = replays });

        Assert.Null(result.Stopped);
        Assert.Empty(result.Replays);
        Assert.Empty(Directory.GetFiles(replays));
        GameFixture.DeleteFolder(replays);
        Assert.Equal(0, result.Exceptions);
        Assert.Empty(result.Errors);
        Assert.Empty(result.SaveProblems);
        Assert.Equal(3, result.Levels.Count);
        Assert.Equal(1, result.Levels[0].Level);
        // Each level starts where the save left the one before: a win moves on, a loss plays it again.
        Assert.All(result.Levels.Zip(result.Levels.Skip(1)), p => Assert.Equal(p.First.LevelAfter, p.Second.Level));
        Assert.True(result.Levels[0].Won, "the first stage is a gentle one the bot clears");
        // Every run shoots; the count comes from the character of that run, not the next stage's.
        Assert.All(result.Levels, l => Assert.InRange(l.BulletsFired, 1, 200));
        // Strictly more money after each level than after the one before, so a lost level has to
        // pay something as well.
        Assert.True(result.Levels.Zip(result.Levels.Skip(1)).All(p => p.Second.MoneyAfter > p.First.MoneyAfter));
    }

    [Fact]
    public void The_save_check_catches_a_level_that_did_not_advance_and_money_that_fell()
    {
        var dir = Path.Combine(Path.GetTempPath(), "shaftfall-savecheck-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            SoakRunner.WriteSave(dir, 7);
            Assert.Equal((7, 100), SoakRunner.ReadSave(Path.Combine(dir, "prefs.json")));
            // CheckSave takes the save after the level, then the level and money from before it,
            // and returns null or the text of the problem. From level 7 with 100 money, a win must
            // give level 8 and more than 100: (7, 150) did not advance, (8, 100) was not paid, (8,
            // 160) passes. A loss stays on 7, so (7, 110) passes and (7, 90) lost money.
            Assert.Contains("expected 8", SoakRunner.CheckSave((7, 150), 7, 100, won: true));
            Assert.Contains("went down", SoakRunner.CheckSave((7, 90), 7, 100, won: false));
            Assert.Contains("not paid", SoakRunner.CheckSave((8, 100), 7, 100, won: true));
            Assert.Null(SoakRunner.CheckSave((8, 160), 7, 100, won: true));
            Assert.Null(SoakRunner.CheckSave((7, 110), 7, 100, won: false));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_soak_counts_a_rebuilt_stage_the_same_whatever_looks_its_zombies_drew_but_still_counts_a_zombie_left_behind()
    {
        // Builds a start, a finish and a chasing zombie for each look in a fresh scene, then
        // returns the soak's count for that scene. Two looks therefore stand for six zombies.
        int Count(params int[] looks)
        {
            using var f = new EnemyFixture();
            foreach (var look in looks)
            {
                ZombieContent.BuildStartZombie(f.Scene, isStep: false, look);
                ZombieContent.BuildFinishZombie(f.Scene, look);
                ZombieContent.BuildChasingZombie(f.Scene, look);
            }
            return SoakRunner.ObjectsBesideLooks(f.Scene);
        }

        var walkers = Count(ZombieRig.Walker, ZombieRig.Walker);
        Assert.Equal(walkers, Count(ZombieRig.Brute, ZombieRig.OfficeWorker));
        Assert.Equal(walkers, Count(ZombieRig.Hunchback, ZombieRig.Walker));
        // A third look adds three zombies, and the count must rise by exactly three: looks are
        // ignored, but an extra zombie is not.
        Assert.Equal(walkers + 3, Count(ZombieRig.Brute, ZombieRig.Hunchback, ZombieRig.OfficeWorker));
    }
}
