/*
 * Builds the projectile templates and hands them to the resource store. Register stores a builder
 * for every weapon type under its bullet path, and BuildProjectile assembles the object from the
 * weapon's Arsenal entry when that builder runs. Look and hit volume are set separately: the
 * tracer is only drawn, while a sphere trigger does the touching.
 */
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Weapons;

/// <summary>The projectile templates, one per weapon, that the character's template fires.</summary>
public static class ProjectileContent
{
    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        foreach (var type in Enum.GetValues<WEAPON_TYPE>())
        {
            // The foreach variable is new on each pass, so each stored lambda keeps its own weapon
            // type.
            res.RegisterTemplate(Const.BulletPath(type), s => BuildProjectile(s, type));
        }
    }

    /// <summary>A projectile of one weapon: its tracer along its forward axis, with a trigger.</summary>
    public static GameObject BuildProjectile(Scene scene, WEAPON_TYPE type)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var gun = Arsenal.Of(type);
        var index = (int)type;
        // The layer matters for hits: EnemyContent turns off collisions between the enemy layer
        // and all layers but Detect and Projectile.
        var root = new GameObject(scene, "Bullet_" + index.ToString(CultureInfo.InvariantCulture)) { Layer = GameLayers.Projectile };
        var color = gun.Tracer;
        var glow = new Material("Tracer" + index.ToString(CultureInfo.InvariantCulture), color) { Emission = color };
        if (gun.TracerShape == TracerShape.Rocket)
        {
            // A rocket: an olive body, a glowing warhead and a flame behind.
            SceneParts.TurnedPart(root, "Body", MeshShape.Cylinder, Vector3.Zero, new Vector3(90f, 0f, 0f), new Vector3(0.2f, 0.5f, 0.2f),
                new Material("Rocket", Color.FromHex("#5C6B3C")));
            // Turned 90 degrees about X, the parts lie along Z. The body reaches 0.25 forward and
            // the warhead starts at 0.33 - 0.09 = 0.24, so no gap shows.
            SceneParts.TurnedPart(root, "Warhead", MeshShape.Cone, new Vector3(0f, 0f, 0.33f), new Vector3(90f, 0f, 0f), new Vector3(0.2f, 0.18f, 0.2f), glow);
            SceneParts.TurnedPart(root, "Flame", MeshShape.Cone, new Vector3(0f, 0f, -0.36f), new Vector3(-90f, 0f, 0f), new Vector3(0.16f, 0.3f, 0.16f),
                new Material("Flame", Color.FromHex("#FFD166")) { Emission = Color.FromHex("#FFB703") });
        }
        else
        {
            // A tracer streak along the flight direction.
            var r = root.AddComponent<MeshRenderer>();
            r.Material = glow;
            r.CastShadows = false;
            r.Shape = MeshShape.Cube;
            r.LocalSize = gun.TracerSize;
        }
        var body = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so neither contacts nor falling bend its path.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = gun.ShotRadius;
        var shot = root.AddComponent<Bullet>();
        shot.weaponType = type;
        shot.layerEnemy = GameLayers.Mask(GameLayers.Enemy);
        return root;
    }
}
