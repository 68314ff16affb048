namespace Shaftfall.Game.Gameplay;

/// <summary>
/// The tags that content sets on the game's objects and gameplay checks. The texts are the ones the game's objects carry, so a
/// stored template or stage keeps working; the names say what carries them.
/// </summary>
public static class GameTags
{
    /// <summary>The character's root.</summary>
    public const string Player = "Player";

    /// <summary>A chasing zombie, which the detection zone reports and projectiles kill.</summary>
    public const string Enemy = "Enemy";

    /// <summary>A hazard in the shaft that costs health on touch.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>The finish floor that the character's ground ray lands on.</summary>
    public const string Finish = "Finish";

    /// <summary>The trigger near the bottom that wakes the finish piece's zombies.</summary>
    public const string SpawnZombie = "SpawnZombie";

    /// <summary>The trigger that stops the fight and speeds the fall for the landing.</summary>
    public const string FinishArea = "FinishArea";

    /// <summary>An ammunition pack's trigger.</summary>
    public const string Bullet = "Bullet";

    /// <summary>A weapon pickup's trigger.</summary>
    public const string Weapon = "Weapon";

    /// <summary>The camera that renders the game.</summary>
    public const string MainCamera = "MainCamera";
}
