/*
 * Builds the settings dialog's object tree and hands its UISettings component the switch parts, OK
 * button and animator it works with.
 */
using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The settings dialog: sound and vibration switches and OK.</summary>
public static class SettingsTemplate
{
    public static GameObject Build(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Settings");
        var ui = root.AddComponent<UISettings>();
        kit.Backdrop(root.Transform);
        var panel = kit.Dialog(root.Transform, "Panel", new Vector2(0f, 40f), new Vector2(900f, 860f), "SETTINGS").Transform;
        // SwitchRow starts each switch on, with its handle at +HandleTravel, so the offset comes
        // from UISettings' own constant.
        var sound = kit.SwitchRow(panel, "Sound", "SOUND", new Vector2(0f, 150f), 780f, UISettings.HandleTravel);
        var vibrate = kit.SwitchRow(panel, "Vibration", "VIBRATION", new Vector2(0f, -40f), 780f, UISettings.HandleTravel);
        ui.toggleData = [SettingsRow(sound), SettingsRow(vibrate)];
        ui.accept = kit.Button(panel, "Accept", "OK", Anchor.Center, new Vector2(0f, -280f), new Vector2(520f, 170f),
            Palette.UiPlay, Palette.UiPlayShadow, 80f);
        // The animator addresses the card by name, so "Panel" must match the Dialog call above.
        // DisableUI is raised 0.25 s into Close, once the card has shrunk to zero.
        ui.anim = UiKit.PopAnimator(root, "Panel", closeEvent: nameof(UISettings.DisableUI));
        return root;
    }

    private static UISettings.ToggleData SettingsRow(UiKit.SwitchParts parts) => new()
    {
        name = parts.Caption,
        backgroundOn = parts.BackgroundOn,
        handleOn = parts.HandleOn,
        handle = parts.Handle,
        toggle = parts.Toggle,
    };
}
