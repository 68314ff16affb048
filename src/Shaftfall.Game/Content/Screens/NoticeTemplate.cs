using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>
/// A canvas over the screens' own: the save banner along the bottom edge and the damaged-save notice.
/// Its own canvas draws above whatever the screens do with their order.
/// </summary>
public static class NoticeTemplate
{
    public const int SortOrder = 100;

    /// <summary>
    /// The banner's strip: full width less a margin, one line high, along the bottom edge, below the menu's
    /// upgrade cards' price strips and the run's bullet counter; a long reason shrinks to fit.
    /// </summary>
    public static readonly Vector2 BannerSize = new(1040f, 50f);

    public const float BannerBottom = 3f;

    public static GameObject Build(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = new GameObject(scene, "Notices");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var t = root.Transform;

        var banner = root.AddComponent<SaveBanner>();
        var strip = kit.Panel(t, "SaveBanner", Anchor.Bottom, new Vector2(0f, BannerBottom + BannerSize.Y / 2f), BannerSize,
            Palette.UiDanger.WithAlpha(0.92f), 25f);
        strip.ShadowColor = Palette.UiDropShadow;
        strip.ShadowOffset = new Vector2(0f, -6f);
        strip.ShadowSoftness = 10f;
        var text = kit.Text(strip.Transform, "Message", "", Anchor.Center, Vector2.Zero, BannerSize - new Vector2(40f, 6f), 34f);
        text.ShrinkToFit = true;
        banner.strip = strip.GameObject;
        banner.message = text;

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
}
