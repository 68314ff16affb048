using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>
/// Templates of the zombies, projectiles and pickups: the chasing zombie and the four projectiles that
/// the character's template uses, the start and finish zombies of the stage pieces, and the ammunition
/// packs and weapon pickups that stages place in the shaft.
/// </summary>
public static class EnemyContent
{
    private const float PickupGunScale = 1.4f;

    /// <summary>What the big box always holds.</summary>
    public const int BulletBoxCount = 5;

    /// <summary>Registers every template here and the physics rules that keep zombies out of solid contacts.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var res = engine.Resources;
        // Each zombie put in the scene draws its look from the cosmetic stream, so a seed replays the same
        // looks and the gameplay draws stay where they are.
        res.RegisterTemplate(Const.ZOMBIE_PATH, s => BuildChasingZombie(s, NextLook(s)));
        foreach (var type in Enum.GetValues<WEAPON_TYPE>())
        {
            res.RegisterTemplate(Const.BulletPath(type), s => BuildProjectile(s, type));
        }
        res.RegisterTemplate(Const.START_ZOMBIE_PATH, s => BuildStartZombie(s, isStep: true, NextLook(s)));
        res.RegisterTemplate(Const.FINISH_ZOMBIE_PATH, s => BuildFinishZombie(s, NextLook(s)));
        res.RegisterTemplate(Const.BULLET_PACK_PATH, s => BuildBulletPack(s, 0));
        res.RegisterTemplate(Const.BULLET_BOX_PATH, s => BuildBulletPack(s, BulletBoxCount));
        for (var type = WEAPON_TYPE.SPECIAL_01; type <= WEAPON_TYPE.SPECIAL_03; type++)
        {
            var t = type;
            res.RegisterTemplate(Const.WeaponPath(t), s => BuildWeaponPickup(s, t));
        }

        // Chasing zombies pass through walls, obstacles, floors, the character and each other: only the
        // detection zone and the projectiles (triggers) and the launcher's blast (a query) see them.
        var physics = engine.Physics;
        for (var layer = 0; layer < 32; layer++)
        {
            if (layer is not GameLayers.Detect and not GameLayers.Projectile)
            {
                physics.IgnoreLayerCollision(GameLayers.Enemy, layer);
            }
        }
    }

    private static int NextLook(Scene scene) => scene.Engine.Random.Cosmetic.Range(0, ZombieRig.LookCount);

    /// <summary>
    /// The zombie the character spawns above itself, in look <paramref name="look"/> (<see cref="ZombieRig"/>):
    /// it falls, bites and dies when shot or kicked.
    /// </summary>
    public static GameObject BuildChasingZombie(Scene scene, int look = ZombieRig.Walker)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, "Zombie") { Tag = GameTags.Enemy, Layer = GameLayers.Enemy };
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0f, 0.9f, 0f);
        col.Radius = 0.4f;
        col.Height = 1.8f;
        var parts = ZombieRig.Build(scene, root, faceCamera: true, look);
        var anim = root.AddComponent<Animator>();
        anim.Controller = ZombieClips.Controller;
        var enemy = root.AddComponent<Enemy>();
        enemy.rb = rb;
        enemy.col = col;
        enemy.renderer = parts.Body;
        enemy.dieMat = parts.DieMaterial;
        return root;
    }

    /// <summary>
    /// A zombie of the start piece, facing right along the ledge; it waits in its idle sway until its group
    /// is activated. Give <paramref name="isStep"/> to one zombie of a group, so the steps do not pile up.
    /// </summary>
    public static GameObject BuildStartZombie(Scene scene, bool isStep, int look = ZombieRig.Walker)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, "StartZombie");
        root.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        return Scripted(scene, root, isStart: true, isStep, look);
    }

    /// <summary>A zombie of the finish piece, facing the camera; it drops to the floor when its group wakes.</summary>
    public static GameObject BuildFinishZombie(Scene scene, int look = ZombieRig.Walker)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, "FinishZombie");
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        return Scripted(scene, root, isStart: false, isStep: false, look);
    }

    private static GameObject Scripted(Scene scene, GameObject root, bool isStart, bool isStep, int look)
    {
        var parts = ZombieRig.Build(scene, root, faceCamera: false, look);
        var anim = root.AddComponent<Animator>();
        anim.Controller = ZombieClips.Controller;
        var zombie = root.AddComponent<Zombie>();
        zombie.anim = anim;
        zombie.isStart = isStart;
        zombie.isStep = isStep;
        zombie.renderer = parts.Body;
        return root;
    }

    /// <summary>A projectile of one weapon: its tracer along its forward axis, with a trigger.</summary>
    public static GameObject BuildProjectile(Scene scene, WEAPON_TYPE type)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var gun = Arsenal.Of(type);
        var index = (int)type;
        var root = new GameObject(scene, "Bullet_" + index.ToString(CultureInfo.InvariantCulture)) { Layer = GameLayers.Projectile };
        var color = gun.Tracer;
        var glow = new Material("Tracer" + index.ToString(CultureInfo.InvariantCulture), color) { Emission = color };
        if (gun.TracerShape == TracerShape.Rocket)
        {
            // A rocket: an olive body, a glowing warhead and a flame behind.
            AddPart(root, "Body", MeshShape.Cylinder, Vector3.Zero, new Vector3(90f, 0f, 0f), new Vector3(0.2f, 0.5f, 0.2f),
                new Material("Rocket", Color.FromHex("#5C6B3C")));
            AddPart(root, "Warhead", MeshShape.Cone, new Vector3(0f, 0f, 0.33f), new Vector3(90f, 0f, 0f), new Vector3(0.2f, 0.18f, 0.2f), glow);
            AddPart(root, "Flame", MeshShape.Cone, new Vector3(0f, 0f, -0.36f), new Vector3(-90f, 0f, 0f), new Vector3(0.16f, 0.3f, 0.16f),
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
        var models = new GameObject[4];
        for (var i = 0; i < models.Length; i++)
        {
            var big = i == 3;
            var shells = big ? 5 : i + 1;
            var model = new GameObject(scene, "Model" + i.ToString(CultureInfo.InvariantCulture));
            model.Transform.SetParent(spin.Transform, false);
            var width = big ? 0.95f : 0.55f + 0.12f * i;
            AddPart(model, "Crate", MeshShape.Cube, new Vector3(0f, -0.15f, 0f), Vector3.Zero, new Vector3(width, big ? 0.4f : 0.3f, 0.45f), crate);
            AddPart(model, "Band", MeshShape.Cube, new Vector3(0f, -0.15f, 0f), Vector3.Zero, new Vector3(width + 0.02f, 0.08f, 0.47f), band);
            var step = (width - 0.2f) / Math.Max(1, shells - 1);
            for (var b = 0; b < shells; b++)
            {
                var x = shells == 1 ? 0f : -(width - 0.2f) / 2f + b * step;
                var shell = AddPart(model, "Shell", MeshShape.Cylinder, new Vector3(x, 0.14f, 0f), Vector3.Zero, new Vector3(0.1f, 0.28f, 0.1f), brass);
                AddPart(shell, "Tip", MeshShape.Cone, new Vector3(0f, 0.19f, 0f), Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), tip);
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
        AddPart(root, "Pad", MeshShape.Cylinder, new Vector3(0f, -0.56f, 0f), Vector3.Zero, new Vector3(0.95f, 0.02f, 0.95f), pad)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        AddPart(root, "Ring", MeshShape.Ring, new Vector3(0f, -0.54f, 0f), Vector3.Zero, new Vector3(1.15f, 0.6f, 1.15f), Palette.Glow("PickupRing", color))
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        var spin = new GameObject(scene, "Spin");
        spin.Transform.SetParent(root.Transform, false);
        spin.AddComponent<PickupSpin>();
        // The gun in hand, laid on its side with its barrel to the right, a size up so it reads as it streams past.
        var gun = GunModels.Build(spin, type);
        gun.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        gun.Transform.LocalScale = new Vector3(PickupGunScale);
        gun.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, -GunModels.Middle(gun) * PickupGunScale, 0f), gun.Transform.LocalRotation);
        root.AddComponent<Weapon>().type = type;
        return root;
    }

    private static GameObject AddPart(GameObject parent, string name, MeshShape shape, Vector3 localPosition, Vector3 euler, Vector3 size, Material material)
    {
        var obj = SceneParts.Part(parent, name, localPosition, shape, size, Vector3.Zero, material);
        obj.Transform.LocalEulerAngles = euler;
        return obj;
    }
}

/// <summary>Turns a pickup's model slowly about the vertical, so it catches the eye as it streams past.</summary>
public sealed class PickupSpin : Behaviour
{
    public const float DegreesPerSecond = 120f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
