using Shaftfall.Platform;

namespace Shaftfall.Game;

/// <summary>
/// The game's colours, in one place. Values are display colours (the lit shader treats them as they
/// are); emissive entries are meant for <see cref="Material.Emission"/>.
/// </summary>
public static class Palette
{
    // Environment
    public static readonly Color Sky = Color.FromHex("#8FD3FF");
    public static readonly Color ShaftFog = Color.FromHex("#2B3A67");
    public static readonly Color ShaftWall = Color.FromHex("#3D4F8C");
    public static readonly Color HazardStripe = Color.FromHex("#FFC94A");
    public static readonly Color WallLight = Color.FromHex("#7DF9FF");
    public static readonly Color Ledge = Color.FromHex("#C9CED6");
    public static readonly Color LedgeTop = Color.FromHex("#7BD389");
    public static readonly Color CheckerLight = Color.FromHex("#FFFFFF");
    public static readonly Color CheckerDark = Color.FromHex("#222831");
    public static readonly Color Hole = Color.FromHex("#101014");

    // Character
    public static readonly Color SkinTone = Color.FromHex("#F1C27D");

    /// <summary>Main colour of skins 0 to 5.</summary>
    public static readonly IReadOnlyList<Color> Skins =
    [
        Color.FromHex("#3A86FF"),
        Color.FromHex("#E63946"),
        Color.FromHex("#2A9D8F"),
        Color.FromHex("#8338EC"),
        Color.FromHex("#FB8500"),
        Color.FromHex("#FFD60A"),
    ];

    // Zombies
    public static readonly Color ZombieSkin = Color.FromHex("#8BC34A");
    public static readonly Color ZombieShirt = Color.FromHex("#795548");
    public static readonly Color ZombieTrousers = Color.FromHex("#455A64");
    public static readonly Color ZombieEyes = Color.FromHex("#FF1744");

    // Props
    public static readonly Color Obstacle = Color.FromHex("#FF4D4D");
    public static readonly Color ObstacleStripe = Color.FromHex("#FFFFFF");
    public static readonly Color AmmoPack = Color.FromHex("#6B8E23");
    public static readonly Color Brass = Color.FromHex("#D4A017");

    // Tracers (emissive), by weapon: pistol, shotgun, rocket, laser
    public static readonly Color TracerPistol = Color.FromHex("#FFE066");
    public static readonly Color TracerShotgun = Color.FromHex("#FFA94D");
    public static readonly Color TracerRocket = Color.FromHex("#FF6B6B");
    public static readonly Color TracerLaser = Color.FromHex("#00F5FF");

    // Interface
    public static readonly Color UiPlay = Color.FromHex("#2ECC71");
    public static readonly Color UiPlayShadow = Color.FromHex("#1E8449");
    public static readonly Color UiSecondary = Color.FromHex("#3498DB");
    public static readonly Color UiCoin = Color.FromHex("#FFC107");
    public static readonly Color UiHealth = Color.FromHex("#4CD964");
    public static readonly Color UiHealthBack = Color.FromHex("#FF5252");
    public static readonly Color UiText = Color.FromHex("#FFFFFF");
    public static readonly Color UiTextShadow = Color.FromHex("#1B1B2F");

    /// <summary>A lit material of one palette colour.</summary>
    public static Material Lit(string name, Color color) => new(name, color);

    /// <summary>A glowing material: no lit colour, only the emissive one.</summary>
    public static Material Glow(string name, Color color) => new(name, Color.Black) { Emission = color };
}
