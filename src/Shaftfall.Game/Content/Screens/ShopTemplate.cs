using System.Numerics;
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The skin shop: the 3D preview's window, the six skin tiles and the random unlock.</summary>
public static class ShopTemplate
{
    public static GameObject Build(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Shop");
        var t = root.Transform;
        var ui = root.AddComponent<UIShop>();
        ui.stageWindow = StageWindow(kit, t, new Vector2(0f, StageY), StageSize, Palette.UiNight);

        ui.backHome = kit.Button(t, "Home", "BACK", Anchor.TopLeft, new Vector2(160f, -120f), new Vector2(230f, 130f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 56f);
        var (_, _, coins) = kit.CoinCounter(t, "PlayerCoin", Anchor.TopRight, new Vector2(-45f, -120f));
        ui.playerCoin = coins;
        kit.Title(t, "Title", "SKINS", Anchor.Center, new Vector2(0f, 880f), 120f);

        var panel = kit.Panel(t, "Panel", Anchor.Center, new Vector2(0f, -250f), new Vector2(1000f, 790f), Palette.UiNavy, 56f);
        panel.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        panel.ShadowOffset = new Vector2(0f, -16f);
        ui.toggleGroup = panel.GameObject.AddComponent<ToggleGroup>();
        ui.skinSpr =
        [
            new UiSprite(null, Color.White),
            new UiSprite(null, Palette.UiPlay),
            new UiSprite(null, Palette.UiLocked),
        ];
        ui.selectedLockedSkin = new UiSprite(null, Palette.UiCoin);
        // Rays behind the grid and a flash with sparkles over it, both moved onto the won tile when a draw ends.
        ui.wonRays = kit.Burst(panel.Transform, "WonRays", Anchor.Center, Vector2.Zero, 640f, Palette.UiCoinShine, sparkCount: 0, flash: false);
        for (var i = 0; i < UIShop.SkinCount; i++)
        {
            var pos = new Vector2(-320f + 320f * (i % 3), 185f - 370f * (i / 3));
            var skin = SkinTile(kit, panel.Transform, i, pos, ui.skinSpr[0], ui.skinSpr[2]);
            ui.skin.Add(skin.GameObject);
            ui.skinAnim.Add(skin.GetComponent<Animator>()!);
        }
        ui.wonShine = kit.Burst(panel.Transform, "WonShine", Anchor.Center, Vector2.Zero, 520f, Palette.UiGold, rayCount: 0);

        var buy = kit.Button(t, "Buy", "", Anchor.Center, new Vector2(0f, -790f), new Vector2(720f, 230f), Palette.UiPlay, Palette.UiPlayShadow);
        kit.Text(buy.Transform, "Caption", "UNLOCK RANDOM", Anchor.Center, new Vector2(0f, 45f), new Vector2(700f, 90f), 64f);
        kit.Coin(buy.Transform, "PriceCoin", Anchor.Center, new Vector2(-75f, -45f), 72f);
        ui.price = kit.Text(buy.Transform, "Price", "750", Anchor.Center, new Vector2(90f, -43f), new Vector2(220f, 90f), 68f,
            alignment: Alignment.Left);
        ui.buy = buy;

        var sold = kit.Panel(t, "SoldOut", Anchor.Center, new Vector2(0f, -790f), new Vector2(740f, 240f), Palette.UiDecline, 60f, raycast: true);
        sold.ShadowColor = Palette.UiDeclineShadow;
        sold.ShadowOffset = new Vector2(0f, -12f);
        kit.Text(sold.Transform, "Text", "SOLD OUT", Anchor.Center, new Vector2(0f, 4f), new Vector2(700f, 200f), 96f);
        sold.GameObject.SetActive(false);
        ui.soldOut = sold.GameObject;

        var purchasing = kit.Text(t, "Purchasing", "UNLOCKING...", Anchor.Center, new Vector2(0f, -985f), new Vector2(800f, 110f), 70f,
            Palette.UiGold);
        purchasing.GameObject.SetActive(false);
        ui.purchasing = purchasing.GameObject;

        // The preview's share of the reveal: sparkles over the window and a banner across its foot.
        ui.previewShine = kit.Burst(t, "PreviewShine", Anchor.Center, new Vector2(0f, StageY), 760f, Palette.UiGold, rayCount: 0,
            sparkCount: 14);
        ui.newSkin = kit.Ribbon(t, "NewSkin", "NEW SKIN!", new Vector2(0f, StageY - StageSize.Y * 0.5f + 30f), 560f).Box.GameObject;
        ui.newSkin.SetActive(false);
        return root;
    }

    public static readonly Vector2 StageSize = new(940f, 580f);

    /// <summary>Canvas height of the middle of the shop's stage window, above the skin grid.</summary>
    public const float StageY = 480f;

    /// <summary>
    /// The shop's background with a clear window at <paramref name="pos"/>: four bands around it, so the 3D
    /// view shows through the window only, and a frame around the window. The window itself takes presses,
    /// like the rest of the background. Returns the window's rect.
    /// </summary>
    private static RectTransform StageWindow(UiKit kit, Transform root, Vector2 pos, Vector2 size, Color background)
    {
        var back = kit.Fill(root, "Backdrop").Transform;
        var half = Canvas.DefaultReferenceSize * 0.5f;
        // Bands reach well past the reference edges, so a taller or wider window is covered too.
        const float far = 2000f;
        var top = pos.Y + size.Y * 0.5f;
        var bottom = pos.Y - size.Y * 0.5f;
        Band(kit, back, "Top", new Vector2(-far, top), new Vector2(far, half.Y + far), background);
        Band(kit, back, "Bottom", new Vector2(-far, -half.Y - far), new Vector2(far, bottom), background);
        Band(kit, back, "Left", new Vector2(-far, bottom), new Vector2(pos.X - size.X * 0.5f, top), background);
        Band(kit, back, "Right", new Vector2(pos.X + size.X * 0.5f, bottom), new Vector2(far, top), background);

        var window = kit.Panel(root, "StageWindow", Anchor.Center, pos, size, Color.Clear, raycast: true);
        var w = window.Transform;
        // The bars meet square at the corners and a stud covers each joint, so the frame reads as one
        // piece at any window size; the gold line sits right on the window's edge.
        const float edge = 18f;
        const float line = 6f;
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        Bar(kit, w, "FrameTop", new Vector2(0f, hy + edge * 0.5f), new Vector2(size.X + 2f * edge, edge), Palette.UiNavyLight);
        Bar(kit, w, "FrameBottom", new Vector2(0f, -hy - edge * 0.5f), new Vector2(size.X + 2f * edge, edge), Palette.UiNavyLight);
        Bar(kit, w, "FrameLeft", new Vector2(-hx - edge * 0.5f, 0f), new Vector2(edge, size.Y), Palette.UiNavyLight);
        Bar(kit, w, "FrameRight", new Vector2(hx + edge * 0.5f, 0f), new Vector2(edge, size.Y), Palette.UiNavyLight);
        Bar(kit, w, "LineTop", new Vector2(0f, hy - line * 0.5f), new Vector2(size.X, line), Palette.UiGold);
        Bar(kit, w, "LineBottom", new Vector2(0f, -hy + line * 0.5f), new Vector2(size.X, line), Palette.UiGold);
        Bar(kit, w, "LineLeft", new Vector2(-hx + line * 0.5f, 0f), new Vector2(line, size.Y - 2f * line), Palette.UiGold);
        Bar(kit, w, "LineRight", new Vector2(hx - line * 0.5f, 0f), new Vector2(line, size.Y - 2f * line), Palette.UiGold);
        foreach (var corner in (Vector2[])[new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, -1f)])
        {
            var stud = kit.Disc(w, "Stud", Anchor.Center, corner * new Vector2(hx + edge * 0.5f - 2f, hy + edge * 0.5f - 2f), 40f, Palette.UiGold);
            kit.Disc(stud.Transform, "Shine", Anchor.Center, new Vector2(-5f, 5f), 14f, Color.White.WithAlpha(0.6f));
        }
        return window.RectTransform;
    }

    // A band of the background between two corners, in canvas units from the canvas's middle.
    private static void Band(UiKit kit, Transform parent, string name, Vector2 min, Vector2 max, Color color) =>
        kit.Panel(parent, name, Anchor.Center, (min + max) * 0.5f, max - min, color, raycast: true);

    private static void Bar(UiKit kit, Transform parent, string name, Vector2 pos, Vector2 size, Color color) =>
        kit.Panel(parent, name, Anchor.Center, pos, size, color);

    /// <summary>
    /// A skin tile: its frame (the toggle's own image), child 0 the figure, child 1 the lock overlay that the
    /// draw highlights. Starts locked; the shop's set-up unlocks what is owned.
    /// </summary>
    private static Image SkinTile(UiKit kit, Transform parent, int index, Vector2 pos, UiSprite owned, UiSprite lockedLook)
    {
        var frame = kit.Panel(parent, "Skin" + index, Anchor.Center, pos, new Vector2(290f, 350f), Color.White, 40f, raycast: true);
        owned.ApplyTo(frame);
        frame.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        frame.ShadowOffset = new Vector2(0f, -10f);
        frame.ShadowSoftness = 6f;
        var toggle = frame.GameObject.AddComponent<Toggle>();
        // Locked tiles show their own overlay; no extra dimming.
        toggle.DisabledColor = Color.White;
        toggle.PressedScale = 0.95f;
        var f = frame.Transform;

        var figure = kit.Panel(f, "Figure", Anchor.Center, Vector2.Zero, new Vector2(250f, 310f), Palette.UiTileBack, 30f);
        SkinIcons.Build(kit, figure.Transform, index);

        var locked = kit.Panel(f, "Locked", Anchor.Center, Vector2.Zero, new Vector2(290f, 350f), Color.White, 40f);
        lockedLook.ApplyTo(locked);
        var l = locked.Transform;
        var metal = Palette.UiMetal;
        var lockBody = kit.Panel(l, "LockBody", Anchor.Center, new Vector2(0f, -30f), new Vector2(120f, 100f), metal, 18f);
        kit.Panel(lockBody.Transform, "Keyhole", Anchor.Center, new Vector2(0f, 5f), new Vector2(22f, 40f), Palette.UiLocked, 11f);
        // The shackle from bars, so the highlight shows through its gap.
        kit.Panel(l, "ShackleL", Anchor.Center, new Vector2(-33f, 38f), new Vector2(22f, 64f), metal, 6f);
        kit.Panel(l, "ShackleR", Anchor.Center, new Vector2(33f, 38f), new Vector2(22f, 64f), metal, 6f);
        kit.Panel(l, "ShackleTop", Anchor.Center, new Vector2(0f, 72f), new Vector2(88f, 30f), metal, 15f);
        kit.Text(l, "Question", "?", Anchor.Center, new Vector2(0f, -125f), new Vector2(120f, 70f), 60f);

        var button = frame.GameObject.AddComponent<SkinButton>();
        button.selectedSkinToggle = toggle;
        button.locked = locked.GameObject;

        var idle = new AnimationClip("Idle", 1.6f, loop: true)
            .Resize("Figure", 0f, 1f)
            .Resize("Figure", 0.8f, 1.04f)
            .Resize("Figure", 1.6f, 1f);
        var controller = new AnimatorController { Name = "SkinTile", DefaultState = "Idle" };
        controller.Add(idle);
        frame.GameObject.AddComponent<Animator>().Controller = controller;
        return frame;
    }
}
