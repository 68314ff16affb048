using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// Fields the projectile templates set; the projectile's full behaviour lands with its own work.
public sealed class Bullet : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing fields
    public WEAPON_TYPE weaponType;
    public int layerEnemy;
#pragma warning restore IDE1006, CA1051
}
