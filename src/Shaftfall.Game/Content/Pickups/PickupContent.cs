/*
 * Builds the ammunition and weapon pickups in code and registers a builder for each under its
 * resource path. Register only stores the builders; each one runs later with the scene it is to
 * fill. Both kinds share a layout: the root carries the tag, the trigger box and the gameplay
 * component, while the visible item hangs under a "Spin" child with PickupSpin. The trigger
 * therefore stays apart from whatever is done to that child's transform.
 */
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Pickups;

/// <summary>The pickups that stages place in the shaft: ammunition packs and weapons.</summary>
public static class PickupContent
{
    /// <summary>
    /// Used for both the gun's scale and its centring offset in BuildWeaponPickup, which must agree
    /// or the gun sits off centre.
    /// </summary>
    private const float PickupGunScale = 1.4f;

    /// <summary>What the big box always holds.</summary>
    public const int BulletBoxCount = 5;

    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        res.RegisterTemplate(Const.BULLET_PACK_PATH, s => BuildBulletPack(s, 0));
        res.RegisterTemplate(Const.BULLET_BOX_PATH, s => BuildBulletPack(s, BulletBoxCount));
        for (var type = WEAPON_TYPE.SPECIAL_01; type <= WEAPON_TYPE.SPECIAL_03; type++)
        {
            // A for loop has one variable for all its passes, so a lambda capturing "type" would
            // later see the value past SPECIAL_03. The copy gives each builder its own weapon.
            var t = type;
            res.RegisterTemplate(Const.WeaponPath(t), s => BuildWeaponPickup(s, t));
        }
    }

    /// <summary>
    /// An ammunition pack: an olive crate with its bullets on show. Models 0 to 2 carry one to three
    /// bullets; model 3 is the big box of a pack whose count is stored.
    /// </summary>
    public static GameObject BuildBulletPack(Scene scene, int bulletCount)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, "BulletPack") { Tag = GameTags.Bullet };
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.2f, 1.2f, 1.2f);
        var spin = new GameObject(scene, "Spin");
        spin.Transform.SetParent(root.Transform, false);
        spin.AddComponent<PickupSpin>();
        var crate = new Material("AmmoCrate", Palette.AmmoPack);
        var band = new Material("AmmoBand", Palette.AmmoPack * 0.7f);
        var brass = new Material("Brass", Palette.Brass) { Emission = Palette.Brass * 0.25f };
        var tip = new Material("BulletTip", Color.FromHex("#B87333"));
        // All four models are built for every pack and left inactive; BulletStage receives them in
        // index order, so the array position is the model number.
        var models = new GameObject[4];
        for (var i = 0; i < models.Length; i++)
        {
            var big = i == 3;
            var shells = big ? 5 : i + 1;
            var model = new GameObject(scene, "Model" + i.ToString(CultureInfo.InvariantCulture));
            model.Transform.SetParent(spin.Transform, false);
            // Small crates widen with their load: 0.55, 0.67 and 0.79 for one, two and three
            // shells.
            var width = big ? 0.95f : 0.55f + 0.12f * i;
            SceneParts.TurnedPart(model, "Crate", MeshShape.Cube, new Vector3(0f, -0.15f, 0f), Vector3.Zero, new Vector3(width, big ? 0.4f : 0.3f, 0.45f), crate);
            // Slightly wider and deeper than the crate, so the band's faces stand clear of the
            // crate's instead of coinciding with them.
            SceneParts.TurnedPart(model, "Band", MeshShape.Cube, new Vector3(0f, -0.15f, 0f), Vector3.Zero, new Vector3(width + 0.02f, 0.08f, 0.47f), band);
            // Spreads the shells evenly with 0.1 left at each end. The big box has 0.75 to fill
            // and a step of 0.1875, giving x from -0.375 to 0.375; a lone shell is put at 0.
            var step = (width - 0.2f) / Math.Max(1, shells - 1);
            for (var b = 0; b < shells; b++)
            {
                var x = shells == 1 ? 0f : -(width - 0.2f) / 2f + b * step;
                var shell = SceneParts.TurnedPart(model, "Shell", MeshShape.Cylinder, new Vector3(x, 0.14f, 0f), Vector3.Zero, new Vector3(0.1f, 0.28f, 0.1f), brass);
                // The tip can be a child of the shell without being squashed, because SceneParts
                // sizes the mesh and leaves the transform's scale alone. Its 0.19 is half the
                // shell's height plus half its own.
                SceneParts.TurnedPart(shell, "Tip", MeshShape.Cone, new Vector3(0f, 0.19f, 0f), Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), tip);
            }
            model.SetActive(false);
            models[i] = model;
        }
        var pack = root.AddComponent<BulletStage>();
        pack.bulletCount = bulletCount;
        pack.bullets = models;
        return root;
    }

    /// <summary>A weapon pickup: the gun spinning above a glowing ring.</summary>
    public static GameObject BuildWeaponPickup(Scene scene, WEAPON_TYPE type)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, "Weapon_" + ((int)type).ToString(CultureInfo.InvariantCulture)) { Tag = GameTags.Weapon };
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.4f, 1.4f, 1.4f);
        var color = Arsenal.Of(type).Tracer;
        // The glowing ring round a dim pad.
        var pad = new Material("PickupPad", color * 0.35f) { Emission = color * 0.2f };
        SceneParts.TurnedPart(root, "Pad", MeshShape.Cylinder, new Vector3(0f, -0.56f, 0f), Vector3.Zero, new Vector3(0.95f, 0.02f, 0.95f), pad)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        SceneParts.TurnedPart(root, "Ring", MeshShape.Ring, new Vector3(0f, -0.54f, 0f), Vector3.Zero, new Vector3(1.15f, 0.6f, 1.15f), Palette.Glow("PickupRing", color))
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        var spin = new GameObject(scene, "Spin");
        spin.Transform.SetParent(root.Transform, false);
        spin.AddComponent<PickupSpin>();
        // The gun in hand, laid on its side with its barrel to the right, a size up so it reads as it streams past.
        var gun = GunModels.Build(spin, type);
        gun.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        gun.Transform.LocalScale = new Vector3(PickupGunScale);
        // Shifts the gun so its middle lies on the spin axis. Middle is scaled because the
        // position is in the parent's units, and the rotation must be set first because it is read
        // here: a middle of -0.3 gives 0.42 along Y, which the quarter turn lays along X.
        gun.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, -GunModels.Middle(gun) * PickupGunScale, 0f), gun.Transform.LocalRotation);
        root.AddComponent<Weapon>().type = type;
        return root;
    }
}
