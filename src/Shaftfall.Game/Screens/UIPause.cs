using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The pause dialog over the HUD: Resume counts 3-2-1 on real time and hands the run back, Home leaves for
/// the menu, and three switches. Sound and vibration switch the settings screen's rows (which do the
/// switching and saving); music fades the music and saves its switch through the sound service. While the
/// dialog is open the music is ducked.
/// </summary>
public sealed class UIPause : Behaviour
{
    public const float HandleTravel = 22.5f;
    public const float RowTweenSeconds = 0.3f;

    private const int SoundRow = 0;
    private const int MusicRow = 1;
    private const int VibrateRow = 2;

    public Animator? anim;
    public Button? resume;
    public Button? home;
    public ToggleData[] toggleData = [];
    public Label? countdown;
    public Routine? UnPause;

    /// <summary>A disc behind the digits that swells and fades on each beat of the count.</summary>
    public Image? beat;

    private bool _connected;

    /// <summary>One switch row; unlike the settings screen's, the handle has no on-state look.</summary>
    public sealed class ToggleData
    {
        public Label? name;
        public RectTransform? handle;
        public Image? backgroundOn;
        public Toggle? toggle;
    }

    private bool Visible => GameObject.ActiveInHierarchy;

    /// <summary>
    /// Puts the watcher that opens the dialog on the HUD that holds it (its template places the dialog, hidden),
    /// so P and focus loss only count while the HUD shows. Returns the dialog, or null when the HUD has none.
    /// </summary>
    public static UIPause? Host(Behaviour hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var pause = hud.GetComponentInChildren<UIPause>(includeInactive: true);
        if (pause is null)
        {
            return null;
        }
        pause.GameObject.SetActive(false);
        hud.GameObject.AddComponent<PauseTrigger>().pause = pause;
        return pause;
    }

    /// <summary>Wires the controls (once) and copies the switch states.</summary>
    public void Init()
    {
        anim ??= GetComponent<Animator>();
        if (!_connected)
        {
            _connected = true;
            resume?.OnClick.AddListener(Resume);
            resume?.IsMain = true;
            home?.OnClick.AddListener(Home);
            Row(SoundRow)?.toggle?.OnValueChanged.AddListener(Sound);
            Row(MusicRow)?.toggle?.OnValueChanged.AddListener(Music);
            Row(VibrateRow)?.toggle?.OnValueChanged.AddListener(Vibrate);
        }
        var settings = UIManager.Instance?.uiSettings;
        var gm = GameManager.Instance;
        SetRow(SoundRow, settings?.RowState(0) ?? gm?.Sound ?? true);
        SetRow(MusicRow, gm?.BGM ?? true);
        SetRow(VibrateRow, settings?.RowState(1) ?? gm?.Vibrate ?? true);
    }

    public void EnableUI()
    {
        if (countdown is not null)
        {
            countdown.Text = "";
            countdown.Transform.KillTweens();
            countdown.Transform.LocalScale = Vector3.One;
        }
        if (beat is not null)
        {
            beat.Transform.KillTweens();
            beat.Engine.Tweens.Kill(beat);
            beat.Alpha = 0f;
        }
        if (UnPause is not null)
        {
            StopRoutine(UnPause);
            UnPause = null;
        }
    }

    /// <summary>
    /// Stops time and shows the dialog whole, its switches brought up to date. Opening it again while it is
    /// up (a count under way) brings the panel back as well: Resume had closed it.
    /// </summary>
    public void Open()
    {
        Init();
        Engine.Time.TimeScale = 0f;
        AudioManager.Instance?.DuckBGM(true);
        if (GameObject.ActiveSelf)
        {
            anim?.Play("Open");
        }
        else
        {
            GameObject.SetActive(true);
        }
        EnableUI();
    }

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>True while the 3-2-1 runs.</summary>
    public bool IsCountingDown => UnPause is not null && IsOpen;

    public void Resume()
    {
        Engine.Vibration.Vibrate(25);
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        anim?.Play("Close");
        if (UnPause is not null)
        {
            StopRoutine(UnPause);
        }
        UnPause = StartRoutine(_UnPause());
    }

    public void Home()
    {
        AudioManager.Instance?.PlaySFX(SFX.DECLINE);
        Engine.Vibration.Vibrate(25);
        Engine.Time.TimeScale = 1f;
        UIManager.Instance?.StartTransition(0f, false);
    }

    public void Sound(bool active)
    {
        if (Visible)
        {
            // Before the switch, so switching sound off still clicks.
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
            UIManager.Instance?.uiSettings?.SetRow(0, active);
        }
        AnimateRow(Row(SoundRow), active);
    }

    public void Music(bool active)
    {
        if (Visible)
        {
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
            AudioManager.Instance?.MuteBGM(!active);
        }
        AnimateRow(Row(MusicRow), active);
    }

    public void Vibrate(bool active)
    {
        if (Visible)
        {
            UIManager.Instance?.uiSettings?.SetRow(1, active);
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        }
        AnimateRow(Row(VibrateRow), active);
    }

    protected override void OnEnable() => anim?.Play("Open");

    public IEnumerator _UnPause()
    {
        countdown?.Transform.KillTweens();
        yield return new WaitForSecondsRealtime(0.5f);
        Tick("3");
        yield return new WaitForSecondsRealtime(1f);
        countdown?.Transform.KillTweens();
        Tick("2");
        yield return new WaitForSecondsRealtime(1f);
        countdown?.Transform.KillTweens();
        Tick("1");
        yield return new WaitForSecondsRealtime(1f);
        Engine.Time.TimeScale = 1f;
        AudioManager.Instance?.DuckBGM(false);
        var ui = UIManager.Instance;
        if (ui is not null)
        {
            ui.currState = UISTATE.INGAME;
        }
        UnPause = null;
        GameObject.SetActive(false);
    }

    private void Tick(string text)
    {
        if (countdown is not null)
        {
            var t = countdown.Transform;
            t.TweenPunchScale(new Vector3(0.4f), 0.2f, 10, 1f).SetRealtime().OnComplete(() => t.LocalScale = Vector3.One);
            countdown.Text = text;
        }
        Pulse();
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
    }

    private void Pulse()
    {
        if (beat is null)
        {
            return;
        }
        var t = beat.Transform;
        t.KillTweens();
        t.LocalScale = new Vector3(BeatFrom);
        t.TweenScale(BeatTo, BeatSeconds).SetEase(Ease.OutCubic).SetRealtime();
        beat.Engine.Tweens.Kill(beat);
        beat.Alpha = BeatAlpha;
        UISettings.Fade(beat, 0f, BeatSeconds, realtime: true);
    }

    private const float BeatFrom = 0.55f;
    private const float BeatTo = 1.3f;
    private const float BeatAlpha = 0.6f;
    private const float BeatSeconds = 0.55f;

    private void SetRow(int index, bool active)
    {
        var toggle = Row(index)?.toggle;
        if (toggle is not null)
        {
            toggle.IsOn = active;
        }
    }

    private static void AnimateRow(ToggleData? row, bool active)
    {
        if (row is null)
        {
            return;
        }
        row.handle?.Transform.TweenLocalMoveX(active ? HandleTravel : -HandleTravel, RowTweenSeconds).SetRealtime();
        UISettings.Fade(row.backgroundOn, active ? 1f : 0f, RowTweenSeconds, realtime: true);
    }

    private ToggleData? Row(int index) => (uint)index < (uint)toggleData.Length ? toggleData[index] : null;
}

/// <summary>
/// On the HUD: during a run, P, the back key (Escape, the pad's B), the pad's Start, the window losing focus
/// or the pad going away pauses; P, the back key or Start again resumes. Hiding the HUD (the run
/// left for the menu) hides the dialog with it, so the next run starts unpaused.
/// </summary>
public sealed class PauseTrigger : Behaviour
{
    public UIPause? pause;

    private bool _hadFocus = true;

    protected override void OnEnable() => _hadFocus = Input.HasFocus;

    protected override void Update()
    {
        // Looking away, or the pad dropping out, stops the run as a pause would.
        var focusLost = (_hadFocus && !Input.HasFocus) || Input.PadDisconnected;
        _hadFocus = Input.HasFocus;
        if (pause is null || !pause.Exists)
        {
            return;
        }
        var toggle = Pressed(Input);
        if (!toggle && !focusLost)
        {
            return;
        }
        if (pause.IsOpen)
        {
            if (toggle && !pause.IsCountingDown)
            {
                pause.Resume();
            }
            else if (focusLost && pause.IsCountingDown)
            {
                pause.Open();
            }
            return;
        }
        if (CanPause())
        {
            pause.Open();
        }
    }

    /// <summary>P, the back key (Escape, the pad's B) or the pad's Start went down this frame.</summary>
    public static bool Pressed(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.WasPressed(Key.P) || input.BackPressed || input.WasPadPressed(PadButton.Start);
    }

    protected override void OnDisable()
    {
        if (pause is not null && pause.Exists && pause.IsOpen)
        {
            pause.EnableUI();
            pause.GameObject.SetActive(false);
        }
    }

    private static bool CanPause()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        return ui is not null && gm is not null
            && ui.currState == UISTATE.INGAME
            && gm.IsGameplay && !gm.IsFinish
            && ui.raycast is not { ActiveSelf: true };
    }
}
