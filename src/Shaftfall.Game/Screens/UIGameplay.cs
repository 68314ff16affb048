using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Screens;

// Entry points the flow calls; the screen's full behaviour lands with its own work.
public sealed class UIGameplay : Behaviour
{
    // The pause dialog lives under the HUD: P and focus loss pause only while a run shows.
    protected override void Awake() => UIPause.Host(this);

    public void EnableUI()
    {
    }
}
