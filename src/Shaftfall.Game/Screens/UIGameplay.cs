using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Content;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The in-game HUD: level, progress bar with percent, the bullets as a number and a row of slots, the
/// health gauge that pops up on a hit, the hold gauge, the drag hint and the home button.
/// </summary>
public sealed class UIGameplay : Behaviour
{
    public static readonly Vector2 LoadedSize = new(43.6514f, 25f);
    public static readonly Vector2 SpentSize = new(43.6514f, 0f);
    public static readonly Vector2 SpentIconPosition = new(60f, 70f);
    public static readonly Vector3 LoadedIconEuler = new(0f, 0f, -30f);
    public static readonly Vector3 SpentIconEuler = new(0f, 0f, -360f);

    private static readonly string[] _percents = Percents();
    private static readonly string[] _healthTexts = HealthTexts();

    public Button? home;
    public Label? level;
    public Image? fill;
    public Label? fillText;
    public Label? bulletText;
    public RectTransform? bulletLayout;
    public RectTransform[] bullets = [];
    public RectTransform[] bulletsIcon = [];
    public Image[] bulletsImg = [];
    public GameObject? tutorial;
    public GameObject? hold;
    public Image? fillHold;
    public GameObject? hp;
    public Image? fillWhite;
    public Image? fillGreen;
    public Label? hpText;
    public float screenY;

    /// <summary>Where a pause dialog hosted by this screen lives (a stretched, empty slot above the HUD).</summary>
    public RectTransform? pauseHost;

    /// <summary>The pause dialog hosted there, if the HUD has one; set on waking.</summary>
    public UIPause? pauseDialog;

    /// <summary>The pill behind <see cref="bulletText"/>: red and pulsing while the gun is empty.</summary>
    public Image? bulletPill;

    /// <summary>The short cue shown when the last bullet is spent.</summary>
    public CanvasGroup? noAmmo;

    /// <summary>The banner naming a weapon just picked up, and its name text.</summary>
    public CanvasGroup? weaponBanner;
    public Label? weaponName;

    /// <summary>At or below this many bullets the counter warns in amber.</summary>
    public const int LowAmmo = 3;

    public static readonly Color CounterColor = Palette.UiInk;
    public static readonly Color EmptyColor = Palette.UiDanger;
    public static readonly Color LowColor = Palette.UiCoin;

    private const float CueHold = 1.1f;
    private const float CueFade = 0.3f;

    private Action? _rebuildLayout;
    private Action? _greenHeld;
    private Action? _hideHp;
    private Action? _hideNoAmmo;
    private Action? _hideBanner;
    private float _hpFill;
    private bool _empty;

    protected override void Awake()
    {
        home?.OnClick.AddListener(Home);
        screenY = Engine.App.ScreenHeight;
        _rebuildLayout = RebuildBullets;
        _greenHeld = HoldGreen;
        _hideHp = HideHp;
        _hideNoAmmo = () => noAmmo?.GameObject.SetActive(false);
        _hideBanner = () => weaponBanner?.GameObject.SetActive(false);
        pauseDialog = UIPause.Host(this);
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.IsGameplay)
        {
            return;
        }
        var p = gm.Progress();
        if (fill is not null)
        {
            fill.FillAmount = p;
        }
        if (fillText is not null)
        {
            fillText.Text = PercentText(p);
        }
        if (hold is not null && hold.ActiveSelf)
        {
            var world = Engine.Ui.ScreenToWorld(Input.PointerPosition);
            hold.Transform.Position = world + new Vector3(0f, screenY / 6f, 0f);
        }
    }

    public void EnableUI()
    {
        var gm = GameManager.Instance;
        if (fill is not null)
        {
            fill.FillAmount = 0f;
        }
        if (level is not null && gm is not null)
        {
            level.Text = "LEVEL " + gm.Level.ToString(CultureInfo.InvariantCulture);
        }
        var cap = (gm?.UpgradeBullet ?? 1) + 14;
        if (bulletText is not null)
        {
            bulletText.Text = cap.ToString(CultureInfo.InvariantCulture);
        }
        var slots = Math.Min(cap, bullets.Length);
        for (var i = 0; i < slots; i++)
        {
            bullets[i].GameObject.SetActive(true);
            bullets[i].SizeDelta = LoadedSize;
        }
        for (var i = 0; i < bulletsIcon.Length; i++)
        {
            bulletsIcon[i].AnchoredPosition = Vector2.Zero;
            bulletsIcon[i].Transform.LocalEulerAngles = LoadedIconEuler;
        }
        for (var i = 0; i < bulletsImg.Length; i++)
        {
            bulletsImg[i].Color = Color.White;
        }
        bulletLayout?.RebuildLayoutNow();
        if (fill is not null)
        {
            fill.FillAmount = 0f;
        }
        if (fillText is not null)
        {
            fillText.Text = "0%";
        }
        ActivateHold(false, 0f);
        tutorial?.SetActive(gm is not null && gm.Tutorial);
        // Whatever the last run ended on, this one starts with a full, calm counter.
        _empty = true;
        ShowAmmo(cap);
        weaponBanner?.KillTweens();
        weaponBanner?.GameObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="id"/> bullets: the slots from <paramref name="id"/> on fly off, the others are confirmed loaded.</summary>
    public void UpdateBullet(int id)
    {
        if (bulletText is not null)
        {
            bulletText.Text = id.ToString(CultureInfo.InvariantCulture);
        }
        var n = bullets.Length;
        var start = Math.Clamp(id, 0, n);
        for (var j = start; j < n; j++)
        {
            KillSlot(j);
            if (j < bulletsIcon.Length)
            {
                bulletsIcon[j].TweenAnchorPos(SpentIconPosition, 0.5f).SetEase(Ease.Linear);
                bulletsIcon[j].Transform.TweenLocalRotate(SpentIconEuler, 0.5f, RotateMode.Beyond360);
            }
            if (j < bulletsImg.Length)
            {
                bulletsImg[j].TweenFade(0f, 0.5f).SetEase(Ease.Linear);
            }
            bullets[j].TweenSize(SpentSize, 0.5f).SetEase(Ease.Linear).OnUpdate(_rebuildLayout);
        }
        for (var j = 0; j < start; j++)
        {
            KillSlot(j);
            if (j < bulletsIcon.Length)
            {
                bulletsIcon[j].AnchoredPosition = Vector2.Zero;
                bulletsIcon[j].Transform.LocalEulerAngles = LoadedIconEuler;
            }
            if (j < bulletsImg.Length)
            {
                bulletsImg[j].TweenFade(1f, 0.2f).SetEase(Ease.Linear);
            }
            bullets[j].TweenSize(LoadedSize, 0.2f).SetEase(Ease.Linear).OnUpdate(_rebuildLayout);
        }
        ShowAmmo(id);
    }

    /// <summary>
    /// Names a weapon just picked up in a banner that pops in and fades after a moment; the pistol and
    /// unknown weapons show none.
    /// </summary>
    public void ShowWeapon(WEAPON_TYPE weapon)
    {
        if (weaponBanner is null || !Arsenal.TryGet(weapon, out var gun) || gun.Banner is null)
        {
            return;
        }
        if (weaponName is not null)
        {
            weaponName.Text = gun.Banner;
            weaponName.Color = gun.Tracer;
        }
        var banner = weaponBanner.Transform;
        weaponBanner.KillTweens();
        banner.KillTweens();
        weaponBanner.GameObject.SetActive(true);
        weaponBanner.Alpha = 1f;
        banner.LocalScale = new Vector3(0.6f);
        banner.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        weaponBanner.TweenFade(0f, CueFade).SetDelay(CueHold).OnComplete(_hideBanner);
    }

    /// <summary>
    /// How the counter warns: amber when low; red, pulsing and with the "NO AMMO" cue once the last bullet
    /// is spent, until a pack brings some back.
    /// </summary>
    private void ShowAmmo(int count)
    {
        var empty = count <= 0;
        if (bulletText is not null)
        {
            bulletText.Color = !empty && count <= LowAmmo ? LowColor : Color.White;
        }
        if (empty == _empty)
        {
            return;
        }
        _empty = empty;
        if (bulletPill is not null)
        {
            var pill = bulletPill.Transform;
            pill.KillTweens();
            pill.LocalScale = Vector3.One;
            bulletPill.Color = empty ? EmptyColor : CounterColor;
            if (empty)
            {
                pill.TweenScale(1.15f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
        if (noAmmo is null)
        {
            return;
        }
        noAmmo.KillTweens();
        noAmmo.Transform.KillTweens();
        if (!empty)
        {
            noAmmo.GameObject.SetActive(false);
            return;
        }
        noAmmo.GameObject.SetActive(true);
        noAmmo.Alpha = 1f;
        noAmmo.Transform.LocalScale = Vector3.One;
        noAmmo.Transform.TweenPunchScale(new Vector3(0.35f), 0.35f, 6, 0.6f);
        noAmmo.TweenFade(0f, CueFade).SetDelay(CueHold).OnComplete(_hideNoAmmo);
    }

    /// <summary>Pops the health gauge up at <paramref name="fill"/> health points (0 to 3); it hides 0.8 s later.</summary>
    public void ActivateHP(float fill)
    {
        hp?.SetActive(true);
        if (hpText is not null)
        {
            hpText.Text = HealthText(fill);
        }
        fillGreen?.KillTweens();
        fillWhite?.KillTweens();
        _hpFill = fill / 3f;
        fillWhite?.TweenFill(_hpFill, 0.3f).SetDelay(0.3f);
        if (fillGreen is not null)
        {
            fillGreen.TweenFill(_hpFill, 0.3f).OnComplete(_greenHeld);
        }
    }

    public void ActivateHold(bool act, float fill)
    {
        hold?.SetActive(act);
        if (fillHold is not null)
        {
            fillHold.FillAmount = fill;
        }
    }

    public void DisableTutorial()
    {
        var gm = GameManager.Instance;
        if (gm is not null && gm.Tutorial)
        {
            gm.Tutorial = false;
            tutorial?.SetActive(false);
        }
    }

    public void CloseTutorial()
    {
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.Tutorial = false;
            gm.IsGameplay = true;
        }
        home?.Transform.Parent?.GameObject.SetActive(true);
    }

    public void UpdateProgress(float percent)
    {
        if (fill is not null)
        {
            fill.FillAmount = percent;
        }
    }

    public void Home()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.IsFinish || !gm.IsGameplay)
        {
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        Engine.Vibration.Vibrate(25);
        UIManager.Instance?.StartTransition(0f, false);
    }

    /// <summary>
    /// The percentage text of a progress, truncated: 0.499 reads 49%. Above the shaft's mouth the progress
    /// is slightly negative (the start stands above height 0); that reads 0%, not -2%.
    /// </summary>
    public static string PercentText(float progress)
    {
        var percent = Math.Max(0, (int)(progress * 100f));
        return (uint)percent < (uint)_percents.Length
            ? _percents[percent]
            : percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    // Cached texts keep the per-frame progress update free of allocations.
    private static string[] Percents()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }
        return texts;
    }

    // The texts of whole health values are made once: a bite lands in an otherwise quiet frame.
    private static string HealthText(float fill) =>
        fill >= 0f && fill < _healthTexts.Length && fill == MathF.Floor(fill)
            ? _healthTexts[(int)fill]
            : (fill * 10f).ToString(CultureInfo.InvariantCulture);

    private static string[] HealthTexts()
    {
        var texts = new string[11];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = (i * 10f).ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }

    private void KillSlot(int j)
    {
        if (j < bulletsIcon.Length)
        {
            bulletsIcon[j].KillTweens();
            bulletsIcon[j].Transform.KillTweens();
        }
        if (j < bulletsImg.Length)
        {
            bulletsImg[j].KillTweens();
        }
        bullets[j].KillTweens();
    }

    private void RebuildBullets() => bulletLayout?.RebuildLayoutNow();

    private void HoldGreen() => fillGreen?.TweenFill(_hpFill, 0.5f).OnComplete(_hideHp);

    private void HideHp() => hp?.SetActive(false);
}
