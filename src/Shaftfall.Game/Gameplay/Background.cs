using Shaftfall.Game.Core;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>The stage's backdrop; hidden from the start when the game runs on a plain white background.</summary>
public sealed class Background : Behaviour
{
    public MeshRenderer[]? renderer;

    protected override void Awake()
    {
        if (GameManager.Instance?.whiteBackground != true || renderer is null)
        {
            return;
        }
        foreach (var r in renderer)
        {
            if (r is not null)
            {
                r.Enabled = false;
            }
        }
    }
}
