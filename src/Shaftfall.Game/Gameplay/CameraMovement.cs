using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// Entry points the flow calls; the screen's full behaviour lands with its own work.
public sealed class CameraMovement : Behaviour
{
    public void ResetCam()
    {
    }

    public void StartFinishCam()
    {
    }

    public void StopFinishCam()
    {
    }

    public void StartPlayCam()
    {
    }
}
