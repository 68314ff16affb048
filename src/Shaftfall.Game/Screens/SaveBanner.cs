using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// A strip along the bottom edge, over every screen, that says saving does not work for as long as it
/// does not; presses pass through it. While saves fail it tries again now and then, so the progress is
/// kept and the strip goes as soon as the cause is cleared (a full disk freed, a folder moved away).
/// </summary>
public sealed class SaveBanner : Behaviour
{
    public const string Prefix = "Progress can't be saved: ";

    /// <summary>Real seconds between tries while saving fails.</summary>
    public const double RetrySeconds = 10.0;

    public GameObject? strip;
    public Label? message;

    private string? _shown;
    private double _nextTry;

    protected override void Awake() => strip?.SetActive(false);

    // Reads the store's state once a frame: a reference compare, so a quiet frame allocates nothing.
    protected override void Update()
    {
        var prefs = Engine.Prefs;
        var now = Engine.Time.RealtimeAsDouble;
        var problem = prefs.SaveProblem;
        if (!ReferenceEquals(problem, _shown))
        {
            _shown = problem;
            _nextTry = now + RetrySeconds;
            if (problem is not null && message is not null)
            {
                message.Text = Prefix + problem;
            }
            strip?.SetActive(problem is not null);
        }
        if (problem is not null && !prefs.SavesOff && now >= _nextTry)
        {
            _nextTry = now + RetrySeconds;
            prefs.Flush();
        }
    }
}
