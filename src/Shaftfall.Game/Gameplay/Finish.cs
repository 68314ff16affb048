using Shaftfall.Game.Core;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>The finish floor piece. Its transform is also the parent of the finish confetti.</summary>
public sealed class Finish : Behaviour
{
    public GameObject? finishZombie;

    /// <summary>Drops the finish zombies onto the floor; the plain white look shows none.</summary>
    public void ActivateFinish()
    {
        if (GameManager.Instance?.whiteBackground == true)
        {
            return;
        }
        finishZombie?.SetActive(true);
    }
}
