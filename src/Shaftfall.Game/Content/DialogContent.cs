/*
 * Builds the object trees of the game's dialogs, result screens and skin shop in code. Register
 * hands the resource store one builder per template path, and a builder runs only when it is
 * called with a scene. Each builder makes a root through UiKit, adds the screen's component to it,
 * creates the widgets and writes their references into that component's fields, then returns the
 * root. Creation order matters throughout, because later siblings draw over earlier ones. Child
 * names matter too, because the animation clips address children such as "Panel", "Card" and
 * "Figure" by name. The builders keep no state between calls.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>Templates of the settings, leave and pause dialogs, the two result screens and the skin shop.</summary>
public static class DialogContent
{
    /// <summary>
    /// Only stores the builders; no screen is built here. A null store throws before anything is
    /// registered. The paths are the lookup keys, so a changed one must also change wherever the
    /// template is requested.
    /// </summary>
    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        res.RegisterTemplate(Const.UI_PATH + "Settings", Settings);
        res.RegisterTemplate(Const.UI_PATH + "Leave", Leave);
        res.RegisterTemplate(UIPause.TemplatePath, Pause);
        // Both result screens come from one builder. The lambdas fix the win flag, because the
        // store takes a builder whose only argument is the scene.
        res.RegisterTemplate(Const.UI_PATH + "Win", s => Result(s, win: true));
        res.RegisterTemplate(Const.UI_PATH + "Lose", s => Result(s, win: false));
        res.RegisterTemplate(Const.UI_PATH + "Shop", Shop);
    }

    /// <summary>
    /// Fills UISettings with its two switch rows, its OK button and its animator. The backdrop is
    /// created before the dialog so that it lies beneath it.
    /// </summary>
    public static GameObject Settings(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Settings");
        var ui = root.AddComponent<UISettings>();
        kit.Backdrop(root.Transform);
        var panel = kit.Dialog(root.Transform, "Panel", new Vector2(0f, 40f), new Vector2(900f, 860f), "SETTINGS").Transform;
        // The travel distance comes from UISettings, so the row is laid out with the same number
        // the component owns. Use that constant rather than a literal if the switch is resized.
        var sound = kit.SwitchRow(panel, "Sound", "SOUND", new Vector2(0f, 150f), 780f, UISettings.HandleTravel);
        var vibrate = kit.SwitchRow(panel, "Vibration", "VIBRATION", new Vector2(0f, -40f), 780f, UISettings.HandleTravel);
        // The array order is sound, then vibration, the same as top to bottom on the panel. Code
        // that reads the rows by index depends on it.
        ui.toggleData = [SettingsRow(sound), SettingsRow(vibrate)];
        ui.accept = kit.Button(panel, "Accept", "OK", Anchor.Center, new Vector2(0f, -280f), new Vector2(520f, 170f),
            Palette.UiPlay, Palette.UiPlayShadow, 80f);
        // The close event is given as a method name. Using nameof keeps that text in step if
        // DisableUI is renamed.
        ui.anim = UiKit.PopAnimator(root, "Panel", closeEvent: nameof(UISettings.DisableUI));
        return root;
    }

    public static GameObject Leave(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Leave");
        kit.Backdrop(root.Transform);
        var panel = kit.Dialog(root.Transform, "Panel", new Vector2(0f, 40f), new Vector2(900f, 720f), "LEAVE GAME?", Palette.UiDanger).Transform;
        kit.Text(panel, "Message", "Do you really want to quit?", Anchor.Center, new Vector2(0f, 60f), new Vector2(800f, 120f), 60f,
            Palette.UiNavy, shadow: false);
        var leave = root.AddComponent<UILeave>();
        leave.cancel = kit.Button(panel, "Cancel", "NO", Anchor.Center, new Vector2(-200f, -200f), new Vector2(340f, 160f),
            Palette.UiSecondary, Palette.UiSecondaryShadow);
        leave.confirm = kit.Button(panel, "Confirm", "YES", Anchor.Center, new Vector2(200f, -200f), new Vector2(340f, 160f),
            Palette.UiDecline, Palette.UiDeclineShadow);
        // The animator is not stored in UILeave. Its link to the component is the open event,
        // which names AnimationDone, so that method must stay on UILeave under the name passed
        // here.
        UiKit.PopAnimator(root, "Panel", openEvent: nameof(UILeave.AnimationDone));
        return root;
    }

    public static GameObject Pause(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Pause");
        var ui = root.AddComponent<UIPause>();
        kit.Backdrop(root.Transform);
        var panel = kit.Dialog(root.Transform, "Panel", new Vector2(0f, 60f), new Vector2(900f, 1240f), "PAUSED").Transform;
        // One entry per switch: object name, caption and height on the panel. The rows sit 170
        // apart, and the array's length also sizes toggleData, so a new entry needs no other count
        // changed, only room above the Resume button at -230.
        var rows = new[] { ("Sound", "SOUND", 340f), ("Music", "MUSIC", 170f), ("Vibration", "VIBRATION", 0f) };
        ui.toggleData = new UIPause.ToggleData[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, y) = rows[i];
            var parts = kit.SwitchRow(panel, name, caption, new Vector2(0f, y), 780f, UIPause.HandleTravel);
            // UIPause has its own ToggleData type, so the parts are copied here and not through
            // SettingsRow, which builds the UISettings type and also carries HandleOn.
            ui.toggleData[i] = new UIPause.ToggleData
            {
                name = parts.Caption,
                handle = parts.Handle,
                backgroundOn = parts.BackgroundOn,
                toggle = parts.Toggle,
            };
        }
        ui.resume = kit.Button(panel, "Resume", "RESUME", Anchor.Center, new Vector2(0f, -230f), new Vector2(620f, 170f),
            Palette.UiPlay, Palette.UiPlayShadow, 76f);
        ui.home = kit.Button(panel, "Home", "HOME", Anchor.Center, new Vector2(0f, -430f), new Vector2(620f, 140f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 64f);
        // The count reads over any scene: a thick ink outline and a deep shadow, and a gold disc that
        // swells and fades behind each digit.
        ui.beat = kit.Disc(root.Transform, "Beat", Anchor.Center, new Vector2(0f, 120f), 620f, Palette.UiGold);
        // The disc and the digits are children of the root, not of the panel, so the panel's pop
        // does not scale them, and being created after it they draw over it. Alpha 0 and an empty
        // text keep both unseen until a count begins.
        ui.beat.Alpha = 0f;
        var count = kit.Text(root.Transform, "Countdown", "", Anchor.Center, new Vector2(0f, 120f), new Vector2(700f, 560f), 460f);
        count.OutlineColor = Palette.UiInk;
        count.OutlineWidth = 16f;
        count.ShadowColor = Palette.UiInk.WithAlpha(0.7f);
        count.ShadowOffset = new Vector2(0f, -26f);
        ui.countdown = count;
        ui.anim = UiKit.PopAnimator(root, "Panel");
        return root;
    }

    /// <summary>
    /// Builds either result screen from one layout; the flag picks the component, colours, texts
    /// and the extra bursts. The component is held as ResultScreen so that the shared fields are
    /// filled once, and only the button needs the concrete type.
    /// </summary>
    public static GameObject Result(Scene scene, bool win)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen(win ? "Win" : "Lose");
        var t = root.Transform;
        ResultScreen ui = win ? root.AddComponent<UIWin>() : root.AddComponent<UILose>();
        kit.Backdrop(t, Palette.UiDim.WithAlpha(win ? 0.55f : 0.65f));

        // A won run is a reward moment: slow rays behind the headline and a burst as the card lands.
        if (win)
        {
            // The glow and shine are set on a win only, so shared code in ResultScreen must cope
            // with a lost run where this builder leaves both fields unassigned. The rays are
            // created before the headline and card, which puts them behind.
            ui.glow = kit.Burst(t, "Glow", Anchor.Center, new Vector2(0f, 420f), 1700f, Color.White.WithAlpha(0.4f), rayCount: 18,
                sparkCount: 0, flash: false, rayWidth: 0.05f, halo: Palette.UiGold.WithAlpha(0.2f));
            ui.glow.glow = true;
            ui.shine = kit.Burst(t, "Shine", Anchor.Center, new Vector2(0f, 120f), 900f, Palette.UiGold, rayCount: 0, sparkCount: 16);
        }

        // The counter gives two references: the amount text, and the coin object that marks where
        // the flying coins are headed.
        var (_, counterCoin, amount) = kit.CoinCounter(t, "PlayerCoin", Anchor.TopRight, new Vector2(-45f, -120f));
        ui.playerCoin = amount;
        ui.coinObj = counterCoin.GameObject;

        // Title and ribbon share this box so that the opening clip can scale them as one. The clip
        // finds it by the name "Headline", and the card below by "Card".
        var headline = kit.Box(t, "Headline", Anchor.Center, new Vector2(0f, 560f), new Vector2(1040f, 420f)).Transform;
        var title = kit.Title(headline, "Title", win ? "COMPLETED!" : "FAILED!", Anchor.Center, new Vector2(0f, 70f), 140f);
        if (!win)
        {
            title.Color = Palette.UiDecline;
        }
        var (_, level) = kit.Ribbon(headline, "Level", "LEVEL 1", new Vector2(0f, -110f), 620f,
            win ? null : Palette.UiSecondary, win ? null : Palette.UiSecondaryShadow, 80f);
        ui.level = level;

        var card = kit.Panel(t, "Card", Anchor.Center, new Vector2(0f, -30f), new Vector2(840f, 620f), Palette.UiCard, 56f);
        card.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        card.ShadowOffset = new Vector2(0f, -18f);
        card.ShadowSoftness = 28f;
        var c = card.Transform;
        kit.Text(c, "KillsCaption", "ZOMBIES", Anchor.Center, new Vector2(0f, 220f), new Vector2(700f, 70f), 50f, Palette.UiNavy, shadow: false);
        ZombieHead(kit, c, new Vector2(-90f, 115f), 112f);
        ui.kill = kit.Text(c, "Kill", "x0", Anchor.Center, new Vector2(120f, 115f), new Vector2(260f, 120f), 92f, Palette.UiNavy,
            Alignment.Left, shadow: false);
        kit.Panel(c, "Divider", Anchor.Center, new Vector2(0f, 20f), new Vector2(660f, 6f), Palette.UiCardLine, 3f);
        kit.Text(c, "RewardCaption", "REWARD", Anchor.Center, new Vector2(0f, -50f), new Vector2(700f, 70f), 50f, Palette.UiNavy, shadow: false);
        // The reward sits on a soft gold plate: the number the player came for.
        kit.Panel(c, "RewardPlate", Anchor.Center, new Vector2(0f, -175f), new Vector2(620f, 170f), Palette.UiCoinShine.WithAlpha(0.45f), 48f);
        kit.Coin(c, "RewardCoin", Anchor.Center, new Vector2(-140f, -175f), 130f);
        var rewardText = kit.Text(c, "Reward", "+0", Anchor.Center, new Vector2(125f, -175f), new Vector2(340f, 150f), 120f, Palette.UiCoin,
            Alignment.Left);
        rewardText.OutlineColor = Palette.UiCoinRim;
        rewardText.OutlineWidth = 5f;
        // A long reward shrinks to stay within the 340 wide box instead of running off the plate.
        rewardText.ShrinkToFit = true;
        ui.reward = rewardText;

        // The coins burst from the reward's coin and fly to the counter; drawn above everything else.
        var button = kit.Button(t, win ? "Continue" : "Retry", win ? "CONTINUE" : "TRY AGAIN", Anchor.Center, new Vector2(0f, -560f),
            new Vector2(680f, 200f), win ? Palette.UiPlay : Palette.UiSecondary, win ? Palette.UiPlayShadow : Palette.UiSecondaryShadow, 84f);
        // The button field differs by screen, cont on UIWin and retry on UILose, so the concrete
        // type decides where the reference goes.
        if (ui is UIWin w)
        {
            w.cont = button;
        }
        else if (ui is UILose l)
        {
            l.retry = button;
        }
        // The box starts exactly on the reward's coin. That coin sits at (-140, -175) inside the
        // card and the card at (0, -30), which gives (-140, -205) on the screen. The offset
        // repeats the RewardCoin position, so move both together.
        var coins = kit.Box(t, "Coins", Anchor.Center, card.RectTransform.AnchoredPosition + new Vector2(-140f, -175f), new Vector2(10f));
        for (var k = 0; k < ResultScreen.CoinCount; k++)
        {
            var coin = kit.Coin(coins.Transform, "Coin" + k, Anchor.Center, Vector2.Zero, 90f);
            // The coins are made up front and left inactive, all stacked at the box's middle, so
            // the reward animation has its full set of ResultScreen.CoinCount without creating
            // objects while it plays.
            coin.GameObject.SetActive(false);
            ui.getCoin.Add(coin.RectTransform);
        }
        ui.anim = ResultPop(root);
        return root;
    }

    // The headline drops in with a bounce and the card pops up under it as the screen opens.
    private static Animator ResultPop(GameObject root)
    {
        // Each Resize gives a child name, a time in seconds and a scale. The headline swells from
        // 0.3 to 1.12 at 0.2 s and settles at 1 by 0.32 s. The card is held at 0 until 0.12 s so
        // that it follows the headline, peaks at 1.06 and rests at 1 from 0.44 s to the clip's
        // end.
        var open = new AnimationClip("Open", 0.5f)
            .Resize("Headline", 0f, 0.3f).Resize("Headline", 0.2f, 1.12f).Resize("Headline", 0.32f, 1f)
            .Resize("Card", 0f, 0f).Resize("Card", 0.12f, 0f).Resize("Card", 0.32f, 1.06f).Resize("Card", 0.44f, 1f)
            .Resize("Card", 0.5f, 1f);
        var anim = root.AddComponent<Animator>();
        anim.Controller = new AnimatorController { Name = root.Name }.Add(open);
        return anim;
    }

    /// <summary>
    /// Lays out the shop from back to front: stage window, header, skin grid, buy area, then the
    /// reveal effects. UIShop receives references to the parts that change, and those that show
    /// only at times start inactive.
    /// </summary>
    public static GameObject Shop(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Shop");
        var t = root.Transform;
        var ui = root.AddComponent<UIShop>();
        // This must come first, because its bands cover the whole canvas around the window and
        // would hide anything created before them.
        ui.stageWindow = StageWindow(kit, t, new Vector2(0f, ShopStageY), ShopStageSize, Palette.UiNight);

        ui.backHome = kit.Button(t, "Home", "BACK", Anchor.TopLeft, new Vector2(160f, -120f), new Vector2(230f, 130f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 56f);
        var (_, _, coins) = kit.CoinCounter(t, "PlayerCoin", Anchor.TopRight, new Vector2(-45f, -120f));
        ui.playerCoin = coins;
        kit.Title(t, "Title", "SKINS", Anchor.Center, new Vector2(0f, 880f), 120f);

        var panel = kit.Panel(t, "Panel", Anchor.Center, new Vector2(0f, -250f), new Vector2(1000f, 790f), Palette.UiNavy, 56f);
        panel.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        panel.ShadowOffset = new Vector2(0f, -16f);
        ui.toggleGroup = panel.GameObject.AddComponent<ToggleGroup>();
        // The positions in this list matter: entry 0 is the look of a tile's frame and entry 2
        // that of its lock overlay, both passed to SkinTile below. They have no picture, only a
        // colour.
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
            // Three columns, filled row by row from the top left. Tile 4 has column 4 % 3 = 1 and
            // row 4 / 3 = 1, so it lands at (0, -185). Tiles of 290 by 350 leave gaps of 30 and
            // 20, and the 790 high panel has room for two rows; a third would fall below it.
            var pos = new Vector2(-320f + 320f * (i % 3), 185f - 370f * (i / 3));
            var skin = SkinTile(kit, panel.Transform, i, pos, ui.skinSpr[0], ui.skinSpr[2]);
            // The two lists run in parallel: entry i of each belongs to tile i. The null-forgiving
            // mark relies on SkinTile having added the Animator before it returns.
            ui.skin.Add(skin.GameObject);
            ui.skinAnim.Add(skin.GetComponent<Animator>()!);
        }
        ui.wonShine = kit.Burst(panel.Transform, "WonShine", Anchor.Center, Vector2.Zero, 520f, Palette.UiGold, rayCount: 0);

        // The button's own caption is empty because it carries two lines of children instead: the
        // caption above, and the coin with the price below.
        var buy = kit.Button(t, "Buy", "", Anchor.Center, new Vector2(0f, -790f), new Vector2(720f, 230f), Palette.UiPlay, Palette.UiPlayShadow);
        kit.Text(buy.Transform, "Caption", "UNLOCK RANDOM", Anchor.Center, new Vector2(0f, 45f), new Vector2(700f, 90f), 64f);
        kit.Coin(buy.Transform, "PriceCoin", Anchor.Center, new Vector2(-75f, -45f), 72f);
        ui.price = kit.Text(buy.Transform, "Price", "750", Anchor.Center, new Vector2(90f, -43f), new Vector2(220f, 90f), 68f,
            alignment: Alignment.Left);
        ui.buy = buy;

        // Sits on the same spot as the Buy button and is slightly larger, 740 by 240 against 720
        // by 230. Being created later and taking presses, it both hides the button and keeps
        // presses from reaching it while active.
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
        ui.previewShine = kit.Burst(t, "PreviewShine", Anchor.Center, new Vector2(0f, ShopStageY), 760f, Palette.UiGold, rayCount: 0,
            sparkCount: 14);
        // The banner's height follows from the stage constants: 480 - 290 + 30 = 220, which is 30
        // above the window's bottom edge at 190. Only the ribbon's box is kept, since the whole
        // banner is switched on and off.
        ui.newSkin = kit.Ribbon(t, "NewSkin", "NEW SKIN!", new Vector2(0f, ShopStageY - ShopStageSize.Y * 0.5f + 30f), 560f).Box.GameObject;
        ui.newSkin.SetActive(false);
        return root;
    }

    /// <summary>
    /// Canvas size of the stage window. With ShopStageY it spans 190 to 770 in height, and its
    /// frame adds 18 on each side. The skin panel ends at 145 and the title is centred at 880, so a
    /// larger window soon meets one of them. It is a readonly field because a Vector2 cannot be a
    /// constant.
    /// </summary>
    public static readonly Vector2 ShopStageSize = new(940f, 580f);

    /// <summary>Canvas height of the middle of the shop's stage window, above the skin grid.</summary>
    public const float ShopStageY = 480f;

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
        // Top and bottom run the full width, while left and right fill only the height between
        // them, so the four meet without overlap or gap. For the shop's window the left band spans
        // x from -2000 to -470 and y from 190 to 770.
        Band(kit, back, "Top", new Vector2(-far, top), new Vector2(far, half.Y + far), background);
        Band(kit, back, "Bottom", new Vector2(-far, -half.Y - far), new Vector2(far, bottom), background);
        Band(kit, back, "Left", new Vector2(-far, bottom), new Vector2(pos.X - size.X * 0.5f, top), background);
        Band(kit, back, "Right", new Vector2(pos.X + size.X * 0.5f, bottom), new Vector2(far, top), background);

        // Clear, so the view behind stays visible, yet still a press target. The frame parts are
        // its children, and their positions are measured from its middle.
        var window = kit.Panel(root, "StageWindow", Anchor.Center, pos, size, Color.Clear, raycast: true);
        var w = window.Transform;
        // The bars meet square at the corners and a stud covers each joint, so the frame reads as one
        // piece at any window size; the gold line sits right on the window's edge.
        const float edge = 18f;
        const float line = 6f;
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        // The navy bars lie wholly outside the window. Top and bottom are longer by two edge
        // widths, 976 for a 940 window, to fill the corners, so the side bars need only the
        // window's height.
        Bar(kit, w, "FrameTop", new Vector2(0f, hy + edge * 0.5f), new Vector2(size.X + 2f * edge, edge), Palette.UiNavyLight);
        Bar(kit, w, "FrameBottom", new Vector2(0f, -hy - edge * 0.5f), new Vector2(size.X + 2f * edge, edge), Palette.UiNavyLight);
        Bar(kit, w, "FrameLeft", new Vector2(-hx - edge * 0.5f, 0f), new Vector2(edge, size.Y), Palette.UiNavyLight);
        Bar(kit, w, "FrameRight", new Vector2(hx + edge * 0.5f, 0f), new Vector2(edge, size.Y), Palette.UiNavyLight);
        Bar(kit, w, "LineTop", new Vector2(0f, hy - line * 0.5f), new Vector2(size.X, line), Palette.UiGold);
        Bar(kit, w, "LineBottom", new Vector2(0f, -hy + line * 0.5f), new Vector2(size.X, line), Palette.UiGold);
        // The gold lines lie inside the window's edge. The side lines are shortened by two line
        // widths, 568 for a height of 580, because the top and bottom lines already fill the
        // corners.
        Bar(kit, w, "LineLeft", new Vector2(-hx + line * 0.5f, 0f), new Vector2(line, size.Y - 2f * line), Palette.UiGold);
        Bar(kit, w, "LineRight", new Vector2(hx - line * 0.5f, 0f), new Vector2(line, size.Y - 2f * line), Palette.UiGold);
        foreach (var corner in (Vector2[])[new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, -1f)])
        {
            // Multiplying by the sign pair mirrors one offset into all four corners. For the
            // shop's window that is 470 + 9 - 2 = 477 across and 290 + 9 - 2 = 297 up, 2 units
            // inward from the middle of the corner joint.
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

        // The figure must be created before the overlay to stay child 0. At 250 by 310 it leaves a
        // 20 unit rim of the frame showing on each side.
        var figure = kit.Panel(f, "Figure", Anchor.Center, Vector2.Zero, new Vector2(250f, 310f), Palette.UiTileBack, 30f);
        SkinIcons.Build(kit, figure.Transform, index);

        // As large as the frame, so it covers the figure completely. The lock and the question
        // mark are its children, so switching this one object off clears them all.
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

        // A slow breathing loop that starts and ends at scale 1, so it repeats without a jump. At
        // its peak of 1.04 the figure is about 322 high and still inside the 350 high frame.
        var idle = new AnimationClip("Idle", 1.6f, loop: true)
            .Resize("Figure", 0f, 1f)
            .Resize("Figure", 0.8f, 1.04f)
            .Resize("Figure", 1.6f, 1f);
        var controller = new AnimatorController { Name = "SkinTile", DefaultState = "Idle" };
        controller.Add(idle);
        frame.GameObject.AddComponent<Animator>().Controller = controller;
        return frame;
    }

    /// <summary>
    /// Draws the head from plain panels, with each measure a fraction of the size so that it scales
    /// as a whole. At 112 an eye is about 20 wide with a corner radius of about 10, half its width,
    /// which makes it round.
    /// </summary>
    private static void ZombieHead(UiKit kit, Transform parent, Vector2 pos, float size)
    {
        var head = kit.Panel(parent, "ZombieHead", Anchor.Center, pos, new Vector2(size), Palette.ZombieSkin, size * 0.42f).Transform;
        var eye = new Vector2(size * 0.18f);
        kit.Panel(head, "EyeL", Anchor.Center, new Vector2(-size * 0.2f, size * 0.08f), eye, Palette.ZombieEyes, size * 0.09f);
        kit.Panel(head, "EyeR", Anchor.Center, new Vector2(size * 0.2f, size * 0.08f), eye, Palette.ZombieEyes, size * 0.09f);
        kit.Panel(head, "Mouth", Anchor.Center, new Vector2(0f, -size * 0.24f), new Vector2(size * 0.46f, size * 0.1f), Palette.UiZombieMouth,
            size * 0.05f);
    }

    /// <summary>
    /// Copies the kit's switch parts into the type UISettings uses. It creates nothing, so the row
    /// must already have been built.
    /// </summary>
    private static UISettings.ToggleData SettingsRow(UiKit.SwitchParts parts) => new()
    {
        name = parts.Caption,
        backgroundOn = parts.BackgroundOn,
        handleOn = parts.HandleOn,
        handle = parts.Handle,
        toggle = parts.Toggle,
    };
}
