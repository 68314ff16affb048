using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Zombies;

/// <summary>
/// The zombie templates: the chasing zombie that the character spawns above itself, and the start and
/// finish zombies of the stage pieces.
/// </summary>
public static class ZombieContent
{
    /// <summary>Registers the zombie templates and the physics rules that keep zombies out of solid contacts.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var res = engine.Resources;
        // Each zombie put in the scene draws its look from the cosmetic stream, so a seed replays the same
        // looks and the gameplay draws stay where they are.
        res.RegisterTemplate(Const.ZOMBIE_PATH, s => BuildChasingZombie(s, NextLook(s)));
        res.RegisterTemplate(Const.START_ZOMBIE_PATH, s => BuildStartZombie(s, isStep: true, NextLook(s)));
        res.RegisterTemplate(Const.FINISH_ZOMBIE_PATH, s => BuildFinishZombie(s, NextLook(s)));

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
        var (parts, _) = Rig(scene, root, faceCamera: true, look);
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
        var (parts, anim) = Rig(scene, root, faceCamera: false, look);
        var zombie = root.AddComponent<Zombie>();
        zombie.anim = anim;
        zombie.isStart = isStart;
        zombie.isStep = isStep;
        zombie.renderer = parts.Body;
        return root;
    }

    // Every zombie: the rig in its look, posed by the zombies' shared clips.
    private static (ZombieParts Parts, Animator Anim) Rig(Scene scene, GameObject root, bool faceCamera, int look)
    {
        var parts = ZombieRig.Build(scene, root, faceCamera, look);
        var anim = root.AddComponent<Animator>();
        anim.Controller = ZombieClips.Controller;
        return (parts, anim);
    }
}
