using System.Globalization;

namespace Shaftfall.Game.Core;

/// <summary>Fixed resource paths and totals.</summary>
public static class Const
{
    public const string UI_PATH = "Prefabs/UI/";
    public const string SFX_PATH = "Audio/SFX/";
    public const string BGM_PATH = "Audio/BGM/";
    public const string PARTICLE_PATH = "Prefabs/VFX/";
    public const string STAGE_PATH = "Prefabs/Stages/Stage";

    /// <summary>The pause dialog: registered like the other screens, but hosted, hidden, in the HUD's pause slot.</summary>
    public const string PAUSE_PATH = UI_PATH + "Pause";

    // The templates that the character and the stages refer to by path.
    public const string CHARACTER_PATH = "Prefabs/Char/C001";
    public const string ZOMBIE_PATH = "Prefabs/Char/Zombie";

    /// <summary>A projectile, followed by its weapon's number, 0 to 3.</summary>
    public const string BULLET_PATH = "Prefabs/Char/Bullet_";
    public const string START_ZOMBIE_PATH = "Prefabs/Zombies/StartZombie";
    public const string FINISH_ZOMBIE_PATH = "Prefabs/Zombies/FinishZombie";

    /// <summary>An ammunition pack that draws 1 to 3 bullets when it appears.</summary>
    public const string BULLET_PACK_PATH = "Prefabs/Pickups/BulletPack";

    /// <summary>The big box of ammunition, whose count is stored.</summary>
    public const string BULLET_BOX_PATH = "Prefabs/Pickups/BulletBox";

    /// <summary>A weapon pickup, followed by its weapon's number, 1 to 3.</summary>
    public const string WEAPON_PATH = "Prefabs/Pickups/Weapon_";
    public const int TOTAL_SFX = 21;
    public const int TOTAL_BGM = 2;
    public const int TOTAL_LEVEL = 30;

    public static string BulletPath(WEAPON_TYPE type) => BULLET_PATH + ((int)type).ToString(CultureInfo.InvariantCulture);

    public static string WeaponPath(WEAPON_TYPE type) => WEAPON_PATH + ((int)type).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Screen states.</summary>
public enum UISTATE
{
    MENU = 0,
    LEAVE = 1,
    INGAME = 2,
    SETTINGS = 3,
    WIN = 4,
    LOSE = 5,
    SHOP = 6,
}

/// <summary>Sound effects; the clip of each is named in <see cref="SfxClips.SBSFX"/>.</summary>
public enum SFX
{
    ACCEPT = 0,
    BUY = 1,
    COIN = 2,
    DECLINE = 3,
    WIN = 4,
    LOSE = 5,
    RANDOM = 6,
    GETSKIN = 7,
    FINISH = 8,
    FINISH_HOLE = 9,
    EXPLODE = 10,
    STEP = 11,
    LASER = 12,
    LAUNCHER = 13,
    HIT = 14,
    PISTOL = 15,
    RELOAD = 16,
    SHOTGUN = 17,
    ZOMBIE_1 = 18,
    ZOMBIE_2 = 19,
    COLLECT = 20,
}

/// <summary>Music loops; the clip of each is named in <see cref="BgmClips.Names"/>.</summary>
public enum BGM
{
    /// <summary>The light loop of the menu, the shop and the dialogs over them.</summary>
    MENU = 0,

    /// <summary>The driving loop of a run, from Play to the result screen.</summary>
    RUN = 1,
}

/// <summary>The weapon in hand.</summary>
public enum WEAPON_TYPE
{
    /// <summary>Pistol.</summary>
    DEFAULT = 0,

    /// <summary>Shotgun.</summary>
    SPECIAL_01 = 1,

    /// <summary>Launcher.</summary>
    SPECIAL_02 = 2,

    /// <summary>Laser.</summary>
    SPECIAL_03 = 3,
}

/// <summary>Clip names of the sound effects, by <see cref="SFX"/> value. Not derived from the member names.</summary>
public static class SfxClips
{
    public static readonly IReadOnlyList<string> SBSFX = new[]
    {
        "Accept", "BuyButton", "Coin", "Decline", "Win", "Lose", "Random", "GetSkin", "Finish_Cheer",
        "Finish_Hole_01", "Explode_01", "Footstep", "Lasergun", "Launcher", "ObstacleHit", "Pistol",
        "Reloading", "Shotgun", "Zombie_1", "Zombie_2", "Collect",
    };

    public static string PathOf(SFX sfx) => Const.SFX_PATH + SBSFX[(int)sfx];
}

/// <summary>Clip names of the music loops, by <see cref="BGM"/> value, under <see cref="Const.BGM_PATH"/>.</summary>
public static class BgmClips
{
    public static readonly IReadOnlyList<string> Names = new[] { "Menu", "Run" };

    public static string PathOf(BGM bgm) => Const.BGM_PATH + Names[(int)bgm];
}
