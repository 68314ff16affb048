using Shaftfall.Game.Core;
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
        rig.Gm.Money = 555;
        rig.Host.Step();

        Assert.True(banner.strip.ActiveInHierarchy);
        Assert.Equal("Progress can't be saved: 'prefs.json.tmp' is a folder", banner.message!.Text);
        Assert.Equal(100, rig.SavedMoney());
        AssertClearOfButtons(rig, banner);

        rig.Ui.uiMenu!.Play();
        rig.Host.Advance(3.5f);
        Assert.True(rig.Ui.gameplay!.ActiveSelf);
        Assert.True(banner.strip.ActiveInHierarchy);
        AssertClearOfButtons(rig, banner);

        // Cleared: the next try saves what was kept in memory and the banner goes.
        Directory.Delete(blocker);
        rig.Host.Advance((float)SaveBanner.RetrySeconds + 0.5f);
        Assert.False(banner.strip.ActiveSelf);
        Assert.Equal(555, rig.SavedMoney());
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_never_written_and_the_banner_stays()
    {
        var dir = GameFixture.NewFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
            using var rig = new GameRig(dir);
            var banner = Banner(rig);

            rig.Gm.Money = 700;
            rig.Host.Advance((float)SaveBanner.RetrySeconds * 2f);

            Assert.True(rig.Engine.Prefs.SavesOff);
            Assert.True(banner.strip!.ActiveInHierarchy);
            Assert.Equal("Progress can't be saved: 'prefs.json' is a folder", banner.message!.Text);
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
            File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
            using (var rig = new GameRig(dir))
            {
                var notice = rig.Ui.saveNotice!;
                Assert.Equal(UISTATE.MENU, rig.Ui.currState);
                Assert.True(notice.IsOpen);
                Assert.Equal(title, notice.title!.Text);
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
        Assert.True(banner.GetComponent<Canvas>()!.SortOrder > rig.Ui.canvas!.GameObject.GetComponent<Canvas>()!.SortOrder);
        return banner;
    }

    private static void AssertClearOfButtons(GameRig rig, SaveBanner banner)
    {
        rig.Engine.Ui.LayoutNow();
        var strip = banner.strip!.GetComponent<RectTransform>()!.CanvasRect;
        var shown = rig.Ui.canvas!.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        foreach (var b in shown)
        {
            var r = b.RectTransform.CanvasRect;
            var overlaps = r.X < strip.Max.X && strip.X < r.Max.X && r.Y < strip.Max.Y && strip.Y < r.Max.Y;
            Assert.False(overlaps, $"'{b.GameObject.Name}' at {r} lies under the banner at {strip}");
        }
    }
}
