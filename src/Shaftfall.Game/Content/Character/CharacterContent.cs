using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Character;

/// <summary>
/// The character template "Prefabs/Char/C001": a chunky rig of simple parts that the animator poses,
/// six skins, four guns, the muzzle and spread points, the detection zone and a ragdoll on the rig's
/// parts; it refers to the chasing zombie and the projectiles by path. Also the shop's skin preview.
/// </summary>
public static class CharacterContent
{
    /// <summary>
    /// The detection zone reaches this far above the character's feet: chasing zombies appear 8 to 12
    /// units above and come into reach on their way down.
    /// </summary>
    public const float DetectHeight = 11f;

    /// <summary>
    /// The muzzle in each gun's aiming pose ("Shoot_Pose " + N), from the feet in the character's own
    /// axes, by weapon: where the detection zone starts.
    /// </summary>
    public static readonly Vector3[] AimMuzzle =
    [
        new(0.41f, 2.78f, 0.05f),
        new(0.53f, 2.77f, 0.05f),
        new(0.66f, 2.72f, -0.24f),
        new(0.45f, 2.78f, 0.05f),
    ];

    public const int SkinCount = 6;

    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        var controller = CharacterClips.Build();
        res.RegisterTemplate(Const.CHARACTER_PATH, s => BuildCharacter(s, controller, Bullets(res), Template(res, Const.ZOMBIE_PATH)));
    }

    // The zombie and projectile templates are registered with their own content; they are looked up
    // when a character is built, so registration order does not matter.
    private static ObjectTemplate?[] Bullets(ResourceStore res)
    {
        var weapons = Enum.GetValues<WEAPON_TYPE>();
        var bullets = new ObjectTemplate?[weapons.Length];
        foreach (var w in weapons)
        {
            bullets[(int)w] = Template(res, Const.BulletPath(w));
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
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(bullets);
        var root = new GameObject(scene, "C001") { Tag = GameTags.Player, Layer = GameLayers.Player };
        // Faces the menu camera while it waits on the ledge.
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0f, 0.9f, 0f);
        col.Radius = 0.35f;
        col.Height = 1.8f;

        var rig = BuildRig(scene, root);
        var skins = new GameObject[SkinCount];
        for (var i = 0; i < skins.Length; i++)
        {
            skins[i] = SkinOutfits.Build(rig, i);
        }

        var hand = rig.Hand;
        var guns = Enum.GetValues<WEAPON_TYPE>().Select(w => GunModels.Build(hand, w)).ToArray();
        for (var i = 1; i < guns.Length; i++)
        {
            guns[i].SetActive(false);
        }

        // The muzzle's up axis runs along the barrel; the guns point down the arm, so with the arm raised
        // the shots go up the shaft.
        var muzzle = SceneParts.Child(hand, "Muzzle", new Vector3(0f, -0.55f, 0.05f));
        muzzle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);

        var spread = Arsenal.Of(WEAPON_TYPE.SPECIAL_01).Spread;
        var shotgunPoints = new Transform[spread.Count];
        for (var i = 0; i < shotgunPoints.Length; i++)
        {
            var p = SceneParts.Child(root, "ShotgunPoint" + i.ToString(CultureInfo.InvariantCulture), new Vector3(0f, 1.6f, 0f));
            p.Transform.LocalEulerAngles = new Vector3(0f, 0f, spread[i]);
            shotgunPoints[i] = p.Transform;
        }

        var charged = new[] { Charge(scene, hand), Charge(scene, rig.HandL) };

        // The zone is fitted to the gun in hand (ShotReach); this first size is the pistol's column.
        var detect = SceneParts.Child(root, "Detect", Vector3.Zero);
        detect.Layer = GameLayers.Detect;
        var zone = detect.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, (DetectHeight + AimMuzzle[0].Y) / 2f, 0f);
        zone.Size = new Vector3(2f * Arsenal.Of(WEAPON_TYPE.DEFAULT).ShotRadius, DetectHeight - AimMuzzle[0].Y, 2f);

        var (ragdollRb, ragdollCol) = BuildRagdoll(rig);

        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;

        var dieMat = new Material("Dead", Color.FromHex("#8A9A8C"));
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
        player.renderer = rig.Head.GetComponent<MeshRenderer>();
        player.dieMat = dieMat;
        player.ragdollRb = ragdollRb;
        player.ragdollcol = ragdollCol;
        player.shotgunPoint = shotgunPoints;
        player.weaponType = WEAPON_TYPE.DEFAULT;
        player.charged = charged;
        player.zombie = zombie;

        var checking = detect.AddComponent<EnemyChecking>();
        checking.player = player;
        var reach = detect.AddComponent<ShotReach>();
        reach.player = player;
        reach.zone = zone;
        reach.reach = DetectHeight;
        reach.aimMuzzle = AimMuzzle;
        return root;
    }

    /// <summary>
    /// The shop's preview under <paramref name="parent"/>: the same figure with a pistol, one skin
    /// object per skin, idling while it turns.
    /// </summary>
    public static SkinPreview BuildPreview(Scene scene, GameObject parent, AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        var rig = BuildRig(scene, parent);
        GunModels.Build(rig.Hand, WEAPON_TYPE.DEFAULT);
        var preview = parent.AddComponent<SkinPreview>();
        for (var i = 0; i < SkinCount; i++)
        {
            preview.skinObj.Add(SkinOutfits.Build(rig, i));
        }
        parent.AddComponent<Animator>().Controller = controller;
        return preview;
    }

    internal sealed record Rig(GameObject Hips, GameObject Torso, GameObject Head, GameObject ArmL, GameObject ArmR,
        GameObject LegL, GameObject LegR, GameObject Hand, GameObject HandL, Material Tone);

    // Parts sit at their joints with the mesh offset from them, so rotating a part swings it like a limb.
    private static Rig BuildRig(Scene scene, GameObject root)
    {
        var trousers = new Material("Trousers", Palette.Trousers);
        var skinTone = new Material("SkinTone", Palette.SkinTone);
        var shoes = new Material("Shoes", Palette.Shoes);
        var eyes = new Material("Eyes", Palette.Shoes);

        var model = SceneParts.Child(root, "Model", Vector3.Zero);
        var hips = SceneParts.Part(model, "Hips", new Vector3(0f, 0.95f, 0f), MeshShape.Cube, new Vector3(0.52f, 0.26f, 0.32f), Vector3.Zero, trousers);
        var torso = SceneParts.Part(hips, "Torso", new Vector3(0f, 0.1f, 0f), MeshShape.Cube, new Vector3(0.56f, 0.6f, 0.32f), new Vector3(0f, 0.35f, 0f), trousers);
        var head = SceneParts.Part(torso, "Head", new Vector3(0f, 0.7f, 0f), MeshShape.Sphere, new Vector3(0.46f), new Vector3(0f, 0.2f, 0f), skinTone);
        // Two slots: the face and the clothes flash red together on a hit; a death greys the face.
        head.GetComponent<MeshRenderer>()!.Materials.Add(trousers);
        SceneParts.Part(head, "EyeL", new Vector3(-0.09f, 0.24f, 0.21f), MeshShape.Cube, new Vector3(0.07f, 0.09f, 0.04f), Vector3.Zero, eyes);
        SceneParts.Part(head, "EyeR", new Vector3(0.09f, 0.24f, 0.21f), MeshShape.Cube, new Vector3(0.07f, 0.09f, 0.04f), Vector3.Zero, eyes);
        var armL = SceneParts.Part(torso, "ArmL", new Vector3(-0.37f, 0.6f, 0f), MeshShape.Cube, new Vector3(0.17f, 0.6f, 0.17f), new Vector3(0f, -0.28f, 0f), skinTone);
        var armR = SceneParts.Part(torso, "ArmR", new Vector3(0.37f, 0.6f, 0f), MeshShape.Cube, new Vector3(0.17f, 0.6f, 0.17f), new Vector3(0f, -0.28f, 0f), skinTone);
        var legL = SceneParts.Part(hips, "LegL", new Vector3(-0.14f, -0.05f, 0f), MeshShape.Cube, new Vector3(0.21f, 0.9f, 0.23f), new Vector3(0f, -0.42f, 0f), trousers);
        var legR = SceneParts.Part(hips, "LegR", new Vector3(0.14f, -0.05f, 0f), MeshShape.Cube, new Vector3(0.21f, 0.9f, 0.23f), new Vector3(0f, -0.42f, 0f), trousers);
        SceneParts.Part(legL, "ShoeL", new Vector3(0f, -0.86f, 0.05f), MeshShape.Cube, new Vector3(0.24f, 0.1f, 0.32f), Vector3.Zero, shoes);
        SceneParts.Part(legR, "ShoeR", new Vector3(0f, -0.86f, 0.05f), MeshShape.Cube, new Vector3(0.24f, 0.1f, 0.32f), Vector3.Zero, shoes);
        var hand = SceneParts.Child(armR, "Hand", new Vector3(0f, -0.58f, 0f));
        var handL = SceneParts.Child(armL, "Hand", new Vector3(0f, -0.58f, 0f));
        return new Rig(hips, torso, head, armL, armR, legL, legR, hand, handL, skinTone);
    }

    private static ParticleSystem Charge(Scene scene, GameObject parent)
    {
        var obj = SceneParts.Child(parent, "Charged", Vector3.Zero);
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

    // Limp bodies on the rig's parts, held together at the joints; kinematic with their colliders off
    // until the character dies.
    private static (Rigidbody[] Bodies, Collider[] Colliders) BuildRagdoll(Rig rig)
    {
        GameObject[] parts = [rig.Hips, rig.Torso, rig.Head, rig.ArmL, rig.ArmR, rig.LegL, rig.LegR];
        int[] parent = [-1, 0, 1, 1, 1, 0, 0];
        float[] swing = [0f, 25f, 35f, 80f, 80f, 60f, 60f];
        var bodies = new Rigidbody[parts.Length];
        var colliders = new Collider[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            part.Layer = GameLayers.Ragdoll;
            var r = part.GetComponent<MeshRenderer>()!;
            var box = part.AddComponent<BoxCollider>();
            box.Center = r.LocalOffset;
            box.Size = r.LocalSize;
            box.Enabled = false;
            var bone = part.AddComponent<Rigidbody>();
            bone.IsKinematic = true;
            bone.Mass = i == 0 || i == 1 ? 3f : 1f;
            bodies[i] = bone;
            colliders[i] = box;
        }
        for (var i = 1; i < parts.Length; i++)
        {
            var joint = parts[i].AddComponent<CharacterJoint>();
            joint.ConnectedBody = bodies[parent[i]];
            joint.Anchor = Vector3.Zero;
            joint.Axis = -Vector3.UnitY;
            joint.SwingLimit = swing[i];
        }
        return (bodies, colliders);
    }
}
