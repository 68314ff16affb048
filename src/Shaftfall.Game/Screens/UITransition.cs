using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The overlay that hides the scene while the level is rebuilt: the background closes in from scale 6
/// (view clear) to 0.7 (view covered), the logo pops in, the work is done behind it, then the logo fades
/// and the background opens again and the overlay hides itself. Its waits and tweens count real time.
/// </summary>
public sealed class UITransition : Behaviour
{
    public const float ClearScale = 6f;
    public const float CoverScale = 0.7f;
    public static readonly Vector3 PlayCameraPosition = new(0f, 4.65f, -15f);
    public static readonly Vector3 PlayCameraEuler = new(11f, 0f, 0f);

    public Image? background;
    public Image? logo;

    // Everything drawn inside the logo follows its alpha, so the whole logo fades as one; a text's
    // outline and shadow too (they keep their own alpha otherwise), from their alpha on the template.
    private Graphic[] _logoParts = [];
    private float[] _outlineAlpha = [];
    private float[] _shadowAlpha = [];
    private Action? _close;
    private Action? _closeRetry;

    protected override void Awake()
    {
        if (logo is not null)
        {
            _logoParts = logo.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
            _outlineAlpha = new float[_logoParts.Length];
            _shadowAlpha = new float[_logoParts.Length];
            for (var i = 0; i < _logoParts.Length; i++)
            {
                if (_logoParts[i] is Label label)
                {
                    _outlineAlpha[i] = label.OutlineColor.A;
                    _shadowAlpha[i] = label.ShadowColor.A;
                }
            }
            SetLogoAlpha(logo.Alpha);
        }
    }

    public void StartTransition(bool retry, float delay) => StartRoutine(_StartTransition(delay, retry));

    public void StartTransition(UISTATE state) => StartRoutine(_StartTransition(state));

    public void StartTransitionTreasure(UISTATE state) => StartRoutine(_StartTransitionTreasure(state));

    public void StartTransitionPlay() => StartRoutine(_StartTransitionPlay());

    /// <summary>The logo's alpha, with everything inside it.</summary>
    public void SetLogoAlpha(float alpha)
    {
        if (logo is null)
        {
            return;
        }
        logo.Alpha = alpha;
        for (var i = 0; i < _logoParts.Length; i++)
        {
            var part = _logoParts[i];
            part.Alpha = logo.Alpha;
            if (part is Label label)
            {
                label.OutlineColor = label.OutlineColor.WithAlpha(_outlineAlpha[i] * logo.Alpha);
                label.ShadowColor = label.ShadowColor.WithAlpha(_shadowAlpha[i] * logo.Alpha);
            }
        }
    }

    public IEnumerator _StartTransition(float delay, bool retry)
    {
        yield return new WaitForSecondsRealtime(delay);
        Cover();
        yield return new WaitForSecondsRealtime(0.3f);
        yield return LoadLevel();
        UIManager.Instance?.UIState(retry ? UISTATE.INGAME : UISTATE.MENU, 0f);
        yield return new WaitForSecondsRealtime(0.1f);
        FadeLogoOut();
        yield return new WaitForSecondsRealtime(0.1f);
        Open(retry);
    }

    /// <summary>Always ends in the in-game state; <paramref name="state"/> is not read.</summary>
    public IEnumerator _StartTransition(UISTATE state)
    {
        Cover();
        yield return new WaitForSecondsRealtime(0.3f);
        yield return LoadLevel();
        UIManager.Instance?.UIState(UISTATE.INGAME, 0f);
        yield return new WaitForSecondsRealtime(0.1f);
        FadeLogoOut();
        Open(false);
    }

    public IEnumerator _StartTransitionTreasure(UISTATE state)
    {
        Cover();
        yield return new WaitForSecondsRealtime(0.5f);
        UIManager.Instance?.UIState(state, 0f);
        FadeLogoOut();
        Open(false);
    }

    public IEnumerator _StartTransitionPlay()
    {
        Cover();
        yield return new WaitForSecondsRealtime(0.5f);
        UIManager.Instance?.UIState(UISTATE.INGAME, 0f);
        var cam = GameManager.Instance?.cam;
        if (cam is not null)
        {
            // Zero-length tweens on the scaled clock: they land at the next tween update.
            cam.Transform.TweenMove(PlayCameraPosition, 0f);
            cam.Transform.TweenRotate(PlayCameraEuler, 0f);
        }
        FadeLogoOut();
        Open(false);
    }

    // The level load belongs to the game manager, so it runs on whatever happens to the overlay.
    private static IEnumerator LoadLevel()
    {
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            yield return gm.StartRoutine(gm.LoadLevel());
        }
    }

    private void Cover()
    {
        if (background is null)
        {
            return;
        }
        var t = background.Transform;
        t.KillTweens();
        t.LocalScale = new Vector3(ClearScale);
        t.TweenScale(CoverScale, 0.3f).SetRealtime().OnComplete(ShowLogo);
    }

    private void ShowLogo()
    {
        if (logo is null)
        {
            return;
        }
        FadeLogo(1f, 0.2f);
        logo.Transform.TweenPunchScale(new Vector3(0.4f), 0.2f, 10, 1f).SetRealtime();
    }

    private void FadeLogoOut() => FadeLogo(0f, 0.3f);

    private void FadeLogo(float alpha, float duration)
    {
        if (logo is not null)
        {
            Engine.Tweens.Value(this, static t => t.logo!.Alpha, static (t, a) => t.SetLogoAlpha(a), alpha, duration)
                .SetTarget(logo)
                .SetRealtime();
        }
    }

    private void Open(bool retry)
    {
        if (background is null)
        {
            Close(retry);
            return;
        }
        var tween = background.Transform.TweenScale(ClearScale, 0.3f).SetRealtime();
        tween.OnComplete(retry ? _closeRetry ??= () => Close(true) : _close ??= () => Close(false));
    }

    private void Close(bool retry)
    {
        GameObject.SetActive(false);
        if (retry && GameManager.Instance is { } gm)
        {
            gm.IsGameplay = true;
        }
    }
}
