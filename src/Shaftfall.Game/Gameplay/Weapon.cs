using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

/// <summary>A weapon pickup in the shaft. Its trigger is tagged "Weapon"; the character reads <see cref="type"/>.</summary>
public sealed class Weapon : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field keeps the name the content uses
    public WEAPON_TYPE type;
#pragma warning restore IDE1006, CA1051
}
