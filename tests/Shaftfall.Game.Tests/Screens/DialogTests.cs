/*
 * Drives the settings, leave and pause dialogs through a GameRig with taps, keys, pad and focus
 * changes, and checks the state, sounds and time scale that result. Calling SoundsSinceMark
 * returns the clips since the previous call and moves the mark, so a call whose result is dropped
 * just clears what came before. Advance gives tweens and countdowns time to finish, and they do so
 * even while a pause holds the time scale at 0. StartRun skips the intro for tests that need a
 * run; the intro test taps Play and goes through it.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Screens;

public sealed class DialogTests
{
    [Fact]
    public void Settings_switches_take_effect_at_once_and_come_back_after_a_restart()
    {
        var dir = GameFixture.NewFolder();
        try
        {
            // The first rig has to be disposed before the second opens the same folder, so that
            // the second one starts from what was saved, as a restart does.
            using (var rig = new GameRig(dir))
            {
                rig.Enter(UISTATE.SETTINGS);
                var settings = rig.Ui.uiSettings!;
                rig.SoundsSinceMark();
                // A baseline is needed because entering the settings may have asked for buzzes
                // already.
                var buzzes = rig.Engine.Vibration.RequestCount;

                rig.Tap(settings.toggleData[0].toggle!);
                Assert.False(rig.Gm.Sound);
                Assert.True(AudioManager.Instance!.audioSourceSFX!.Mute);
                // Switching vibration off still gives this click's buzz: the flag changes after the feedback.
                rig.Tap(settings.toggleData[1].toggle!);
                Assert.False(rig.Gm.Vibrate);
                Assert.False(rig.Engine.Vibration.Enabled);
                Assert.Equal(buzzes + 2, rig.Engine.Vibration.RequestCount);
                // The second click is listed although the first one muted the effects: the list
                // holds clips that were played, not those that could be heard.
                Assert.Equal([GameRig.Clip(SFX.ACCEPT), GameRig.Clip(SFX.ACCEPT)], rig.SoundsSinceMark());

                // Long enough for the switch's handle to finish its slide to the off side.
                rig.Host.Advance(0.4f);
                Assert.Equal(-UISettings.HandleTravel, settings.toggleData[0].handle!.AnchoredPosition.X, 0.01f);
                Assert.Equal(0f, settings.toggleData[1].backgroundOn!.Alpha);

                // The back key closes the settings like Accept.
                rig.Key(Key.Escape);
                Assert.Equal(GameRig.Clip(SFX.ACCEPT), Assert.Single(rig.SoundsSinceMark()));
                rig.Host.Advance(0.6f);
                Assert.Equal(UISTATE.MENU, rig.Ui.currState);
                Assert.False(rig.Ui.settings!.ActiveSelf);
            }
            using (var rig = new GameRig(dir))
            {
                // The settings screen has not been entered in this rig, so these values come from
                // the save alone.
                var settings = rig.Ui.uiSettings!;
                Assert.False(settings.RowState(0));
                Assert.False(settings.RowState(1));
                Assert.True(AudioManager.Instance!.audioSourceSFX!.Mute);
                Assert.False(rig.Engine.Vibration.Enabled);
                // Applying the save at boot, hidden, made no sound.
                Assert.DoesNotContain(GameRig.Clip(SFX.ACCEPT), rig.SoundsSinceMark());

                rig.Enter(UISTATE.SETTINGS);
                rig.Tap(settings.toggleData[1].toggle!);
                Assert.True(rig.Gm.Vibrate);
                Assert.True(rig.Engine.Vibration.Enabled);
            }
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// One key has two meanings here: Escape opens the dialog from the menu and cancels it when it
    /// is open. The waits of 0.4 s let the closing or opening finish before the next input.
    /// </summary>
    [Fact]
    public void The_leave_dialog_opens_on_the_back_key_cancels_on_it_and_quits_on_confirm()
    {
        using var rig = new GameRig();
        rig.Key(Key.Escape);
        Assert.Equal(UISTATE.LEAVE, rig.Ui.currState);
        Assert.True(rig.Ui.leave!.ActiveInHierarchy);
        rig.SoundsSinceMark();

        rig.Key(Key.Escape);
        Assert.Equal(GameRig.Clip(SFX.DECLINE), Assert.Single(rig.SoundsSinceMark()));
        rig.Host.Advance(0.4f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.False(rig.Ui.leave.ActiveSelf);

        rig.Key(Key.Escape);
        rig.Host.Advance(0.4f);
        // Opening the dialog must not ask to quit by itself; the request comes with the confirm
        // button.
        Assert.False(rig.Engine.App.QuitRequested);
        rig.Tap(rig.Ui.uiLeave!.confirm!);
        Assert.True(rig.Engine.App.QuitRequested);
    }

    [Fact]
    public void P_and_focus_loss_pause_a_run_and_the_countdown_resumes_it_on_real_time()
    {
        using var rig = new GameRig();
        StartRun(rig);
        // The dialog is inactive until it opens, and a search without includeInactive would not
        // find it.
        var pause = rig.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;
        Assert.False(pause.IsOpen);

        rig.Key(Key.P);
        Assert.True(pause.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // Pausing leaves the UI state at INGAME; the dialog is known by IsOpen and by the time
        // scale.
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
        rig.Host.Advance(0.4f);

        rig.SoundsSinceMark();
        rig.Tap(pause.resume!);
        var seen = new List<string>();
        // Each text is noted once, when it differs from the last one, and empty text is skipped.
        // The time scale is checked before every step, so the run may not start moving while the
        // dialog is still open.
        for (var i = 0; i < 300 && pause.IsOpen; i++)
        {
            if (pause.countdown!.Text.Length > 0 && (seen.Count == 0 || seen[^1] != pause.countdown.Text))
            {
                seen.Add(pause.countdown.Text);
            }
            Assert.Equal(0f, rig.Engine.Time.TimeScale);
            rig.Host.Step();
        }
        Assert.Equal(["3", "2", "1"], seen);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        // The tap on Resume accounts for one of these sounds, and the three numbers for the
        // others.
        Assert.Equal(4, rig.SoundsSinceMark().Count(s => s == GameRig.Clip(SFX.ACCEPT)));

        // Focus is back on the next frame, and the two steps play both changes. The pause must
        // stay: regaining focus does not resume the run.
        rig.Script.FromNow().Focus(false).NextFrame().Focus(true);
        rig.Host.Step(2);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        rig.Host.Advance(0.4f);

        rig.Tap(pause.home!);
        // Leaving for home has to restore the time scale as resuming does, with no countdown.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Ui.transition!.ActiveSelf);
        Assert.Contains(GameRig.Clip(SFX.DECLINE), rig.SoundsSinceMark());
    }

    [Fact]
    public void Losing_focus_during_the_count_shows_the_whole_dialog_again()
    {
        using var rig = new GameRig();
        StartRun(rig);
        var pause = rig.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;
        var panel = pause.Transform.Find("Panel")!;
        rig.Key(Key.P);
        rig.Host.Advance(0.4f);
        Assert.Equal(1f, panel.LocalScale.X, 0.01f);

        rig.Tap(pause.resume!);
        // One second after the tap the first number is still up and the panel has shrunk to
        // nothing, so focus is lost in the middle of the count.
        rig.Host.Advance(1f);
        Assert.Equal("3", pause.countdown!.Text);
        Assert.Equal(0f, panel.LocalScale.X, 0.01f);

        rig.Script.FromNow().Focus(false).NextFrame().Focus(true);
        rig.Host.Step(2);
        rig.Host.Advance(0.5f);
        // As when it first opens: the panel and its buttons back, no count running underneath.
        Assert.True(pause.IsOpen);
        Assert.False(pause.IsCountingDown);
        Assert.Equal(1f, panel.LocalScale.X, 0.01f);
        Assert.Equal("", pause.countdown.Text);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // A whole count is over within 3.7 s, so a count left running underneath would have closed
        // the dialog by now.
        rig.Host.Advance(4f);
        Assert.True(pause.IsOpen);

        // And Resume counts down again from there.
        rig.Tap(pause.resume!);
        rig.Host.Advance(3.7f);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The ways to ask for a pause in the intro test. None is the control case, which shows that
    /// the dialog does not open unasked.
    /// </summary>
    public enum IntroInput
    {
        None,
        P,
        Escape,
        PadStart,
        FocusLostAndBack,
        FocusLostForGood,
        PadPulled,
    }

    /// <summary>
    /// The number is the time in seconds from the tap on Play to the input, and the flag says
    /// whether the dialog should be open once the fall has started.
    /// </summary>
    [Theory]
    [InlineData(IntroInput.None, 0.8f, false)]
    [InlineData(IntroInput.P, 0.8f, true)]
    [InlineData(IntroInput.Escape, 1.5f, true)]
    [InlineData(IntroInput.PadStart, 0.3f, true)]
    [InlineData(IntroInput.FocusLostAndBack, 0.8f, true)]
    [InlineData(IntroInput.FocusLostForGood, 2f, true)]
    [InlineData(IntroInput.PadPulled, 0.8f, true)]
    // After the fall starts but before the HUD is up.
    [InlineData(IntroInput.P, 2.8f, true)]
    public void A_pause_asked_for_during_the_intro_comes_when_the_fall_starts(IntroInput input, float at, bool pauses)
    {
        using var rig = new GameRig();
        var pause = rig.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;
        // The pad has to be connected before the run starts, since pulling it is a change from
        // connected to not connected.
        if (input == IntroInput.PadPulled)
        {
            rig.Script.FromNow().PadConnect(true);
            rig.Host.Step();
        }
        rig.Tap(rig.Ui.uiMenu!.play!);
        rig.Host.Advance(at);
        Assert.False(pause.IsOpen);
        switch (input)
        {
            case IntroInput.P:
                rig.Key(Key.P);
                break;
            case IntroInput.Escape:
                rig.Key(Key.Escape);
                break;
            case IntroInput.PadStart:
                rig.Pad(PadButton.Start);
                break;
            case IntroInput.FocusLostAndBack:
                rig.Script.FromNow().Focus(false).NextFrame().Focus(true);
                rig.Host.Step(2);
                break;
            case IntroInput.FocusLostForGood:
                rig.Script.FromNow().Focus(false);
                rig.Host.Step();
                break;
            case IntroInput.PadPulled:
                rig.Script.FromNow().PadConnect(false);
                rig.Host.Step();
                break;
        }
        // The intro goes on as it would (its camera too) until the character is in the shaft.
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
        // The dialog is checked before each step, so it may open in the very step that starts the
        // fall but not sooner. 400 frames, nearly 7 s, bound the wait.
        for (var i = 0; i < 400 && !rig.Gm.IsGameplay; i++)
        {
            Assert.False(pause.IsOpen);
            rig.Host.Step();
        }
        Assert.True(rig.Gm.IsGameplay);
        Assert.Equal(pauses, pause.IsOpen);
        Assert.Equal(pauses ? 0f : 1f, rig.Engine.Time.TimeScale);
        // The outcome must hold and not just appear for a moment: an early request stays open, and
        // without one no late pause turns up.
        rig.Host.Advance(2f);
        Assert.Equal(pauses, pause.IsOpen);
        if (!pauses)
        {
            return;
        }
        // The dialog sits over the HUD, whole, and the run goes on from it as from any pause.
        Assert.True(pause.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, pause.Transform.Find("Panel")!.LocalScale.X, 0.01f);
        Assert.Equal("LEVEL 1", rig.Ui.uiGameplay!.level!.Text);
        // Needed for the case that lost focus for good; in the other cases the game has focus
        // already.
        rig.Script.FromNow().Focus(true);
        rig.Tap(pause.resume!);
        rig.Host.Advance(3.7f);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        // The request must be used up by the first pause, so after resuming the dialog may not
        // open a second time.
        rig.Host.Advance(1.5f);
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
        Assert.True(rig.Ui.gameplay!.ActiveSelf);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void Pause_rows_switch_sound_music_and_vibration_through_the_settings()
    {
        using var rig = new GameRig();
        StartRun(rig);
        var pause = rig.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;
        rig.Key(Key.P);
        rig.Host.Advance(0.4f);
        rig.SoundsSinceMark();

        rig.Tap(pause.toggleData[0].toggle!);
        rig.Tap(pause.toggleData[1].toggle!);
        rig.Tap(pause.toggleData[2].toggle!);

        // The two dialogs number their rows differently: row 1 of the settings is vibration, while
        // the pause dialog has three rows with vibration at 2. An index from one must not be used
        // for the other.
        var settings = rig.Ui.uiSettings!;
        Assert.False(settings.RowState(0));
        Assert.False(settings.RowState(1));
        Assert.False(rig.Gm.Sound);
        Assert.False(rig.Gm.BGM);
        Assert.False(rig.Gm.Vibrate);
        Assert.True(AudioManager.Instance!.audioSourceSFX!.Mute);
        Assert.False(rig.Engine.Vibration.Enabled);
        Assert.Equal(3, rig.SoundsSinceMark().Count(s => s == GameRig.Clip(SFX.ACCEPT)));
        // The row tweens run on real time while the game stands still.
        rig.Host.Advance(0.4f);
        Assert.Equal(-UIPause.HandleTravel, pause.toggleData[1].handle!.AnchoredPosition.X, 0.01f);
        Assert.Equal(0f, pause.toggleData[2].backgroundOn!.Alpha);
    }

    /// <summary>
    /// Uses the key and the focus loss that pause a run in the tests above, this time in the menu,
    /// where time must go on and the state stay as it is.
    /// </summary>
    [Fact]
    public void Nothing_pauses_outside_a_run()
    {
        using var rig = new GameRig();
        rig.Key(Key.P);
        rig.Script.FromNow().Focus(false).NextFrame().Focus(true);
        rig.Host.Step(2);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
    }

    /// <summary>
    /// Enters the run's screen and sets IsGameplay by hand instead of playing the intro. Without
    /// the flag a pause request would wait for the fall to start, and the dialog would not open on
    /// the key press. The step lets the game take in the change.
    /// </summary>
    private static void StartRun(GameRig rig)
    {
        rig.Enter(UISTATE.INGAME);
        rig.Gm.IsGameplay = true;
        rig.Host.Step();
    }
}
