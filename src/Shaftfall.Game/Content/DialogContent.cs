using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform;
using static Shaftfall.Game.Content.WidgetKit;

namespace Shaftfall.Game.Content;

/// <summary>Templates of the settings, leave and pause dialogs, the two result screens and the skin shop.</summary>
public static class DialogContent
{
    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        res.RegisterTemplate(Const.UI_PATH + "Settings", Settings);
        res.RegisterTemplate(Const.UI_PATH + "Leave", Leave);
        res.RegisterTemplate(UIPause.TemplatePath, Pause);
        res.RegisterTemplate(Const.UI_PATH + "Win", s => Result(s, win: true));
        res.RegisterTemplate(Const.UI_PATH + "Lose", s => Result(s, win: false));
        res.RegisterTemplate(Const.UI_PATH + "Shop", Shop);
    }

    public static GameObject Settings(Scene scene)
    {
        var root = ScreenRoot(scene, "Settings");
        var ui = root.AddComponent<UISettings>();
        Backdrop(root);
        var panel = Panel(root, "Panel", new Vector2(0f, 40f), new Vector2(900f, 860f), "SETTINGS");
        var sound = SwitchRow(panel.GameObject, "Sound", "SOUND", new Vector2(0f, 150f), 780f, UISettings.HandleTravel);
        var vibrate = SwitchRow(panel.GameObject, "Vibration", "VIBRATION", new Vector2(0f, -40f), 780f, UISettings.HandleTravel);
        ui.toggleData = [SettingsRow(sound), SettingsRow(vibrate)];
        ui.accept = Button(panel.GameObject, "Accept", "OK", new Vector2(0f, -280f), new Vector2(520f, 170f), Play, PlayShadow, 80f);
        ui.anim = PopAnimator(root, "Panel", closeEvent: nameof(UISettings.DisableUI));
        return root;
    }

    public static GameObject Leave(Scene scene)
    {
        var root = ScreenRoot(scene, "Leave");
        Backdrop(root);
        var panel = Panel(root, "Panel", new Vector2(0f, 40f), new Vector2(900f, 720f), "LEAVE GAME?", Color.FromHex("#C0392B"));
        Label(panel.GameObject, "Message", "Do you really want to quit?", 60f, new Vector2(0f, 60f), new Vector2(800f, 120f),
            DarkText, shadow: false);
        var leave = root.AddComponent<UILeave>();
        leave.cancel = Button(panel.GameObject, "Cancel", "NO", new Vector2(-200f, -200f), new Vector2(340f, 160f), Secondary, SecondaryShadow);
        leave.confirm = Button(panel.GameObject, "Confirm", "YES", new Vector2(200f, -200f), new Vector2(340f, 160f), Decline, DeclineShadow);
        PopAnimator(root, "Panel", openEvent: nameof(UILeave.AnimationDone));
        return root;
    }

    public static GameObject Pause(Scene scene)
    {
        var root = ScreenRoot(scene, "Pause");
        var ui = root.AddComponent<UIPause>();
        Backdrop(root);
        var panel = Panel(root, "Panel", new Vector2(0f, 60f), new Vector2(900f, 1240f), "PAUSED");
        var rows = new[] { ("Sound", "SOUND", 340f), ("Music", "MUSIC", 170f), ("Vibration", "VIBRATION", 0f) };
        ui.toggleData = new UIPause.ToggleData[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, y) = rows[i];
            var parts = SwitchRow(panel.GameObject, name, caption, new Vector2(0f, y), 780f, UIPause.HandleTravel);
            // The pause rows have no on-state look on the handle.
            parts.HandleOn.GameObject.SetActive(false);
            ui.toggleData[i] = new UIPause.ToggleData
            {
                name = parts.Caption,
                handle = parts.Handle,
                backgroundOn = parts.BackgroundOn,
                toggle = parts.Toggle,
            };
        }
        ui.resume = Button(panel.GameObject, "Resume", "RESUME", new Vector2(0f, -230f), new Vector2(620f, 170f), Play, PlayShadow, 76f);
        ui.home = Button(panel.GameObject, "Home", "HOME", new Vector2(0f, -430f), new Vector2(620f, 140f), Secondary, SecondaryShadow, 64f);
        var count = Label(root, "Countdown", "", 420f, new Vector2(0f, 120f), new Vector2(700f, 560f));
        count.OutlineColor = TextShadow;
        count.OutlineWidth = 10f;
        ui.countdown = count;
        ui.anim = PopAnimator(root, "Panel");
        return root;
    }

    public static GameObject Result(Scene scene, bool win)
    {
        var root = ScreenRoot(scene, win ? "Win" : "Lose");
        ResultScreen ui = win ? root.AddComponent<UIWin>() : root.AddComponent<UILose>();
        Backdrop(root, new Color(0.06f, 0.07f, 0.16f, 0.6f));

        var (_, counterCoin, amount) = CoinCounter(root, "PlayerCoin", new Vector2(-220f, -150f), new Vector2(1f, 1f));
        ui.playerCoin = amount;
        ui.coinObj = counterCoin.GameObject;

        ui.level = Label(root, "Level", "LEVEL 1", 110f, new Vector2(0f, 760f), new Vector2(900f, 140f));
        var title = Label(root, "Title", win ? "COMPLETED!" : "FAILED!", 130f, new Vector2(0f, 590f), new Vector2(1000f, 190f),
            win ? UiColors.Gold : Decline);
        title.OutlineColor = TextShadow;
        title.OutlineWidth = 8f;

        var card = Image(root, "Card", new Vector2(0f, 60f), new Vector2(840f, 680f), new Color(1f, 1f, 1f, 0.96f), 56f);
        card.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        card.ShadowOffset = new Vector2(0f, -18f);
        card.ShadowSoftness = 28f;
        Label(card.GameObject, "KillsCaption", "ZOMBIES", 54f, new Vector2(0f, 230f), new Vector2(700f, 80f), DarkText, shadow: false);
        ZombieHead(card.GameObject, new Vector2(-100f, 110f), 120f);
        ui.kill = Label(card.GameObject, "Kill", "x0", 96f, new Vector2(120f, 110f), new Vector2(260f, 130f), DarkText, Alignment.Left, shadow: false);
        Image(card.GameObject, "Divider", new Vector2(0f, 0f), new Vector2(660f, 6f), Color.FromHex("#E3E7EE"), 3f);
        Label(card.GameObject, "RewardCaption", "REWARD", 54f, new Vector2(0f, -80f), new Vector2(700f, 80f), DarkText, shadow: false);
        CoinImage(card.GameObject, "RewardCoin", new Vector2(-140f, -210f), 130f);
        var rewardText = Label(card.GameObject, "Reward", "+0", 120f, new Vector2(125f, -210f), new Vector2(340f, 150f), Coin, Alignment.Left);
        rewardText.OutlineColor = CoinRim;
        rewardText.OutlineWidth = 4f;
        ui.reward = rewardText;

        // The coins burst from the reward's coin and fly to the counter; drawn above everything else.
        var button = Button(root, win ? "Continue" : "Retry", win ? "CONTINUE" : "TRY AGAIN", new Vector2(0f, -540f),
            new Vector2(680f, 200f), win ? Play : Secondary, win ? PlayShadow : SecondaryShadow, 84f);
        if (ui is UIWin w)
        {
            w.cont = button;
        }
        else if (ui is UILose l)
        {
            l.retry = button;
        }
        var coins = Rect(root, "Coins", card.RectTransform.AnchoredPosition + new Vector2(-140f, -210f), new Vector2(10f));
        for (var k = 0; k < ResultScreen.CoinCount; k++)
        {
            var coin = CoinImage(coins.GameObject, "Coin" + k, Vector2.Zero, 90f);
            coin.GameObject.SetActive(false);
            ui.getCoin.Add(coin.RectTransform);
        }
        return root;
    }

    public static GameObject Shop(Scene scene)
    {
        var root = ScreenRoot(scene, "Shop");
        var ui = root.AddComponent<UIShop>();
        var background = Color.FromHex("#1F2A4D");
        ui.stageWindow = StageWindow(root, new Vector2(0f, ShopStageY), new Vector2(940f, 580f), background);

        ui.backHome = Button(root, "Home", "BACK", Vector2.Zero, new Vector2(230f, 130f), Secondary, SecondaryShadow, 56f);
        Anchor(ui.backHome.RectTransform, new Vector2(0f, 1f), new Vector2(160f, -150f));
        var (_, _, coins) = CoinCounter(root, "PlayerCoin", new Vector2(-220f, -150f), new Vector2(1f, 1f));
        ui.playerCoin = coins;
        Label(root, "Title", "SKINS", 110f, new Vector2(0f, 870f), new Vector2(800f, 150f));

        var panel = Image(root, "Panel", new Vector2(0f, -250f), new Vector2(1000f, 790f), Color.FromHex("#2B3A67"), 56f);
        panel.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        panel.ShadowOffset = new Vector2(0f, -16f);
        ui.toggleGroup = panel.GameObject.AddComponent<ToggleGroup>();
        ui.skinSpr =
        [
            new UiSprite(null, Color.White),
            new UiSprite(null, Play),
            new UiSprite(null, Color.FromHex("#56607A")),
        ];
        ui.selectedLockedSkin = new UiSprite(null, Coin);
        for (var i = 0; i < UIShop.SkinCount; i++)
        {
            var pos = new Vector2(-320f + 320f * (i % 3), 185f - 370f * (i / 3));
            var skin = SkinTile(panel.GameObject, i, pos, ui.skinSpr[0], ui.skinSpr[2]);
            ui.skin.Add(skin.GameObject);
            ui.skinAnim.Add(skin.GetComponent<Animator>()!);
        }

        var buy = Button(root, "Buy", "", new Vector2(0f, -790f), new Vector2(720f, 230f), Play, PlayShadow);
        Label(buy.GameObject, "Caption", "UNLOCK RANDOM", 64f, new Vector2(0f, 45f), new Vector2(700f, 90f));
        CoinImage(buy.GameObject, "PriceCoin", new Vector2(-75f, -45f), 72f);
        ui.price = Label(buy.GameObject, "Price", "750", 68f, new Vector2(90f, -43f), new Vector2(220f, 90f), alignment: Alignment.Left);
        ui.buy = buy;

        var sold = Image(root, "SoldOut", new Vector2(0f, -790f), new Vector2(740f, 240f), Decline, 60f, raycast: true);
        sold.ShadowColor = DeclineShadow;
        sold.ShadowOffset = new Vector2(0f, -14f);
        sold.ShadowSoftness = 4f;
        Label(sold.GameObject, "Text", "SOLD OUT", 96f, new Vector2(0f, 4f), new Vector2(700f, 200f));
        sold.GameObject.SetActive(false);
        ui.soldOut = sold.GameObject;

        var purchasing = Label(root, "Purchasing", "UNLOCKING...", 70f, new Vector2(0f, -985f), new Vector2(800f, 110f), UiColors.Gold);
        purchasing.GameObject.SetActive(false);
        ui.purchasing = purchasing.GameObject;
        return root;
    }

    /// <summary>Canvas height of the middle of the shop's stage window, above the skin grid.</summary>
    public const float ShopStageY = 480f;

    /// <summary>
    /// The shop's background with a clear window at <paramref name="pos"/>: four bands around it, so the 3D
    /// view shows through the window only, and a frame around the window. The window itself takes presses,
    /// like the rest of the background. Returns the window's rect.
    /// </summary>
    private static RectTransform StageWindow(GameObject root, Vector2 pos, Vector2 size, Color background)
    {
        var back = Fill(root, "Backdrop").GameObject;
        var half = Canvas.DefaultReferenceSize * 0.5f;
        // Bands reach well past the reference edges, so a taller or wider window is covered too.
        const float far = 2000f;
        var top = pos.Y + size.Y * 0.5f;
        var bottom = pos.Y - size.Y * 0.5f;
        Band(back, "Top", new Vector2(-far, top), new Vector2(far, half.Y + far), background);
        Band(back, "Bottom", new Vector2(-far, -half.Y - far), new Vector2(far, bottom), background);
        Band(back, "Left", new Vector2(-far, bottom), new Vector2(pos.X - size.X * 0.5f, top), background);
        Band(back, "Right", new Vector2(pos.X + size.X * 0.5f, bottom), new Vector2(far, top), background);

        var window = Image(root, "StageWindow", pos, size, Color.Clear, raycast: true);
        const float edge = 14f;
        var frame = Color.FromHex("#3D4F8C");
        var rim = UiColors.Gold;
        FrameBar(window.GameObject, "FrameTop", new Vector2(0f, size.Y * 0.5f + edge * 0.5f), new Vector2(size.X + 2f * edge, edge), frame);
        FrameBar(window.GameObject, "FrameBottom", new Vector2(0f, -size.Y * 0.5f - edge * 0.5f), new Vector2(size.X + 2f * edge, edge), frame);
        FrameBar(window.GameObject, "FrameLeft", new Vector2(-size.X * 0.5f - edge * 0.5f, 0f), new Vector2(edge, size.Y), frame);
        FrameBar(window.GameObject, "FrameRight", new Vector2(size.X * 0.5f + edge * 0.5f, 0f), new Vector2(edge, size.Y), frame);
        // A thin gold line on the inside of the frame.
        FrameBar(window.GameObject, "LineTop", new Vector2(0f, size.Y * 0.5f - 2f), new Vector2(size.X, 4f), rim);
        FrameBar(window.GameObject, "LineBottom", new Vector2(0f, -size.Y * 0.5f + 2f), new Vector2(size.X, 4f), rim);
        FrameBar(window.GameObject, "LineLeft", new Vector2(-size.X * 0.5f + 2f, 0f), new Vector2(4f, size.Y), rim);
        FrameBar(window.GameObject, "LineRight", new Vector2(size.X * 0.5f - 2f, 0f), new Vector2(4f, size.Y), rim);
        return window.RectTransform;
    }

    // A band of the background between two corners, in canvas units from the canvas's middle.
    private static void Band(GameObject parent, string name, Vector2 min, Vector2 max, Color color) =>
        Image(parent, name, (min + max) * 0.5f, max - min, color, raycast: true);

    private static void FrameBar(GameObject parent, string name, Vector2 pos, Vector2 size, Color color) =>
        Image(parent, name, pos, size, color, MathF.Min(size.X, size.Y) * 0.5f);

    /// <summary>
    /// A skin tile: its frame (the toggle's own image), child 0 the figure, child 1 the lock overlay that the
    /// draw highlights. Starts locked; the shop's set-up unlocks what is owned.
    /// </summary>
    private static Image SkinTile(GameObject parent, int index, Vector2 pos, UiSprite owned, UiSprite lockedLook)
    {
        var frame = Image(parent, "Skin" + index, pos, new Vector2(290f, 350f), Color.White, 40f, raycast: true);
        owned.ApplyTo(frame);
        frame.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        frame.ShadowOffset = new Vector2(0f, -10f);
        frame.ShadowSoftness = 6f;
        var toggle = frame.GameObject.AddComponent<Toggle>();
        // Locked tiles show their own overlay; no extra dimming.
        toggle.DisabledColor = Color.White;
        toggle.PressedScale = 0.95f;

        var figure = Image(frame.GameObject, "Figure", Vector2.Zero, new Vector2(250f, 310f), Color.FromHex("#EAF2FF"), 30f);
        SkinIcons.Build(figure.GameObject, index);

        var locked = Image(frame.GameObject, "Locked", Vector2.Zero, new Vector2(290f, 350f), Color.White, 40f);
        lockedLook.ApplyTo(locked);
        var lockBody = Image(locked.GameObject, "LockBody", new Vector2(0f, -30f), new Vector2(120f, 100f), Color.FromHex("#D8DDE8"), 18f);
        Image(lockBody.GameObject, "Keyhole", new Vector2(0f, 5f), new Vector2(22f, 40f), Color.FromHex("#56607A"), 11f);
        // The shackle from bars, so the highlight shows through its gap.
        var metal = Color.FromHex("#D8DDE8");
        Image(locked.GameObject, "ShackleL", new Vector2(-33f, 38f), new Vector2(22f, 64f), metal, 6f);
        Image(locked.GameObject, "ShackleR", new Vector2(33f, 38f), new Vector2(22f, 64f), metal, 6f);
        Image(locked.GameObject, "ShackleTop", new Vector2(0f, 72f), new Vector2(88f, 30f), metal, 15f);
        Label(locked.GameObject, "Question", "?", 60f, new Vector2(0f, -125f), new Vector2(120f, 70f));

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

    private static void ZombieHead(GameObject parent, Vector2 pos, float size)
    {
        var head = Image(parent, "ZombieHead", pos, new Vector2(size), Color.FromHex("#8BC34A"), size * 0.42f);
        Image(head.GameObject, "EyeL", new Vector2(-size * 0.2f, size * 0.08f), new Vector2(size * 0.18f), Color.FromHex("#FF1744"), size * 0.09f);
        Image(head.GameObject, "EyeR", new Vector2(size * 0.2f, size * 0.08f), new Vector2(size * 0.18f), Color.FromHex("#FF1744"), size * 0.09f);
        Image(head.GameObject, "Mouth", new Vector2(0f, -size * 0.24f), new Vector2(size * 0.46f, size * 0.1f), Color.FromHex("#33691E"), size * 0.05f);
    }

    private static UISettings.ToggleData SettingsRow(SwitchParts parts) => new()
    {
        name = parts.Caption,
        backgroundOn = parts.BackgroundOn,
        handleOn = parts.HandleOn,
        handle = parts.Handle,
        toggle = parts.Toggle,
    };

    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = pos;
    }
}
