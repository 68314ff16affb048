using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// The field the character reads; the pack's full behaviour lands with its own work.
public sealed class BulletStage : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field
    public int bulletCount;
#pragma warning restore IDE1006, CA1051
}
