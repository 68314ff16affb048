using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>
/// The character template "Prefabs/Char/C001": a blocky rig of simple parts that the animator poses,
/// six skins, four guns, the muzzle and spread points, the detection zone and a ragdoll on the rig's
/// parts; it refers to the chasing zombie and the projectiles by path.
/// </summary>
public static class CharacterContent
{
    public const string ZombiePath = "Prefabs/Char/Zombie";

    /// <summary>Projectile templates, indexed by weapon type.</summary>
    public static readonly string[] BulletPaths = ["Prefabs/Char/Bullet_0", "Prefabs/Char/Bullet_1", "Prefabs/Char/Bullet_2", "Prefabs/Char/Bullet_3"];

    /// <summary>The detection zone reaches this far above the character's feet, so zombies are shot on their way down.</summary>
    public const float DetectHeight = 9f;

    private static readonly string[] _skinColors = ["#3A86FF", "#E63946", "#2A9D8F", "#8338EC", "#FB8500", "#FFD60A"];

    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        var controller = CharacterClips.Build();
        res.RegisterTemplate(GameManager.CharacterPath, s => BuildCharacter(s, controller, Bullets(res), Template(res, ZombiePath)));
    }

    // The zombie and projectile templates are registered with their own content; they are looked up
    // when a character is built, so registration order does not matter.
    private static ObjectTemplate?[] Bullets(ResourceStore res)
    {
        var bullets = new ObjectTemplate?[BulletPaths.Length];
        for (var i = 0; i < bullets.Length; i++)
        {
            bullets[i] = Template(res, BulletPaths[i]);
        }
        return bullets;
    }

    private static ObjectTemplate? Template(ResourceStore res, string path)
    {
        var t = res.Load<ObjectTemplate>(path);
        if (t is null)
        {
            MDL.LogWarning("This Path: " + path + " may not be found, therefore return null");
        }
        return t;
    }

    public static GameObject BuildCharacter(Scene scene, AnimatorController controller, ObjectTemplate?[] bullets, ObjectTemplate? zombie)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, "C001") { Tag = "Player", Layer = GameLayers.Player };
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0f, 0.9f, 0f);
        col.Radius = 0.35f;
        col.Height = 1.8f;

        var clothes = new Material("Trousers", Color.FromHex("#2B2D42"));
        var skinTone = new Material("SkinTone", Color.FromHex("#F1C27D"));
        var dieMat = new Material("Dead", Color.FromHex("#6C757D"));

        var model = Child(scene, root, "Model", Vector3.Zero);
        var hips = Part(scene, model, "Hips", new Vector3(0f, 0.95f, 0f), MeshShape.Cube, new Vector3(0.5f, 0.25f, 0.3f), Vector3.Zero, clothes);
        var torso = Part(scene, hips, "Torso", new Vector3(0f, 0.1f, 0f), MeshShape.Cube, new Vector3(0.55f, 0.6f, 0.32f), new Vector3(0f, 0.35f, 0f), clothes);
        var body = torso.GetComponent<MeshRenderer>()!;
        body.Materials.Add(skinTone);
        var head = Part(scene, torso, "Head", new Vector3(0f, 0.72f, 0f), MeshShape.Sphere, new Vector3(0.4f), new Vector3(0f, 0.18f, 0f), skinTone);
        var armL = Part(scene, torso, "ArmL", new Vector3(-0.36f, 0.6f, 0f), MeshShape.Cube, new Vector3(0.16f, 0.6f, 0.16f), new Vector3(0f, -0.28f, 0f), skinTone);
        var armR = Part(scene, torso, "ArmR", new Vector3(0.36f, 0.6f, 0f), MeshShape.Cube, new Vector3(0.16f, 0.6f, 0.16f), new Vector3(0f, -0.28f, 0f), skinTone);
        var legL = Part(scene, hips, "LegL", new Vector3(-0.14f, -0.05f, 0f), MeshShape.Cube, new Vector3(0.2f, 0.9f, 0.22f), new Vector3(0f, -0.42f, 0f), clothes);
        var legR = Part(scene, hips, "LegR", new Vector3(0.14f, -0.05f, 0f), MeshShape.Cube, new Vector3(0.2f, 0.9f, 0.22f), new Vector3(0f, -0.42f, 0f), clothes);

        var skins = new GameObject[_skinColors.Length];
        for (var i = 0; i < skins.Length; i++)
        {
            skins[i] = BuildSkin(scene, torso, i);
        }

        var hand = Child(scene, armR, "Hand", new Vector3(0f, -0.58f, 0f));
        var guns = new[]
        {
            Gun(scene, hand, "Pistol", new Vector3(0.1f, 0.12f, 0.34f), "#343A40"),
            Gun(scene, hand, "Shotgun", new Vector3(0.1f, 0.12f, 0.8f), "#8D5524"),
            Gun(scene, hand, "Launcher", new Vector3(0.22f, 0.22f, 0.9f), "#556B2F"),
            Gun(scene, hand, "Laser", new Vector3(0.12f, 0.16f, 0.7f), "#00B4D8"),
        };
        for (var i = 1; i < guns.Length; i++)
        {
            guns[i].SetActive(false);
        }
        guns[3].GetComponent<MeshRenderer>()!.Material!.Emission = Color.FromHex("#00F5FF") * 0.6f;

        // The muzzle's up axis runs along the barrel; the guns point down the arm's length.
        var muzzle = Child(scene, hand, "Muzzle", new Vector3(0f, -0.35f, 0f));
        muzzle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);

        var shotgunPoints = new Transform[3];
        float[] spread = [18f, 0f, -18f];
        for (var i = 0; i < shotgunPoints.Length; i++)
        {
            var p = Child(scene, root, "ShotgunPoint" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0f, 1.6f, 0f));
            p.Transform.LocalEulerAngles = new Vector3(0f, 0f, spread[i]);
            shotgunPoints[i] = p.Transform;
        }

        var charged = new[] { Charge(scene, hand), Charge(scene, armL) };

        var detect = Child(scene, root, "Detect", Vector3.Zero);
        detect.Layer = GameLayers.Detect;
        var zone = detect.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, DetectHeight / 2f, 0f);
        zone.Size = new Vector3(7f, DetectHeight + 1f, 2f);

        GameObject[] ragdollParts = [hips, torso, head, armL, armR, legL, legR];
        var ragdollRb = new Rigidbody[ragdollParts.Length];
        var ragdollCol = new Collider[ragdollParts.Length];
        for (var i = 0; i < ragdollParts.Length; i++)
        {
            var part = ragdollParts[i];
            part.Layer = GameLayers.Ragdoll;
            var r = part.GetComponent<MeshRenderer>()!;
            var box = part.AddComponent<BoxCollider>();
            box.Center = r.LocalOffset;
            box.Size = r.LocalSize;
            box.Enabled = false;
            var bone = part.AddComponent<Rigidbody>();
            bone.IsKinematic = true;
            ragdollRb[i] = bone;
            ragdollCol[i] = box;
        }

        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;

        var player = root.AddComponent<Player>();
        player.rb = rb;
        player.anim = anim;
        player.guns = guns;
        player.bullet = bullets;
        player.skins = skins;
        player.muzzle = muzzle.Transform;
        player.layerFinish = GameLayers.Mask(GameLayers.Finish);
        player.col = col;
        player.colDetect = zone;
        player.renderer = body;
        player.dieMat = dieMat;
        player.ragdollRb = ragdollRb;
        player.ragdollcol = ragdollCol;
        player.shotgunPoint = shotgunPoints;
        player.weaponType = WEAPON_TYPE.DEFAULT;
        player.charged = charged;
        player.zombie = zombie;

        var checking = detect.AddComponent<EnemyChecking>();
        checking.player = player;
        return root;
    }

    // A skin: a coloured vest over the torso and a hat of its own shape.
    private static GameObject BuildSkin(Scene scene, GameObject torso, int index)
    {
        var color = Color.FromHex(_skinColors[index]);
        var skin = Child(scene, torso, "Skin" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector3.Zero);
        var vest = skin.AddComponent<MeshRenderer>();
        vest.Shape = MeshShape.Cube;
        vest.LocalOffset = new Vector3(0f, 0.38f, 0f);
        vest.LocalSize = new Vector3(0.6f, 0.56f, 0.36f);
        vest.Material = new Material("Skin" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), color);
        var hat = Child(scene, skin, "Hat", new Vector3(0f, 1.15f, 0f));
        var r = hat.AddComponent<MeshRenderer>();
        r.Material = new Material("Hat", color * 0.8f);
        (r.Shape, r.LocalSize) = index switch
        {
            0 => (MeshShape.Cylinder, new Vector3(0.42f, 0.12f, 0.42f)),
            1 => (MeshShape.Cone, new Vector3(0.36f, 0.4f, 0.36f)),
            2 => (MeshShape.Cube, new Vector3(0.44f, 0.1f, 0.5f)),
            3 => (MeshShape.Sphere, new Vector3(0.2f)),
            4 => (MeshShape.Cylinder, new Vector3(0.3f, 0.35f, 0.3f)),
            _ => (MeshShape.Cone, new Vector3(0.5f, 0.2f, 0.5f)),
        };
        skin.SetActive(index == 0);
        return skin;
    }

    private static GameObject Gun(Scene scene, GameObject hand, string name, Vector3 size, string hex)
    {
        // Held pointing down the arm: with the arm raised the barrel points up the shaft.
        var gun = Child(scene, hand, name, new Vector3(0f, -0.05f - size.Z / 2f, 0.05f));
        var r = gun.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cube;
        r.LocalSize = new Vector3(size.X, size.Z, size.Y);
        r.Material = new Material(name, Color.FromHex(hex));
        return gun;
    }

    private static ParticleSystem Charge(Scene scene, GameObject parent)
    {
        var obj = Child(scene, parent, "Charged", new Vector3(0f, -0.6f, 0f));
        var fx = obj.AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        fx.Looping = true;
        fx.EmissionRate = 30f;
        fx.StartLifetime = new FloatRange(0.2f, 0.4f);
        fx.StartSpeed = new FloatRange(0.5f, 1.5f);
        fx.StartSize = new FloatRange(0.05f, 0.12f);
        fx.SpreadAngle = 180f;
        fx.StartColor = Color.FromHex("#7DF9FF");
        fx.EndColor = Color.FromHex("#7DF9FF").WithAlpha(0f);
        fx.Emissive = true;
        return fx;
    }

    private static GameObject Part(Scene scene, GameObject parent, string name, Vector3 localPosition, MeshShape shape, Vector3 size, Vector3 offset, Material material)
    {
        var obj = Child(scene, parent, name, localPosition);
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.LocalSize = size;
        r.LocalOffset = offset;
        r.Material = material;
        return obj;
    }

    private static GameObject Child(Scene scene, GameObject parent, string name, Vector3 localPosition)
    {
        var obj = new GameObject(scene, name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }
}
