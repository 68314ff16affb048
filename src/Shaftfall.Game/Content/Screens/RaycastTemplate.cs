/*
 * Covers the screen with an Image that is invisible but still catches presses, because only its
 * colour is cleared, not its RaycastTarget.
 */
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The input blocker: a clear full-screen press catcher.</summary>
public static class RaycastTemplate
{
    public static GameObject Build(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Raycast");
        root.AddComponent<Image>().Color = Color.Clear;
        return root;
    }
}
