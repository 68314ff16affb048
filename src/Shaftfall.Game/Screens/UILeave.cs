using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>The quit confirmation over the menu: Cancel (or the back key) returns to the menu, Confirm quits.</summary>
public sealed class UILeave : Behaviour
{
    public Animator? anim;
    public Button? cancel;
    public Button? confirm;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        cancel?.OnClick.AddListener(Cancel);
        confirm?.OnClick.AddListener(Confirm);
    }

    protected override void OnEnable()
    {
        if (anim is not null)
        {
            // A re-enabled animator starts over from its opening.
            anim.Enabled = true;
            anim.Play("Open");
        }
    }

    /// <summary>The opening animation's end event: the finished pose no longer needs driving.</summary>
    public void AnimationDone()
    {
        if (anim is not null)
        {
            anim.Enabled = false;
        }
    }

    public void Cancel()
    {
        AudioManager.Instance?.PlaySFX(SFX.DECLINE);
        Engine.Vibration.Vibrate(25);
        if (anim is not null)
        {
            anim.Enabled = true;
            anim.Play("Close");
        }
        UIManager.Instance?.UIState(UISTATE.MENU, 0.33f);
    }

    /// <summary>Quits at once: every setting was saved when it changed.</summary>
    public void Confirm() => Engine.App.Quit();
}
