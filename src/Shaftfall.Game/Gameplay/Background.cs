using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

/// <summary>The stage's backdrop; hidden from the start when the game runs on a plain white background.</summary>
public sealed class Background : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field
    public MeshRenderer[]? renderer;
#pragma warning restore IDE1006, CA1051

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
