using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// The fields the character and its tests set up; the pack's full behaviour lands with its own work.
public sealed class BulletStage : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing fields
    public int bulletCount;
    public GameObject[] bullets = [];
#pragma warning restore IDE1006, CA1051
}
