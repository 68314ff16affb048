using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;

namespace Shaftfall.Game.Tests.Screens;

public sealed class ResultScreenTests
{
    [Theory]
    [InlineData(true, 5, 60)]  // 10 a coin
    [InlineData(true, 0, 50)]  // 8 a coin, the sixth settles the remaining 10
    [InlineData(false, 7, 10)] // a loss pays 10 whatever was killed
    public void The_result_screen_pays_its_reward_in_six_saved_coins_then_leaves_for_the_menu(bool win, int kills, int reward)
    {
        using var rig = new GameRig();
        var gm = EndRun(rig, win, kills);
        rig.Host.Advance(win ? 3.1f : 1.1f);

        Assert.Equal(win ? UISTATE.WIN : UISTATE.LOSE, rig.Ui.currState);
        ResultScreen screen = win ? rig.Ui.uiWin! : rig.Ui.uiLose!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.Equal("+" + reward, screen.reward!.Text);
        Assert.Equal("x" + kills, screen.kill!.Text);
        Assert.Equal("LEVEL 1", screen.level!.Text);
        Assert.Equal("100", screen.playerCoin!.Text);
        Assert.Contains(GameRig.Clip(win ? SFX.WIN : SFX.LOSE), rig.SoundsSinceMark());

        var stageBefore = gm.LevelController;
        var button = win ? ((UIWin)screen).cont! : ((UILose)screen).retry!;
        rig.Tap(button);
        Assert.True(rig.Ui.raycast!.ActiveSelf);
        var saved = new List<int>();
        var shown = new List<string>();
        var transitionSeen = false;
        for (var frame = 0; frame < 120; frame++)
        {
            transitionSeen |= rig.Ui.transition!.ActiveSelf;
            var disk = rig.SavedMoney();
            if (disk != (saved.Count > 0 ? saved[^1] : 100))
            {
                saved.Add(disk);
                shown.Add(screen.playerCoin.Text);
                Assert.Equal(disk, gm.Money);
            }
            rig.Host.Step();
        }

        var share = reward / 6;
        var expected = Enumerable.Range(1, 5).Select(i => 100 + share * i).Append(100 + reward).ToList();
        if (share == 0)
        {
            expected = [100 + reward];
        }
        Assert.Equal(expected, saved);
        Assert.Equal(expected.Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        var sounds = rig.SoundsSinceMark();
        Assert.Equal(GameRig.Clip(SFX.ACCEPT), sounds[0]);
        Assert.Equal(6, sounds.Count(s => s == GameRig.Clip(SFX.COIN)));
        Assert.All(screen.getCoin, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.True(transitionSeen, "the transition starts a second after the press");
        Assert.Equal(win ? 2 : 1, gm.Level);

        // Behind the transition the stage for the current level is rebuilt, and the menu comes back.
        rig.Host.Advance(1f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.NotNull(gm.LevelController);
        Assert.NotSame(stageBefore, gm.LevelController);
        Assert.Equal(win ? 2 : 1, gm.CurrLevel);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(-1)] // the screen still waits for its button
    [InlineData(0.75f)] // two coins have arrived
    [InlineData(2f)] // everything was paid: nothing more on closing
    public void Closing_the_game_keeps_the_whole_reward_of_a_result_screen(float secondsAfterPress)
    {
        var dir = GameFixture.NewFolder();
        try
        {
            using (var rig = new GameRig(dir))
            {
                EndRun(rig, win: true);
                rig.Host.Advance(3.1f);
                if (secondsAfterPress >= 0f)
                {
                    rig.Tap(rig.Ui.uiWin!.cont!);
                    rig.Host.Advance(secondsAfterPress);
                    Assert.Equal(secondsAfterPress < 1f, rig.Ui.uiWin.OwesReward);
                }
                rig.Host.Close();
                Assert.Equal(160, rig.SavedMoney());
            }
            using var again = new GameRig(dir);
            Assert.Equal(160, again.Gm.Money);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    [Theory]
    [InlineData(true, 1f, -1f)]    // the wait before the win screen
    [InlineData(true, 3.5f, -1f)]  // the win screen waits for its button; the level has not advanced yet
    [InlineData(true, 3.5f, 3.1f)] // the coins fly; the level has not advanced yet
    [InlineData(true, 6f, 3.1f)]   // everything was paid and advanced: nothing more on closing
    [InlineData(false, 0.5f, -1f)] // the wait before the lose screen
    [InlineData(false, 1f, -1f)]   // the lose screen is asked for, not shown yet
    [InlineData(false, 3f, 1.1f)]  // everything was paid
    public void Closing_the_game_after_a_run_ended_settles_it_once(bool win, float closeAt, float pressAt)
    {
        var money = win ? 160 : 110;
        var level = win ? 2 : 1;
        var dir = GameFixture.NewFolder();
        try
        {
            using (var rig = new GameRig(dir))
            {
                var gm = EndRun(rig, win);
                if (pressAt >= 0f)
                {
                    rig.Host.Advance(pressAt);
                    rig.Tap(win ? rig.Ui.uiWin!.cont! : rig.Ui.uiLose!.retry!);
                }
                rig.Host.Advance(closeAt - Math.Max(0f, pressAt));
                rig.Host.Close();
                rig.Host.Close();
                Assert.Equal(money, rig.SavedMoney());
                Assert.Equal(level, gm.Level);

                // Should the game run on, its result screen pays nothing more and the level stays.
                rig.Host.Advance(4f);
                if (win)
                {
                    rig.Ui.uiWin!.Continue();
                }
                else
                {
                    rig.Ui.uiLose!.Retry();
                }
                rig.Host.Advance(3f);
                Assert.Equal(money, gm.Money);
                Assert.Equal(level, gm.Level);
                Assert.Equal(0, rig.Engine.ExceptionCount);
            }
            using var again = new GameRig(dir);
            Assert.Equal(money, again.Gm.Money);
            Assert.Equal(level, again.Gm.Level);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    // An edited save near the top of the range: a win's coins and level advance stop at the largest value,
    // whether paid by the button or settled by a close.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Money_and_level_stop_at_the_largest_value_instead_of_wrapping(bool closeInTheWait)
    {
        using var rig = new GameRig();
        var gm = rig.Gm;
        gm.Level = int.MaxValue;
        gm.Money = 2_147_483_600;
        gm.KillCount = 40;
        gm.IsGameplay = true;
        gm.FinishGame(true);
        if (closeInTheWait)
        {
            rig.Host.Advance(1f);
            rig.Host.Close();
        }
        else
        {
            rig.Host.Advance(4.2f);
            rig.Tap(rig.Ui.uiWin!.cont!);
            rig.Host.Advance(2f);
        }

        Assert.Equal(int.MaxValue, gm.Money);
        Assert.Equal(int.MaxValue, rig.SavedMoney());
        Assert.Equal(int.MaxValue, gm.Level);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Fact]
    public void A_second_press_during_the_flight_pays_nothing_more()
    {
        using var rig = new GameRig();
        var gm = rig.Gm;
        gm.Money = 100;
        gm.IsGameplay = true;
        gm.FinishGame(false);
        rig.Host.Advance(1.1f);
        var lose = rig.Ui.uiLose!;
        rig.Tap(lose.retry!);
        rig.Host.Advance(0.3f);
        rig.SoundsSinceMark();
        // The input blocker swallows the press (no click sound); a call that gets past it pays nothing either.
        rig.Tap(lose.retry!);
        Assert.Empty(rig.SoundsSinceMark());
        rig.Host.Advance(0.35f);
        lose.Retry();
        rig.Host.Advance(1f);
        Assert.Equal(110, gm.Money);
    }

    [Fact]
    public void The_counter_jumps_as_each_coin_lands_and_settles_back_to_its_size()
    {
        using var rig = new GameRig();
        var gm = rig.Gm;
        gm.Money = 100;
        gm.IsGameplay = true;
        gm.FinishGame(true);
        rig.Host.Advance(3.1f);
        var win = rig.Ui.uiWin!;
        var counter = win.coinObj!.Transform;
        // The win screen opens on its shine and its entrance.
        Assert.True(win.glow!.GameObject.ActiveSelf);
        rig.Host.Advance(0.6f);
        Assert.Equal(Vector3.One, counter.LocalScale);

        rig.Tap(win.cont!);
        var jumps = 0;
        var landed = false;
        var before = win.playerCoin!.Text;
        for (var frame = 0; frame < 84; frame++)
        {
            rig.Host.Step();
            // The frame after a landing: the coin and the number have swollen.
            if (landed && counter.LocalScale.X > 1.02f && win.playerCoin.Transform.LocalScale.X > 1.02f)
            {
                jumps++;
            }
            landed = win.playerCoin.Text != before;
            before = win.playerCoin.Text;
        }
        Assert.Equal(ResultScreen.CoinCount, jumps);
        Assert.Equal(Vector3.One, counter.LocalScale);
        Assert.Equal(Vector3.One, win.playerCoin.Transform.LocalScale);
    }

    /// <summary>A run ends with 100 coins in hand and <paramref name="kills"/> kills.</summary>
    private static GameManager EndRun(GameRig rig, bool win, int kills = 5)
    {
        var gm = rig.Gm;
        gm.Money = 100;
        gm.KillCount = kills;
        gm.IsGameplay = true;
        gm.FinishGame(win);
        return gm;
    }
}
