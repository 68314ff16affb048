/*
 * Builds a dim veil and a three-line hint card through UiKit, adding no component that reacts to
 * input or closes it.
 */
using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Screens;

/// <summary>A steering hint over the whole screen; it never catches presses, so play goes on under it.</summary>
public static class TutorialTemplate
{
    public static GameObject Build(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Tutorial");
        // An image that took raycasts here would cover the whole screen and swallow the steering
        // drag.
        ui.FillPanel(root.Transform, "Dim", Color.Black.WithAlpha(0.45f)).RaycastTarget = false;
        var card = ui.Panel(root.Transform, "Card", Anchor.Center, new Vector2(0f, -300f), new Vector2(860f, 360f), Palette.UiShade, 50f);
        card.RaycastTarget = false;
        // Offsets run down from the card's top edge: the last line, centred at -270 and 60 high,
        // ends at -300 of 360.
        ui.Text(card.Transform, "Line1", "HOLD AND DRAG", Anchor.Top, new Vector2(0f, -90f), new Vector2(800f, 90f), 72f);
        ui.Text(card.Transform, "Line2", "to steer down the shaft", Anchor.Top, new Vector2(0f, -190f), new Vector2(800f, 70f), 48f);
        ui.Text(card.Transform, "Line3", "A / D keys work too", Anchor.Top, new Vector2(0f, -270f), new Vector2(800f, 60f), 40f,
            Palette.UiGold);
        return root;
    }
}
