/*
 * Builds the main menu's object tree in code and hands the parts that change at run time to the
 * UIMenu component on the root. Build works from the top of the screen to the bottom, storing
 * buttons and labels in UIMenu's fields as it makes them. Both upgrade cards come from
 * UpgradeCard, which returns a Card, so Build can draw a different picture into each icon box.
 * Positions are offsets from the given anchor, with negative y pointing down.
 */
using System.Numerics;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The main menu: title, settings and shop buttons, the money, Play and the two upgrade cards.</summary>
public static class MainMenuTemplate
{
    public static GameObject Build(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("MainMenu");
        var t = root.Transform;
        // Added before its parts, so each button and label can be stored in its field as soon as
        // it is made.
        var menu = root.AddComponent<UIMenu>();

        ui.Title(t, "Title", "SHAFTFALL", Anchor.Top, TitlePosition);

        menu.settings = ui.Button(t, "Settings", Anchor.TopLeft, new Vector2(120f, -120f), new Vector2(150f, 150f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 42f);
        // Three bars at y -28, 0 and 28, each 14 high, leave gaps of 14 and make a stack 70 high
        // and 78 wide inside the 150-unit button.
        for (var i = -1; i <= 1; i++)
        {
            ui.Panel(menu.settings.Transform, "Bar", Anchor.Center, new Vector2(0f, i * 28f), new Vector2(78f, 14f), Palette.UiText, 7f);
        }

        // Of the counter's three parts only the amount label is kept, as the menu has no use for
        // the other two.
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

        // The card centres are 524 apart and each card is 480 wide, which leaves a gap of 44
        // between them. A change to UpgradeCardSize needs new x offsets here and for the bullet
        // card.
        var income = UpgradeCard(ui, t, "UpgradeIncome", "INCOME", new Vector2(-262f, 245f));
        // The two coins are 100 across but only 48 apart sideways, so they overlap and read as a
        // small pile.
        ui.Coin(income.Icon, "Coin", Anchor.Center, new Vector2(-24f, -6f), 100f);
        ui.Coin(income.Icon, "Coin", Anchor.Center, new Vector2(24f, 8f), 100f);
        menu.upIncome = income.Button;
        menu.lvlIncome = income.Level;
        menu.priceIncome = income.Price;

        var bullet = UpgradeCard(ui, t, "UpgradeBullet", "BULLETS", new Vector2(262f, 245f));
        for (var i = -1; i <= 1; i++)
        {
            // Shells stand at x -38, 0 and 38. At 30 wide they are 8 apart, and the 34-wide rims
            // narrow that to 4, so a wider shell needs a larger step.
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
    public static Vector2 TitlePosition => new(0f, -560f);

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
        // Measured from the card's middle, the title fills y 118 to 178, the icon 5 to 115, the
        // level -73 to -7 and the price strip -175 to -81. The gaps are only 3 to 12 units, so
        // making one row taller means moving its neighbours.
        var icon = ui.Box(c, "Icon", Anchor.Center, new Vector2(0f, 60f), new Vector2(200f, 110f));
        var level = ui.Text(c, "Level", "", Anchor.Center, new Vector2(0f, -40f), new Vector2(440f, 66f), 54f,
            Palette.UiPlayShadow, shadow: false);
        // The label is created empty, so its final length is unknown here; shrinking keeps a long
        // text inside the 440-unit row.
        level.ShrinkToFit = true;
        var strip = ui.Panel(c, "PriceStrip", Anchor.Bottom, new Vector2(0f, 62f), new Vector2(420f, 94f), Palette.UiPlay, 34f);
        var price = ui.FillText(strip.Transform, "Price", "", 54f);
        price.ShrinkToFit = true;
        return new Card(button, icon.Transform, level, price);
    }

    public static Vector2 UpgradeCardSize => new(480f, 380f);

    // A shirt: a body with two sleeves and a collar notch.
    private static void Shirt(UiKit ui, Transform parent, Vector2 position)
    {
        var box = ui.Box(parent, "Shirt", Anchor.Center, position, new Vector2(100f, 90f));
        var b = box.Transform;
        // The sleeves are made before the body, so the body covers their inner ends, and they tilt
        // by opposite angles to mirror each other.
        var left = ui.Panel(b, "SleeveL", Anchor.Center, new Vector2(-36f, 18f), new Vector2(40f, 30f), Palette.UiGold, 6f);
        left.RectTransform.LocalRotationZ = 35f;
        var right = ui.Panel(b, "SleeveR", Anchor.Center, new Vector2(36f, 18f), new Vector2(40f, 30f), Palette.UiGold, 6f);
        right.RectTransform.LocalRotationZ = -35f;
        var body = ui.Panel(b, "Body", Anchor.Center, new Vector2(0f, -4f), new Vector2(56f, 70f), Palette.UiGold, 8f);
        // The notch is a disc in the shop button's own face colour, so it looks cut out of the
        // shirt. Recolour the button and this must follow.
        var collar = ui.Disc(b, "Collar", Anchor.Center, new Vector2(0f, 30f), 24f, Palette.UiSecondary);
        // The shapes lie on top of the shop button, so they let presses through to it.
        left.RaycastTarget = false;
        right.RaycastTarget = false;
        body.RaycastTarget = false;
        collar.RaycastTarget = false;
    }
}
