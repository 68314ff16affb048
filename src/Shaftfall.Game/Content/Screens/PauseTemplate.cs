/*
 * Builds the pause dialog and fills the fields of the UIPause component that runs it. The switches
 * and buttons sit in the dialog panel, while the countdown and its disc are children of the root,
 * so scaling or hiding the panel leaves them alone.
 */
using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The pause dialog hosted in the HUD: three switches, Resume and Home, and the 3-2-1 count.</summary>
public static class PauseTemplate
{
    public static GameObject Build(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Pause");
        var ui = root.AddComponent<UIPause>();
        kit.Backdrop(root.Transform);
        var panel = kit.Dialog(root.Transform, "Panel", new Vector2(0f, 60f), new Vector2(900f, 1240f), "PAUSED").Transform;
        // Row order is also the index order in toggleData: 0 is sound, 1 music, 2 vibration. Rows
        // are 170 apart, so a fourth at y -170 would run into Resume, whose top edge is at -145.
        var rows = new[] { ("Sound", "SOUND", 340f), ("Music", "MUSIC", 170f), ("Vibration", "VIBRATION", 0f) };
        ui.toggleData = new UIPause.ToggleData[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, y) = rows[i];
            // The travel comes from UIPause, which also receives the handle, so both work with the
            // same distance.
            var parts = kit.SwitchRow(panel, name, caption, new Vector2(0f, y), 780f, UIPause.HandleTravel);
            ui.toggleData[i] = new UIPause.ToggleData
            {
                name = parts.Caption,
                handle = parts.Handle,
                backgroundOn = parts.BackgroundOn,
                toggle = parts.Toggle,
            };
        }
        ui.resume = kit.Button(panel, "Resume", "RESUME", Anchor.Center, new Vector2(0f, -230f), new Vector2(620f, 170f),
            Palette.UiPlay, Palette.UiPlayShadow, 76f);
        ui.home = kit.Button(panel, "Home", "HOME", Anchor.Center, new Vector2(0f, -430f), new Vector2(620f, 140f),
            Palette.UiSecondary, Palette.UiSecondaryShadow, 64f);
        // The count reads over any scene: a thick ink outline and a deep shadow, and a gold disc that
        // swells and fades behind each digit.
        ui.beat = kit.Disc(root.Transform, "Beat", Anchor.Center, new Vector2(0f, 120f), 620f, Palette.UiGold);
        // The disc starts invisible and is made before the digit, so it lies behind it.
        ui.beat.Alpha = 0f;
        var count = kit.Text(root.Transform, "Countdown", "", Anchor.Center, new Vector2(0f, 120f), new Vector2(700f, 560f), 460f);
        count.OutlineColor = Palette.UiInk;
        count.OutlineWidth = 16f;
        count.ShadowColor = Palette.UiInk.WithAlpha(0.7f);
        count.ShadowOffset = new Vector2(0f, -26f);
        ui.countdown = count;
        // This name must match the one given to the dialog above.
        ui.anim = UiKit.PopAnimator(root, "Panel");
        return root;
    }
}
