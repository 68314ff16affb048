/*
 * Checks the main menu's upgrade shop, from the labels and prices it shows to what a purchase does
 * to money, level, sound, vibration and the save. A test usually writes money and upgrade levels
 * straight into the game manager through EnterMenu, then taps a button or calls its handler. It
 * then compares the widgets with the manager's own values. For the two purchases, Saved also
 * parses the preference file, so the result is checked on screen, in memory and on disk.
 */
using Shaftfall.Game.Core;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Game.Tests.Screens;

public sealed class MenuTests
{
    /// <summary>
    /// Assigning the manager's fields does not count on the widgets following, so the menu state is
    /// entered again with no delay and two frames run before anything is read.
    /// </summary>
    private static void EnterMenu(GameRig rig, int money, int income, int bullet)
    {
        rig.Gm.Money = money;
        rig.Gm.UpgradeIncome = income;
        rig.Gm.UpgradeBullet = bullet;
        rig.Ui.UIState(UISTATE.MENU, 0f);
        rig.Host.Step(2);
    }

    /// <summary>
    /// The rows follow price = 450 + 200 × (level − 1), so income level 8 costs 450 + 1400 = 1850.
    /// Cash grows by 0.25 a level and bullets by one. Having exactly the price is enough, while 649
    /// against 650 is not. Income ends at level 9 and bullets at level 11, where MAX replaces the
    /// price and the button stays off however much money there is.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 1, "x1 CASH", "450 <sprite=7>", false, "+0 BULLET", "450 <sprite=7>", false)]
    [InlineData(450, 1, 1, "x1 CASH", "450 <sprite=7>", true, "+0 BULLET", "450 <sprite=7>", true)]
    [InlineData(649, 2, 2, "x1.25 CASH", "650 <sprite=7>", false, "+1 BULLET", "650 <sprite=7>", false)]
    [InlineData(1850, 8, 3, "x2.75 CASH", "1850 <sprite=7>", true, "+2 BULLET", "850 <sprite=7>", true)]
    [InlineData(99999, 9, 10, "x3 CASH", "MAX", false, "+9 BULLET", "2250 <sprite=7>", true)]
    [InlineData(99999, 9, 11, "x3 CASH", "MAX", false, "+10 BULLET", "MAX", false)]
    public void The_menu_shows_each_upgrade_its_effect_price_and_whether_it_is_on_sale(int money, int income, int bullet,
        string incomeText, string incomePrice, bool incomeOnSale, string bulletText, string bulletPrice, bool bulletOnSale)
    {
        using var rig = new GameRig(emptyShaft: true);
        EnterMenu(rig, money, income, bullet);
        var menu = rig.Ui.uiMenu!;

        Assert.Equal(money.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.money!.Text);
        Assert.Equal(incomeText, menu.lvlIncome!.Text);
        Assert.Equal(incomePrice, menu.priceIncome!.Text);
        Assert.Equal(incomeOnSale, menu.upIncome!.Interactable);
        Assert.Equal(bulletText, menu.lvlBullet!.Text);
        Assert.Equal(bulletPrice, menu.priceBullet!.Text);
        Assert.Equal(bulletOnSale, menu.upBullet!.Interactable);
    }

    [Fact]
    public void Buying_income_takes_the_price_raises_the_level_and_is_saved_at_once()
    {
        using var rig = new GameRig(emptyShaft: true);
        // 450 is exactly the first price, so the purchase leaves 0 and both buttons must go off
        // sale.
        EnterMenu(rig, 450, 1, 1);
        var menu = rig.Ui.uiMenu!;
        var mark = rig.SoundMark;
        var vibrations = rig.Engine.Vibration.RequestCount;

        rig.Tap(menu.upIncome!);

        Assert.Equal(["BuyButton"], rig.SoundsSince(mark));
        Assert.Equal(vibrations + 1, rig.Engine.Vibration.RequestCount);
        Assert.Equal(0, rig.Gm.Money);
        Assert.Equal(2, rig.Gm.UpgradeIncome);
        Assert.Equal("0", menu.money!.Text);
        Assert.Equal("x1.25 CASH", menu.lvlIncome!.Text);
        Assert.Equal("650 <sprite=7>", menu.priceIncome!.Text);
        Assert.False(menu.upIncome!.Interactable);
        Assert.False(menu.upBullet!.Interactable);
        var saved = Saved(rig);
        Assert.Equal(0, saved.money);
        Assert.Equal(2, saved.upgradeIncome);
    }

    [Fact]
    public void Buying_bullets_raises_the_bullet_level_and_is_saved_at_once()
    {
        using var rig = new GameRig(emptyShaft: true);
        EnterMenu(rig, 1000, 1, 1);
        var menu = rig.Ui.uiMenu!;

        rig.Tap(menu.upBullet!);

        // 1000 − 450 leaves 550, which is short of the next bullet price of 650 but still covers
        // income at 450, so only the bullet button goes off.
        Assert.Equal(550, rig.Gm.Money);
        Assert.Equal(2, rig.Gm.UpgradeBullet);
        Assert.Equal("+1 BULLET", menu.lvlBullet!.Text);
        Assert.Equal("650 <sprite=7>", menu.priceBullet!.Text);
        Assert.False(menu.upBullet!.Interactable);
        Assert.True(menu.upIncome!.Interactable);
        var saved = Saved(rig);
        Assert.Equal(550, saved.money);
        // The bullet level is saved in the field called upgradeHP; renaming that field would lose
        // the link to existing saves.
        Assert.Equal(2, saved.upgradeHP);
    }

    [Fact]
    public void A_purchase_with_too_little_money_gives_its_feedback_and_changes_nothing()
    {
        using var rig = new GameRig(emptyShaft: true);
        EnterMenu(rig, 100, 1, 1);
        var mark = rig.SoundMark;
        var vibrations = rig.Engine.Vibration.RequestCount;

        // The handlers are called directly because a tap cannot reach a button that is off sale.
        // The sound and vibration come even when the purchase is refused.
        rig.Ui.uiMenu!.UpgradeIncome();
        rig.Ui.uiMenu.UpgradeBullet();

        Assert.Equal(["BuyButton", "BuyButton"], rig.SoundsSince(mark));
        Assert.Equal(vibrations + 2, rig.Engine.Vibration.RequestCount);
        Assert.Equal(100, rig.Gm.Money);
        Assert.Equal(1, rig.Gm.UpgradeIncome);
        Assert.Equal(1, rig.Gm.UpgradeBullet);
    }

    [Fact]
    public void A_tap_on_an_upgrade_that_is_not_on_sale_does_nothing()
    {
        using var rig = new GameRig(emptyShaft: true);
        EnterMenu(rig, 100, 1, 1);
        var mark = rig.SoundMark;

        rig.Tap(rig.Ui.uiMenu!.upIncome!);

        Assert.Empty(rig.SoundsSince(mark));
        Assert.Equal(100, rig.Gm.Money);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the button is given as a word and looked up once
    /// the menu exists.
    /// </summary>
    [Theory]
    [InlineData("settings", UISTATE.SETTINGS)]
    [InlineData("shop", UISTATE.SHOP)]
    public void Settings_and_shop_open_their_screens_with_the_accept_sound(string button, UISTATE expected)
    {
        using var rig = new GameRig(emptyShaft: true);
        var menu = rig.Ui.uiMenu!;
        var mark = rig.SoundMark;

        rig.Tap(button == "settings" ? menu.settings! : menu.shop!);

        Assert.Equal(["Accept"], rig.SoundsSince(mark));
        Assert.Equal(expected, rig.Ui.currState);
    }

    private static UserData Saved(GameRig rig)
    {
        // Read the file itself: a purchase must already be on disk.
        using var log = new Log(null, writeToStderr: false);
        var prefs = new PreferenceStore(rig.Host.PrefsPath, log);
        return UserData.Parse(prefs.GetString(UserData.Key));
    }
}
