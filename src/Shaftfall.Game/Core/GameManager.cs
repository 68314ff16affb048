using System.Collections;
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>
/// The game's state holder: the saved record and its properties, the stage build for the current level,
/// the run state, the reward and the level advance.
/// </summary>
public sealed class GameManager : SingletonService<GameManager>, ISoundPreferences
{
    public static readonly Vector3 MenuCameraPosition = new(-9f, 4.3f, -10f);
    public static readonly Vector3 PlayerStart = new(-9f, 2.3f, 0f);

    public ScreenOptimizer? optimizer;
    public Camera? cam;
    public CameraMovement? camMove;
    public UserData? userData;
    public GameObject? environment;
    public Transform? objectParent;
    public GameObject? windFX;
    public bool disableUIGameplay;
    public bool whiteBackground;
    public float height = 40f;
    public SkinPreview? skinPreview;
    public float timer;
    public Routine? IFinishGame;
    public bool[]? skinBought;

    // An ended run's reward belongs to the run until its result screen shows it, and a win's level advance
    // until the routine makes it; closing the game in that wait settles both (SettleRunOnQuit).
    private bool _runWon;
    private bool _rewardUnshown;
    private bool _rewardPaidOnQuit;
    private bool _advanceOwed;

    public LevelController? LevelController { get; set; }

    /// <summary>The stage the shop shows the skin preview on.</summary>
    public ShopStage? ShopStage { get; set; }

    public int TempMoney { get; set; }

    public int CurrLevel { get; set; }

    public int KillCount { get; set; }

    public bool IsGameplay { get; set; }

    public bool IsFinish { get; set; }

    public Transform? Player { get; set; }

    public bool Sound
    {
        get => Data.sound;
        set => Save(() => Data.sound = value);
    }

    public bool Vibrate
    {
        get => Data.vibrate;
        set => Save(() => Data.vibrate = value);
    }

    public bool BGM
    {
        get => Data.BGM;
        set => Save(() => Data.BGM = value);
    }

    public bool Tutorial
    {
        get => Data.tutorial;
        set => Save(() => Data.tutorial = value);
    }

    public bool TutorialWeapon
    {
        get => Data.tutorialWeapon;
        set => Save(() => Data.tutorialWeapon = value);
    }

    public int SkinUsed
    {
        get => Data.skinUsed;
        set => Save(() => Data.skinUsed = value);
    }

    public int WeaponUsed
    {
        get => Data.weaponUsed;
        set => Save(() => Data.weaponUsed = value);
    }

    public int TotalSkin
    {
        get => Data.totalSkin;
        set => Save(() => Data.totalSkin = value);
    }

    public int Level
    {
        get => Data.level;
        set => Save(() => Data.level = value);
    }

    public int Money
    {
        get => Data.money;
        set => Save(() => Data.money = value);
    }

    public int UpgradeIncome
    {
        get => Data.upgradeIncome;
        set => Save(() => Data.upgradeIncome = value);
    }

    public int UpgradeBullet
    {
        get => Data.upgradeHP;
        set => Save(() => Data.upgradeHP = value);
    }

    public int UpgradeReload
    {
        get => Data.upgradeReload;
        set => Save(() => Data.upgradeReload = value);
    }

    // Before Preload has read the save, reads see a fresh record; the first write creates it.
    private UserData Data => userData ??= new UserData();

    protected override void Awake()
    {
        if (cam is not null)
        {
            cam.FieldOfView = CalcVertivalFOV();
        }
    }

    protected override void Update()
    {
        if (!IsGameplay)
        {
            return;
        }
        timer += Time.DeltaTime;
        if (timer >= 3f)
        {
            timer = 0f;
            AudioManager.Instance?.PlaySFX(Random.Value > 0.5f ? SFX.ZOMBIE_2 : SFX.ZOMBIE_1);
        }
    }

    /// <summary>Vertical field of view that keeps <see cref="height"/> degrees across the view's width.</summary>
    public float CalcVertivalFOV()
    {
        var aspect = cam?.Aspect ?? Engine.App.ScreenWidth / (float)Engine.App.ScreenHeight;
        return 2f * MathF.Atan(MathF.Tan(height * 0.017453292f * 0.5f) / aspect) * 57.29578f;
    }

    public IEnumerator Preload()
    {
        Engine.App.TargetFrameRate = 60;
        Engine.Input.MultiTouchEnabled = false;
        Engine.App.SleepTimeout = -1;
        userData = UserData.Load();
        skinBought = new bool[UserData.SkinCount];
        skinBought[0] = true;
        LoadSkinBought();
        StartRoutine(LoadLevel());
        yield return WaitForFixedUpdate.Instance;
    }

    public IEnumerator LoadLevel()
    {
        IsGameplay = false;
        IsFinish = false;
        windFX?.SetActive(false);
        TempMoney = 0;
        KillCount = 0;
        timer = 0f;
        camMove?.ResetCam();
        if (cam is not null)
        {
            cam.FieldOfView = CalcVertivalFOV() / 1.5f;
            cam.Transform.Position = MenuCameraPosition;
        }
        if (LevelController is not null && LevelController.Exists)
        {
            Scene.Destroy(LevelController.GameObject);
        }
        else
        {
            environment = new GameObject(Scene, "Environment");
        }
        var stage = ChooseStage(Level);
        yield return WaitForFixedUpdate.Instance;

        if (whiteBackground && cam is not null)
        {
            cam.BackgroundColor = Color.White;
        }
        if (environment is not null && environment.Exists)
        {
            Scene.Destroy(environment);
        }
        CurrLevel = stage;
        var path = Const.STAGE_PATH + stage.ToString(CultureInfo.InvariantCulture);
        MDL.LogWarning(path);
        var template = Engine.Resources.Load<ObjectTemplate>(path);
        if (template is null)
        {
            MDL.LogError("Stage template missing: " + path);
            environment = null;
            LevelController = null;
            yield break;
        }
        environment = Scene.Instantiate(template, objectParent);
        yield return WaitForFixedUpdate.Instance;

        LevelController = environment.GetComponent<LevelController>();
        if (LevelController is null)
        {
            MDL.LogError("Stage " + path + " has no LevelController on its root");
            yield break;
        }
        var character = Engine.Resources.Load<ObjectTemplate>(Const.CHARACTER_PATH);
        if (character is null)
        {
            MDL.LogError("Character template missing: " + Const.CHARACTER_PATH);
            yield break;
        }
        var copy = Scene.Instantiate(character, LevelController.Transform);
        copy.Transform.Position = PlayerStart;
        Player = copy.Transform;
        yield return WaitForFixedUpdate.Instance;

        LevelController.Init();
        yield return WaitForFixedUpdate.Instance;
    }

    /// <summary>Stage for a level: 1 to 30 in order, then a fresh random pick from 1 to 29 on every load.</summary>
    public int ChooseStage(int level) =>
        level <= Const.TOTAL_LEVEL ? level : Random.Range(1, Const.TOTAL_LEVEL);

    public void AddLatestLevel() => Level = UserData.Plus(Level, 1);

    public void FinishGame(bool win)
    {
        if (!IsGameplay)
        {
            return;
        }
        IsGameplay = false;
        if (IFinishGame is not null)
        {
            StopRoutine(IFinishGame);
        }
        _runWon = win;
        _rewardUnshown = true;
        _rewardPaidOnQuit = false;
        _advanceOwed = win;
        IFinishGame = StartRoutine(_FinishGame(win));
    }

    /// <summary>
    /// A result screen takes the ended run's reward into its keeping; false when a close already paid it.
    /// </summary>
    public bool TakeRunReward()
    {
        var paid = _rewardPaidOnQuit;
        _rewardUnshown = false;
        _rewardPaidOnQuit = false;
        return !paid;
    }

    /// <summary>
    /// The game is closing while an ended run waits for its result screen or its level advance: pays the
    /// reward that screen's button would pay and advances the level a win would advance, in one save.
    /// Returns the coins paid.
    /// </summary>
    public int SettleRunOnQuit()
    {
        if (!_rewardUnshown && !_advanceOwed)
        {
            return 0;
        }
        // A won run's reward was worked out when it ended; a lost run gets the lose screen's.
        var reward = !_rewardUnshown ? 0 : _runWon ? TempMoney : UILose.LoseReward;
        var advance = _advanceOwed ? 1 : 0;
        _rewardPaidOnQuit = _rewardUnshown;
        _rewardUnshown = false;
        _advanceOwed = false;
        Save(() =>
        {
            Data.money = UserData.Plus(Data.money, reward);
            Data.level = UserData.Plus(Data.level, advance);
        });
        return reward;
    }

    public IEnumerator _FinishGame(bool win)
    {
        if (win)
        {
            // The menu sells each income level as a quarter more cash, so pay the quarters: truncating
            // the multiplier first would make levels 2 to 4 pay nothing extra.
            var multiplier = UpgradeIncome * 0.25f + 0.75f;
            TempMoney = (int)((TempMoney + 2 * KillCount + 50) * multiplier);
            MDL.Log(string.Create(CultureInfo.InvariantCulture, $"Level {Level} won: {TempMoney} coins to pay."));
            yield return new WaitForSeconds(3f);
            UIManager.Instance?.UIState(UISTATE.WIN, 0f);
            yield return new WaitForSeconds(1f);
            // A close in the wait has made the advance already.
            if (_advanceOwed)
            {
                _advanceOwed = false;
                AddLatestLevel();
            }
        }
        else
        {
            MDL.Log(string.Create(CultureInfo.InvariantCulture, $"Level {Level} lost."));
            yield return new WaitForSeconds(1f);
            UIManager.Instance?.UIState(UISTATE.LOSE, 0f);
        }
    }

    public float Progress()
    {
        var finishLine = LevelController?.finishLine;
        if (Player is null || finishLine is null || !finishLine.Exists)
        {
            return 0f;
        }
        var p = Player.Position.Y;
        var f = finishLine.Transform.Position.Y;
        return p < f ? 1f : p / f;
    }

    /// <summary>Writes the six skin flags; the next record save flushes them to disk.</summary>
    public void SaveSkinBought()
    {
        if (skinBought is null)
        {
            return;
        }
        for (var i = 0; i < skinBought.Length; i++)
        {
            PrefsExt.SetBool("SaveSkinBought" + i.ToString(CultureInfo.InvariantCulture), skinBought[i]);
        }
    }

    /// <summary>Reads the six skin flags; each element's current value is the default for a missing key.</summary>
    public void LoadSkinBought()
    {
        skinBought ??= new bool[UserData.SkinCount];
        for (var i = 0; i < skinBought.Length; i++)
        {
            skinBought[i] = PrefsExt.GetBool("SaveSkinBought" + i.ToString(CultureInfo.InvariantCulture), skinBought[i]);
        }
    }

    private void Save(Action write)
    {
        write();
        Data.Save();
    }
}
