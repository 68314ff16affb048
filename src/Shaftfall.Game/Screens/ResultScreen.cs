using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// What the win and lose screens share: the four texts, and the single button that flies six coins into
/// the counter, paying a sixth of the reward per coin (the sixth settles the exact total, saved at each
/// arrival), and starts the transition back to the menu one real-time second after the press.
/// </summary>
public abstract class ResultScreen : Behaviour
{
    public const int CoinCount = 6;

    public Label? playerCoin;
    public Label? reward;
    public Label? level;
    public Label? kill;
    public int temp;
    public int tempTotalCoin;
    public List<RectTransform> getCoin = new();
    public GameObject? coinObj;

    // The screen's entrance and its shine, when its template has them.
    public Animator? anim;
    public RevealBurst? glow;
    public RevealBurst? shine;

    private Owed _owed;
    private int _arrived;
    private Action? _arrive;
    private Action? _leave;

    private enum Owed
    {
        Nothing,
        Waiting,
        Flying,
    }

    /// <summary>The button that pays out: <c>cont</c> on the win screen, <c>retry</c> on the lose screen.</summary>
    protected abstract Button? PayButton { get; }

    /// <summary>The reward is shown and not yet fully credited.</summary>
    public bool OwesReward => _owed != Owed.Nothing;

    protected override void Awake()
    {
        PayButton?.OnClick.AddListener(Pay);
        PayButton?.IsMain = true;
    }

    public abstract void EnableUI();

    protected override void OnEnable()
    {
        anim?.Play("Open");
        glow?.Play();
        shine?.Play();
    }

    // The glow turns for as long as the screen shows, and no longer.
    protected override void OnDisable() => glow?.Stop();

    /// <summary>Pays the coins with the fly animation and starts the transition a real-time second later.</summary>
    protected void Pay()
    {
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        Engine.Vibration.Vibrate(25);
        var gm = GameManager.Instance;
        // The input blocker normally stops a second press; without it the reward would be paid twice. A
        // reward a close has already paid is not owed either.
        if (gm is null || _owed != Owed.Waiting)
        {
            return;
        }
        temp = gm.TempMoney / CoinCount;
        tempTotalCoin = UserData.Plus(gm.Money, gm.TempMoney);
        GetMoneyAnimation();
        Chronos.WaitOnRealtimeSecond(_leave ??= Leave, 1f);
    }

    public void GetMoneyAnimation()
    {
        UIManager.Instance?.RaycastTarget(true);
        _arrived = 0;
        _owed = Owed.Flying;
        var target = coinObj is not null && coinObj.Exists ? coinObj.Transform.Position : Transform.Position;
        for (var k = 0; k < getCoin.Count; k++)
        {
            var coin = getCoin[k];
            coin.GameObject.SetActive(true);
            coin.AnchoredPosition = Vector2.Zero;
            var a = Random.Range(-80, 80);
            var b = Random.Range(-120, 120);
            coin.Transform.TweenLocalMoveBy(new Vector3(a, b, 0f), 0.2f);
            coin.Transform.TweenMove(target, 0.3f + 0.1f * k).SetDelay(0.3f).OnComplete(_arrive ??= Arrive);
        }
    }

    /// <summary>
    /// The game is closing: credits whatever of the shown reward has not reached the money yet (all of it
    /// while the screen still waits for its button, the rest while the coins fly). Returns the coins paid.
    /// </summary>
    public int SettleOnQuit()
    {
        var gm = GameManager.Instance;
        if (_owed == Owed.Nothing || gm is null)
        {
            return 0;
        }
        var before = gm.Money;
        gm.Money = _owed == Owed.Waiting ? UserData.Plus(before, gm.TempMoney) : tempTotalCoin;
        _owed = Owed.Nothing;
        return gm.Money - before;
    }

    /// <summary>
    /// Settles both result screens, and an ended run whose screen has not shown yet, when the game closes;
    /// returns the coins paid.
    /// </summary>
    public static int PayOwedRewards()
    {
        var ui = UIManager.Instance;
        var screens = ui is null ? 0 : (ui.uiWin?.SettleOnQuit() ?? 0) + (ui.uiLose?.SettleOnQuit() ?? 0);
        return screens + (GameManager.Instance?.SettleRunOnQuit() ?? 0);
    }

    /// <summary>Fills the texts common to both screens and marks the reward as owed.</summary>
    protected void ShowTexts(GameManager gm, bool killFirst)
    {
        if (reward is not null)
        {
            reward.Text = "+" + Decimal(gm.TempMoney);
        }
        if (killFirst)
        {
            SetKill(gm);
            SetLevel(gm);
        }
        else
        {
            SetLevel(gm);
            SetKill(gm);
        }
        if (playerCoin is not null)
        {
            playerCoin.Text = Decimal(gm.Money);
        }
        _owed = gm.TakeRunReward() ? Owed.Waiting : Owed.Nothing;
        for (var k = 0; k < getCoin.Count; k++)
        {
            getCoin[k].GameObject.SetActive(false);
        }
    }

    protected static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void SetKill(GameManager gm)
    {
        if (kill is not null)
        {
            kill.Text = "x" + Decimal(gm.KillCount);
        }
    }

    private void SetLevel(GameManager gm)
    {
        if (level is not null)
        {
            level.Text = "LEVEL " + Decimal(gm.Level);
        }
    }

    private void Arrive()
    {
        AudioManager.Instance?.PlaySFX(SFX.COIN);
        var j = _arrived;
        if (j < getCoin.Count)
        {
            getCoin[j].GameObject.SetActive(false);
        }
        var gm = GameManager.Instance;
        if (gm is not null && _owed == Owed.Flying)
        {
            if (j == CoinCount - 1)
            {
                gm.Money = tempTotalCoin;
                _owed = Owed.Nothing;
            }
            else
            {
                gm.Money = UserData.Plus(gm.Money, temp);
            }
        }
        _arrived++;
        Engine.Vibration.Vibrate(25);
        if (playerCoin is not null && gm is not null)
        {
            playerCoin.Text = Decimal(gm.Money);
        }
        Punch(coinObj?.Transform);
        Punch(playerCoin?.Transform);
    }

    // The counter jumps as each coin lands in it.
    private static void Punch(Transform? t)
    {
        if (t is null)
        {
            return;
        }
        t.KillTweens(complete: true);
        t.LocalScale = Vector3.One;
        t.TweenPunchScale(new Vector3(0.35f), 0.18f, 6, 0.5f);
    }

    private static void Leave() => UIManager.Instance?.StartTransition(0f, false);
}
