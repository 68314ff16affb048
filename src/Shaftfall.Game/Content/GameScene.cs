using Shaftfall.Platform;

namespace Shaftfall.Game;

/// <summary>Builds the game's one scene and registers the templates of the resource store.</summary>
public static class GameScene
{
    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The managers, screens and stages arrive with the game-flow work; until then the scene holds a
        // placeholder camera so the host has something to show.
        var camObj = new GameObject(engine.Scene, "Main Camera");
        camObj.Transform.LocalPosition = new System.Numerics.Vector3(-9f, 4.3f, -10f);
        camObj.AddComponent<Camera>();
    }
}
