using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

/// <summary>The finish floor piece. Its transform is also the parent of the finish confetti.</summary>
public sealed class Finish : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field
    public GameObject? finishZombie;
#pragma warning restore IDE1006, CA1051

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
