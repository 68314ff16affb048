using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Weapons;

/// <summary>
/// The four guns, modelled once for the hand, the weapon pickups and the showcase. A gun hangs from its
/// grip along local -Y, the way its barrel points, so a raised arm aims it up the shaft.
/// </summary>
internal static class GunModels
{
    private static readonly Color _metal = Color.FromHex("#343A40");
    private static readonly Color _wood = Color.FromHex("#8D5524");
    private static readonly Color _olive = Color.FromHex("#556B2F");
    private static readonly Color _white = Color.FromHex("#E9ECEF");

    /// <summary>The model of <paramref name="type"/> under <paramref name="parent"/>, its grip at the parent's origin.</summary>
    public static GameObject Build(GameObject parent, WEAPON_TYPE type)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return type switch
        {
            WEAPON_TYPE.SPECIAL_01 => Shotgun(parent),
            WEAPON_TYPE.SPECIAL_02 => Launcher(parent),
            WEAPON_TYPE.SPECIAL_03 => Laser(parent),
            _ => Pistol(parent),
        };
    }

    /// <summary>Local Y of the middle of a gun's parts, from the muzzle's end to the stock's: where it balances.</summary>
    public static float Middle(GameObject gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var r in gun.GetComponentsInChildren<MeshRenderer>())
        {
            var y = r.Transform.LocalPosition.Y + r.LocalOffset.Y;
            low = MathF.Min(low, y - r.LocalSize.Y / 2f);
            high = MathF.Max(high, y + r.LocalSize.Y / 2f);
        }
        return low <= high ? (low + high) / 2f : 0f;
    }

    private static GameObject Pistol(GameObject parent)
    {
        var gun = SceneParts.Child(parent, "Pistol", Vector3.Zero);
        SceneParts.Part(gun, "Slide", Vector3.Zero, MeshShape.Cube, new Vector3(0.1f, 0.36f, 0.12f), new Vector3(0f, -0.2f, 0.08f), new Material("Pistol", _metal));
        SceneParts.Part(gun, "Grip", Vector3.Zero, MeshShape.Cube, new Vector3(0.09f, 0.1f, 0.2f), new Vector3(0f, -0.06f, 0f), new Material("Grip", Color.FromHex("#6C4A2E")));
        return gun;
    }

    // A pump shotgun: a long barrel over a wooden pump and stock.
    private static GameObject Shotgun(GameObject parent)
    {
        var gun = SceneParts.Child(parent, "Shotgun", Vector3.Zero);
        var wood = new Material("Shotgun", _wood);
        SceneParts.Part(gun, "Stock", Vector3.Zero, MeshShape.Cube, new Vector3(0.12f, 0.32f, 0.16f), new Vector3(0f, 0.1f, 0.04f), wood);
        SceneParts.Part(gun, "Barrel", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.08f, 0.72f, 0.08f), new Vector3(0f, -0.36f, 0.1f), new Material("Barrel", Color.FromHex("#495057")));
        SceneParts.Part(gun, "Pump", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.13f, 0.2f, 0.13f), new Vector3(0f, -0.42f, 0.02f), wood);
        return gun;
    }

    // A wide olive tube with a red-tipped rocket in its mouth.
    private static GameObject Launcher(GameObject parent)
    {
        var gun = SceneParts.Child(parent, "Launcher", Vector3.Zero);
        SceneParts.Part(gun, "Tube", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.24f, 0.95f, 0.24f), new Vector3(0f, -0.22f, 0.14f), new Material("Launcher", _olive));
        SceneParts.Part(gun, "Mouth", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.3f, 0.1f, 0.3f), new Vector3(0f, -0.7f, 0.14f), new Material("LauncherMouth", Color.FromHex("#2F3E1A")));
        SceneParts.Part(gun, "Warhead", Vector3.Zero, MeshShape.Cone, new Vector3(0.16f, 0.16f, 0.16f), new Vector3(0f, -0.8f, 0.14f), new Material("Warhead", Palette.TracerRocket));
        return gun;
    }

    // A sleek white body with a glowing core and emitter ring.
    private static GameObject Laser(GameObject parent)
    {
        var gun = SceneParts.Child(parent, "Laser", Vector3.Zero);
        var glow = new Material("LaserGlow", Palette.TracerLaser) { Emission = Palette.TracerLaser };
        SceneParts.Part(gun, "Body", Vector3.Zero, MeshShape.Cube, new Vector3(0.14f, 0.5f, 0.18f), new Vector3(0f, -0.24f, 0.08f), new Material("Laser", _white));
        SceneParts.Part(gun, "Core", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.08f, 0.6f, 0.08f), new Vector3(0f, -0.3f, 0.19f), glow);
        SceneParts.Part(gun, "Ring", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.16f, 0.05f, 0.16f), new Vector3(0f, -0.52f, 0.08f), glow);
        return gun;
    }
}
