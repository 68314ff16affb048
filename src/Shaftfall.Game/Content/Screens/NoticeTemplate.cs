using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>
/// A canvas over the screens' own: the save banner and the damaged-save notice. Its own canvas draws
/// above whatever the screens do with their order.
/// </summary>
public static class NoticeTemplate
{
    public const int SortOrder = 100;

    public static GameObject Build(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = new GameObject(scene, "Notices");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var t = root.Transform;

        Banner(kit, root);

        var notice = root.AddComponent<UISaveNotice>();
        var panel = kit.Screen("SaveNotice");
        panel.Transform.SetParent(t, false);
        kit.Backdrop(panel.Transform);
        var card = kit.Dialog(panel.Transform, "Panel", new Vector2(0f, 40f), new Vector2(940f, 800f), UISaveNotice.LostTitle,
            Palette.UiDanger).Transform;
        notice.title = card.Find("Header")?.Find("Title")?.GameObject.GetComponent<Label>();
        notice.message = kit.Text(card, "Message", UISaveNotice.LostText, Anchor.Center, new Vector2(0f, 120f),
            new Vector2(820f, 220f), 50f, Palette.UiNavy, shadow: false);
        notice.message.Wrap = true;
        notice.message.ShrinkToFit = true;
        notice.where = kit.Text(card, "Where", "", Anchor.Center, new Vector2(0f, -75f), new Vector2(840f, 130f), 40f,
            Palette.UiNavyLight, shadow: false);
        notice.where.Wrap = true;
        notice.where.ShrinkToFit = true;
        // Named as the go-on buttons are, so whoever plays through the screens (the bot too) finds it.
        notice.ok = kit.Button(card, "Continue", "OK", Anchor.Center, new Vector2(0f, -270f), new Vector2(400f, 160f),
            Palette.UiPlay, Palette.UiPlayShadow);
        notice.panel = panel;
        notice.anim = UiKit.PopAnimator(panel, "Panel");
        return root;
    }

    // A red card: a warning sign on the left, the bold headline and, beneath it, the cause on one or two
    // lines. The banner sizes and places it for the screen it shows over.
    private static void Banner(UiKit kit, GameObject root)
    {
        var banner = root.AddComponent<SaveBanner>();
        var strip = kit.Panel(root.Transform, "SaveBanner", Anchor.Top, Vector2.Zero, new Vector2(SaveBanner.Width, 140f),
            Palette.UiDanger.WithAlpha(0.95f), 34f);
        strip.RectTransform.Pivot = new Vector2(0.5f, 1f);
        strip.ShadowColor = Palette.UiDropShadow;
        strip.ShadowOffset = new Vector2(0f, -8f);
        strip.ShadowSoftness = 12f;
        var s = strip.Transform;

        var sign = kit.Disc(s, "Warning", Anchor.Left, new Vector2(SaveBanner.SignX, 0f), SaveBanner.SignSize, Palette.UiGold);
        sign.ShadowColor = Palette.UiInk.WithAlpha(0.4f);
        sign.ShadowOffset = new Vector2(0f, -4f);
        sign.ShadowSoftness = 4f;
        kit.FillText(sign.Transform, "Mark", "!", 76f, Palette.UiDanger, shadow: false);

        var textWidth = SaveBanner.Width - SaveBanner.TextLeft - 2f * SaveBanner.Pad;
        var title = kit.Text(s, "Title", SaveBanner.Title, Anchor.TopLeft, Vector2.Zero, new Vector2(textWidth, SaveBanner.TitleLine),
            SaveBanner.TitleSize, alignment: Alignment.Left);
        title.RectTransform.Pivot = new Vector2(0f, 1f);
        title.RectTransform.AnchoredPosition = new Vector2(SaveBanner.TextLeft, -SaveBanner.Pad);
        title.Wrap = false;
        title.ShrinkToFit = true;
        var reason = kit.Text(s, "Reason", "", Anchor.TopLeft, Vector2.Zero, new Vector2(textWidth, SaveBanner.ReasonLine),
            SaveBanner.ReasonSize, Palette.UiCoinShine, Alignment.Left);
        reason.RectTransform.Pivot = new Vector2(0f, 1f);
        reason.RectTransform.AnchoredPosition = new Vector2(SaveBanner.TextLeft, -SaveBanner.Pad - SaveBanner.TitleLine);

        banner.strip = strip.GameObject;
        banner.title = title;
        banner.reason = reason;
    }
}
