using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Screens;

/// <summary>Enter, Space and the pad's A press the screen's main button the way a tap on it would; Escape, B and Start pause a run.</summary>
public sealed class KeyAndPadTests
{
    [Fact]
    public void Enter_and_Space_press_the_main_button_of_the_menu_and_the_settings_only_when_it_is_on_top()
    {
        using var rig = new GameRig(boot: false);
        rig.Host.Advance(1f);
        rig.Key(Key.Enter); // still loading: the menu is not up yet
        rig.Host.Advance(3f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.True(rig.Ui.mainMenu!.ActiveInHierarchy);

        // The settings dialog covers Play: Enter closes the dialog, and the run does not start.
        rig.Enter(UISTATE.SETTINGS);
        rig.Key(Key.Enter);
        rig.Host.Advance(0.6f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.False(rig.Ui.settings!.ActiveSelf);
        Assert.True(rig.Ui.mainMenu.ActiveSelf);

        // A state change pending: the blocker swallows the key.
        rig.Ui.UIState(UISTATE.MENU, 0.5f);
        rig.Key(Key.Space);
        Assert.True(rig.Ui.mainMenu.ActiveSelf);
        rig.Host.Advance(0.6f);

        rig.SoundsSinceMark();
        rig.Key(Key.Space);
        Assert.Equal([GameRig.Clip(SFX.ACCEPT)], rig.SoundsSinceMark().Take(1));
        Assert.False(rig.Ui.mainMenu.ActiveSelf);
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_on_a_result_screen_pays_once_like_its_button(bool win)
    {
        using var rig = new GameRig();
        var gm = rig.Gm;
        gm.Money = 100;
        gm.IsGameplay = true;
        gm.FinishGame(win);
        rig.Host.Advance(win ? 3.1f : 1.1f);
        var reward = gm.TempMoney;
        rig.SoundsSinceMark();

        rig.Key(Key.Enter);
        Assert.True(rig.Ui.raycast!.ActiveSelf);
        rig.Key(Key.Enter); // coins flying: blocked, as a second tap is
        rig.Host.Advance(1.2f);

        Assert.Single(rig.SoundsSinceMark(), c => c == GameRig.Clip(SFX.ACCEPT));
        Assert.Equal(100 + reward, gm.Money);
        Assert.Equal(100 + reward, rig.SavedMoney());
        Assert.True(rig.Ui.transition!.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_a_run_as_P_does_and_Enter_presses_Resume()
    {
        using var rig = new GameRig();
        var pause = StartRun(rig);

        rig.Key(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
        rig.Host.Advance(0.4f);

        rig.Key(Key.Enter);
        Assert.True(pause.IsCountingDown);
        rig.Host.Advance(3.6f);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // Escape again: paused, and Escape once more resumes like P.
        rig.Key(Key.Escape);
        Assert.True(pause.IsOpen);
        rig.Host.Advance(0.4f);
        rig.Key(Key.Escape);
        Assert.True(pause.IsCountingDown);
    }

    [Fact]
    public void The_pad_presses_Play_goes_back_with_B_and_pauses_with_Start_or_when_pulled_out()
    {
        using var rig = new GameRig();
        rig.Pad(PadButton.East);
        Assert.Equal(UISTATE.LEAVE, rig.Ui.currState);
        rig.Pad(PadButton.East);
        rig.Host.Advance(0.4f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.False(rig.Ui.leave!.ActiveSelf);

        rig.Pad(PadButton.Start); // no run to pause in the menu
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Pad(PadButton.South);
        Assert.False(rig.Ui.mainMenu!.ActiveSelf);
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);

        var pause = StartRun(rig);
        rig.Pad(PadButton.Start);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        rig.Host.Advance(0.4f);
        rig.Pad(PadButton.South);
        Assert.True(pause.IsCountingDown);
        rig.Host.Advance(3.6f);
        Assert.False(pause.IsOpen);

        rig.Script.FromNow().PadConnect(false);
        rig.Host.Step();
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    /// <summary>The HUD up and the character falling, as after the intro; returns the HUD's pause dialog.</summary>
    private static UIPause StartRun(GameRig rig)
    {
        rig.Enter(UISTATE.INGAME);
        rig.Gm.IsGameplay = true;
        rig.Host.Step();
        return rig.Ui.gameplay!.GetComponentInChildren<UIPause>(includeInactive: true)!;
    }
}
