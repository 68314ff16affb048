using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Screens;

// Entry points the flow calls; the screen's full behaviour lands with its own work.
public sealed class UILeave : Behaviour
{
    public void Cancel()
    {
    }
}
