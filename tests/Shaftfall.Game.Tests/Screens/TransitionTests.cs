/*
 * Steps a GameRig through the screen transitions and checks the overlay, the logo, the stage, the
 * camera and the resulting UI state. The tests start either from the UI's own methods or from
 * UITransition directly, and in the latter case they activate the overlay object themselves first.
 * An inactive overlay object is the sign that a transition has ended.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Tests.Screens;

public sealed class TransitionTests
{
    [Fact]
    public void The_overlay_covers_shows_the_logo_rebuilds_the_stage_and_clears_into_the_menu()
    {
        using var rig = new GameRig(emptyShaft: true);
        var ui = rig.Ui;
        var t = ui.uiTransition!;
        // The old stage is kept here because the transition puts another in LevelController; the
        // end of the test needs this reference to see that the old one is gone.
        var oldStage = rig.Gm.LevelController!;

        ui.StartTransition(0f, false);
        rig.Host.Step(12); // 0.2 s: still closing in, the logo not shown yet
        // The cover scale is the smaller one: the background shrinks to cover the view and grows
        // to clear it, so a value strictly between the two means it is still moving.
        Assert.True(t.background!.Transform.LocalScale.X is > UITransition.CoverScale and < UITransition.ClearScale);
        Assert.Equal(0f, t.logo!.Alpha);
        // Nothing of the logo shows over the scene, its text's outline and shadow included.
        Assert.All(t.logo.GameObject.GetComponentsInChildren<Label>(), l => Assert.Equal((0f, 0f), (l.OutlineColor.A, l.ShadowColor.A)));
        rig.Host.Step(12); // 0.4 s: covered, the logo fading in
        Assert.Equal(UITransition.CoverScale, t.background.Transform.LocalScale.X, 3);
        Assert.True(t.logo.Alpha > 0f);
        Assert.All(t.logo.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.Equal(t.logo.Alpha, g.Alpha));

        rig.Host.Advance(1.5f);
        Assert.Equal(UISTATE.MENU, ui.currState);
        Assert.False(ui.transition!.ActiveSelf);
        Assert.Equal(UITransition.ClearScale, t.background.Transform.LocalScale.X, 3);
        Assert.Equal(0f, t.logo.Alpha, 3);
        Assert.All(t.logo.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.Equal(0f, g.Alpha, 3));
        Assert.All(t.logo.GameObject.GetComponentsInChildren<Label>(), l => Assert.Equal(0f, l.OutlineColor.A + l.ShadowColor.A, 3));
        Assert.False(oldStage.Exists);
        Assert.NotNull(rig.Gm.LevelController);
        Assert.False(rig.Gm.IsGameplay);
    }

    [Fact]
    public void A_retry_ends_in_play_and_starts_play_only_once_the_view_is_clear()
    {
        using var rig = new GameRig(emptyShaft: true);
        var ui = rig.Ui;
        ui.transition!.SetActive(true);
        ui.uiTransition!.StartTransition(true, 0f);

        var sawPlayWithoutGameplay = false;
        // At most 150 frames, or 2.5 s, are stepped; a transition that never ends leaves the loop
        // and fails on the overlay check below.
        for (var i = 0; i < 150 && ui.transition.ActiveSelf; i++)
        {
            rig.Host.Step();
            // The flag stays true once set. It needs at least one frame where the state is already
            // INGAME while gameplay is still off, which a start in the same step would not give.
            sawPlayWithoutGameplay |= ui.currState == UISTATE.INGAME && !rig.Gm.IsGameplay;
        }

        Assert.False(ui.transition.ActiveSelf);
        Assert.True(sawPlayWithoutGameplay);
        Assert.Equal(UISTATE.INGAME, ui.currState);
        Assert.True(rig.Gm.IsGameplay);
    }

    [Fact]
    public void The_overlay_runs_on_real_time_while_the_game_is_paused()
    {
        using var rig = new GameRig(emptyShaft: true);
        var ui = rig.Ui;
        // With the time scale at 0, anything driven by scaled time would stand still, so reaching
        // SHOP within 1.2 s shows that the overlay uses unscaled time.
        rig.Engine.Time.TimeScale = 0f;
        ui.transition!.SetActive(true);
        ui.uiTransition!.StartTransitionTreasure(UISTATE.SHOP);
        rig.Host.Advance(1.2f);

        Assert.Equal(UISTATE.SHOP, ui.currState);
        Assert.False(ui.transition.ActiveSelf);
    }

    [Fact]
    public void The_play_form_moves_the_camera_to_the_play_view()
    {
        using var rig = new GameRig(emptyShaft: true);
        var ui = rig.Ui;
        ui.StartTransitionPlay();
        rig.Host.Advance(1.2f);

        var cam = rig.Gm.cam!.Transform;
        Assert.Equal(UISTATE.INGAME, ui.currState);
        Assert.False(ui.transition!.ActiveSelf);
        Assert.Equal(UITransition.PlayCameraPosition, cam.Position);
        Assert.Equal(11f, cam.EulerAngles.X, 2);
    }
}
