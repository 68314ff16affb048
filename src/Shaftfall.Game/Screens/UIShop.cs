/*
 * Runs the shop screen, from listing the skin tiles to paying for a drawn skin. Init has to finish
 * first: it fills lists that the other methods index by skin number, and it marks tiles as owned
 * or locked from the purchase count held by GameManager. BuySkin checks money and stock, then
 * starts _BuySkin, which moves the highlight, unlocks the tile and only then charges the price and
 * raises the count. Toggle presses and finished draws both go through ChangeSkin, the one place
 * here that stores the worn skin and repaints the tiles. Money, purchase count and selection live
 * in GameManager, so EnableUI and UpdatePrice re-read them to refresh the labels.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The skin shop. Six skins; skin 0 is owned from the start and the buy button wins the next skin of a
/// fixed order after a draw in which a highlight jumps across the locked skins, slowing down. Owned skins
/// are selected with their toggles; the selection is saved and worn by the character and the preview.
/// </summary>
public sealed class UIShop : Behaviour
{
    public const int SkinCount = 6;

    public Button? backHome;
    public Button? buy;
    public GameObject? soldOut;
    public GameObject? purchasing;
    /// <summary>
    /// The digit at position p is the skin that the p-th purchase wins, and position 0 is the skin
    /// owned from the start. With two purchases made, skins 0, 2 and 1 are owned and skin 4 comes
    /// next. Each skin is one digit, so indexes above 9 cannot be written here.
    /// </summary>
    public string skinOrder = "021453";
    public Label? price;
    public Label? playerCoin;
    /// <summary>
    /// Counts purchases, not tiles: skin 0 is never bought, so six skins sell out at five. Init
    /// sets it to 5 again, overriding a value assigned earlier.
    /// </summary>
    public int skinTotal = 5;
    public UiSprite? selectedLockedSkin;
    /// <summary>
    /// Index 0 is the look of an owned tile, 1 of the selected tile and 2 of a locked one. Look
    /// returns null for a missing index, and the tile then keeps its current sprite.
    /// </summary>
    public List<UiSprite> skinSpr = new();
    public ToggleGroup? toggleGroup;
    /// <summary>
    /// Runs in step with lockedSkinButton: entry k of both belongs to the same tile. Owned tiles
    /// are listed too, so IsLocked has to tell them apart.
    /// </summary>
    public List<Image?> lockedSkin = new();
    public List<SkinButton> lockedSkinButton = new();
    public List<GameObject> skin = new();
    public List<SkinButton?> skinButton = new();
    public List<Toggle?> skinBtn = new();
    public List<Image?> skinImg = new();
    public List<Animator> skinAnim = new();
    /// <summary>
    /// The tile highlighted by the previous draw step, or -1 before the first, so the first step
    /// always counts as a move and plays its sound.
    /// </summary>
    public int tempRnd = -1;
    public RectTransform? stageWindow;

    // The reveal when a draw ends: a shine on the won tile, sparkles and a banner on the preview.
    public RevealBurst? wonRays;
    public RevealBurst? wonShine;
    public RevealBurst? previewShine;
    public GameObject? newSkin;

    /// <summary>How long the "new skin" banner stays up, in seconds.</summary>
    public const float BannerSeconds = 1.8f;

    private bool _bound;

    /// <summary>Steps of the last draw (13 to 19).</summary>
    public int LastDrawSteps { get; private set; }

    /// <summary>True while a draw runs.</summary>
    public bool IsDrawing => purchasing is { ActiveSelf: true };

    private bool Visible => GameObject.ActiveInHierarchy;

    /// <summary>Price of the next skin: 750, then 250 more for each skin bought.</summary>
    public static int PriceFor(int totalSkin) => 250 * totalSkin + 750;

    /// <summary>Run to its end at boot: builds the skin lists, shows owned and locked skins, binds the controls.</summary>
    public IEnumerator Init()
    {
        var gm = GameManager.Instance;
        skinTotal = 5;
        // Filled with nulls up to the tile count, so that an index is a skin number even where a
        // tile lacks the component.
        skinButton = new List<SkinButton?>(new SkinButton?[skin.Count]);
        skinBtn = new List<Toggle?>(new Toggle?[skin.Count]);
        skinImg = new List<Image?>(new Image?[skin.Count]);
        lockedSkin.Clear();
        lockedSkinButton.Clear();
        for (var i = 0; i < skin.Count; i++)
        {
            skinImg[i] = skin[i].GetComponent<Image>();
            skinBtn[i] = skin[i].GetComponent<Toggle>();
            var button = skin[i].GetComponent<SkinButton>();
            skinButton[i] = button;
            if (button is not null)
            {
                button.skinID = i;
            }
            // One fixed update passes per tile, so the lists are only partly filled until this
            // loop ends.
            yield return WaitForFixedUpdate.Instance;
            if (button is null)
            {
                // A tile skipped here gets no entry in the two locked lists. The draw indexes
                // those by skin number, which matches only while every tile before it has a
                // SkinButton.
                continue;
            }
            var t = button.Transform;
            // A missing image is stored as null rather than left out, which keeps this list in
            // step with lockedSkinButton.
            lockedSkin.Add(t.ChildCount > 1 ? t.GetChild(1).GameObject.GetComponent<Image>() : null);
            lockedSkinButton.Add(button);
            if (button.selectedSkinToggle is not null)
            {
                button.selectedSkinToggle.Group = toggleGroup;
            }
        }

        var totalSkin = gm?.TotalSkin ?? 0;
        for (var p = 0; p < skin.Count && p < skinOrder.Length; p++)
        {
            var s = SkinAt(p);
            if (s < 0 || s >= skin.Count)
            {
                continue;
            }
            // Position p is owned once p purchases are made, and position 0 always is. This branch
            // does not switch the tile's locked object on, so a draw can land here only if that
            // object is already active.
            if (totalSkin < p)
            {
                Look(2)?.ApplyTo(skinImg[s]);
                SetInteractable(skinBtn[s], false);
            }
            else
            {
                Look(0)?.ApplyTo(skinImg[s]);
                SetInteractable(skinBtn[s], true);
                skinButton[s]?.locked?.SetActive(false);
            }
        }

        // Guards against a second run of Init adding the listeners again, which would make one
        // press act twice.
        if (!_bound)
        {
            _bound = true;
            for (var i = 0; i < skin.Count; i++)
            {
                InitSkinButton(i);
            }
            buy?.OnClick.AddListener(BuySkin);
            backHome?.OnClick.AddListener(Home);
        }
        // Comes after the listeners are bound, so that switching the toggle on reaches ChangeSkin
        // and dresses the character and the preview in the saved skin.
        var used = gm?.SkinUsed ?? 0;
        if ((uint)used < (uint)skinButton.Count && skinButton[used]?.selectedSkinToggle is { } toggle)
        {
            toggle.IsOn = true;
        }
    }

    // The preview stands behind the stage window exactly while the shop is on screen.
    protected override void OnEnable()
    {
        if (stageWindow is not null)
        {
            GameManager.Instance?.ShopStage?.Show(stageWindow);
        }
    }

    protected override void OnDisable()
    {
        GameManager.Instance?.ShopStage?.Hide();
        // Left mid-reveal, the shop comes back without it.
        wonRays?.Stop();
        wonRays?.GameObject.SetActive(false);
        wonShine?.Stop();
        wonShine?.GameObject.SetActive(false);
        previewShine?.Stop();
        previewShine?.GameObject.SetActive(false);
        if (newSkin is not null)
        {
            newSkin.Transform.KillTweens();
            newSkin.SetActive(false);
        }
    }

    public void EnableUI()
    {
        UpdatePrice();
        var gm = GameManager.Instance;
        if (playerCoin is not null && gm is not null)
        {
            playerCoin.Text = Decimal(gm.Money);
        }
    }

    public void UpdatePrice()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        var cost = PriceFor(gm.TotalSkin);
        if (price is not null)
        {
            price.Text = Decimal(cost);
        }
        // Needs both the money and a skin left to win. After two purchases the price is 250 * 2 +
        // 750 = 1250, so 1249 coins leave the button off.
        SetInteractable(buy, gm.Money >= cost && gm.TotalSkin < skinTotal);
        soldOut?.SetActive(gm.TotalSkin >= skinTotal);
    }

    public void BuySkin()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        var cost = PriceFor(gm.TotalSkin);
        // Sold out: no locked skin is left for a draw to land on.
        if (gm.Money < cost || gm.TotalSkin >= skinTotal || IsDrawing)
        {
            return;
        }
        if (price is not null)
        {
            price.Text = Decimal(cost);
        }
        if (playerCoin is not null)
        {
            // Only the label drops now; gm.Money itself is charged when the draw ends.
            playerCoin.Text = Decimal(gm.Money - cost);
        }
        UIManager.Instance?.RaycastTarget(true);
        AudioManager.Instance?.PlaySFX(SFX.BUY);
        Engine.Vibration.Vibrate(25);
        // The upper bound is excluded, giving 13 to 19 steps.
        var steps = Random.Range(13, 20);
        LastDrawSteps = steps;
        StartRoutine(_BuySkin(steps));
    }

    public IEnumerator _BuySkin(int rand)
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        // A draw must have a locked skin to land on.
        if (gm is null || !AnyLocked())
        {
            yield break;
        }
        // Takes the selected look off the owned tiles while the draw runs; ChangeSkin puts it on
        // the won tile at the end.
        for (var i = 0; i < skin.Count; i++)
        {
            if (skinBtn[i] is { Interactable: true })
            {
                Look(0)?.ApplyTo(skinImg[i]);
            }
        }
        SetInteractable(buy, false);
        var last = 0;
        tempRnd = -1;
        purchasing?.SetActive(true);
        ui?.RaycastTarget(true);

        while (rand > 0)
        {
            SetAnimators(false);
            int k;
            do
            {
                // Retries until it hits a locked tile. This ends because AnyLocked passed above
                // and nothing is unlocked inside the loop.
                k = Random.Range(0, SkinCount);
            }
            while (!IsLocked(k));
            // The last step drops the random pick and takes the next skin of the order, so chance
            // shapes only the path of the highlight. With two purchases made, position 3 of
            // "021453" gives skin 4.
            if (rand == 1)
            {
                k = SkinAt(gm.TotalSkin + 1);
            }
            if (k != tempRnd)
            {
                AudioManager.Instance?.PlaySFX(SFX.RANDOM);
            }
            // The old highlight is cleared before the new one is painted, so a tile picked twice
            // in a row stays lit.
            Look(2)?.ApplyTo(LockedImage(last));
            tempRnd = k;
            last = k;
            selectedLockedSkin?.ApplyTo(LockedImage(k));
            rand--;
            // The waits grow as the steps run out: a draw of 13 waits 1/12 s, 1/11 s and so on up
            // to 1/2 s and 1 s, then holds the won tile for 1 s more, about 4.1 s in all.
            yield return new WaitForSeconds(rand > 0 ? 1f / rand : 1f);
        }

        var won = lockedSkinButton[last];
        var wonAnim = won.GetComponent<Animator>();
        if (wonAnim is not null)
        {
            wonAnim.Enabled = false;
        }
        won.Transform.TweenPunchScale(new Vector3(0.2f), 0.2f, 10, 1f).OnComplete(() => SetAnimators(true));
        Look(2)?.ApplyTo(LockedImage(last));
        SetInteractable(skinBtn[won.skinID], true);
        won.locked?.SetActive(false);
        won.UnlockSkin();
        ui?.RaycastTarget(false);
        if ((uint)gm.WeaponUsed < (uint)skinImg.Count)
        {
            Look(0)?.ApplyTo(skinImg[gm.WeaponUsed]);
        }
        gm.WeaponUsed = won.skinID;
        // Move the selection to the won skin quietly; otherwise the old skin's toggle stays on and a tap on
        // it could never select it again.
        won.selectedSkinToggle?.SetIsOnWithoutNotify(true);
        // Called directly because the toggle was switched without notifying its listener.
        ChangeSkin(true, won.skinID);
        // The charge must come before the count rises, since the price depends on the count. From
        // two purchases, 1250 is taken, the count becomes 3 and UpdatePrice then shows 1500.
        gm.Money -= PriceFor(gm.TotalSkin);
        gm.TotalSkin += 1;
        AudioManager.Instance?.PlaySFX(SFX.GETSKIN);
        Reveal(won);
        gm.LevelController?.ChangeWeapon(gm.WeaponUsed);
        UpdatePrice();
        if (gm.TotalSkin >= skinTotal)
        {
            soldOut?.SetActive(true);
            SetInteractable(buy, false);
        }
        Engine.Vibration.Vibrate(100);
        purchasing?.SetActive(false);
        ui?.RaycastTarget(false);
    }

    /// <summary>The won skin's moment: its tile shines, the preview sparkles and hops, a banner pops up.</summary>
    private void Reveal(SkinButton won)
    {
        if (won.GetComponent<RectTransform>() is { } tile)
        {
            foreach (var burst in (RevealBurst?[])[wonRays, wonShine])
            {
                if (burst?.GetComponent<RectTransform>() is { } rect)
                {
                    // The position is copied as it is, with no conversion between parents, so the
                    // bursts have to share the tiles' layout space.
                    rect.AnchoredPosition = tile.AnchoredPosition;
                    burst.Play();
                }
            }
        }
        previewShine?.Play();
        GameManager.Instance?.ShopStage?.Celebrate();
        if (newSkin is not null)
        {
            var t = newSkin.Transform;
            t.KillTweens();
            newSkin.SetActive(true);
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            // Queued together with the pop-in: the banner grows for 0.35 s, stays, then shrinks
            // from 1.8 s on and is hidden when that ends. OnDisable kills both tweens if the shop
            // closes earlier.
            t.TweenScale(0f, 0.25f).SetEase(Ease.InBack).SetDelay(BannerSeconds).OnComplete(_hideBanner ??= () => newSkin.SetActive(false));
        }
    }

    private Action? _hideBanner;

    public void ChangeSkin(bool act, int skinID)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends of the range.
        if ((uint)skinID >= (uint)skinImg.Count)
        {
            return;
        }
        if (!act)
        {
            Look(0)?.ApplyTo(skinImg[skinID]);
            return;
        }
        if (Visible)
        {
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
            Engine.Vibration.Vibrate(25);
        }
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        // SkinUsed still names the old skin here. Repainting it first means that choosing the same
        // skin again still ends with the selected look.
        if ((uint)gm.SkinUsed < (uint)skinImg.Count)
        {
            Look(0)?.ApplyTo(skinImg[gm.SkinUsed]);
        }
        gm.SkinUsed = skinID;
        Look(1)?.ApplyTo(skinImg[skinID]);
        gm.LevelController?.ChangeSkin(skinID);
        gm.skinPreview?.SetSkin(skinID);
    }

    public void InitSkinButton(int id)
    {
        // The listener captures the parameter, which is separate for each call. Capturing the loop
        // variable of Init instead would leave all listeners with its final value, the tile count.
        skinBtn[id]?.OnValueChanged.AddListener(isOn => ChangeSkin(isOn, id));
    }

    public void Home()
    {
        Engine.Vibration.Vibrate(25);
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        UIManager.Instance?.UIState(UISTATE.MENU, 0.35f);
    }

    /// <summary>The skin index at position <paramref name="p"/> of the order, or -1.</summary>
    private int SkinAt(int p) =>
        (uint)p < (uint)skinOrder.Length && char.IsAsciiDigit(skinOrder[p]) ? skinOrder[p] - '0' : -1;

    /// <summary>
    /// The tile's own locked object is the record of what can still be drawn. ActiveSelf ignores
    /// hidden parents, so the answer holds while the shop is off screen.
    /// </summary>
    private bool IsLocked(int k) => (uint)k < (uint)lockedSkinButton.Count && lockedSkinButton[k].locked is { ActiveSelf: true };

    private bool AnyLocked()
    {
        for (var k = 0; k < lockedSkinButton.Count; k++)
        {
            if (IsLocked(k))
            {
                return true;
            }
        }
        return false;
    }

    private Image? LockedImage(int k) => (uint)k < (uint)lockedSkin.Count ? lockedSkin[k] : null;

    private UiSprite? Look(int index) => (uint)index < (uint)skinSpr.Count ? skinSpr[index] : null;

    private void SetAnimators(bool enabled)
    {
        for (var i = 0; i < skinAnim.Count; i++)
        {
            // Skips animators that no longer exist, as this also runs from a tween callback after
            // the draw.
            if (skinAnim[i].Exists)
            {
                skinAnim[i].Enabled = enabled;
            }
        }
    }

    private static void SetInteractable(Selectable? control, bool value)
    {
        if (control is not null)
        {
            control.Interactable = value;
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
