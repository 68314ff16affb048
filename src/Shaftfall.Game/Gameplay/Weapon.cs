using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// The field the character reads; the pickup's full behaviour lands with its own work.
public sealed class Weapon : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field
    public WEAPON_TYPE type;
#pragma warning restore IDE1006, CA1051
}
