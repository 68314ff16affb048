using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// The field the character template sets; the detection zone's full behaviour lands with its own work.
public sealed class EnemyChecking : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field
    public Player? player;
#pragma warning restore IDE1006, CA1051
}
