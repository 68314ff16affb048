/*
 * Boots the game without a window, shows the menu with chosen money and upgrade levels, and checks
 * that the texts fit their surroundings. Boot installs real font metrics in the UI, ShowMenu sets
 * the state and steps the game, and Ink turns a label into the rectangle its text covers. The
 * tests compare that rectangle with cards, icons and the coin. Game state is reached through the
 * GameManager and UIManager singletons, so Boot has to run before ShowMenu.
 */
using System.Globalization;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Game;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Desktop.Tests;

/// <summary>The menu laid out with the widths of the font the window draws with (read from its file, no window needed).</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// The metrics are installed before the game advances, so the menu is laid out with the same
    /// widths the tests measure with. The caller owns the returned host and must dispose of it.
    /// </summary>
    private static (GameHost Host, ITextMetrics Metrics) Boot()
    {
        var metrics = FontMetrics.LoadUiFont();
        Assert.True(metrics is not null, "no bold TrueType font on this machine (apt-get install fonts-dejavu-core)");
        var host = GameHost.Create(new GameHostOptions());
        host.Engine.Ui.TextMetrics = metrics;
        host.Advance(4f);
        return (host, metrics);
    }

    private static void ShowMenu(GameHost host, int money, int income, int bullet)
    {
        var gm = GameManager.Instance!;
        // The values are set before the menu is requested, and the two steps let the labels and
        // layout catch up before a test reads them.
        gm.Money = money;
        gm.UpgradeIncome = income;
        gm.UpgradeBullet = bullet;
        UIManager.Instance!.UIState(UISTATE.MENU, 0f);
        host.Step(2);
    }

    // The text as drawn: centred in its rect, as wide as the font makes it.
    private static Rect Ink(Label label, ITextMetrics metrics)
    {
        var r = label.RectTransform.CanvasRect;
        var w = metrics.Width(label);
        // With a rect at X 100, 200 wide, and text 80 wide, the ink starts at 100 when
        // left-aligned, 220 when right-aligned and 160 when centred. Vertically it is centred for
        // every alignment.
        var x = label.Alignment switch
        {
            Alignment.Left or Alignment.TopLeft or Alignment.BottomLeft => r.X,
            Alignment.Right or Alignment.TopRight or Alignment.BottomRight => r.X + r.Width - w,
            _ => r.Center.X - w * 0.5f,
        };
        return new Rect(x, r.Center.Y - label.FontSize * 0.5f, w, label.FontSize);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static void AssertCard(Button card, Label level, Label price, ITextMetrics metrics, string what)
    {
        var cardRect = card.RectTransform.CanvasRect;
        var icon = card.Transform.Find("Icon")!;
        var ink = Ink(level, metrics);
        Assert.True(metrics.Width(level) <= level.RectTransform.CanvasRect.Width, $"{what}: '{level.Text}' is wider than its row");
        Assert.True(ink.X >= cardRect.X && ink.X + ink.Width <= cardRect.X + cardRect.Width, $"{what}: '{level.Text}' leaves the card");
        // Each image of the icon is tested on its own, so text may pass through an empty corner of
        // the icon but not over a drawn part.
        foreach (var part in icon.GameObject.GetComponentsInChildren<Image>())
        {
            Assert.False(Overlap(ink, part.RectTransform.CanvasRect), $"{what}: '{level.Text}' runs under the icon's {part.Name}");
        }
        var strip = price.RectTransform.CanvasRect;
        // At least 40 units must remain free: a strip 200 wide takes a price of up to 160.
        Assert.True(metrics.Width(price) <= strip.Width - 40f, $"{what}: '{price.Text}' crowds its price strip");
    }

    [Fact]
    public void Upgrade_texts_keep_clear_of_their_icons_at_every_level_and_when_maxed()
    {
        var (host, metrics) = Boot();
        using (host)
        {
            var menu = UIManager.Instance!.uiMenu!;
            // Income goes up to 9 (maxed), bullets to 11 (maxed); a rich player sees every price.
            for (var level = 1; level <= 11; level++)
            {
                // Income stops at 9, so the last two rounds repeat it while bullets go on to 11.
                var income = Math.Min(level, 9);
                ShowMenu(host, 99_999, income, level);
                Assert.Equal(UIMenu.IncomeText(income), menu.lvlIncome!.Text);
                Assert.Equal(UIMenu.BulletText(level), menu.lvlBullet!.Text);
                AssertCard(menu.upIncome!, menu.lvlIncome, menu.priceIncome!, metrics, $"income level {income}");
                AssertCard(menu.upBullet!, menu.lvlBullet, menu.priceBullet!, metrics, $"bullet level {level}");
            }
            // The loop leaves both upgrades at their highest level, which is what makes both
            // prices read MAX.
            Assert.Equal(["MAX", "MAX"], new[] { menu.priceIncome!.Text, menu.priceBullet!.Text });
        }
    }

    [Fact]
    public void The_coin_pill_hugs_its_number_and_its_coin_stays_put()
    {
        var (host, metrics) = Boot();
        using (host)
        {
            var menu = UIManager.Instance!.uiMenu!;
            // The pill is the label's direct parent, so the lookup depends on that nesting in the
            // menu.
            var pill = menu.money!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
            var coin = pill.Transform.Find("CoinIcon")!.GameObject.GetComponent<RectTransform>()!;
            Rect? firstCoin = null;
            // One, three, four and six digits, to make the pill change width between rounds.
            foreach (var money in new[] { 7, 100, 4_250, 123_456 })
            {
                ShowMenu(host, money, 1, 1);
                Assert.Equal(money.ToString(CultureInfo.InvariantCulture), menu.money.Text);
                var box = pill.CanvasRect;
                var ink = Ink(menu.money, metrics);
                // The same margin before the number whatever its length: no gap after a short one.
                Assert.InRange(ink.X - box.X, 30f, 50f);
                Assert.True(ink.X + ink.Width < coin.CanvasRect.X, $"{money}: the number runs into the coin");
                // Set in the first round only; later rounds compare the coin's X with it to two
                // decimals.
                firstCoin ??= coin.CanvasRect;
                Assert.Equal(firstCoin.Value.X, coin.CanvasRect.X, 2);
            }
        }
    }
}
