/*
 * Follows the loading screen from the first frame to the menu, and tests its bar, its text and the
 * fallback for a broken screen template. The boot tests step a plain host frame by frame and note
 * when things change, since what matters is the timing and what stands on the screen in between.
 * The other tests use a GameRig that has already booted, and two of them instantiate their own
 * loading screen on its canvas so that the boot's screen plays no part. UIManager.Instance belongs
 * to the host just created, so it is read after that.
 */
using System.Numerics;
using Shaftfall.Game.Content.Screens;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Tests.Screens;

public sealed class BootScreenTests
{
    [Fact]
    public void A_new_save_boots_into_the_menu_after_the_waits_with_the_bar_full()
    {
        using var host = GameHost.Create();
        var ui = UIManager.Instance!;
        float? barFullAt = null;
        float? menuAt = null;
        string? lastLoadingText = null;
        // 300 frames are 5 s at 60 a second, a limit that turns a boot that hangs into a failed
        // assertion. The loop ends on the frame the menu becomes active.
        for (var frame = 0; frame < 300 && menuAt is null; frame++)
        {
            host.Step();
            var loading = ui.uiLoading;
            // The total is a sum of float shares and may miss 1 by a rounding error, hence the
            // tolerance. The null test keeps the first such moment.
            if (barFullAt is null && loading is not null && MathF.Abs(loading.currValue - 1f) < 1e-5f)
            {
                barFullAt = host.Engine.Time.Time;
            }
            // Text is taken while the screen is active, so what remains at the end is the last
            // text a player could have seen.
            if (loading?.loading is { } text && ui.loadingScreen!.ActiveSelf)
            {
                lastLoadingText = text.Text;
            }
            if (ui.mainMenu is { ActiveSelf: true })
            {
                menuAt = host.Engine.Time.Time;
            }
        }

        Assert.NotNull(barFullAt);
        Assert.NotNull(menuAt);
        // The last share goes in, then the boot waits 1 s and asks for the menu 0.4 s later.
        Assert.InRange(menuAt!.Value - barFullAt!.Value, 1.4f, 1.5f);
        Assert.Equal(UISTATE.MENU, ui.currState);
        Assert.Equal(1f, ui.uiLoading!.loadingBar!.Value, 4);
        Assert.Equal("LOADING...100%", lastLoadingText);
        Assert.False(ui.loadingScreen!.ActiveSelf);
        Assert.Equal("Close", ui.uiLoading.anim!.CurrentState);
        Assert.Equal("100", ui.uiMenu!.money!.Text);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    [Fact]
    public void The_loading_screen_covers_the_view_until_the_menu_shows_and_hands_its_title_over_in_place()
    {
        using var host = GameHost.Create();
        var ui = UIManager.Instance!;
        var canvas = Canvas.DefaultReferenceSize;
        Rect? loadingTitle = null;
        var closing = false;
        for (var frame = 0; frame < 300 && !(ui.mainMenu is { ActiveSelf: true }); frame++)
        {
            host.Step();
            // Frames before the screen exists or after it is hidden have nothing to measure.
            if (ui.loadingScreen is not { ActiveSelf: true } screen)
            {
                continue;
            }
            // Latches that the closing animation was seen. Without it the sky checks might have
            // passed on frames before the close, and the hand-over to the menu would be untested.
            closing |= ui.uiLoading?.anim?.CurrentState == "Close";
            // The sky behind it all stays over the whole view: no frame shows the scene without the menu.
            var sky = screen.Transform.Find("Background")!.GameObject.GetComponent<Image>()!;
            var r = sky.RectTransform.CanvasRect;
            // The rectangle may be larger than the canvas but must reach past all four edges.
            Assert.True(r.X <= 0f && r.Y <= 0f && r.X + r.Width >= canvas.X && r.Y + r.Height >= canvas.Y, $"the sky is at {r}");
            Assert.Equal(1f, sky.Alpha);
            // Overwritten on each visible frame, so after the loop it holds the title's place on
            // the last one.
            loadingTitle = screen.Transform.Find("Content")!.Find("Title")!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        }
        Assert.True(closing);
        Assert.True(ui.mainMenu!.ActiveSelf);
        Assert.False(ui.loadingScreen!.ActiveSelf);
        // The menu's title appears where the loading title stood on the last frame it showed.
        var menuTitle = ui.mainMenu.Transform.Find("Title")!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        Assert.NotNull(loadingTitle);
        Assert.InRange(Vector2.Distance(menuTitle.Center, loadingTitle!.Value.Center), 0f, 20f);
        // The sizes may differ slightly: for a menu title 500 units wide, the loading title may be
        // 485 to 535.
        Assert.InRange(loadingTitle.Value.Width / menuTitle.Width, 0.97f, 1.07f);
    }

    [Fact]
    public void The_bar_aims_at_the_running_total_and_the_text_follows_it()
    {
        using var rig = new GameRig(emptyShaft: true);
        var copy = rig.Engine.Scene.Instantiate(rig.Engine.Resources.Load<ObjectTemplate>(Const.UI_PATH + "Loading")!, rig.Ui.canvas);
        var loading = copy.GetComponent<UILoading>()!;

        loading.AddLoadingBar(0.1f);
        loading.AddLoadingBar(0.1f);
        // The total changes at once but the visible bar moves towards it, so the test gives it
        // half a second before comparing both with 0.1 + 0.1.
        rig.Host.Advance(0.5f);

        Assert.Equal(0.2f, loading.currValue, 5);
        Assert.Equal(0.2f, loading.loadingBar!.Value, 4);
        Assert.Equal("LOADING...20%", loading.loading!.Text);
    }

    [Fact]
    public void The_dotted_text_cycles_every_three_seconds_without_the_percentage()
    {
        using var rig = new GameRig(emptyShaft: true);
        // The percentage flag is a template setting; flip it on a copy before it wakes.
        var copy = rig.Engine.Scene.Instantiate(new ObjectTemplate("Test/DottedLoading", s =>
        {
            var root = LoadingTemplate.Build(s);
            root.GetComponent<UILoading>()!.isPercent = false;
            return root;
        }), rig.Ui.canvas);
        var text = copy.GetComponent<UILoading>()!.loading!;
        // Joins equal texts on consecutive frames into one entry with a frame count, which gives
        // both the order of the texts and how long each was shown.
        var runs = new List<(string Text, int Frames)>();
        for (var i = 0; i < 60 * 4; i++)
        {
            if (runs.Count > 0 && runs[^1].Text == text.Text)
            {
                runs[^1] = (text.Text, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((text.Text, 1));
            }
            rig.Host.Step();
        }
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading."], runs.Take(6).Select(r => r.Text));
        // Each text shows for 0.75 s.
        Assert.All(runs.Skip(1).Take(4), r => Assert.InRange(r.Frames, 44, 46));
    }

    [Fact]
    public void A_missing_screen_template_is_named_in_the_log_and_a_message_stands_in()
    {
        // The path is occupied by an asset of the wrong type, and this must happen before the
        // boot, which is when the menu's template is loaded.
        using var rig = new GameRig(emptyShaft: true, beforeBoot: h =>
            h.Engine.Resources.Register(Const.UI_PATH + "MainMenu", new TextAsset("broken", "not a template")));

        Assert.True(rig.Ui.IsBooted);
        Assert.Contains(rig.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Prefabs/UI/MainMenu", StringComparison.Ordinal));
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        var standIn = rig.Ui.mainMenu!;
        Assert.True(standIn.ActiveSelf);
        Assert.Contains("Prefabs/UI/MainMenu", standIn.GetComponentInChildren<Label>()!.Text, StringComparison.Ordinal);
        Assert.Null(rig.Ui.uiMenu);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }
}
