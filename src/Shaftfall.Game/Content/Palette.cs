/*
 * Gathers the game's colours as static readonly fields, with two helpers at the end that turn a
 * colour into a material. The fields are set once, in the order they are written, when the type is
 * initialised, so an entry built from another must stand below it. Some entries are such aliases
 * or translucent variants and follow their source when it changes; others only repeat the same hex
 * code and have to be changed one by one. Lit and Glow return a new Material on each call, so
 * callers share the colours, not the material objects.
 */
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Game.Content;

/// <summary>
/// The game's colours, in one place. Values are display colours (the lit shader treats them as they
/// are); emissive entries are meant for <see cref="Material.Emission"/>.
/// </summary>
public static class Palette
{
    // Environment
    public static readonly Color Sky = Color.FromHex("#8FD3FF");
    public static readonly Color ShaftFog = Color.FromHex("#2B3A67");
    /// <summary>
    /// Also the source of UiNavyLight, and the loading screen paints its shaft with it, so a new
    /// wall colour shows up there too.
    /// </summary>
    public static readonly Color ShaftWall = Color.FromHex("#3D4F8C");
    /// <summary>
    /// UiGold copies this field, and the loading screen's stripes reach it that way. OutfitBackpack
    /// has the same code written out, so it keeps its colour when this one changes.
    /// </summary>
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

    /// <summary>Face and hands of skins 0 to 5.</summary>
    public static readonly IReadOnlyList<Color> SkinTones =
    [
        Color.FromHex("#F1C27D"),
        Color.FromHex("#B97A4A"),
        Color.FromHex("#E0AC69"),
        Color.FromHex("#EFC08F"),
        Color.FromHex("#8D5524"),
        Color.FromHex("#F1C27D"),
    ];

    // What the skins wear besides their main colour
    public static readonly Color Trousers = Color.FromHex("#2B2D42");
    public static readonly Color Shoes = Color.FromHex("#1B1B2F");
    public static readonly Color OutfitWhite = Color.FromHex("#F4F6FA");
    public static readonly Color OutfitBlack = Color.FromHex("#1E1E28");
    public static readonly Color OutfitDenim = Color.FromHex("#4A6FA5");
    public static readonly Color OutfitLeather = Color.FromHex("#8D5524");
    public static readonly Color OutfitGold = Color.FromHex("#FFC233");
    public static readonly Color OutfitCape = Color.FromHex("#A4161A");
    public static readonly Color OutfitSteel = Color.FromHex("#9AA5B1");
    public static readonly Color OutfitBackpack = Color.FromHex("#FFC94A");
    public static readonly Color OutfitVisor = Color.FromHex("#7DF9FF");
    public static readonly Color OutfitFlame = Color.FromHex("#FFB703");
    public static readonly Color OutfitRope = Color.FromHex("#D8B878");
    public static readonly Color HairBrown = Color.FromHex("#5C3A21");
    public static readonly Color HairBlack = Color.FromHex("#22222E");
    public static readonly Color HairWhite = Color.FromHex("#ECEFF4");

    // Zombies
    public static readonly Color ZombieSkin = Color.FromHex("#8BC34A");
    public static readonly Color ZombieShirt = Color.FromHex("#795548");
    public static readonly Color ZombieTrousers = Color.FromHex("#455A64");
    public static readonly Color ZombieEyes = Color.FromHex("#FF1744");

    // The other zombie looks: a bald brute in a vest and overalls, a one-armed office worker, a hunched
    // zombie in a hoodie
    public static readonly Color BruteSkin = Color.FromHex("#6B8E3A");
    public static readonly Color BruteVest = Color.FromHex("#D7CCC8");
    public static readonly Color BruteOveralls = Color.FromHex("#3F6FA8");
    public static readonly Color OfficeSkin = Color.FromHex("#A9BE8B");
    public static readonly Color OfficeShirt = Color.FromHex("#E6E9EC");
    public static readonly Color OfficeTie = Color.FromHex("#D32F2F");
    public static readonly Color OfficeTrousers = Color.FromHex("#2F3B45");
    public static readonly Color HoodieSkin = Color.FromHex("#7FB069");
    public static readonly Color Hoodie = Color.FromHex("#7E57C2");
    public static readonly Color HoodieTrousers = Color.FromHex("#5D4037");
    public static readonly Color ZombieHair = Color.FromHex("#3E2723");

    // Props
    public static readonly Color Obstacle = Color.FromHex("#FF4D4D");
    public static readonly Color ObstacleStripe = Color.FromHex("#FFFFFF");
    public static readonly Color AmmoPack = Color.FromHex("#6B8E23");
    /// <summary>
    /// Serves as the lit colour of the cartridges in ammunition packs and, at a quarter of its
    /// strength, as their emission, so a brighter value here also makes them glow more.
    /// </summary>
    public static readonly Color Brass = Color.FromHex("#D4A017");

    // Tracers (emissive), by weapon: pistol, shotgun, rocket, laser
    public static readonly Color TracerPistol = Color.FromHex("#FFE066");
    public static readonly Color TracerShotgun = Color.FromHex("#FFA94D");
    public static readonly Color TracerRocket = Color.FromHex("#FF6B6B");
    public static readonly Color TracerLaser = Color.FromHex("#00F5FF");

    // Interface
    public static readonly Color UiPlay = Color.FromHex("#2ECC71");
    public static readonly Color UiPlayShadow = Color.FromHex("#1E8449");
    /// <summary>
    /// The home button's face and the door of the little house drawn on it both use this colour,
    /// which makes the door read as a hole cut through the white house. Recolour the two together.
    /// </summary>
    public static readonly Color UiSecondary = Color.FromHex("#3498DB");
    public static readonly Color UiSecondaryShadow = Color.FromHex("#1F618D");
    public static readonly Color UiDecline = Color.FromHex("#FF5252");
    public static readonly Color UiDeclineShadow = Color.FromHex("#B33939");
    public static readonly Color UiDanger = Color.FromHex("#C0392B");
    /// <summary>
    /// Not only for coins: the run's progress bar, the hold dial and the loading bar are filled
    /// with it, so a change meant for coins reaches them as well.
    /// </summary>
    public static readonly Color UiCoin = Color.FromHex("#FFC107");
    public static readonly Color UiCoinRim = Color.FromHex("#E08E00");
    public static readonly Color UiCoinEdge = Color.FromHex("#D98E04");
    public static readonly Color UiCoinShine = Color.FromHex("#FFE082");
    /// <summary>
    /// The bullet tips in PickupContent have the same code written out rather than read from here,
    /// so a change here does not reach them.
    /// </summary>
    public static readonly Color UiCopper = Color.FromHex("#B87333");
    public static readonly Color UiHealth = Color.FromHex("#4CD964");
    /// <summary>
    /// Paints both the back of the health bar and the round badge overlapping its left end, so the
    /// two merge into one shape. UiDecline has an equal code but is a separate entry.
    /// </summary>
    public static readonly Color UiHealthBack = Color.FromHex("#FF5252");
    public static readonly Color UiText = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Has to stay above UiInk, which copies it, while UiShade and UiDropShadow are derived from
    /// UiInk in turn. Were this line moved below them, all three would be built from the field's
    /// default value instead of this colour.
    /// </summary>
    public static readonly Color UiTextShadow = Color.FromHex("#1B1B2F");

    /// <summary>Dark text and outlines.</summary>
    public static readonly Color UiInk = UiTextShadow;
    /// <summary>
    /// UiGold, UiNavy and UiNavyLight tie the interface to the shaft's colours. They can copy
    /// HazardStripe, ShaftFog and ShaftWall because those are declared further up and already hold
    /// their values.
    /// </summary>
    public static readonly Color UiGold = HazardStripe;
    public static readonly Color UiNavy = ShaftFog;
    public static readonly Color UiNavyLight = ShaftWall;
    public static readonly Color UiNight = Color.FromHex("#1F2A4D");
    public static readonly Color UiCard = Color.FromHex("#FFFFFF");
    public static readonly Color UiCardEdge = Color.FromHex("#B8C2D6");
    public static readonly Color UiCardLine = Color.FromHex("#E3E7EE");
    public static readonly Color UiTileBack = Color.FromHex("#EAF2FF");
    public static readonly Color UiLocked = Color.FromHex("#56607A");
    public static readonly Color UiMetal = Color.FromHex("#D8DDE8");
    public static readonly Color UiSwitchOff = Color.FromHex("#B8BFCC");
    public static readonly Color UiZombieMouth = Color.FromHex("#33691E");

    /// <summary>Translucent ink behind counters and bars that sit on the scene.</summary>
    public static readonly Color UiShade = UiInk.WithAlpha(0.55f);
    /// <summary>
    /// The same ink at 0.35 opacity against UiShade's 0.55, so a shadow stays fainter than a shaded
    /// panel.
    /// </summary>
    public static readonly Color UiDropShadow = UiInk.WithAlpha(0.35f);

    /// <summary>The veil behind a dialog.</summary>
    public static readonly Color UiDim = new(0.06f, 0.07f, 0.16f, 0.72f);

    // The shop's preview set
    public static readonly Color ShopWall = Color.FromHex("#A9BFF5");
    public static readonly Color ShopFloor = Color.FromHex("#8EA6E6");
    public static readonly Color ShopPedestal = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Follows HazardStripe, so the shop's rim and UiGold change together.
    /// </summary>
    public static readonly Color ShopRim = HazardStripe;
    public static readonly Color ShopGlow = Color.FromHex("#FFFFFF");

    /// <summary>A lit material of one palette colour.</summary>
    public static Material Lit(string name, Color color) => new(name, color);

    /// <summary>A glowing material: no lit colour, only the emissive one.</summary>
    public static Material Glow(string name, Color color) => new(name, Color.Black) { Emission = color };
}
