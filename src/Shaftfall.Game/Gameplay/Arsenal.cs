using System.Diagnostics;
using System.Numerics;
using Shaftfall.Game.Content;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Game.Gameplay;

/// <summary>What a projectile does to the zombie it touches.</summary>
public enum HitRule
{
    /// <summary>Kills it and is spent.</summary>
    Kill,

    /// <summary>Blows up on it, killing every zombie within the blast radius, and is spent.</summary>
    Blast,

    /// <summary>Kills it and flies on through everything in its way.</summary>
    Pierce,
}

/// <summary>The world point a projectile of a shot is turned to look at; it then flies straight ahead.</summary>
public enum AimRule
{
    /// <summary>One unit straight above the muzzle: straight up the shaft.</summary>
    AboveMuzzle,

    /// <summary>
    /// The muzzle's up direction itself taken as a world point. The character plays far below the world
    /// origin, so the point lies up the shaft, leaning the way the barrel does.
    /// </summary>
    MuzzleUp,

    /// <summary>The character's position plus <see cref="ShotAim.Distance"/> along the up axis of one of its shotgun points.</summary>
    Spread,

    /// <summary><see cref="ShotAim.Distance"/> times the character's up direction, taken as a world point.</summary>
    BodyUp,
}

/// <summary>How a projectile is drawn in flight.</summary>
public enum TracerShape
{
    /// <summary>A glowing bar along the flight, <see cref="Gun.TracerSize"/> big.</summary>
    Streak,

    /// <summary>A rocket with a glowing warhead and a flame behind.</summary>
    Rocket,
}

/// <summary>One projectile of a shot: the message the character sends it, and where that message aims it.</summary>
/// <param name="Message">"SetRotation" also marks the projectile as having a target; "SetRotate" only turns it.</param>
/// <param name="Aim">Which point it turns to.</param>
/// <param name="Distance">How far out the point lies, for <see cref="AimRule.Spread"/> and <see cref="AimRule.BodyUp"/>.</param>
/// <param name="SpreadPoint">Which of the character's shotgun points, for <see cref="AimRule.Spread"/>.</param>
public readonly record struct ShotAim(string Message, AimRule Aim, float Distance = 1f, int SpreadPoint = 0);

/// <summary>Everything that makes one weapon what it is, read by the character, its projectiles and the content.</summary>
/// <param name="Type">The weapon.</param>
/// <param name="Banner">The name the HUD shows when it is picked up; null for the pistol, which is never picked up.</param>
/// <param name="Sounds">Played in this order on every shot.</param>
/// <param name="Shakes">Whether a shot shakes the camera (the shake of an obstacle hit).</param>
/// <param name="Shots">The projectiles of one shot, first fired first; all cost one bullet together.</param>
/// <param name="Spread">Tilt, in degrees about the character's forward axis, of each of its shotgun points.</param>
/// <param name="Hit">What a projectile does to a zombie it touches.</param>
/// <param name="BlastRadius">Reach of a <see cref="HitRule.Blast"/>, world units.</param>
/// <param name="ShotRadius">Radius of a projectile's trigger, world units.</param>
/// <param name="Tracer">Colour of the projectile's glow, of the pickup's ring and of the HUD's banner.</param>
/// <param name="TracerShape">How the projectile is drawn.</param>
/// <param name="TracerSize">Size of a <see cref="TracerShape.Streak"/>, long along the flight.</param>
/// <param name="Recoil">Degrees the gun arm kicks back at the shot.</param>
public sealed record Gun(
    WEAPON_TYPE Type,
    string? Banner,
    IReadOnlyList<SFX> Sounds,
    bool Shakes,
    IReadOnlyList<ShotAim> Shots,
    IReadOnlyList<float> Spread,
    HitRule Hit,
    float BlastRadius,
    float ShotRadius,
    Color Tracer,
    TracerShape TracerShape,
    Vector3 TracerSize,
    float Recoil);

/// <summary>
/// The weapons, one row each: how each sounds, kicks, fires, spreads and hits, and how its shots look.
/// A weapon's behaviour is changed here and nowhere else.
/// </summary>
public static class Arsenal
{
    private const string SetRotation = "SetRotation";
    private const string SetRotate = "SetRotate";

    // Tracers are long enough to read as streaks at flight speed, not dots that skip across the view.
    private static readonly Gun[] _guns =
    [
        new(WEAPON_TYPE.DEFAULT, Banner: null,
            Sounds: [SFX.PISTOL], Shakes: false,
            Shots: [new(SetRotation, AimRule.AboveMuzzle)],
            Spread: [],
            HitRule.Kill, BlastRadius: 0f, ShotRadius: 0.2f,
            Palette.TracerPistol, TracerShape.Streak, new Vector3(0.12f, 0.12f, 1.2f), Recoil: 8f),

        // Three projectiles for one bullet: one along the barrel and two fanned out 18 degrees either
        // side of the character's up, aimed 7 units out.
        new(WEAPON_TYPE.SPECIAL_01, "SHOTGUN",
            Sounds: [SFX.SHOTGUN], Shakes: true,
            Shots: [new(SetRotation, AimRule.MuzzleUp), new(SetRotate, AimRule.Spread, 7f, 0), new(SetRotate, AimRule.Spread, 7f, 2)],
            Spread: [18f, 0f, -18f],
            HitRule.Kill, BlastRadius: 0f, ShotRadius: 0.2f,
            Palette.TracerShotgun, TracerShape.Streak, new Vector3(0.13f, 0.13f, 0.8f), Recoil: 18f),

        new(WEAPON_TYPE.SPECIAL_02, "LAUNCHER",
            Sounds: [SFX.LAUNCHER, SFX.EXPLODE], Shakes: true,
            Shots: [new(SetRotation, AimRule.MuzzleUp)],
            Spread: [],
            HitRule.Blast, BlastRadius: 1.7f, ShotRadius: 0.2f,
            Palette.TracerRocket, TracerShape.Rocket, Vector3.Zero, Recoil: 22f),

        // The beam is a little wider than a bullet and kills all the way up.
        new(WEAPON_TYPE.SPECIAL_03, "LASER",
            Sounds: [SFX.LASER], Shakes: true,
            Shots: [new(SetRotate, AimRule.BodyUp, 29f)],
            Spread: [],
            HitRule.Pierce, BlastRadius: 0f, ShotRadius: 0.3f,
            Palette.TracerLaser, TracerShape.Streak, new Vector3(0.14f, 0.14f, 2.6f), Recoil: 6f),
    ];

    /// <summary>Every weapon, indexed by its <see cref="WEAPON_TYPE"/> value.</summary>
    public static IReadOnlyList<Gun> All => _guns;

    /// <summary>Most projectiles one shot fires.</summary>
    public static int MostShots { get; } = _guns.Max(g => g.Shots.Count);

    /// <summary>The row of <paramref name="type"/>; false for a value outside the weapons.</summary>
    public static bool TryGet(WEAPON_TYPE type, out Gun gun)
    {
        if ((uint)type < (uint)_guns.Length)
        {
            gun = _guns[(int)type];
            Debug.Assert(gun.Type == type, "rows stand in the order of their weapon's value");
            return true;
        }
        gun = _guns[0];
        return false;
    }

    /// <summary>The row of <paramref name="type"/>, which must be one of the weapons.</summary>
    public static Gun Of(WEAPON_TYPE type) =>
        TryGet(type, out var gun) ? gun : throw new ArgumentOutOfRangeException(nameof(type), type, "not a weapon");
}
