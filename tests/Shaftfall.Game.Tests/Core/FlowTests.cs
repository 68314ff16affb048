/*
 * Plays the game through a GameHost and checks boot, the pay and level change at the end of a run,
 * stage choice, the camera's view and the switching of screens. Each test creates its own host and
 * disposes it at the end, then reaches the game through the static GameManager.Instance and
 * UIManager.Instance, so the host has to exist before either is read. Step moves the game on by
 * frames and Advance by seconds; the assertions between those calls pin down when a delayed change
 * may be seen. State such as TempMoney or currState is often set directly to skip the play that
 * would lead to it.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Core;

public sealed class FlowTests
{
    [Fact]
    public void Boot_reaches_the_menu_with_stage_one_and_the_character_on_the_ledge()
    {
        using var host = GameHost.Create();
        var warnings = new List<string>();
        // Subscribed before the first Advance, so warnings raised while the game boots are caught.
        // The later check looks for an entry equal to the whole stage path, not for a message that
        // contains it.
        host.Engine.Log.Message += (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
        host.Advance(4f);

        var ui = UIManager.Instance!;
        var gm = GameManager.Instance!;
        Assert.True(ui.IsBooted);
        Assert.Equal(UISTATE.MENU, ui.currState);
        Assert.Equal(1, gm.Level);
        Assert.Equal(1, gm.CurrLevel);
        Assert.NotNull(gm.LevelController);
        Assert.NotNull(gm.Player);
        Assert.Equal(new Vector3(-9f, 2.3f, 0f), gm.Player!.Position);
        Assert.Contains("Prefabs/Stages/Stage1", warnings);
        Assert.False(gm.IsGameplay);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    // The multiplier is the one the menu sells (x1, x1.25, ... x3); the product is truncated once.
    [Theory]
    [InlineData(0, 10, 1, 70)]
    [InlineData(0, 10, 2, 87)]
    [InlineData(0, 10, 3, 105)]
    [InlineData(0, 10, 4, 122)]
    [InlineData(0, 10, 5, 140)]
    [InlineData(0, 10, 9, 210)]
    [InlineData(5, 0, 9, 165)]
    [InlineData(1, 0, 2, 63)]
    public void A_win_pays_fifty_plus_two_per_kill_times_the_income_multiplier(int temp, int kills, int income, int expected)
    {
        // Money already held is added before multiplying: (temp + 50 + 2 * kills) * (1 + 0.25 *
        // (income - 1)). With temp 5, no kills and income 9 that is 55 * 3 = 165. With temp 1 and
        // income 2 it is 51 * 1.25 = 63.75, paid as 63.
        using var host = GameHost.Create();
        host.Advance(3f);
        var gm = GameManager.Instance!;
        gm.UpgradeIncome = income;
        gm.TempMoney = temp;
        gm.KillCount = kills;
        // FinishGame is called as if a run were under way, so the flag is raised by hand after the
        // amounts are in place.
        gm.IsGameplay = true;

        gm.FinishGame(true);
        gm.FinishGame(false); // a level ends once
        host.Step(2);
        Assert.Equal(expected, gm.TempMoney);
        // The pay is in place within two frames, but the win screen takes about three seconds more
        // and the level rises only after that. Checking Level on both sides of the last Advance
        // pins that order.
        host.Advance(3.2f);
        Assert.Equal(UISTATE.WIN, UIManager.Instance!.currState);
        Assert.Equal(1, gm.Level);
        host.Advance(1.1f);
        Assert.Equal(2, gm.Level);
    }

    [Fact]
    public void A_loss_keeps_the_reward_and_the_level()
    {
        using var host = GameHost.Create();
        host.Advance(3f);
        var gm = GameManager.Instance!;
        gm.TempMoney = 7;
        gm.IsGameplay = true;
        gm.FinishGame(false);
        // At 0.9 seconds the reward must still be 7; by 1.2 seconds the lose screen is up and has
        // set it to 10. Moving either wait across the moment the screen opens breaks one of the
        // two checks.
        host.Advance(0.9f);
        Assert.Equal(7, gm.TempMoney);
        host.Advance(0.3f);
        Assert.Equal(UISTATE.LOSE, UIManager.Instance!.currState);
        // The lose screen replaces the run's reward with its own.
        Assert.Equal(10, gm.TempMoney);
        Assert.Equal(1, gm.Level);
    }

    [Fact]
    public void Levels_past_thirty_draw_stages_one_to_twenty_nine()
    {
        using var host = GameHost.Create();
        host.Advance(3f);
        var gm = GameManager.Instance!;
        // Level 30 is the last one that maps to its own stage; the random draw starts at 31.
        Assert.Equal(30, gm.ChooseStage(30));
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // Levels 31 to 80 are asked for in turn, 40 times each. With 2000 draws over 29
            // stages, a missing stage is practically impossible if the draw is even, so the set
            // must equal 1 to 29 exactly, without 30.
            seen.Add(gm.ChooseStage(31 + i % 50));
        }
        Assert.Equal(Enumerable.Range(1, 29), seen.Order());
    }

    [Fact]
    public void Stage1_from_the_menu_frames_the_whole_shaft_and_its_first_pack_is_collected_untouched()
    {
        using var host = GameHost.Create(new GameHostOptions { Seed = 1 });
        host.Advance(3f);
        var gm = GameManager.Instance!;
        UIManager.Instance!.uiMenu!.Play();
        host.Advance(3.5f);
        Assert.True(gm.IsGameplay);

        // The character is held within X -3 to 3; its outstretched gun arm reaches 0.9 beyond that.
        var cam = gm.cam!;
        var distance = MathF.Abs(gm.camMove!.offset.Z);
        // FieldOfView is the full vertical angle in degrees, so multiplying by PI / 360 gives half
        // of it in radians. Distance times its tangent is half the height of the view, and the
        // aspect turns that into half the width, which must reach 3 + 0.9 = 3.9.
        var halfWidth = distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect;
        Assert.True(halfWidth >= 3.9f, $"the view is {halfWidth:F2} units wide either side");

        // The first pack lies below the first few shots, so falling straight through it collects it.
        var player = gm.LevelController!.player!;
        var spent = false;
        var collected = false;
        var last = player.bulletCount;
        for (var f = 0; f < 60 * 6 && !collected; f++)
        {
            host.Step();
            // A rise in bullets counts as a pickup only after a shot has lowered the count, so a
            // refill at the start of the run can't pass for the pack. The loop gives up after 360
            // frames.
            spent |= player.bulletCount < last;
            collected |= spent && player.bulletCount > last;
            last = player.bulletCount;
        }
        Assert.True(collected, "the first pack on the way down was refused or missed");
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(40f, 1080f / 2340f)]
    [InlineData(40f, 1f)]
    [InlineData(60f, 0.5f)]
    public void Vertical_field_of_view_keeps_the_horizontal_angle(float horizontal, float aspect)
    {
        using var host = GameHost.Create();
        var gm = GameManager.Instance!;
        gm.height = horizontal;
        gm.cam!.Aspect = aspect;
        var v = gm.CalcVertivalFOV();
        // Inverts the conversion: half the vertical angle goes back through the tangent, times the
        // aspect, to the horizontal angle. For 60 degrees at aspect 0.5 the vertical angle is
        // about 98.2, and this line must return 60 to two decimals.
        var back = 2f * MathF.Atan(MathF.Tan(v * MathF.PI / 360f) * aspect) * 180f / MathF.PI;
        Assert.Equal(horizontal, back, 2);
    }
}

/// <summary>
/// Covers UIState requests, which wait out a delay before they change currState, and the input that
/// is blocked meanwhile by the raycast object.
/// </summary>
public sealed class ScreenStateTests
{
    /// <summary>
    /// Hands over a host that has reached the end of boot; the caller owns it and must dispose it.
    /// </summary>
    private static GameHost Booted()
    {
        var host = GameHost.Create();
        host.Advance(4f);
        Assert.True(UIManager.Instance!.IsBooted);
        return host;
    }

    [Fact]
    public void A_request_blocks_input_at_once_and_applies_on_a_later_frame()
    {
        using var host = Booted();
        var ui = UIManager.Instance!;
        ui.UIState(UISTATE.WIN, 0f);
        Assert.True(ui.raycast!.ActiveSelf);
        Assert.Equal(UISTATE.MENU, ui.currState);
        host.Step(2);
        Assert.Equal(UISTATE.WIN, ui.currState);
        Assert.False(ui.raycast.ActiveSelf);
    }

    [Fact]
    public void Requests_apply_in_the_order_their_delays_end_and_each_unblocks_input()
    {
        using var host = Booted();
        var ui = UIManager.Instance!;
        // The longer delay is asked for first, so applying requests in call order would show MENU
        // before SHOP. Input is open again once SHOP applies, although the MENU request is still
        // waiting.
        ui.UIState(UISTATE.MENU, 0.5f);
        ui.UIState(UISTATE.SHOP, 0f);
        host.Step(2);
        Assert.Equal(UISTATE.SHOP, ui.currState);
        Assert.False(ui.raycast!.ActiveSelf);
        host.Advance(0.6f);
        Assert.Equal(UISTATE.MENU, ui.currState);
    }

    [Fact]
    public void State_delays_run_on_real_time_while_the_game_is_paused()
    {
        using var host = Booted();
        var ui = UIManager.Instance!;
        // At time scale 0 a delay counted in game time would never end, so reaching SETTINGS shows
        // that it runs on real time.
        host.Engine.Time.TimeScale = 0f;
        ui.UIState(UISTATE.SETTINGS, 0.3f);
        host.Advance(0.4f);
        Assert.Equal(UISTATE.SETTINGS, ui.currState);
    }

    [Theory]
    [InlineData(UISTATE.MENU, UISTATE.LEAVE, 1)]
    [InlineData(UISTATE.INGAME, UISTATE.INGAME, 0)]
    [InlineData(UISTATE.WIN, UISTATE.WIN, 0)]
    [InlineData(UISTATE.LOSE, UISTATE.LOSE, 0)]
    [InlineData(UISTATE.SHOP, UISTATE.SHOP, 0)]
    public void Back_key_opens_the_leave_dialog_only_from_the_menu(UISTATE from, UISTATE expected, int vibrations)
    {
        using var host = Booted();
        var ui = UIManager.Instance!;
        // Set directly instead of through UIState, so no request is pending that would make the
        // key be ignored.
        ui.currState = from;
        var before = host.Engine.Vibration.RequestCount;
        host.Script!.FromNow().Tap(Key.Escape);
        host.Step(3);
        Assert.Equal(expected, ui.currState);
        Assert.Equal(vibrations, host.Engine.Vibration.RequestCount - before);
    }

    [Fact]
    public void Back_key_is_ignored_while_a_request_is_pending()
    {
        using var host = Booted();
        var ui = UIManager.Instance!;
        // The one-second delay outlasts the three frames below, so the key arrives while the
        // request is still waiting. The menu would otherwise answer it with a vibration.
        ui.UIState(UISTATE.MENU, 1f);
        host.Script!.FromNow().Tap(Key.Escape);
        host.Step(3);
        Assert.Equal(0, host.Engine.Vibration.RequestCount);
    }

    [Fact]
    public void Tutorial_is_only_ever_switched_on()
    {
        using var host = Booted();
        var ui = UIManager.Instance!;
        ui.SetActiveTutorial(false);
        Assert.False(ui.tutorial is { ActiveSelf: true });
        if (ui.tutorial is not null)
        {
            // Switched on by hand, because only an active object can show that passing false does
            // not switch it off.
            ui.tutorial.SetActive(true);
            ui.SetActiveTutorial(false);
            Assert.True(ui.tutorial.ActiveSelf);
        }
    }
}
