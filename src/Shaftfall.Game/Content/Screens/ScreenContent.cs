/*
 * Ties each screen's resource path to the Build method that makes it. Register only hands over the
 * methods and builds no screen itself, so it has to run before a screen is loaded by its path. A
 * new screen needs a line here.
 */
using Shaftfall.Game.Core;
using Shaftfall.Platform.Resources;

namespace Shaftfall.Game.Content.Screens;

/// <summary>Registers the eleven screen templates under "Prefabs/UI/".</summary>
public static class ScreenContent
{
    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        res.RegisterTemplate(Const.UI_PATH + "Loading", LoadingTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "MainMenu", MainMenuTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "Gameplay", GameplayTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "Tutorial", TutorialTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "Transition", TransitionTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "Raycast", RaycastTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "Settings", SettingsTemplate.Build);
        res.RegisterTemplate(Const.UI_PATH + "Leave", LeaveTemplate.Build);
        res.RegisterTemplate(Const.PAUSE_PATH, PauseTemplate.Build);
        // Win and Lose share one template whose Build takes a second argument, so a lambda fixes
        // the flag and leaves the scene as the only parameter.
        res.RegisterTemplate(Const.UI_PATH + "Win", s => ResultTemplate.Build(s, win: true));
        res.RegisterTemplate(Const.UI_PATH + "Lose", s => ResultTemplate.Build(s, win: false));
        res.RegisterTemplate(Const.UI_PATH + "Shop", ShopTemplate.Build);
    }
}
