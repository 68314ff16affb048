namespace Shaftfall.Game.Gameplay;

/// <summary>Physics layers shared by the character, the zombies, the projectiles and the stages.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Finish = 10;
    public const int Ragdoll = 11;
    public const int Projectile = 12;
    public const int Detect = 13;

    public static int Mask(int layer) => 1 << layer;
}
