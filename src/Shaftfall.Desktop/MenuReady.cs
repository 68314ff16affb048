using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Desktop;

/// <summary>When the menu first takes a tap: what <c>--time-to-menu</c> reports.</summary>
internal static class MenuReady
{
    /// <summary>Game seconds after which a boot that never reached a usable menu is reported as failed.</summary>
    public const float GiveUpSeconds = 60f;

    /// <summary>
    /// A tap on Play made now would press it: the boot is done, the menu is the screen, no state change
    /// blocks input, and Play is the control a tap at its centre lands on.
    /// </summary>
    public static bool TakesTap(Engine engine)
    {
        var ui = UIManager.Instance;
        if (ui is not { IsBooted: true, currState: UISTATE.MENU } || ui.raycast is { ActiveSelf: true })
        {
            return false;
        }
        var play = ui.uiMenu?.play;
        if (play is null || !play.GameObject.ActiveInHierarchy || !play.IsInteractable())
        {
            return false;
        }
        for (var t = engine.Ui.RaycastAt(play.RectTransform.ScreenCenter)?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Selectable>() is { Enabled: true } control)
            {
                return control == play;
            }
        }
        return false;
    }

    /// <summary>Seconds from the process's start to now, by the wall clock.</summary>
    public static double SinceProcessStart() =>
        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
}
