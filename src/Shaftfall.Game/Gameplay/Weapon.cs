using Shaftfall.Game.Core;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>A weapon pickup in the shaft. Its trigger is tagged "Weapon"; the character reads <see cref="type"/>.</summary>
public sealed class Weapon : Behaviour
{
    public WEAPON_TYPE type;
}
