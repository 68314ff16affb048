using System.Numerics;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The transition overlay: a frame that closes around the view, and the logo over the slit.</summary>
public static class TransitionTemplate
{
    // The covering shape is a frame around a hole of the screen's shape: at scale 6 the hole is larger
    // than the view, at 0.7 it is a slit the logo hides.
    private static readonly Vector2 _transitionHole = new(200f, 420f);
    private const float TransitionFrame = 4000f;

    public static GameObject Build(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Transition");
        var t = root.Transform;
        var hole = _transitionHole;
        var e = TransitionFrame;
        // The hole itself catches presses (clear), so nothing behind the overlay is touched while it runs.
        var background = ui.Panel(t, "Background", Anchor.Center, Vector2.Zero, hole, Color.Clear, raycast: true);
        var b = background.Transform;
        ui.Panel(b, "Top", Anchor.Center, new Vector2(0f, (hole.Y + e) * 0.5f), new Vector2(hole.X + 2f * e, e), Palette.UiNavy, raycast: true);
        ui.Panel(b, "Bottom", Anchor.Center, new Vector2(0f, -(hole.Y + e) * 0.5f), new Vector2(hole.X + 2f * e, e), Palette.UiNavy, raycast: true);
        ui.Panel(b, "Left", Anchor.Center, new Vector2(-(hole.X + e) * 0.5f, 0f), new Vector2(e, hole.Y), Palette.UiNavy, raycast: true);
        ui.Panel(b, "Right", Anchor.Center, new Vector2((hole.X + e) * 0.5f, 0f), new Vector2(e, hole.Y), Palette.UiNavy, raycast: true);
        b.LocalScale = new Vector3(UITransition.ClearScale);

        // The logo is the menu's own chunky title over a tagline, on a plate of the cover's colour that
        // closes the slit the covered frame leaves.
        var logo = ui.Panel(t, "Logo", Anchor.Center, Vector2.Zero, new Vector2(1000f, 340f), Palette.UiNavy, 60f);
        logo.Sprite = "Logo";
        ui.Title(logo.Transform, "Word", "SHAFTFALL", Anchor.Center, new Vector2(0f, 40f), 150f);
        ui.Text(logo.Transform, "Tagline", "FALL. SHOOT. SURVIVE.", Anchor.Center, new Vector2(0f, -95f), new Vector2(900f, 70f), 46f);
        var behaviour = root.AddComponent<UITransition>();
        behaviour.background = background;
        behaviour.logo = logo;
        foreach (var part in logo.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            part.Alpha = 0f;
        }
        return root;
    }
}
