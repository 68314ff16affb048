/*
 * Follows the looping music through the game's screens by looking at the voices the headless audio
 * backend has recorded. Playing finds the live voice of a named loop and Level reads its current
 * volume, so a test can tell a fade from a cut and a muted loop from a stopped one. One test goes
 * from menu to run to result and back. The other runs two games in turn on one data folder, to
 * show that the music switch survives a restart.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Screens;

public sealed class MusicFlowTests
{
    [Fact]
    public void The_menu_loop_plays_from_the_menu_on_the_run_loop_takes_over_at_play_and_the_menu_loop_returns_after_the_result()
    {
        using var rig = new GameRig();
        var menu = Playing(rig, "Menu");
        Assert.Equal(1f, Level(rig, menu));

        // The settings dialog comes and goes over the same loop.
        rig.Enter(UISTATE.SETTINGS);
        rig.Tap(rig.Ui.uiSettings!.accept!);
        rig.Host.Advance(1f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        // The same voice as before, not just the same clip, which shows that the loop was never
        // restarted.
        Assert.Equal(menu, Playing(rig, "Menu"));

        rig.Tap(rig.Ui.uiMenu!.play!);
        var run = Playing(rig, "Run");
        // Only the two frames of the tap have passed, so the old loop must still be above half
        // volume; a second later it has stopped.
        Assert.True(Level(rig, menu) > 0.5f, "no hard cut");
        rig.Host.Advance(1f);
        Assert.False(rig.Audio.IsPlaying(menu));
        Assert.Equal(1f, Level(rig, run));

        // A run can only be finished while in play, so the flag is set by hand instead of playing
        // through the level.
        rig.Gm.IsGameplay = true;
        rig.Gm.FinishGame(true);
        rig.Host.Advance(3.5f);
        Assert.Equal(UISTATE.WIN, rig.Ui.currState);
        // The run's loop carries on under the result screen, ducked under its fanfare.
        Assert.Equal(AudioManager.DuckLevel, Level(rig, run), 3);

        rig.Tap(rig.Ui.uiWin!.cont!);
        rig.Host.Advance(4f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.False(rig.Audio.IsPlaying(run));
        Assert.Equal(1f, Level(rig, Playing(rig, "Menu")));
    }

    [Fact]
    public void Pause_ducks_the_music_its_music_row_fades_it_and_the_saved_switch_holds_at_the_next_start()
    {
        // The folder is handed to both rigs, so neither deletes it on disposal and the finally
        // block has to.
        var dir = GameFixture.NewFolder();
        try
        {
            using (var rig = new GameRig(dir))
            {
                rig.Enter(UISTATE.INGAME);
                rig.Gm.IsGameplay = true;
                rig.Host.Advance(1f);
                var run = Playing(rig, "Run");
                var pause = rig.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;

                rig.Key(Key.P);
                // The dialog and the ducking move on although the time scale is 0, so they cannot
                // depend on scaled time.
                rig.Host.Advance(0.5f);
                Assert.Equal(0f, rig.Engine.Time.TimeScale);
                Assert.Equal(AudioManager.DuckLevel, Level(rig, run), 3);

                rig.Tap(pause.toggleData[1].toggle!);
                Assert.False(rig.Gm.BGM);
                Assert.True(Level(rig, run) > 0.05f, "the switch fades, it does not cut");
                rig.Host.Advance(0.6f);
                Assert.Equal(0f, Level(rig, run));
                // Switched off, the loop goes on at volume 0 instead of stopping.
                Assert.True(rig.Audio.IsPlaying(run));

                rig.Tap(pause.resume!);
                rig.Host.Advance(4f);
                Assert.False(pause.IsOpen);
                // Resuming lifts the ducking but must not override the switch.
                Assert.Equal(0f, Level(rig, run));
            }
            using (var again = new GameRig(dir))
            {
                // The first rig was disposed before this one started, so the value can only come
                // from the shared folder.
                Assert.False(again.Gm.BGM);
                var menu = Playing(again, "Menu");
                Assert.Equal(0f, Level(again, menu));

                // Back on from the pause dialog, the music comes back at full once the game goes on.
                again.Enter(UISTATE.INGAME);
                again.Gm.IsGameplay = true;
                again.Host.Advance(1f);
                var pause = again.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;
                again.Key(Key.P);
                again.Host.Advance(0.5f);
                again.Tap(pause.toggleData[1].toggle!);
                again.Tap(pause.resume!);
                again.Host.Advance(4f);
                Assert.True(again.Gm.BGM);
                Assert.Equal(1f, Level(again, Playing(again, "Run")));
            }
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    // The newest voice of a music loop still playing.
    private static AudioVoice Playing(GameRig rig, string clip)
    {
        // The history keeps finished voices too, so the search runs from the newest back and also
        // asks whether the voice is still playing.
        for (var i = rig.Audio.History.Count - 1; i >= 0; i--)
        {
            var p = rig.Audio.History[i];
            if (p.Loop && p.Clip.Name == clip && rig.Audio.IsPlaying(p.Voice))
            {
                return p.Voice;
            }
        }
        Assert.Fail($"the {clip} loop is not playing");
        // Assert.Fail throws, so this return is only there for the compiler.
        return AudioVoice.None;
    }

    /// <summary>
    /// A voice with no volume reads as 0, the same as a silent one, so a check for 0 needs
    /// IsPlaying beside it to prove that the loop still runs.
    /// </summary>
    private static float Level(GameRig rig, AudioVoice voice) => rig.Audio.VolumeOf(voice) ?? 0f;
}
