using System.Collections;
using Shaftfall.Game.Content;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Core;

/// <summary>
/// The screen manager: boots the screens under the canvas, then owns the screen state. Every change is a
/// request that blocks input at once and applies after a real-time delay.
/// </summary>
public sealed class UIManager : SingletonService<UIManager>
{
    public Transform? canvas;
    public GameObject? loadingScreen;
    public GameObject? mainMenu;
    public GameObject? gameplay;
    public GameObject? leave;
    public GameObject? win;
    public GameObject? lose;
    public GameObject? shop;
    public GameObject? settings;
    public GameObject? raycast;
    public GameObject? transition;
    public GameObject? tutorial;
    public UILoading? uiLoading;
    public UIMenu? uiMenu;
    public UIGameplay? uiGameplay;
    public UILeave? uiLeave;
    public UIWin? uiWin;
    public UILose? uiLose;
    public UITransition? uiTransition;
    public UISettings? uiSettings;
    public UIShop? uiShop;
    public UISaveNotice? saveNotice;
    public UISTATE currState = UISTATE.MENU;

    /// <summary>True once the boot routine has finished.</summary>
    public bool IsBooted { get; private set; }

    // A pause asked for while the HUD is not up yet (the character's intro) is kept for the fall.
    private bool _pauseWanted;
    private bool _hadFocus = true;

    protected override void Awake() => StartRoutine(Preload());

    public void Init() => StartRoutine(Preload());

    protected override void Update()
    {
        WatchIntroPause();
        // The damaged-save notice over the menu takes the back key for itself.
        if (saveNotice is { IsOpen: true })
        {
            if (Input.BackPressed)
            {
                saveNotice.Dismiss();
            }
            return;
        }
        // The back key waits until the blocker exists, and a pending state change swallows it.
        if (raycast is null || !raycast.Exists || raycast.ActiveSelf || !Input.BackPressed)
        {
            return;
        }
        switch (currState)
        {
            case UISTATE.MENU:
                Engine.Vibration.Vibrate(25);
                UIState(UISTATE.LEAVE, 0f);
                break;
            case UISTATE.LEAVE:
                uiLeave?.Cancel();
                break;
            case UISTATE.SETTINGS:
                uiSettings?.Accept();
                break;
        }
    }

    // Delivered after the routines of the frame, so the pause comes in the very frame the fall starts and the
    // HUD's own watcher, which has already run, does not see this frame's key as a second press.
    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (!_pauseWanted || currState != UISTATE.INGAME || gm is null || !gm.IsGameplay || gm.IsFinish
            || raycast is { ActiveSelf: true } || gameplay is null || !gameplay.Exists || gameplay.ActiveSelf)
        {
            return;
        }
        _pauseWanted = false;
        var pause = uiGameplay?.pauseDialog;
        if (gm.disableUIGameplay || pause is null || !pause.Exists)
        {
            return;
        }
        // The HUD comes up under the dialog a little before the intro would show it.
        Apply(UISTATE.INGAME);
        pause.Open();
    }

    /// <summary>
    /// During the intro the HUD, and with it the pause watcher, is hidden: P, the back key, Start, looking
    /// away or the pad going away are remembered until the run can be paused.
    /// </summary>
    private void WatchIntroPause()
    {
        var input = Input;
        var focusLost = (_hadFocus && !input.HasFocus) || input.PadDisconnected;
        _hadFocus = input.HasFocus;
        if (currState != UISTATE.INGAME || gameplay is null || !gameplay.Exists || gameplay.ActiveSelf)
        {
            _pauseWanted = false;
            return;
        }
        if (focusLost || !input.HasFocus || PauseTrigger.Pressed(input))
        {
            _pauseWanted = true;
        }
    }

    public IEnumerator Preload()
    {
        if (loadingScreen is null || !loadingScreen.Exists)
        {
            yield return LoadScreen("Loading", o => loadingScreen = o, true);
        }
        else
        {
            loadingScreen.SetActive(true);
        }
        uiLoading = PreLoader.Get<UILoading>(loadingScreen);
        AddBar(0.1f);
        yield return LoadScreen("MainMenu", o => mainMenu = o);
        loadingScreen?.Transform.SetAsLastSibling();
        yield return LoadScreen("Gameplay", o => gameplay = o);
        yield return LoadScreen("Tutorial", o => tutorial = o);
        AddBar(0.1f);
        yield return LoadScreen("Shop", o => shop = o);
        yield return LoadScreen("Settings", o => settings = o);
        yield return LoadScreen("Win", o => win = o);
        yield return LoadScreen("Lose", o => lose = o);
        AddBar(0.1f);
        yield return LoadScreen("Leave", o => leave = o);
        yield return LoadScreen("Transition", o => transition = o);
        yield return LoadScreen("Raycast", o => raycast = o);
        AddBar(0.1f);
        uiMenu = PreLoader.Get<UIMenu>(mainMenu);
        uiGameplay = PreLoader.Get<UIGameplay>(gameplay);
        uiLeave = PreLoader.Get<UILeave>(leave);
        uiWin = PreLoader.Get<UIWin>(win);
        uiLose = PreLoader.Get<UILose>(lose);
        AddBar(0.1f);
        uiShop = PreLoader.Get<UIShop>(shop);
        uiSettings = PreLoader.Get<UISettings>(settings);
        uiTransition = PreLoader.Get<UITransition>(transition);
        AddBar(0.1f);
        yield return WaitForFixedUpdate.Instance;
        AddBar(0.3f);
        yield return WaitForFixedUpdate.Instance;
        var audio = AudioManager.Instance;
        if (audio is not null)
        {
            yield return audio.Preload();
        }
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            yield return gm.Preload();
        }
        uiSettings?.Init();
        if (uiShop is not null)
        {
            yield return uiShop.Init();
        }
        AddBar(0.1f);
        yield return new WaitForSeconds(1f);
        uiLoading?.FadeAnimation();
        UIState(UISTATE.MENU, 0.4f);
        yield return new WaitForSeconds(0.4f);
        IsBooted = true;
    }

    public void UIState(UISTATE state, float duration)
    {
        raycast?.SetActive(true);
        Chronos.WaitOnRealtimeSecond(() => Apply(state), duration);
    }

    public void StartTransition(float delay, bool loadStage)
    {
        if (transition is null || uiTransition is null)
        {
            return;
        }
        transition.SetActive(true);
        uiTransition.StartRoutine(uiTransition._StartTransition(delay, loadStage));
    }

    public void StartTransitionPlay()
    {
        if (transition is null || uiTransition is null)
        {
            return;
        }
        transition.SetActive(true);
        uiTransition.StartRoutine(uiTransition._StartTransitionPlay());
    }

    public void RaycastTarget(bool act) => raycast?.SetActive(act);

    public void SetActiveTutorial(bool act)
    {
        if (act)
        {
            tutorial?.SetActive(true);
        }
    }

    // A missing template would leave a hole in the boot; a plain message stands in for it, so the
    // states still show something and the fault is named on screen and in the log.
    private IEnumerator LoadScreen(string name, Action<GameObject?> store, bool active = false)
    {
        GameObject? copy = null;
        var path = Const.UI_PATH + name;
        yield return canvas is null
            ? PreLoader.Load(path, o => copy = o, active)
            : PreLoader.Load(path, o => copy = o, canvas, active);
        if (copy is null)
        {
            MDL.LogError("Screen template missing: " + path);
            copy = MissingScreen(path, active);
        }
        store(copy);
    }

    private GameObject MissingScreen(string path, bool active)
    {
        var screen = new GameObject(Scene, "Missing " + path);
        screen.Transform.SetParent(canvas, false);
        screen.AddComponent<RectTransform>().Stretch();
        screen.AddComponent<Image>().Color = Palette.UiInk;
        var textObj = new GameObject(Scene, "Message");
        textObj.Transform.SetParent(screen.Transform, false);
        textObj.AddComponent<RectTransform>().Stretch();
        var text = textObj.AddComponent<Label>();
        text.Text = "This screen could not be loaded:\n" + path;
        text.FontSize = 56f;
        screen.SetActive(active);
        return screen;
    }

    // The menu and its dialogs share one loop, a run has its own, and a result screen keeps the run's
    // loop ducked under its jingle until the way back to the menu.
    private static void Music(BGM track, bool duck)
    {
        var audio = AudioManager.Instance;
        if (audio is null)
        {
            return;
        }
        audio.CueBGM(track);
        audio.DuckBGM(duck);
    }

    private void AddBar(float value) => uiLoading?.AddLoadingBar(value);

    private void Apply(UISTATE state)
    {
        var time = Engine.Time;
        switch (state)
        {
            case UISTATE.MENU:
                Music(BGM.MENU, duck: false);
                uiMenu?.EnableUI();
                loadingScreen?.SetActive(false);
                leave?.SetActive(false);
                mainMenu?.SetActive(true);
                gameplay?.SetActive(false);
                shop?.SetActive(false);
                settings?.SetActive(false);
                win?.SetActive(false);
                lose?.SetActive(false);
                break;
            case UISTATE.LEAVE:
                leave?.SetActive(true);
                break;
            case UISTATE.INGAME:
                Music(BGM.RUN, duck: false);
                uiGameplay?.EnableUI();
                time.TimeScale = 1f;
                win?.SetActive(false);
                lose?.SetActive(false);
                mainMenu?.SetActive(false);
                if (GameManager.Instance is { disableUIGameplay: false })
                {
                    gameplay?.SetActive(true);
                }
                shop?.SetActive(false);
                break;
            case UISTATE.SETTINGS:
                settings?.SetActive(true);
                break;
            case UISTATE.WIN:
                Music(BGM.RUN, duck: true);
                uiWin?.EnableUI();
                time.TimeScale = 1f;
                gameplay?.SetActive(false);
                win?.SetActive(true);
                lose?.SetActive(false);
                break;
            case UISTATE.LOSE:
                Music(BGM.RUN, duck: true);
                lose?.SetActive(true);
                uiLose?.EnableUI();
                time.TimeScale = 1f;
                gameplay?.SetActive(false);
                win?.SetActive(false);
                break;
            case UISTATE.SHOP:
                uiShop?.EnableUI();
                shop?.SetActive(true);
                // The shop's stage window looks through to the 3D view; the menu must not show in it.
                mainMenu?.SetActive(false);
                break;
        }
        currState = state;
        raycast?.SetActive(false);
    }
}
