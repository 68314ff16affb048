using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Screens;

// Entry points the flow calls; the screen's full behaviour lands with its own work.
public sealed class UITransition : Behaviour
{
#pragma warning disable IDE1006
    public IEnumerator _StartTransition(float delay, bool retry)
    {
        yield break;
    }

    public IEnumerator _StartTransitionPlay()
    {
        yield break;
    }
#pragma warning restore IDE1006
}
