/*
 * Builds the quit dialog with one UiKit, from the backdrop up to the message and two buttons, and
 * hands the buttons to a UILeave component on the root, which also receives the opening
 * animation's event.
 */
using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The leave dialog: quit or stay.</summary>
public static class LeaveTemplate
{
    public static GameObject Build(Scene scene)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen("Leave");
        kit.Backdrop(root.Transform);
        var panel = kit.Dialog(root.Transform, "Panel", new Vector2(0f, 40f), new Vector2(900f, 720f), "LEAVE GAME?", Palette.UiDanger).Transform;
        kit.Text(panel, "Message", "Do you really want to quit?", Anchor.Center, new Vector2(0f, 60f), new Vector2(800f, 120f), 60f,
            Palette.UiNavy, shadow: false);
        var leave = root.AddComponent<UILeave>();
        leave.cancel = kit.Button(panel, "Cancel", "NO", Anchor.Center, new Vector2(-200f, -200f), new Vector2(340f, 160f),
            Palette.UiSecondary, Palette.UiSecondaryShadow);
        leave.confirm = kit.Button(panel, "Confirm", "YES", Anchor.Center, new Vector2(200f, -200f), new Vector2(340f, 160f),
            Palette.UiDecline, Palette.UiDeclineShadow);
        // "Panel" must match the name given to the dialog above, since the animator is told its
        // target by name; nameof keeps the event in step if AnimationDone is renamed.
        UiKit.PopAnimator(root, "Panel", openEvent: nameof(UILeave.AnimationDone));
        return root;
    }
}
