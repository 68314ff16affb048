using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The HUD of a run: level, progress, health, the bullet column, the drag hint and the pause dialog's slot.</summary>
public static class GameplayTemplate
{
    public const int BulletSlots = 25;

    // The HUD's bullet slots keep their own small sizes; the column is drawn larger as a whole.
    public const float BulletColumnScale = 1.6f;

    /// <summary>The dark shade behind the HUD's top band: even over the band, then fading out below it.</summary>
    public const float TopShadeSolid = 270f;
    public const float TopShadeFade = 240f;

    public static GameObject Build(Scene scene)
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
        var pause = scene.Engine.Resources.Load<ObjectTemplate>(Const.PAUSE_PATH);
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

    /// <summary>
    /// The banner naming a weapon just picked up: a dark ribbon high on the screen, out of the pickups' way
    /// and below the band the save banner takes in a run.
    /// </summary>
    private static void WeaponBanner(UiKit ui, Transform parent, UIGameplay hud)
    {
        var box = ui.Box(parent, "WeaponBanner", Anchor.Top, new Vector2(0f, -660f), new Vector2(760f, 200f));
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
}
