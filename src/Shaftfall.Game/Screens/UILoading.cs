using System.Collections;
using System.Globalization;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// The boot screen: a bar the boot fills in increments, a text that counts the percentage or cycles
/// through dotted texts, and a closing animation after which the screen hides itself for good.
/// </summary>
public sealed class UILoading : Behaviour
{
    public const string CloseState = "Close";

    /// <summary>Length of the "Close" animation; the screen hides when it is over.</summary>
    public const float CloseSeconds = 0.67f;

    private static readonly string[] _dots = ["Loading", "Loading.", "Loading..", "Loading..."];

    public Animator? anim;
    public Label? loading;
    public Slider? loadingBar;
    public float currValue;
    public bool isPercent;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        StartRoutine(LoadingText());
        if (loadingBar is not null)
        {
            loadingBar.Value = 0f;
        }
    }

    /// <summary>Adds a share of the bar and animates it there over 0.3 scaled seconds.</summary>
    public void AddLoadingBar(float value)
    {
        currValue += value;
        if (loadingBar is null)
        {
            return;
        }
        // Aim at the running total: aiming one increment further would show a full bar before the boot is done.
        loadingBar.KillTweens();
        loadingBar.TweenValue(currValue, 0.3f);
    }

    public void FadeAnimation() => StartRoutine(_FadeAnimation());

    public IEnumerator LoadingText()
    {
        if (isPercent)
        {
            while (GameObject.ActiveInHierarchy)
            {
                yield return new WaitForSeconds(0.1f);
                if (loading is not null && loadingBar is not null)
                {
                    var percent = (int)(loadingBar.Value * 100f);
                    loading.Text = "LOADING..." + percent.ToString(CultureInfo.InvariantCulture) + "%";
                }
            }
            yield break;
        }
        while (GameObject.ActiveInHierarchy)
        {
            for (var i = 0; i < _dots.Length; i++)
            {
                if (loading is not null)
                {
                    loading.Text = _dots[i];
                }
                yield return new WaitForSeconds(0.75f);
            }
        }
    }

    public IEnumerator _FadeAnimation()
    {
        anim?.Play(CloseState);
        yield return new WaitForSeconds(CloseSeconds);
        GameObject.SetActive(false);
    }
}
