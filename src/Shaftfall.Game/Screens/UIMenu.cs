using System.Globalization;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The main menu: money, the income and bullet upgrades with their effect and next price, and the Play,
/// Settings and Shop buttons. It keeps no state: every value is read from the game manager.
/// </summary>
public sealed class UIMenu : Behaviour
{
    public const int MaxIncomeOnSale = 8;
    public const int MaxBulletOnSale = 10;
    public const string PriceSuffix = " <sprite=7>";

    public Label? money;
    public Button? settings;
    public Button? play;
    public Button? shop;
    public Button? upIncome;
    public Button? upBullet;
    public Label? lvlIncome;
    public Label? lvlBullet;
    public Label? priceIncome;
    public Label? priceBullet;

    /// <summary>Price of the next level of either upgrade at level <paramref name="level"/>.</summary>
    public static int Price(int level) => level * 200 + 250;

    /// <summary>The income effect text, the multiplier in its shortest form: x1 CASH, x1.25 CASH, ... x3 CASH.</summary>
    public static string IncomeText(int level) =>
        "x" + (level * 0.25f + 0.75f).ToString(CultureInfo.InvariantCulture) + " CASH";

    public static string BulletText(int level) => "+" + (level - 1).ToString(CultureInfo.InvariantCulture) + " BULLET";

    protected override void Awake()
    {
        settings?.OnClick.AddListener(Setting);
        play?.OnClick.AddListener(Play);
        play?.IsMain = true; // Enter and Space press it when nothing covers it
        shop?.OnClick.AddListener(Shop);
        upIncome?.OnClick.AddListener(UpgradeIncome);
        upBullet?.OnClick.AddListener(UpgradeBullet);
    }

    public void EnableUI()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        var cash = gm.Money;
        var income = gm.UpgradeIncome;
        var bullet = gm.UpgradeBullet;
        if (money is not null)
        {
            money.Text = cash.ToString(CultureInfo.InvariantCulture);
        }
        if (upIncome is not null)
        {
            upIncome.Interactable = income <= MaxIncomeOnSale && cash >= Price(income);
        }
        if (upBullet is not null)
        {
            upBullet.Interactable = bullet <= MaxBulletOnSale && cash >= Price(bullet);
        }
        if (lvlIncome is not null)
        {
            lvlIncome.Text = IncomeText(income);
        }
        if (lvlBullet is not null)
        {
            lvlBullet.Text = BulletText(bullet);
        }
        if (priceIncome is not null)
        {
            priceIncome.Text = income <= MaxIncomeOnSale ? PriceText(income) : "MAX";
        }
        if (priceBullet is not null)
        {
            priceBullet.Text = bullet <= MaxBulletOnSale ? PriceText(bullet) : "MAX";
        }
    }

    public void Play()
    {
        Feedback(SFX.ACCEPT);
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (ui is not null)
        {
            (ui.uiMenu ?? this).GameObject.SetActive(false);
            // Set directly: the HUD comes up when the character's intro asks for it.
            ui.currState = UISTATE.INGAME;
        }
        gm?.LevelController?.StartGame();
        // The run's music takes over as the character sets off.
        AudioManager.Instance?.CueBGM(BGM.RUN);
        if (gm?.cam is { } cam)
        {
            cam.TweenFieldOfView(gm.CalcVertivalFOV(), 0.4f);
        }
    }

    public void Setting()
    {
        Feedback(SFX.ACCEPT);
        UIManager.Instance?.UIState(UISTATE.SETTINGS, 0f);
    }

    public void Shop()
    {
        Feedback(SFX.ACCEPT);
        UIManager.Instance?.UIState(UISTATE.SHOP, 0f);
    }

    public void UpgradeIncome()
    {
        Feedback(SFX.BUY);
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        var price = Price(gm.UpgradeIncome);
        if (gm.Money < price)
        {
            return;
        }
        gm.Money -= price;
        gm.UpgradeIncome += 1;
        Sparkle(gm, "Upgrade_Yellow");
        EnableUI();
    }

    public void UpgradeBullet()
    {
        Feedback(SFX.BUY);
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        var price = Price(gm.UpgradeBullet);
        if (gm.Money < price)
        {
            return;
        }
        gm.Money -= price;
        gm.UpgradeBullet += 1;
        Sparkle(gm, "Upgrade_Blue");
        gm.LevelController?.UpgradeBullet();
        EnableUI();
    }

    private static string PriceText(int level) => Price(level).ToString(CultureInfo.InvariantCulture) + PriceSuffix;

    private void Feedback(SFX sfx)
    {
        AudioManager.Instance?.PlaySFX(sfx);
        Engine.Vibration.Vibrate(25);
    }

    private static void Sparkle(GameManager gm, string effect)
    {
        if (gm.Player is { } player && player.GameObject.Exists)
        {
            ParticleManager.Instance?.StartParticle(effect, player.Position, 2f);
        }
    }
}
