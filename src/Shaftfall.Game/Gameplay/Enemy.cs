using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// The entry point the character calls; the zombie's full behaviour lands with its own work.
public sealed class Enemy : Behaviour
{
    public void Kicked()
    {
    }
}
