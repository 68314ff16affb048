using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// Tells the player once, when the menu first shows, that the save could not be read (in full or in part)
/// and where the copy of it was kept. OK, the confirm keys or the back key close it. Nothing is told when
/// the save read cleanly, so a later start, which finds the repaired or fresh save, says nothing.
/// </summary>
public sealed class UISaveNotice : Behaviour
{
    public const string LostTitle = "SAVE NOT READ";
    public const string RepairedTitle = "SAVE REPAIRED";
    public const string LostText = "Your saved progress could not be read, so the game starts anew. A copy was kept as:";
    public const string RepairedText = "Part of your saved progress could not be read and was reset. The original was kept as:";

    public GameObject? panel;
    public Label? title;
    public Label? message;
    public Label? where;
    public Button? ok;
    public Animator? anim;

    private bool _looked;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    protected override void Awake()
    {
        ok?.OnClick.AddListener(Dismiss);
        ok?.IsMain = true;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (_looked)
        {
            return;
        }
        var ui = UIManager.Instance;
        if (ui is null || !ui.IsBooted || ui.currState != UISTATE.MENU || (ui.raycast is not null && ui.raycast.ActiveSelf))
        {
            return;
        }
        _looked = true;
        var kept = Engine.Prefs.KeptCopies;
        if (kept.Count > 0)
        {
            Show(Pick(kept));
        }
    }

    public void Show(KeptCopy copy)
    {
        if (title is not null)
        {
            title.Text = copy.Whole ? LostTitle : RepairedTitle;
        }
        if (message is not null)
        {
            message.Text = copy.Whole ? LostText : RepairedText;
        }
        if (where is not null)
        {
            where.Text = copy.Path;
        }
        panel?.SetActive(true);
        anim?.Play("Open");
    }

    public void Dismiss()
    {
        if (!IsOpen)
        {
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        Engine.Vibration.Vibrate(25);
        panel?.SetActive(false);
    }

    // A lost save matters more than a repaired one; the first of a kind is the one made on loading.
    private static KeptCopy Pick(IReadOnlyList<KeptCopy> kept)
    {
        for (var i = 0; i < kept.Count; i++)
        {
            if (kept[i].Whole)
            {
                return kept[i];
            }
        }
        return kept[0];
    }
}
