/*
 * Exercises the in-run HUD: progress bar, bullet row and counter, weapon banner, health and hold
 * gauges, drag hint and home button. Most tests start from InPlay, which leaves the game in play
 * with the HUD up, then call the HUD's methods directly and step frames to catch its animations at
 * chosen moments. Where the fall matters, Probe replaces the character with a bare transform that
 * the test moves itself. Frames last a sixtieth of a second, so step counts translate directly
 * into animation times.
 */
using System.Numerics;
using Shaftfall.Game.Content.Screens;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Tests.Screens;

public sealed class RunScreenTests
{
    /// <summary>Booted, Play pressed and the HUD brought up the way the character's intro does.</summary>
    private static GameRig InPlay(Action<GameManager>? setup = null)
    {
        // The caller owns the returned rig and must dispose it. The setup runs before Play is
        // pressed, so that levels and upgrades are in place when the HUD reads them on entering
        // the run.
        var rig = new GameRig(emptyShaft: true);
        setup?.Invoke(rig.Gm);
        rig.Tap(rig.Ui.uiMenu!.play!);
        rig.Ui.UIState(UISTATE.INGAME, 0f);
        rig.Host.Step(2);
        // Set last, once the HUD is up, since progress only moves while this flag is on.
        rig.Gm.IsGameplay = true;
        return rig;
    }

    [Fact]
    public void Play_hides_the_menu_enters_play_and_widens_the_view()
    {
        using var rig = new GameRig(emptyShaft: true);
        var gm = rig.Gm;
        // Taken before Play, as the view starts to widen with the tap; this is why the test does
        // not use InPlay.
        var menuView = gm.cam!.FieldOfView;
        var mark = rig.SoundMark;

        rig.Tap(rig.Ui.uiMenu!.play!);
        rig.Host.Advance(0.5f);

        // The button's sound, then the groan that opens the character's intro; the run's loop takes over.
        Assert.Equal(["Accept", "Zombie_2"], rig.SoundsSince(mark));
        Assert.Equal(["Run"], rig.MusicSince(mark));
        Assert.False(rig.Ui.mainMenu!.ActiveSelf);
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
        Assert.Equal(gm.CalcVertivalFOV(), gm.cam.FieldOfView, 3);
        Assert.True(gm.cam.FieldOfView > menuView);
    }

    [Fact]
    public void Entering_play_resets_the_hud_for_the_run()
    {
        using var rig = InPlay(gm =>
        {
            gm.Level = 7;
            gm.UpgradeBullet = 4;
        });
        var hud = rig.Ui.uiGameplay!;

        Assert.True(rig.Ui.gameplay!.ActiveSelf);
        Assert.Equal("LEVEL 7", hud.level!.Text);
        // A run starts with 15 bullets plus one for each upgrade level above the first, so level 4
        // gives 15 + 3 = 18.
        Assert.Equal("18", hud.bulletText!.Text);
        // Counting over the whole row also proves that the slots beyond the eighteenth are hidden.
        Assert.Equal(18, hud.bullets.Count(b => b.GameObject.ActiveSelf));
        Assert.All(hud.bullets.Take(18), b => Assert.Equal(UIGameplay.LoadedSize, b.SizeDelta));
        Assert.True(hud.tutorial!.ActiveSelf);
        Assert.False(hud.hold!.ActiveSelf);
        Assert.False(hud.hp!.ActiveSelf);
    }

    /// <summary>
    /// With the finish at −100, a height of −49.9 is a fraction of 0.499, and the label drops the
    /// decimals to show 49% instead of rounding to 50%. Past the finish the fraction stops at 1,
    /// and above the start, where it would be negative, it stops at 0.
    /// </summary>
    [Theory]
    [InlineData(-49.9f, "49%")]
    [InlineData(-50f, "50%")]
    [InlineData(-150f, "100%")]
    [InlineData(2.3f, "0%")]
    public void The_progress_bar_follows_the_fall_to_the_finish_line(float playerY, string expected)
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;
        var finishY = rig.Gm.LevelController!.finishLine!.Transform.Position.Y;
        Probe(rig).Position = new Vector3(0f, playerY, 0f);
        rig.Host.Step(2);

        // The percentages in the rows hold only for a finish line at −100, so a change of stage
        // length shows up here first.
        Assert.Equal(-100f, finishY);
        Assert.Equal(expected, hud.fillText!.Text);
        Assert.Equal(Math.Clamp(playerY / finishY, 0f, 1f), hud.fill!.FillAmount, 4);
    }

    [Fact]
    public void The_progress_stands_still_while_the_level_is_not_in_play()
    {
        using var rig = InPlay();
        rig.Gm.IsGameplay = false;
        // Halfway down, this would read 50% if the level were in play.
        Probe(rig).Position = new Vector3(0f, -50f, 0f);
        rig.Host.Step(2);
        Assert.Equal("0%", rig.Ui.uiGameplay!.fillText!.Text);
    }

    [Fact]
    public void A_shot_sends_the_last_bullet_flying_and_the_rest_stay_loaded()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;

        // The run starts with 15, so 14 left means that the slot at index 14 is spent; the row
        // empties from its highest index.
        hud.UpdateBullet(14);
        // Fifteen frames are a quarter of a second, which catches the icon in mid-turn.
        rig.Host.Step(15);
        // Halfway, the spent icon is well into its long turn, not on the short way back to upright.
        var turning = Normalize(hud.bulletsIcon[14].Transform.LocalEulerAngles.Z);
        Assert.True(MathF.Abs(turning) > 45f, $"icon at {turning} degrees");
        rig.Host.Advance(0.6f);

        Assert.Equal("14", hud.bulletText!.Text);
        Assert.Equal(UIGameplay.SpentSize, hud.bullets[14].SizeDelta);
        Assert.Equal(0f, hud.bulletsImg[14].Alpha, 3);
        Assert.Equal(UIGameplay.SpentIconPosition, hud.bulletsIcon[14].AnchoredPosition);
        for (var j = 0; j < 14; j++)
        {
            Assert.Equal(UIGameplay.LoadedSize, hud.bullets[j].SizeDelta);
            Assert.Equal(1f, hud.bulletsImg[j].Alpha, 3);
            Assert.Equal(Vector2.Zero, hud.bulletsIcon[j].AnchoredPosition);
        }
        // The row closes up: the loaded slots stack without a gap above the spent one.
        var bottom = hud.bullets[13].CanvasRect.Y;
        var top = hud.bullets[0].CanvasRect.Max.Y;
        // Slot 0 is at the top and slot 13 at the bottom, so the loaded stack measures 14 pitches
        // of 25 units times the column's scale. A spent slot that kept its size between them would
        // make it taller.
        Assert.Equal(14 * 25f * GameplayTemplate.BulletColumnScale, top - bottom, 1);
    }

    [Fact]
    public void Empty_then_refilled_the_row_goes_all_spent_then_all_loaded()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;

        hud.UpdateBullet(0);
        rig.Host.Advance(0.6f);
        Assert.Equal("0", hud.bulletText!.Text);
        Assert.All(hud.bullets.Take(15), b => Assert.Equal(UIGameplay.SpentSize, b.SizeDelta));

        hud.UpdateBullet(15);
        rig.Host.Advance(0.3f);
        Assert.Equal("15", hud.bulletText.Text);
        Assert.All(hud.bullets.Take(15), b => Assert.Equal(UIGameplay.LoadedSize, b.SizeDelta));
        Assert.All(hud.bulletsImg.Take(15), i => Assert.Equal(1f, i.Alpha, 3));
        // The engine may report the same turn as, say, 350 or −10 degrees, so the angle is brought
        // into one range before comparing.
        Assert.All(hud.bulletsIcon.Take(15), i => Assert.Equal(UIGameplay.LoadedIconEuler.Z, Normalize(i.Transform.LocalEulerAngles.Z), 2));
    }

    [Fact]
    public void Running_low_turns_the_counter_amber_and_running_out_turns_it_red_pulsing_with_a_short_no_ammo_cue()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;
        var pill = hud.bulletPill!;
        var cue = hud.noAmmo!;
        Assert.Equal(Color.White, hud.bulletText!.Color);
        Assert.Equal(1f, pill.Color.A); // opaque: the wall lights never show through

        // At the low mark itself only the number changes colour; the pill and the cue wait for
        // zero.
        hud.UpdateBullet(UIGameplay.LowAmmo);
        rig.Host.Advance(0.2f);
        Assert.Equal(UIGameplay.LowColor, hud.bulletText.Color);
        Assert.Equal(UIGameplay.CounterColor, pill.Color);
        Assert.False(cue.GameObject.ActiveSelf);

        hud.UpdateBullet(0);
        rig.Host.Advance(0.15f);
        Assert.Equal(UIGameplay.EmptyColor, pill.Color);
        Assert.True(cue.GameObject.ActiveSelf);
        var sizes = new List<float>();
        // Forty frames, about two thirds of a second, are sampled because a single frame could
        // fall anywhere in the pulse.
        for (var i = 0; i < 40; i++)
        {
            rig.Host.Step();
            sizes.Add(pill.Transform.LocalScale.X);
        }
        Assert.True(sizes.Max() - sizes.Min() > 0.08f, "the empty counter pulses");
        // Another empty update (the row re-animates) does not bring the cue back once it has gone.
        rig.Host.Advance(1.2f);
        Assert.False(cue.GameObject.ActiveSelf);
        hud.UpdateBullet(0);
        rig.Host.Step();
        Assert.False(cue.GameObject.ActiveSelf);

        // Leaving zero stops the pulse and the red, but 2 is still low, so the number goes back to
        // amber and not to white.
        hud.UpdateBullet(2);
        rig.Host.Advance(0.7f);
        Assert.Equal(UIGameplay.CounterColor, pill.Color);
        Assert.Equal(Vector3.One, pill.Transform.LocalScale);
        Assert.Equal(UIGameplay.LowColor, hud.bulletText.Color);

        // A new run starts white and still.
        hud.UpdateBullet(0);
        // Called while the counter is red and pulsing, so the reset has to end running animations
        // as well as set the colours.
        hud.EnableUI();
        rig.Host.Advance(0.5f);
        Assert.Equal(UIGameplay.CounterColor, pill.Color);
        Assert.Equal(Vector3.One, pill.Transform.LocalScale);
        Assert.False(cue.GameObject.ActiveSelf);
        Assert.Equal(Color.White, hud.bulletText.Color);
    }

    /// <summary>
    /// The default weapon has no name, and showing it must leave the banner hidden.
    /// </summary>
    [Theory]
    [InlineData(WEAPON_TYPE.SPECIAL_01, "SHOTGUN")]
    [InlineData(WEAPON_TYPE.SPECIAL_02, "LAUNCHER")]
    [InlineData(WEAPON_TYPE.SPECIAL_03, "LASER")]
    [InlineData(WEAPON_TYPE.DEFAULT, null)]
    public void A_weapon_pickup_is_named_in_a_banner_that_goes_after_a_moment(WEAPON_TYPE weapon, string? name)
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;
        var banner = hud.weaponBanner!;
        Assert.False(banner.GameObject.ActiveSelf);

        hud.ShowWeapon(weapon);
        // Half a second in, the entrance is over and the banner stands at full size and opacity;
        // 1.7 seconds in, it has gone.
        rig.Host.Advance(0.5f);
        Assert.Equal(name is not null, banner.GameObject.ActiveSelf);
        if (name is not null)
        {
            Assert.Equal(name, hud.weaponName!.Text);
            Assert.Equal(1f, banner.Alpha);
            Assert.Equal(Vector3.One, banner.Transform.LocalScale);
        }
        rig.Host.Advance(1.2f);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_pops_the_health_gauge_for_eight_tenths_of_a_second_and_a_second_hit_restarts_it()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;

        // Each health point shows as 10 and the gauge is full at three, so 2 reads as "20" and
        // fills two thirds.
        hud.ActivateHP(2);
        rig.Host.Step(12); // 0.2 s: the green is dropping, the white waits its delay
        Assert.True(hud.hp!.ActiveSelf);
        Assert.Equal("20", hud.hpText!.Text);
        Assert.InRange(hud.fillGreen!.FillAmount, 0.67f, 0.99f);
        Assert.Equal(1f, hud.fillWhite!.FillAmount);
        rig.Host.Step(9); // 0.35 s
        Assert.Equal(2f / 3f, hud.fillGreen.FillAmount, 3);
        rig.Host.Step(18); // 0.65 s
        Assert.Equal(2f / 3f, hud.fillWhite.FillAmount, 3);
        Assert.True(hud.hp.ActiveSelf);

        hud.ActivateHP(1);
        // The first hit's 0.8 seconds would have run out by now, so a gauge still showing proves
        // that the second hit started the time anew.
        rig.Host.Step(36); // 0.6 s after the second hit, 1.25 s after the first
        Assert.True(hud.hp.ActiveSelf);
        Assert.Equal("10", hud.hpText.Text);
        Assert.Equal(1f / 3f, hud.fillGreen.FillAmount, 3);
        // Now 51 frames, or 0.85 seconds, after the second hit, just past the limit.
        rig.Host.Step(15);
        Assert.False(hud.hp.ActiveSelf);
    }

    [Fact]
    public void The_hold_gauge_floats_a_sixth_of_the_screen_above_the_finger()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;
        hud.ActivateHold(true, 0.4f);
        // The pointer is pressed and held, not tapped, because the gauge follows a finger that is
        // down.
        rig.Host.Script!.FromNow().PointerDown(new Vector2(200f, 900f));
        rig.Host.Step(2);

        var app = rig.Engine.App;
        Assert.Equal(0.4f, hud.fillHold!.FillAmount);
        // Pointer heights count down from the top and UI heights up from the bottom, hence the
        // flip before the sixth is added. On a screen 1200 high, for example, this gives 1200 −
        // 900 + 200 = 500.
        Assert.Equal(new Vector3(200f, app.ScreenHeight - 900f + app.ScreenHeight / 6f, 0f), hud.hold!.Transform.Position);
        hud.ActivateHold(false, 0f);
        Assert.False(hud.hold.ActiveSelf);
    }

    [Fact]
    public void The_drag_hint_goes_for_good_at_the_first_press()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;
        Assert.True(hud.tutorial!.ActiveSelf);

        hud.DisableTutorial();
        Assert.False(hud.tutorial.ActiveSelf);
        Assert.False(rig.Gm.Tutorial);

        // Entering play shows the hint while the manager's Tutorial flag is on; with the flag
        // cleared, a second entry must leave it hidden.
        rig.Ui.UIState(UISTATE.INGAME, 0f);
        rig.Host.Step(2);
        Assert.False(hud.tutorial.ActiveSelf);
    }

    [Fact]
    public void Home_in_play_rebuilds_the_stage_behind_the_transition_and_returns_to_the_menu()
    {
        using var rig = InPlay();
        // Kept so that the test can tell a rebuilt stage from a reused one: the old object must be
        // gone and a different one in its place.
        var oldStage = rig.Gm.LevelController!;
        var mark = rig.SoundMark;

        rig.Tap(rig.Ui.uiGameplay!.home!);
        Assert.True(rig.Ui.transition!.ActiveSelf);
        rig.Host.Advance(2f);

        Assert.Equal(["Accept"], rig.SoundsSince(mark));
        Assert.Equal(["Menu"], rig.MusicSince(mark));
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.True(rig.Ui.mainMenu!.ActiveSelf);
        Assert.False(rig.Ui.gameplay!.ActiveSelf);
        Assert.False(rig.Ui.transition.ActiveSelf);
        Assert.False(oldStage.Exists);
        Assert.NotSame(oldStage, rig.Gm.LevelController);
        Assert.False(rig.Gm.IsGameplay);
    }

    [Fact]
    public void Home_does_nothing_once_the_character_reached_the_finish()
    {
        using var rig = InPlay();
        // With this flag on, the press is dropped before its sound, so silence is part of the
        // check.
        rig.Gm.IsFinish = true;
        var mark = rig.SoundMark;

        rig.Tap(rig.Ui.uiGameplay!.home!);
        rig.Host.Advance(0.5f);

        Assert.Empty(rig.SoundsSince(mark));
        Assert.False(rig.Ui.transition!.ActiveSelf);
        Assert.Equal(UISTATE.INGAME, rig.Ui.currState);
    }

    [Fact]
    public void A_registered_pause_dialog_is_hosted_hidden_in_the_hud()
    {
        // The template has to be registered before the boot, as the HUD looks for it while being
        // built. It does not switch the dialog off itself, so the hidden state checked below comes
        // from the HUD.
        using var rig = new GameRig(emptyShaft: true, beforeBoot: h => h.Engine.Resources.RegisterTemplate(Const.PAUSE_PATH, s =>
        {
            var dialog = new GameObject(s, "Pause");
            dialog.AddComponent<RectTransform>().Stretch();
            return dialog;
        }));

        var host = rig.Ui.uiGameplay!.pauseHost!;
        Assert.Equal(1, host.Transform.ChildCount);
        Assert.Equal("Pause", host.Transform.GetChild(0).Name);
        Assert.False(host.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Hud_frames_allocate_nothing_while_the_fall_goes_on_and_bullets_fly()
    {
        using var rig = InPlay();
        var hud = rig.Ui.uiGameplay!;
        var player = Probe(rig);
        hud.ActivateHold(true, 0.5f);
        var y = 0f;
        void Frame()
        {
            y -= 0.4f;
            player.Position = new System.Numerics.Vector3(0f, y, 0f);
            rig.Host.Step();
        }
        hud.UpdateBullet(14);
        // These frames let one-time costs, such as compiling methods and filling caches, fall
        // outside the measurement.
        for (var i = 0; i < 40; i++)
        {
            Frame();
        }
        // The second shot is started before the count begins, so only the frames that carry its
        // animation on are measured, not the call that starts it.
        hud.UpdateBullet(13);
        Frame();

        // The counter covers this thread alone, so allocations by tests running in parallel do not
        // disturb it. In the 20 measured frames the fall goes from 16.4 to 24.4 units, so the
        // percentage label changes several times and must do so without creating new strings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: a HUD that had stopped updating would allocate nothing
        // either.
        Assert.NotEqual("0%", hud.fillText!.Text);
    }

    // A plain object stands in for the character, so the height is the test's alone to set.
    private static Transform Probe(GameRig rig)
    {
        var probe = rig.Engine.Scene.CreateObject("Probe").Transform;
        // The progress bar takes its height from the manager's Player, so replacing that reference
        // is enough to steer it.
        rig.Gm.Player = probe;
        // The character's own intro would run on beside the stand-in.
        rig.Gm.LevelController?.player?.GameObject.SetActive(false);
        return probe;
    }

    /// <summary>
    /// Brings an angle into the range above −180 up to and including 180, so 270 becomes −90 and
    /// −270 becomes 90. The remainder keeps the sign of its input, which is why both ends need a
    /// correction.
    /// </summary>
    private static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }
}
