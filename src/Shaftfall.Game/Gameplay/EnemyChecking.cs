using Shaftfall.Game.Core;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// The character's detection zone: a trigger on the character that tells it which zombies are in reach.
/// Contacts arrive after a physics step; once the finish area has begun they are ignored.
/// </summary>
public sealed class EnemyChecking : Behaviour
{
    public Player? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(GameTags.Enemy) && GameManager.Instance is not { IsFinish: true })
        {
            player?.AddEnemy(other.Transform);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(GameTags.Enemy) && GameManager.Instance is not { IsFinish: true })
        {
            player?.RemoveEnemy(other.Transform);
        }
    }
}
