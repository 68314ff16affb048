using Shaftfall.Autoplay;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Replays;
using Shaftfall.Platform;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class QuietFrameTests
{
    /// <summary>What one run of a stage allocated on this thread in its quiet falling frames, and what happened in them.</summary>
    private sealed record Run(int QuietFrames, long QuietBytes, int AllocatingFrames, bool Bitten, bool FinishTriggered, bool ReachedFinish);

    // A quiet frame creates, destroys and builds nothing into the physics world; the rest of a fall is the
    // game's own work (zombies chasing and biting, shots, HUD, the finish trigger waking its zombies).
    private static Run Fall(int level, bool recording)
    {
        var dir = GameFixture.NewFolder();
        try
        {
            SoakRunner.WriteSave(dir, level);
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = 12345 });
            var bot = new Measured(new AutoplayBot(host.Engine, SteerMode.Drag, BotSkill.Perfect, 12345));
            host.Engine.InputSource = bot;
            // The window always writes the session down for F9: that must cost nothing per frame either.
            using var recorder = recording ? ReplayRecorder.InMemory(host.Engine, 12345, [], 4 << 20) : null;
            var engine = host.Engine;
            int quiet = 0, allocating = 0;
            long quietBytes = 0;
            bool bitten = false, triggered = false;
            for (var f = 0; f < 60 * 120; f++)
            {
                var gm = GameManager.Instance;
                var player = gm?.LevelController?.player;
                var falling = gm is { IsGameplay: true, IsFinish: false } && player is { isDie: false, isFinish: false }
                    && player.zombiesList.Count >= Player.ChasingZombies;
                if (gm is { IsFinish: true } || player is { isDie: true })
                {
                    return new Run(quiet, quietBytes, allocating, bitten, triggered, gm!.IsFinish && player is { isDie: false });
                }
                var created = engine.Scene.CreatedCount;
                var count = engine.Scene.ObjectCount;
                var built = engine.Physics.BuiltCount;
                var wasAttacked = player?.isAttacked ?? false;
                var woken = FinishZombiesAwake();
                bot.Bytes = 0;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before - bot.Bytes;
                if (falling && engine.Scene.CreatedCount == created && engine.Scene.ObjectCount == count && engine.Physics.BuiltCount == built)
                {
                    quiet++;
                    quietBytes += bytes;
                    allocating += bytes > 0 ? 1 : 0;
                    bitten |= !wasAttacked && player!.isAttacked;
                    triggered |= !woken && FinishZombiesAwake();
                }
            }
            return new Run(quiet, quietBytes, allocating, bitten, triggered, false);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    // The finish trigger wakes the zombies waiting on the finish floor.
    private static bool FinishZombiesAwake() =>
        GameManager.Instance?.LevelController?.finish?.finishZombie is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fall_with_a_bite_and_the_finish_trigger_allocates_nothing_in_its_quiet_frames(bool recording)
    {
        // Two runs first take the process's one-time costs: code compiled on first use, and the fast path
        // reflection builds for a method called by name (a bite, a kick) on its second call.
        Fall(10, recording);
        Fall(10, recording);
        var run = Fall(10, recording);

        Assert.True(run.QuietFrames > 500, $"only {run.QuietFrames} quiet falling frames");
        Assert.True(run.Bitten, "the run must hold a bite for this test to mean anything");
        Assert.True(run.FinishTriggered, "the run must reach the finish trigger");
        Assert.True(run.ReachedFinish);
        Assert.True(run.QuietBytes == 0, $"{run.QuietBytes} bytes in {run.AllocatingFrames} of {run.QuietFrames} quiet frames");
    }

    /// <summary>Passes the bot's input on and counts what the bot itself allocates, which is no part of the game.</summary>
    private sealed class Measured(IInputSource inner) : IInputSource
    {
        public long Bytes { get; set; }

        public void Sample(InputState state)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.Sample(state);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
