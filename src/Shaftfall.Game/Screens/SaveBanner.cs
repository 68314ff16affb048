using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>Where the save banner stands: each screen has its own free band.</summary>
public enum BannerSlot
{
    /// <summary>The menu: under the title, above the character.</summary>
    Menu,

    /// <summary>A run: in the dark top band, under the level bar and the health gauge.</summary>
    Run,

    /// <summary>The shop: under the back button and the money, over the page title.</summary>
    Shop,

    /// <summary>Results, dialogs and the loading screen: under the card and its button.</summary>
    Low,
}

/// <summary>
/// A card, over every screen, that says saving does not work for as long as it does not; presses pass
/// through it. While saves fail it tries again now and then, so the progress is kept and the card goes as
/// soon as the cause is cleared (a full disk freed, a folder moved away).
/// </summary>
public sealed class SaveBanner : Behaviour
{
    public const string Title = "Progress can't be saved";
    public const string Prefix = Title + ": ";

    /// <summary>Real seconds between tries while saving fails.</summary>
    public const double RetrySeconds = 10.0;

    // The card's build, in canvas units. Its text is no smaller than the run's small labels.
    public const float Width = 1000f;
    public const float Pad = 20f;
    public const float SignSize = 96f;
    public const float SignMargin = 28f;
    public const float SignX = SignMargin + SignSize / 2f;
    public const float TextLeft = 2f * SignMargin + SignSize;
    public const float TitleSize = 48f;
    public const float TitleLine = 56f;
    public const float ReasonSize = 40f;
    public const float ReasonLine = 48f;

    /// <summary>A cause longer than this shows cut, so it stays on two lines; the log has all of it.</summary>
    public const int ShownReason = 60;

    public GameObject? strip;
    public Label? title;
    public Label? reason;

    /// <summary>The whole message while one is shown ("Progress can't be saved: the disk is full"), else null.</summary>
    public string? Text { get; private set; }

    public BannerSlot Slot { get; private set; }

    private string? _shown;
    private ITextMetrics? _metrics;
    private double _nextTry;
    private bool _placed;

    protected override void Awake() => strip?.SetActive(false);

    // Reads the store's state once a frame: reference compares, so a quiet frame allocates nothing.
    protected override void Update()
    {
        var prefs = Engine.Prefs;
        var now = Engine.Time.RealtimeAsDouble;
        var problem = prefs.SaveProblem;
        if (!ReferenceEquals(problem, _shown))
        {
            _shown = problem;
            _nextTry = now + RetrySeconds;
            Show(problem);
        }
        if (problem is not null)
        {
            Place();
            if (!prefs.SavesOff && now >= _nextTry)
            {
                _nextTry = now + RetrySeconds;
                prefs.Flush();
            }
        }
    }

    /// <summary>The band for the screen now up: a dialog or a result card first, then the screen's own.</summary>
    public static BannerSlot SlotFor(UIManager? ui)
    {
        if (ui is null || !ui.IsBooted || ui.saveNotice is { IsOpen: true } || ui.uiGameplay?.pauseDialog is { IsOpen: true })
        {
            return BannerSlot.Low;
        }
        return ui.currState switch
        {
            UISTATE.MENU => BannerSlot.Menu,
            UISTATE.INGAME => BannerSlot.Run,
            UISTATE.SHOP => BannerSlot.Shop,
            _ => BannerSlot.Low,
        };
    }

    // Top edge of the card in each band, from its anchor: the menu's title and the run's gauges hang
    // from the top, the shop's bar too; cards and their buttons sit about the middle.
    private static (Vector2 Anchor, float Top) Band(BannerSlot slot) => slot switch
    {
        BannerSlot.Menu => (new Vector2(0.5f, 1f), -690f),
        BannerSlot.Run => (new Vector2(0.5f, 1f), -364f),
        BannerSlot.Shop => (new Vector2(0.5f, 1f), -205f),
        _ => (new Vector2(0.5f, 0.5f), -710f),
    };

    /// <summary>
    /// Shows <paramref name="problem"/> as the cause, or hides the card for null; the store's own cause
    /// comes here each time it changes.
    /// </summary>
    internal void Show(string? problem)
    {
        Text = problem is null ? null : Prefix + problem;
        if (problem is not null)
        {
            Engine.Log.Info(Text!);
            if (reason is not null)
            {
                reason.Text = LogText.Clip(problem, ShownReason);
            }
            _metrics = null;
            _placed = false;
        }
        strip?.SetActive(problem is not null);
    }

    // Sizes the card to its cause and moves it to the band of the screen now up; nothing happens while
    // neither changes.
    private void Place()
    {
        var rect = strip?.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }
        var metrics = Engine.Ui.TextMetrics;
        if (!ReferenceEquals(metrics, _metrics))
        {
            _metrics = metrics;
            Fit(rect, metrics);
        }
        var slot = SlotFor(UIManager.Instance);
        if (_placed && slot == Slot)
        {
            return;
        }
        _placed = true;
        Slot = slot;
        var (anchor, top) = Band(slot);
        rect.SetAnchors(anchor, anchor);
        rect.AnchoredPosition = new Vector2(0f, top);
    }

    // The card hugs its text, measured as the UI measures it: as wide as the longer line up to the full
    // width, then the cause wraps to a second line.
    private void Fit(RectTransform rect, ITextMetrics metrics)
    {
        const float most = Width - TextLeft - 2f * Pad;
        var titleWidth = title is null ? 0f : metrics.Width(title);
        var reasonWidth = reason is null ? 0f : metrics.Width(reason);
        var lines = reasonWidth <= most ? 1 : 2;
        var text = MathF.Min(most, MathF.Ceiling(MathF.Max(titleWidth, reasonWidth)));
        if (reason is not null)
        {
            reason.RectTransform.SizeDelta = new Vector2(text, lines * ReasonLine);
        }
        if (title is not null)
        {
            title.RectTransform.SizeDelta = new Vector2(text, TitleLine);
        }
        rect.SizeDelta = new Vector2(TextLeft + text + 2f * Pad, 2f * Pad + TitleLine + lines * ReasonLine);
    }
}
