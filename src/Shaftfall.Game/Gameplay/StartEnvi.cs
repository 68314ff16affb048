using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>The ledge at the top of a stage; its zombies wait inactive until play begins.</summary>
public sealed class StartEnvi : Behaviour
{
    public GameObject? zombies;

    /// <summary>Wakes the start zombies; they run with the character and jump into the shaft.</summary>
    public void StartGame() => zombies?.SetActive(true);
}
