using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The settings dialog over the menu: a sound switch (row 0) and a vibration switch (row 1), each saved the
/// moment it changes. Accept (or the back key) closes it through the menu state.
/// </summary>
public sealed class UISettings : Behaviour
{
    public const float HandleTravel = 22.6f;
    public const float RowTweenSeconds = 0.3f;

    public Animator? anim;
    public Button? accept;
    public ToggleData[] toggleData = [];

    private bool _connected;

    /// <summary>One switch row: the on-state looks fade in while the toggle is on, the handle slides.</summary>
    public sealed class ToggleData
    {
        public Label? name;
        public Image? backgroundOn;
        public Image? handleOn;
        public RectTransform? handle;
        public Toggle? toggle;
    }

    private bool Visible => GameObject.ActiveInHierarchy;

    /// <summary>Run once at boot after the save is read: wires the controls and applies the saved switches.</summary>
    public void Init()
    {
        anim ??= GetComponent<Animator>();
        if (!_connected)
        {
            _connected = true;
            accept?.OnClick.AddListener(Accept);
            accept?.IsMain = true;
            Row(0)?.toggle?.OnValueChanged.AddListener(Sound);
            Row(1)?.toggle?.OnValueChanged.AddListener(Vibrate);
        }
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }
        // A state that differs from the template's runs the row's operation, which applies it.
        SetRow(0, gm.Sound);
        SetRow(1, gm.Vibrate);
        // The music switch has no row here (the pause dialog carries it); its saved state still applies.
        AudioManager.Instance?.InitBGM(gm.BGM);
    }

    /// <summary>The state of a row's switch; false for a row the template lacks.</summary>
    public bool RowState(int index) => Row(index)?.toggle?.IsOn ?? false;

    /// <summary>Switches a row as a press would, running its operation when the state changes.</summary>
    public void SetRow(int index, bool active)
    {
        var toggle = Row(index)?.toggle;
        if (toggle is not null)
        {
            toggle.IsOn = active;
        }
    }

    public void Accept()
    {
        Engine.Vibration.Vibrate(25);
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        anim?.Play("Close");
        UIManager.Instance?.UIState(UISTATE.MENU, 0.5f);
    }

    public void DisableUI() => GameObject.SetActive(false);

    public void Sound(bool active)
    {
        Feedback();
        AnimateRow(Row(0), active);
        AudioManager.Instance?.MuteSound(!active);
    }

    public void Vibrate(bool active)
    {
        // The click's buzz comes first, so switching vibration off still gives this one.
        Feedback();
        AnimateRow(Row(1), active);
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.Vibrate = active;
        }
        Engine.Vibration.Enabled = active;
    }

    protected override void OnEnable()
    {
        // Coming back after "Close" ran: show the dialog popping in again.
        anim?.Play("Open");
    }

    private void Feedback()
    {
        if (!Visible)
        {
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        Engine.Vibration.Vibrate(25);
    }

    private void AnimateRow(ToggleData? row, bool active)
    {
        if (row is null)
        {
            return;
        }
        row.handle?.Transform.TweenLocalMoveX(active ? HandleTravel : -HandleTravel, RowTweenSeconds);
        var alpha = active ? 1f : 0f;
        Fade(row.backgroundOn, alpha, RowTweenSeconds, realtime: false);
        Fade(row.handleOn, alpha, RowTweenSeconds, realtime: false);
    }

    /// <summary>Fades an image's alpha on the scaled or real-time clock.</summary>
    internal static void Fade(Image? image, float alpha, float seconds, bool realtime)
    {
        if (image is null)
        {
            return;
        }
        image.Engine.Tweens.Value(image, static i => i.Alpha, static (i, v) => i.Alpha = v, alpha, seconds).SetRealtime(realtime);
    }

    private ToggleData? Row(int index) => (uint)index < (uint)toggleData.Length ? toggleData[index] : null;
}
