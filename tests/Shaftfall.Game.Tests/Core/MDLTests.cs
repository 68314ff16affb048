/*
 * Checks that MDL.isDebugBuild silences Log and LogWarning but not LogError, and that creating a
 * GameFixture sets the flag back to true.
 */
using Shaftfall.Game.Core;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Game.Tests.Core;

public class MDLTests
{
    [Fact]
    public void The_debug_log_is_gated_except_for_errors_and_a_new_game_opens_the_gate()
    {
        try
        {
            using (var game = new GameFixture())
            {
                MDL.Log("one");
                MDL.LogWarning("two");
                MDL.isDebugBuild = false;
                MDL.Log("hidden");
                MDL.LogWarning("hidden");
                MDL.LogError("three");
                Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three")], game.Lines);
            }

            using var next = new GameFixture();
            Assert.True(MDL.isDebugBuild);
        }
        finally
        {
            // The flag is static and outlives the fixture, so a failure halfway must not leave it
            // false for later tests.
            MDL.isDebugBuild = true;
        }
    }
}
