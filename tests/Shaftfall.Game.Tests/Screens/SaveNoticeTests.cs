/*
 * Runs the game against saves that can't be written, can't be read or hold damaged data, and
 * checks what the player is told. A failing save puts up the SaveBanner strip, which stays while
 * saving fails; a damaged file opens the UISaveNotice dialog once at the menu, naming the copy
 * that was kept. Both hang on the same object, so Banner reaches the strip through the notice. The
 * layout tests call Failing first to get the strip up, then move to a screen or change the cause
 * and measure canvas rectangles. Tests that prepare a folder must fill it before they create the
 * rig, because the save is read during boot.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Tests.Screens;

public sealed class SaveNoticeTests
{
    [Fact]
    public void A_failing_save_shows_the_banner_over_the_menu_and_the_run_until_a_save_works()
    {
        using var rig = new GameRig();
        var banner = Banner(rig);
        Assert.False(banner.strip!.ActiveSelf);

        // A folder where the save's temporary file goes: every save fails, the old file stays whole.
        var blocker = rig.Host.PrefsPath + ".tmp";
        Directory.CreateDirectory(blocker);
        // Changing the money gives the game something to save, and one step is enough for the
        // attempt to fail and the banner to show.
        rig.Gm.Money = 555;
        rig.Host.Step();

        Assert.True(banner.strip.ActiveInHierarchy);
        Assert.Equal("Progress can't be saved: 'prefs.json.tmp' is a folder", banner.Text);
        // The card's label carries the bare cause, while Text puts the prefix in front of it; the
        // log line must match the full Text.
        Assert.Equal("'prefs.json.tmp' is a folder", banner.reason!.Text);
        Assert.Contains(rig.Lines, l => l.Text == banner.Text);
        // 100 is what a new game starts with. The 555 lives in memory while the file keeps the
        // last value that was written whole.
        Assert.Equal(100, rig.SavedMoney());

        rig.Ui.uiMenu!.Play();
        rig.Host.Advance(3.5f);
        Assert.True(rig.Ui.gameplay!.ActiveSelf);
        Assert.True(banner.strip.ActiveInHierarchy);

        // Cleared: the next try saves what was kept in memory and the banner goes.
        Directory.Delete(blocker);
        // Half a second past one retry period. The test sets no money after the folder is gone, so
        // the 555 on disk below has to come from the value kept in memory.
        rig.Host.Advance((float)SaveBanner.RetrySeconds + 0.5f);
        Assert.False(banner.strip.ActiveSelf);
        Assert.Null(banner.Text);
        Assert.Equal(555, rig.SavedMoney());
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_never_written_and_the_banner_stays()
    {
        var dir = GameFixture.NewFolder();
        try
        {
            // A folder takes the save file's own name, so reading fails at boot. This differs from
            // the blocked temporary file above, where the old save was readable and only writing
            // failed.
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
            // The rig is declared inside the try, so it is disposed before the finally block
            // deletes the folder it works in.
            using var rig = new GameRig(dir);
            var banner = Banner(rig);

            rig.Gm.Money = 700;
            // Two retry periods pass with a changed value waiting. Saving must stay off
            // throughout: the folder is still there afterwards, no corrupt copy was made and the
            // dialog has nothing to tell.
            rig.Host.Advance((float)SaveBanner.RetrySeconds * 2f);

            Assert.True(rig.Engine.Prefs.SavesOff);
            Assert.True(banner.strip!.ActiveInHierarchy);
            Assert.Equal("Progress can't be saved: 'prefs.json' is a folder", banner.Text);
            Assert.True(Directory.Exists(rig.Host.PrefsPath));
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            Assert.False(rig.Ui.saveNotice!.IsOpen);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    // What was wrong with the save → the notice's title, the copy it names, and how the player closes it.
    [Theory]
    [InlineData("{ not json", UISaveNotice.LostTitle, "prefs.json.corrupt-*", "tap")]
    [InlineData("{\"version\":1,\"strings\":{\"_data\":\"{\\\"money\\\":\"}}", UISaveNotice.LostTitle, "_data.corrupt-*", "enter")]
    [InlineData("{\"version\":1,\"strings\":{\"_data\":\"{\\\"level\\\":\\\"17\\\"}\"}}", UISaveNotice.RepairedTitle, "prefs.json.corrupt-*", "back")]
    [InlineData("{\"version\":1,\"ints\":{\"SaveSkinBought1\":\"yes\"}}", UISaveNotice.RepairedTitle, "prefs.json.corrupt-*", "enter")]
    public void A_damaged_save_is_told_once_at_the_menu_with_where_its_copy_was_kept(string content, string title, string copy, string close)
    {
        var dir = GameFixture.NewFolder();
        try
        {
            // The damage decides which copy is made. In the second case the outer JSON is sound
            // but the _data string inside stops after "money":, so the copy is named after _data;
            // the other three cases keep a copy of prefs.json itself.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
            // The block form disposes this game before the second one opens the same folder
            // further down.
            using (var rig = new GameRig(dir))
            {
                var notice = rig.Ui.saveNotice!;
                Assert.Equal(UISTATE.MENU, rig.Ui.currState);
                Assert.True(notice.IsOpen);
                Assert.Equal(title, notice.title!.Text);
                // Assert.Single hands back the one match, so this checks two things: exactly one
                // copy exists, and the label shows its path just as GetFiles returns it, folder
                // included.
                Assert.Equal(Assert.Single(Directory.GetFiles(dir, copy)), notice.where!.Text);

                // It covers the menu: the confirm keys reach its OK, not Play, and the back key closes it
                // instead of asking to leave.
                switch (close)
                {
                    case "tap":
                        rig.Tap(notice.ok!);
                        break;
                    case "enter":
                        rig.Key(Key.Enter);
                        break;
                    default:
                        rig.Key(Key.Escape);
                        break;
                }
                rig.Host.Advance(0.5f);
                Assert.False(notice.IsOpen);
                Assert.Equal(UISTATE.MENU, rig.Ui.currState);
                Assert.False(rig.Ui.leave!.ActiveSelf);
                Assert.False(rig.Gm.IsGameplay);
                Assert.True(rig.Ui.mainMenu!.ActiveSelf);
            }

            // A second boot on the same folder must find a save it accepts. The notice stays
            // closed and there is still one copy, so nothing was set aside again.
            using var again = new GameRig(dir);
            Assert.False(again.Ui.saveNotice!.IsOpen);
            Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    private static SaveBanner Banner(GameRig rig)
    {
        var banner = rig.Ui.saveNotice!.GetComponent<SaveBanner>()!;
        // The strip sits on a canvas of its own, which must sort strictly above the main one; with
        // equal orders nothing here would promise that it is drawn over the screens.
        Assert.True(banner.GetComponent<Canvas>()!.SortOrder > rig.Ui.canvas!.GameObject.GetComponent<Canvas>()!.SortOrder);
        return banner;
    }

    // Each screen the banner can show over → the band it takes there. On each it must be readable and leave
    // every button a tap can reach, the open dialog's card and the run's gauges and weapon banner uncovered.
    [Theory]
    [InlineData("menu", BannerSlot.Menu)]
    [InlineData("shop", BannerSlot.Shop)]
    [InlineData("settings", BannerSlot.Low)]
    [InlineData("leave", BannerSlot.Low)]
    [InlineData("notice", BannerSlot.Low)]
    [InlineData("run", BannerSlot.Run)]
    [InlineData("pause", BannerSlot.Low)]
    [InlineData("win", BannerSlot.Low)]
    [InlineData("lose", BannerSlot.Low)]
    public void The_banner_is_readable_and_covers_nothing_a_player_needs_on_each_screen(string screen, BannerSlot slot)
    {
        using var rig = new GameRig();
        // The banner has to be up before the screen changes, since the test is about the band it
        // moves to.
        var banner = Failing(rig);

        // Rectangles that must stay uncovered although they are not buttons. Buttons are collected
        // from the canvases later, so the menu and shop cases add nothing here.
        var keep = new List<RectTransform>();
        switch (screen)
        {
            case "shop":
                rig.Enter(UISTATE.SHOP);
                break;
            case "settings":
                rig.Enter(UISTATE.SETTINGS);
                keep.Add(Card(rig.Ui.settings!));
                break;
            case "leave":
                rig.Enter(UISTATE.LEAVE);
                keep.Add(Card(rig.Ui.leave!));
                break;
            case "notice":
                // This rig's save is not damaged, so the dialog is opened by hand with a made-up
                // copy; the path serves as text to show.
                rig.Ui.saveNotice!.Show(new KeptCopy("/tmp/prefs.json.corrupt-1", true));
                rig.Host.Advance(0.4f);
                keep.Add(Card(rig.Ui.saveNotice.panel!));
                break;
            case "run" or "pause":
                rig.Ui.uiMenu!.Play();
                rig.Host.Advance(3.5f);
                var hud = rig.Ui.uiGameplay!;
                // Health and a weapon are switched on so that the gauge and the weapon banner are
                // showing when they are measured.
                hud.ActivateHP(2);
                hud.ShowWeapon(WEAPON_TYPE.SPECIAL_01);
                rig.Host.Step();
                keep.Add(hud.hp!.GetComponent<RectTransform>()!);
                keep.Add(hud.weaponBanner!.GetComponent<RectTransform>()!);
                keep.Add(hud.level!.RectTransform);
                if (screen == "pause")
                {
                    hud.pauseDialog!.Open();
                    rig.Host.Advance(0.4f);
                    // With the pause dialog open its card replaces the run's gauges in the list:
                    // the strip may now cover those, but not the card.
                    keep.Clear();
                    keep.Add(Card(hud.pauseDialog.GameObject));
                }
                break;
            case "win" or "lose":
                rig.Enter(screen == "win" ? UISTATE.WIN : UISTATE.LOSE);
                rig.Host.Advance(0.5f);
                var result = screen == "win" ? (ResultScreen)rig.Ui.uiWin! : rig.Ui.uiLose!;
                keep.Add(result.reward!.RectTransform);
                keep.Add(result.level!.RectTransform);
                break;
        }
        rig.Host.Step();
        // Rectangles are read right after this, so the layout is brought up to date with the last
        // step first.
        rig.Engine.Ui.LayoutNow();

        Assert.True(banner.strip!.ActiveInHierarchy);
        Assert.Equal(slot, banner.Slot);
        var strip = banner.strip.GetComponent<RectTransform>()!.CanvasRect;
        var canvas = rig.Ui.canvas!.GameObject.GetComponent<Canvas>()!.Size;
        Assert.True(strip.X >= 0f && strip.Y >= 0f && strip.Max.X <= canvas.X && strip.Max.Y <= canvas.Y, $"{strip} is off the screen");

        // No smaller than the run's smallest text, and never shrunk below it.
        var smallest = rig.Ui.gameplay!.GetComponentsInChildren<Label>(includeInactive: true).Min(l => l.FontSize);
        Assert.True(banner.title!.FontSize >= smallest && banner.reason!.FontSize >= smallest);
        Assert.False(banner.reason.ShrinkToFit);
        // The title must fit its box on one line; the half unit absorbs rounding in the measured
        // width.
        Assert.True(rig.Engine.Ui.TextMetrics.Width(banner.title) <= banner.title.RectTransform.SizeDelta.X + 0.5f);

        var reachable = rig.Engine.Ui.Canvases.SelectMany(c => c.GameObject.GetComponentsInChildren<Button>()).ToList()
            .Where(b => Reaches(rig, b)).ToList();
        // Without this, an empty list would let the loop below pass having checked no button.
        Assert.NotEmpty(reachable);
        foreach (var rect in reachable.Select(b => b.RectTransform).Concat(keep))
        {
            var r = rect.CanvasRect;
            // Two rectangles overlap when their spans cross on both axes. The comparisons are
            // strict, so a button that just touches the strip's edge passes.
            var overlaps = r.X < strip.Max.X && strip.X < r.Max.X && r.Y < strip.Max.Y && strip.Y < r.Max.Y;
            Assert.False(overlaps, $"'{rect.GameObject.Name}' at {r} lies under the banner at {strip}");
        }
    }

    // The card hugs a short cause on one line, wraps a longer one to two, and cuts one longer still; the
    // whole message stays for the log.
    [Theory]
    [InlineData(8, 1)]
    [InlineData(50, 2)]
    [InlineData(400, 2)]
    public void The_card_fits_its_cause_on_one_line_or_two(int length, int lines)
    {
        using var rig = new GameRig();
        var banner = Failing(rig);
        // Repeats a five-letter chunk once more than needed and cuts to the exact length: for 8
        // that is two chunks, ten letters, cut to "disk dis". The spaces give the text places to
        // wrap.
        var cause = string.Concat(Enumerable.Repeat("disk ", length / 5 + 1))[..length];

        banner.Show(cause);
        rig.Host.Step();
        rig.Engine.Ui.LayoutNow();

        Assert.Equal(SaveBanner.Prefix + cause, banner.Text);
        // A cause up to ShownReason + 1 characters is shown whole. A longer one is cut to that
        // length, while Text above still holds all of it.
        Assert.Equal(Math.Min(length, SaveBanner.ShownReason + 1), banner.reason!.Text.Length);
        var size = banner.strip!.GetComponent<RectTransform>()!.SizeDelta;
        Assert.Equal(lines * SaveBanner.ReasonLine, banner.reason.RectTransform.SizeDelta.Y);
        // Height is the padding above and below, the title line and one or two cause lines, so a
        // wrapped cause makes the card taller by exactly one ReasonLine.
        Assert.Equal(2f * SaveBanner.Pad + SaveBanner.TitleLine + lines * SaveBanner.ReasonLine, size.Y);
        Assert.InRange(size.X, 400f, SaveBanner.Width);
        var shown = rig.Engine.Ui.TextMetrics.Width(banner.reason);
        // The width is compared with the room on all lines together, so a two-line cause may
        // measure up to twice the label's width.
        Assert.True(shown <= lines * banner.reason.RectTransform.SizeDelta.X, $"{shown} does not fit {lines} line(s)");
    }

    // Every save fails from now on (a folder where the temporary file goes) and the banner is up.
    private static SaveBanner Failing(GameRig rig)
    {
        var banner = Banner(rig);
        Directory.CreateDirectory(rig.Host.PrefsPath + ".tmp");
        rig.Gm.Money = 555;
        // The folder must be in place before this step; otherwise the 555 would be saved and the
        // banner would stay down. The folder is left there, so later retries fail as well.
        rig.Host.Step();
        Assert.NotNull(banner.Text);
        return banner;
    }

    /// <summary>
    /// Takes the child named "Panel" instead of the dialog's root, so the overlap check measures
    /// the card alone.
    /// </summary>
    private static RectTransform Card(GameObject dialog) =>
        dialog.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!;

    // A tap at the button's centre reaches it (not a veil or a dialog over it).
    private static bool Reaches(GameRig rig, Button button)
    {
        // The ray may hit a child of the button, such as its label, so the walk goes up through
        // the parents until it meets the button. A hit on something outside the button, or no hit,
        // ends in false.
        for (var t = rig.Engine.Ui.RaycastAt(button.RectTransform.ScreenCenter)?.Transform; t is not null; t = t.Parent)
        {
            if (t == button.Transform)
            {
                return true;
            }
        }
        return false;
    }
}
