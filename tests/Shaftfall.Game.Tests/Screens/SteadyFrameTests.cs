/*
 * Brings a screen up in a GameRig, lets it settle, then checks that 120 more frames allocate no
 * managed memory on the test's thread.
 */
using Shaftfall.Game.Core;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Screens;

public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(UISTATE.SETTINGS)]
    [InlineData(UISTATE.SHOP)]
    [InlineData(UISTATE.WIN)]
    [InlineData(UISTATE.INGAME)] // paused
    public void A_screen_left_standing_allocates_nothing_per_frame(UISTATE state)
    {
        using var rig = new GameRig();
        if (state == UISTATE.WIN)
        {
            rig.Gm.IsGameplay = true;
            rig.Gm.FinishGame(true);
            rig.Host.Advance(5f);
        }
        else
        {
            rig.Enter(state);
        }
        if (state == UISTATE.INGAME)
        {
            rig.Gm.IsGameplay = true;
            rig.Key(Key.P);
            Assert.Equal(0f, rig.Engine.Time.TimeScale);
        }
        // Two seconds pass before measuring, so work done while the screen opens is not counted.
        rig.Host.Advance(2f);

        // The counter only grows and covers one thread, so neither a collection nor other threads
        // can disturb the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
