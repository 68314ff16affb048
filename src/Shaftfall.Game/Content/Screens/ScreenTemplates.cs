using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform;

namespace Shaftfall.Game;

/// <summary>
/// Templates of the loading screen, the transition overlay, the main menu, the HUD, the tutorial and the
/// input blocker, laid out on the 1080 × 2340 portrait canvas.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>A dialog registered here is hosted, hidden, in the HUD's pause slot.</summary>
    public const string PausePath = Const.UI_PATH + "Pause";

    public const int BulletSlots = 25;

    // The HUD's bullet slots keep their own small sizes; the column is drawn larger as a whole.
    public const float BulletColumnScale = 1.6f;

    /// <summary>The dark shade behind the HUD's top band: even over the band, then fading out below it.</summary>
    public const float TopShadeSolid = 270f;
    public const float TopShadeFade = 240f;

    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        res.RegisterTemplate(Const.UI_PATH + "Loading", Loading);
        res.RegisterTemplate(Const.UI_PATH + "MainMenu", MainMenu);
        res.RegisterTemplate(Const.UI_PATH + "Gameplay", Gameplay);
        res.RegisterTemplate(Const.UI_PATH + "Tutorial", Tutorial);
        res.RegisterTemplate(Const.UI_PATH + "Transition", Transition);
        res.RegisterTemplate(Const.UI_PATH + "Raycast", Raycast);
    }

    // ---- Loading -----------------------------------------------------------------------------------

    public static GameObject Loading(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Loading");
        var t = root.Transform;
        // Open sky around the mouth of the shaft.
        var background = ui.FillPanel(t, "Background", Palette.Sky, raycast: true).Transform;
        var shaft = ui.FillPanel(background, "Shaft", Palette.ShaftWall);
        shaft.RaycastTarget = false;
        shaft.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        shaft.RectTransform.SizeDelta = new Vector2(820f, 0f);
        for (var i = 0; i < 6; i++)
        {
            // Hazard stripes down the shaft's sides.
            var y = -900f + i * 420f;
            Stripe(ui, shaft.Transform, new Vector2(-410f, y));
            Stripe(ui, shaft.Transform, new Vector2(410f, y));
        }
        var content = ui.Fill(t, "Content");
        ui.Title(content.Transform, "Title", "SHAFTFALL", Anchor.Center, LoadingTitlePosition);
        ui.Text(content.Transform, "Tagline", "FALL. SHOOT. SURVIVE.", Anchor.Center, new Vector2(0f, 200f),
            new Vector2(900f, 80f), 50f);

        var bar = ui.Box(content.Transform, "LoadingBar", Anchor.Center, new Vector2(0f, -560f), new Vector2(760f, 64f));
        var back = bar.GameObject.AddComponent<Image>();
        back.Color = Palette.UiInk;
        back.CornerRadius = 32f;
        back.RaycastTarget = false;
        var area = ui.Fill(bar.Transform, "FillArea", 9f);
        var fillImage = ui.FillPanel(area.Transform, "Fill", Palette.UiCoin, 0f, 23f);
        fillImage.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        // A progress bar, not a control: no press and no tint.
        slider.Enabled = false;
        slider.FillRect = fillImage.RectTransform;
        slider.Value = 0f;
        var text = ui.Text(content.Transform, "LoadingText", "LOADING...0%", Anchor.Center, new Vector2(0f, -660f),
            new Vector2(800f, 80f), 48f);

        var loading = root.AddComponent<UILoading>();
        loading.loading = text;
        loading.loadingBar = slider;
        loading.isPercent = true;
        root.AddComponent<Animator>().Controller = LoadingClose;
        return root;
    }

    private static Vector2 LoadingTitlePosition => new(0f, 380f);

    // The menu's title seen from the canvas's middle: where the loading title comes to rest.
    private static Vector3 MenuTitleFromMiddle => new(0f, Canvas.DefaultReferenceSize.Y * 0.5f + MenuTitlePosition.Y, 0f);

    /// <summary>
    /// The loading screen's "Close". The menu state hides the screen 0.4 s in and shows the menu, so the
    /// curtain never opens on a bare scene: the bar and the tagline pop away, the shaft drops out of the
    /// sky, and the title glides up to where the menu's own title stands and settles there. At 0.4 s the
    /// menu takes over with its title in the same place, over the same sky.
    /// </summary>
    public static readonly AnimatorController LoadingClose = BuildLoadingClose();

    private static AnimatorController BuildLoadingClose()
    {
        var clip = new AnimationClip(UILoading.CloseState, UILoading.CloseSeconds);
        foreach (var part in (string[])["Content/Tagline", "Content/LoadingBar", "Content/LoadingText"])
        {
            clip.Resize(part, 0f, 1f).Resize(part, 0.06f, 1.1f).Resize(part, 0.16f, 0f).Resize(part, UILoading.CloseSeconds, 0f);
        }
        var from = new Vector3(LoadingTitlePosition, 0f);
        var to = MenuTitleFromMiddle;
        // Eased by hand: the keys crowd toward the end.
        foreach (var (time, share) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (0.05f, 0f), (0.12f, 0.2f), (0.2f, 0.66f), (0.26f, 0.92f), (0.32f, 1f)])
        {
            clip.Move("Content/Title", time, Vector3.Lerp(from, to, share));
        }
        clip.Move("Content/Title", UILoading.CloseSeconds, to)
            .Resize("Content/Title", 0f, 1f).Resize("Content/Title", 0.26f, 1f).Resize("Content/Title", 0.33f, 1.06f)
            .Resize("Content/Title", 0.4f, 1f).Resize("Content/Title", UILoading.CloseSeconds, 1f);
        foreach (var (time, y) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (0.1f, 0f), (0.18f, -220f), (0.28f, -900f), (0.38f, -2600f)])
        {
            clip.Move("Background/Shaft", time, new Vector3(0f, y, 0f));
        }
        clip.Move("Background/Shaft", UILoading.CloseSeconds, new Vector3(0f, -2600f, 0f));
        return new AnimatorController { Name = "Loading" }.Add(clip);
    }

    // ---- Transition --------------------------------------------------------------------------------

    // The covering shape is a frame around a hole of the screen's shape: at scale 6 the hole is larger
    // than the view, at 0.7 it is a slit the logo hides.
    private static readonly Vector2 _transitionHole = new(200f, 420f);
    private const float TransitionFrame = 4000f;

    public static GameObject Transition(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Transition");
        var t = root.Transform;
        var hole = _transitionHole;
        var e = TransitionFrame;
        // The hole itself catches presses (clear), so nothing behind the overlay is touched while it runs.
        var background = ui.Panel(t, "Background", Anchor.Center, Vector2.Zero, hole, Color.Clear, raycast: true);
        var b = background.Transform;
        ui.Panel(b, "Top", Anchor.Center, new Vector2(0f, (hole.Y + e) * 0.5f), new Vector2(hole.X + 2f * e, e), Palette.UiNavy, raycast: true);
        ui.Panel(b, "Bottom", Anchor.Center, new Vector2(0f, -(hole.Y + e) * 0.5f), new Vector2(hole.X + 2f * e, e), Palette.UiNavy, raycast: true);
        ui.Panel(b, "Left", Anchor.Center, new Vector2(-(hole.X + e) * 0.5f, 0f), new Vector2(e, hole.Y), Palette.UiNavy, raycast: true);
        ui.Panel(b, "Right", Anchor.Center, new Vector2((hole.X + e) * 0.5f, 0f), new Vector2(e, hole.Y), Palette.UiNavy, raycast: true);
        b.LocalScale = new Vector3(UITransition.ClearScale);

        // The logo is the menu's own chunky title over a tagline, on a plate of the cover's colour that
        // closes the slit the covered frame leaves.
        var logo = ui.Panel(t, "Logo", Anchor.Center, Vector2.Zero, new Vector2(1000f, 340f), Palette.UiNavy, 60f);
        logo.Sprite = "Logo";
        ui.Title(logo.Transform, "Word", "SHAFTFALL", Anchor.Center, new Vector2(0f, 40f), 150f);
        ui.Text(logo.Transform, "Tagline", "FALL. SHOOT. SURVIVE.", Anchor.Center, new Vector2(0f, -95f), new Vector2(900f, 70f), 46f);
        var behaviour = root.AddComponent<UITransition>();
        behaviour.background = background;
        behaviour.logo = logo;
        foreach (var part in logo.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            part.Alpha = 0f;
        }
        return root;
    }

    // ---- Main menu ---------------------------------------------------------------------------------

    public static GameObject MainMenu(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("MainMenu");
        var t = root.Transform;
        var menu = root.AddComponent<UIMenu>();

        ui.Title(t, "Title", "SHAFTFALL", Anchor.Top, MenuTitlePosition);

        menu.settings = ui.Button(t, "Settings", Anchor.TopLeft, new Vector2(120f, -120f), new Vector2(150f, 150f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 42f);
        for (var i = -1; i <= 1; i++)
        {
            ui.Panel(menu.settings.Transform, "Bar", Anchor.Center, new Vector2(0f, i * 28f), new Vector2(78f, 14f), Palette.UiText, 7f);
        }

        var (_, _, money) = ui.CoinCounter(t, "Money", Anchor.TopRight, new Vector2(-45f, -120f));
        menu.money = money;

        menu.shop = ui.Button(t, "Shop", Anchor.TopRight, new Vector2(-125f, -330f), new Vector2(170f, 170f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 46f);
        Shirt(ui, menu.shop.Transform, new Vector2(0f, 18f));
        ui.Text(menu.shop.Transform, "Label", "SHOP", Anchor.Bottom, new Vector2(0f, 30f), new Vector2(160f, 50f), 38f);

        menu.play = ui.Button(t, "Play", Anchor.Bottom, new Vector2(0f, 580f), new Vector2(620f, 190f),
            Palette.UiPlay, Palette.UiPlayShadow, 60f);
        var caption = ui.FillText(menu.play.Transform, "Label", "PLAY", 112f);
        caption.OutlineColor = Palette.UiPlayShadow;
        caption.OutlineWidth = 5f;
        // A slow breath that asks for the tap; the centre stays where a tap lands.
        menu.play.Transform.TweenScale(1.04f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var income = UpgradeCard(ui, t, "UpgradeIncome", "INCOME", new Vector2(-262f, 245f));
        ui.Coin(income.Icon, "Coin", Anchor.Center, new Vector2(-24f, -6f), 100f);
        ui.Coin(income.Icon, "Coin", Anchor.Center, new Vector2(24f, 8f), 100f);
        menu.upIncome = income.Button;
        menu.lvlIncome = income.Level;
        menu.priceIncome = income.Price;

        var bullet = UpgradeCard(ui, t, "UpgradeBullet", "BULLETS", new Vector2(262f, 245f));
        for (var i = -1; i <= 1; i++)
        {
            var shell = ui.Panel(bullet.Icon, "Bullet", Anchor.Center, new Vector2(i * 38f, -4f), new Vector2(30f, 92f), Palette.Brass, 15f);
            ui.Panel(shell.Transform, "Tip", Anchor.Top, new Vector2(0f, -14f), new Vector2(30f, 30f), Palette.UiCopper, 15f);
            ui.Panel(shell.Transform, "Rim", Anchor.Bottom, new Vector2(0f, 6f), new Vector2(34f, 12f), Palette.UiCoinRim, 4f);
        }
        menu.upBullet = bullet.Button;
        menu.lvlBullet = bullet.Level;
        menu.priceBullet = bullet.Price;
        return root;
    }

    /// <summary>Where the menu's title stands (from the top); the loading screen's title lands there.</summary>
    public static Vector2 MenuTitlePosition => new(0f, -560f);

    private readonly record struct Card(Button Button, Transform Icon, Label Level, Label Price);

    // Upgrade card, top to bottom: its name, its icon, what the level gives (a row of its own, so no text
    // runs under the icon), and the price strip.
    private static Card UpgradeCard(UiKit ui, Transform parent, string name, string title, Vector2 position)
    {
        var button = ui.Button(parent, name, Anchor.Bottom, position, UpgradeCardSize, Palette.UiCard, Palette.UiCardEdge, 44f);
        // Out of reach, it dims a little and stays readable.
        button.DisabledColor = new Color(0.8f, 0.82f, 0.87f);
        var c = button.Transform;
        ui.Text(c, "Title", title, Anchor.Top, new Vector2(0f, -42f), new Vector2(440f, 60f), 44f, Palette.UiNavy, shadow: false);
        var icon = ui.Box(c, "Icon", Anchor.Center, new Vector2(0f, 60f), new Vector2(200f, 110f));
        var level = ui.Text(c, "Level", "", Anchor.Center, new Vector2(0f, -40f), new Vector2(440f, 66f), 54f,
            Palette.UiPlayShadow, shadow: false);
        level.ShrinkToFit = true;
        var strip = ui.Panel(c, "PriceStrip", Anchor.Bottom, new Vector2(0f, 62f), new Vector2(420f, 94f), Palette.UiPlay, 34f);
        var price = ui.FillText(strip.Transform, "Price", "", 54f);
        price.ShrinkToFit = true;
        return new Card(button, icon.Transform, level, price);
    }

    public static Vector2 UpgradeCardSize => new(480f, 380f);

    // ---- HUD ---------------------------------------------------------------------------------------

    public static GameObject Gameplay(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Gameplay");
        var t = root.Transform;
        var hud = root.AddComponent<UIGameplay>();

        // A soft dark shade behind the top band, so the level, the bar and the home button read over
        // whatever crowd of zombies chases the character up there.
        // Even behind the bar, then fading out below it.
        var shadeColour = Palette.UiInk.WithAlpha(0.78f);
        var solid = ui.Box(t, "TopShade", Anchor.Top, new Vector2(0f, -TopShadeSolid / 2f), new Vector2(0f, TopShadeSolid));
        solid.SetAnchors(Anchor.TopLeft, Anchor.TopRight);
        var solidImage = solid.GameObject.AddComponent<Image>();
        solidImage.Color = shadeColour;
        solidImage.RaycastTarget = false;
        var fade = ui.Box(t, "TopShadeFade", Anchor.Top, new Vector2(0f, -TopShadeSolid - TopShadeFade / 2f), new Vector2(0f, TopShadeFade));
        fade.SetAnchors(Anchor.TopLeft, Anchor.TopRight);
        var fadeImage = fade.GameObject.AddComponent<Image>();
        fadeImage.Color = shadeColour;
        fadeImage.Sprite = "Fade";
        fadeImage.RaycastTarget = false;

        var homeBox = ui.Box(t, "HomeContainer", Anchor.TopLeft, new Vector2(115f, -120f), new Vector2(150f, 150f));
        hud.home = ui.Button(homeBox.Transform, "Home", Anchor.Center, Vector2.Zero, new Vector2(140f, 140f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 40f);
        House(ui, hud.home.Transform);

        hud.level = ui.Text(t, "Level", "LEVEL 1", Anchor.Top, new Vector2(0f, -95f), new Vector2(600f, 100f), 74f);
        var bar = ui.Panel(t, "Progress", Anchor.Top, new Vector2(0f, -195f), new Vector2(620f, 58f), Palette.UiInk.WithAlpha(0.85f), 29f);
        bar.RaycastTarget = false;
        hud.fill = ui.FillPanel(bar.Transform, "Fill", Palette.UiCoin, 8f, 21f);
        hud.fill.RaycastTarget = false;
        hud.fill.FillAmount = 0f;
        hud.fillText = ui.FillText(bar.Transform, "Percent", "0%", 42f);

        var hp = ui.Box(t, "Health", Anchor.Top, new Vector2(30f, -300f), new Vector2(460f, 64f));
        var hpBack = ui.FillPanel(hp.Transform, "Back", Palette.UiHealthBack, 0f, 32f);
        hpBack.RaycastTarget = false;
        UiKit.SoftShadow(hpBack);
        hud.fillWhite = ui.FillPanel(hp.Transform, "White", Color.White, 7f, 25f);
        hud.fillGreen = ui.FillPanel(hp.Transform, "Green", Palette.UiHealth, 7f, 25f);
        hud.fillWhite.RaycastTarget = false;
        hud.fillGreen.RaycastTarget = false;
        var heart = ui.Disc(hp.Transform, "Badge", Anchor.Left, new Vector2(-20f, 0f), 104f, Palette.UiHealthBack);
        heart.RaycastTarget = false;
        heart.ShadowColor = Palette.UiInk.WithAlpha(0.5f);
        heart.ShadowOffset = new Vector2(0f, -6f);
        heart.ShadowSoftness = 6f;
        hud.hpText = ui.FillText(heart.Transform, "Value", "30", 46f);
        hud.hp = hp.GameObject;
        hp.GameObject.SetActive(false);

        BulletColumn(ui, t, hud);

        var hold = ui.Disc(t, "Hold", Anchor.Center, Vector2.Zero, 150f, Palette.UiShade);
        hold.RaycastTarget = false;
        hud.fillHold = ui.FillPanel(hold.Transform, "Fill", Palette.UiCoin, 14f, 61f);
        hud.fillHold.FillMethod = FillMethod.Radial360;
        hud.fillHold.FillOrigin = 2;
        hud.fillHold.FillAmount = 0f;
        hud.fillHold.RaycastTarget = false;
        hud.hold = hold.GameObject;
        hold.GameObject.SetActive(false);

        hud.tutorial = DragHint(ui, t).GameObject;
        WeaponBanner(ui, t, hud);

        // Filled by the pause dialog's own content when it is registered.
        hud.pauseHost = ui.Fill(t, "PauseHost");
        var pause = scene.Engine.Resources.Load<ObjectTemplate>(PausePath);
        if (pause is not null)
        {
            var dialog = scene.Instantiate(pause);
            dialog.Transform.SetParent(hud.pauseHost.Transform, false);
            dialog.SetActive(false);
        }
        return root;
    }

    private static void BulletColumn(UiKit ui, Transform parent, UIGameplay hud)
    {
        var column = ui.Box(parent, "Bullets", Anchor.BottomLeft, new Vector2(105f, 300f), new Vector2(80f, BulletSlots * 25f));
        column.Pivot = new Vector2(0.5f, 0f);
        column.Transform.LocalScale = new Vector3(BulletColumnScale, BulletColumnScale, 1f);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = Alignment.Bottom;
        hud.bulletLayout = column;
        hud.bullets = new RectTransform[BulletSlots];
        hud.bulletsIcon = new RectTransform[BulletSlots];
        hud.bulletsImg = new Image[BulletSlots];
        for (var i = 0; i < BulletSlots; i++)
        {
            var slot = ui.Box(column.Transform, "Slot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Anchor.Center, Vector2.Zero, UIGameplay.LoadedSize);
            // A cartridge, brass case and copper tip, drawn with its own dark edge so a stack of them
            // reads as rounds rather than a coil.
            var icon = ui.Panel(slot.Transform, "Icon", Anchor.Center, Vector2.Zero, new Vector2(38f, 13f), Color.White, 6f);
            icon.Sprite = "Bullet";
            icon.RaycastTarget = false;
            icon.RectTransform.LocalRotationZ = UIGameplay.LoadedIconEuler.Z;
            hud.bullets[i] = slot;
            hud.bulletsIcon[i] = icon.RectTransform;
            hud.bulletsImg[i] = icon;
            // Slots past the smallest capacity wait, hidden, for a bullet upgrade.
            slot.GameObject.SetActive(i < 15);
        }
        // Opaque, so the wall lights streaming past never show through the number.
        var count = ui.Panel(parent, "BulletCount", Anchor.BottomLeft, new Vector2(105f, 225f), new Vector2(150f, 84f), UIGameplay.CounterColor, 42f);
        count.RaycastTarget = false;
        UiKit.SoftShadow(count);
        hud.bulletPill = count;
        hud.bulletText = ui.FillText(count.Transform, "Value", "15", 56f);

        // A red tag with white letters: it reads over the wall and over the red obstacles alike.
        var cue = ui.Panel(parent, "NoAmmo", Anchor.BottomLeft, new Vector2(370f, 330f), new Vector2(330f, 96f), UIGameplay.EmptyColor, 48f);
        cue.RaycastTarget = false;
        UiKit.SoftShadow(cue);
        cue.RectTransform.Pivot = new Vector2(0.2f, 0.5f);
        ui.FillText(cue.Transform, "Text", "NO AMMO", 58f);
        var fade = cue.GameObject.AddComponent<CanvasGroup>();
        cue.GameObject.SetActive(false);
        hud.noAmmo = fade;
    }

    /// <summary>The banner naming a weapon just picked up: a dark ribbon high on the screen, out of the pickups' way.</summary>
    private static void WeaponBanner(UiKit ui, Transform parent, UIGameplay hud)
    {
        var box = ui.Box(parent, "WeaponBanner", Anchor.Top, new Vector2(0f, -560f), new Vector2(760f, 200f));
        var group = box.GameObject.AddComponent<CanvasGroup>();
        var ribbon = ui.FillPanel(box.Transform, "Ribbon", Palette.UiInk.WithAlpha(0.88f), 0f, 40f);
        ribbon.RaycastTarget = false;
        UiKit.SoftShadow(ribbon);
        ui.Text(box.Transform, "Caption", "NEW WEAPON", Anchor.Top, new Vector2(0f, -34f), new Vector2(700f, 50f), 40f, Palette.UiGold);
        var name = ui.Text(box.Transform, "Name", "", Anchor.Bottom, new Vector2(0f, 68f), new Vector2(740f, 110f), 100f);
        name.OutlineColor = Palette.UiInk;
        name.OutlineWidth = 6f;
        hud.weaponBanner = group;
        hud.weaponName = name;
        box.GameObject.SetActive(false);
    }

    private static RectTransform DragHint(UiKit ui, Transform parent)
    {
        // Along the bottom edge, clear of the middle of the screen where packs and weapons rise toward the
        // character, and right of the bullet counter.
        var hint = ui.Box(parent, "DragHint", Anchor.Bottom, new Vector2(40f, 40f), new Vector2(700f, 230f));
        hint.Pivot = new Vector2(0.5f, 0f);
        ui.Text(hint.Transform, "Text", "HOLD & DRAG TO STEER", Anchor.Top, new Vector2(0f, -36f), new Vector2(700f, 70f), 50f);
        var track = ui.Panel(hint.Transform, "Track", Anchor.Bottom, new Vector2(0f, 70f), new Vector2(440f, 16f),
            Palette.UiText.WithAlpha(0.6f), 8f);
        track.RaycastTarget = false;
        foreach (var x in new[] { -250f, 250f })
        {
            ui.Disc(hint.Transform, "End", Anchor.Bottom, new Vector2(x, 70f), 34f, Palette.UiText.WithAlpha(0.6f)).RaycastTarget = false;
        }
        var finger = ui.Disc(hint.Transform, "Finger", Anchor.Bottom, new Vector2(-190f, 70f), 100f, Palette.UiText);
        finger.RaycastTarget = false;
        finger.ShadowColor = Palette.UiInk.WithAlpha(0.45f);
        finger.ShadowOffset = new Vector2(0f, -8f);
        finger.ShadowSoftness = 10f;
        // Swings for as long as the HUD exists; a looping tween costs nothing per frame in allocations.
        finger.RectTransform.TweenAnchorPos(new Vector2(190f, 70f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return hint;
    }

    // ---- Tutorial and input blocker ----------------------------------------------------------------

    /// <summary>A steering hint over the whole screen; it never catches presses, so play goes on under it.</summary>
    public static GameObject Tutorial(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Tutorial");
        ui.FillPanel(root.Transform, "Dim", Color.Black.WithAlpha(0.45f)).RaycastTarget = false;
        var card = ui.Panel(root.Transform, "Card", Anchor.Center, new Vector2(0f, -300f), new Vector2(860f, 360f), Palette.UiShade, 50f);
        card.RaycastTarget = false;
        ui.Text(card.Transform, "Line1", "HOLD AND DRAG", Anchor.Top, new Vector2(0f, -90f), new Vector2(800f, 90f), 72f);
        ui.Text(card.Transform, "Line2", "to steer down the shaft", Anchor.Top, new Vector2(0f, -190f), new Vector2(800f, 70f), 48f);
        ui.Text(card.Transform, "Line3", "A / D keys work too", Anchor.Top, new Vector2(0f, -270f), new Vector2(800f, 60f), 40f,
            Palette.UiGold);
        return root;
    }

    /// <summary>A clear full-screen press catcher.</summary>
    public static GameObject Raycast(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Raycast");
        root.AddComponent<Image>().Color = Color.Clear;
        return root;
    }

    // ---- Shared pieces -----------------------------------------------------------------------------


    private static void Stripe(UiKit ui, Transform parent, Vector2 position)
    {
        var stripe = ui.Panel(parent, "Stripe", Anchor.Center, position, new Vector2(90f, 26f), Palette.UiGold, 4f);
        stripe.RaycastTarget = false;
        stripe.RectTransform.LocalRotationZ = 35f;
    }

    // A house: a square roof turned on its corner above a body with a door.
    private static void House(UiKit ui, Transform parent)
    {
        var roof = ui.Panel(parent, "Roof", Anchor.Center, new Vector2(0f, 14f), new Vector2(58f, 58f), Palette.UiText, 6f);
        roof.RectTransform.LocalRotationZ = 45f;
        var body = ui.Panel(parent, "Body", Anchor.Center, new Vector2(0f, -16f), new Vector2(62f, 46f), Palette.UiText, 4f);
        var door = ui.Panel(parent, "Door", Anchor.Center, new Vector2(0f, -24f), new Vector2(18f, 30f), Palette.UiSecondary, 4f);
        roof.RaycastTarget = false;
        body.RaycastTarget = false;
        door.RaycastTarget = false;
    }

    // A shirt: a body with two sleeves and a collar notch.
    private static void Shirt(UiKit ui, Transform parent, Vector2 position)
    {
        var box = ui.Box(parent, "Shirt", Anchor.Center, position, new Vector2(100f, 90f));
        var b = box.Transform;
        var left = ui.Panel(b, "SleeveL", Anchor.Center, new Vector2(-36f, 18f), new Vector2(40f, 30f), Palette.UiGold, 6f);
        left.RectTransform.LocalRotationZ = 35f;
        var right = ui.Panel(b, "SleeveR", Anchor.Center, new Vector2(36f, 18f), new Vector2(40f, 30f), Palette.UiGold, 6f);
        right.RectTransform.LocalRotationZ = -35f;
        var body = ui.Panel(b, "Body", Anchor.Center, new Vector2(0f, -4f), new Vector2(56f, 70f), Palette.UiGold, 8f);
        var collar = ui.Disc(b, "Collar", Anchor.Center, new Vector2(0f, 30f), 24f, Palette.UiSecondary);
        left.RaycastTarget = false;
        right.RaycastTarget = false;
        body.RaycastTarget = false;
        collar.RaycastTarget = false;
    }
}
