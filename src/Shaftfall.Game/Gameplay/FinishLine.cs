using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>A marker: its world Y is where the progress measure reaches its end.</summary>
public sealed class FinishLine : Behaviour
{
}
