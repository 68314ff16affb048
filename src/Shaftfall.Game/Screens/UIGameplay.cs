using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Screens;

// Entry points the flow calls; the screen's full behaviour lands with its own work.
public sealed class UIGameplay : Behaviour
{
    public void EnableUI()
    {
    }

    public void UpdateBullet(int id)
    {
    }

    public void ActivateHP(float fill)
    {
    }

    public void ActivateHold(bool act, float fill)
    {
    }

    public void DisableTutorial()
    {
    }
}
