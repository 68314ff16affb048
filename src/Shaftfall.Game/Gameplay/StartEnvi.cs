using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

/// <summary>The ledge at the top of a stage; its zombies wait inactive until play begins.</summary>
public sealed class StartEnvi : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing field
    public GameObject? zombies;
#pragma warning restore IDE1006, CA1051

    /// <summary>Wakes the start zombies; they run with the character and jump into the shaft.</summary>
    public void StartGame() => zombies?.SetActive(true);
}
