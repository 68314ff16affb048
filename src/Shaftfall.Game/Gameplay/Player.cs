using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// The player character: the intro off the ledge, the fall with steering, obstacles, the landing and
/// finish run, and its combat (targets, shot cadence, weapons, ammunition, pickups, bites, kicks, death,
/// chasing zombies). Everything runs on the main thread: the frame tick, contact hooks (after a physics
/// step), routines, tween completions and animation events. The fall is in Player.Movement.cs, the
/// fight in Player.Combat.cs; this file holds the fields and what both use.
/// </summary>
public sealed partial class Player : Behaviour
{
    public const int MaxHp = 3;
    public const float FallSpeed = 5f;
    public const float BittenSpeed = 5.5f;
    public const float FinishSpeed = 7f;
    public const float SideLimit = 3f;
    public const float DragFactor = 600f;
    public const float KeySpeed = 10f;
    public const float ShotInterval = 0.5f;
    public const float FlashInterval = 0.8f;
    public const float BiteDelay = 1.5f;
    public const int ChasingZombies = 10;
    public const int CapBase = 14;

    /// <summary>The intro runs to the ledge's edge at this X; both jumps, into the shaft and into the hole, drop this far.</summary>
    public const float LedgeEdgeX = -5f;
    public const float JumpDrop = 7f;

    /// <summary>The finish run goes along the floor to this X at this speed, then jumps to <see cref="HoleJumpX"/>.</summary>
    public const float RunEndX = 11f;
    public const float FinishRunSpeed = 6f;
    public const float HoleJumpX = 15f;

    /// <summary>Most projectiles one shot fires (the shotgun's three).</summary>
    public static int MaxProjectiles => Arsenal.MostShots;

    private const float ShakeTime = 0.3f;
    private const float ShakeStrength = 0.4f;
    private const int ShakeVibrato = 10;
    private const float ShakeRandomness = 90f;

    // Room for the chasing wave and the stage's own zombies at once, so the list never grows mid-fall.
    private const int EnemiesInReach = 32;

    public Rigidbody? rb;
    public Animator? anim;
    public float fadeTime = 0.25f;
    public List<Transform> enemyList = new(EnemiesInReach);
    public float timer;
    public GameObject[] guns = [];
    public ObjectTemplate?[] bullet = [];
    public GameObject[] skins = [];
    public Transform? muzzle;
    public int layerFinish;
    public int gunID;
    public bool isFinish;
    public bool isRun;
    public bool isAttacked;
    public bool isDie;
    public bool isHold;
    public float speed = FallSpeed;
    public float landingY;
    public float deltaX;
    public float screenX;
    public float startX;
    public float obsTimer;
    public int bulletCount = 5;
    public int currGun;
    public int hp = MaxHp;
    public Enemy? enemyBite;
    public Collider? col;
    public Collider? colDetect;
    public MeshRenderer? renderer;
    public Material? dieMat;
    public Rigidbody[] ragdollRb = [];
    public Collider[] ragdollcol = [];
    public Transform[] shotgunPoint = [];
    public WEAPON_TYPE weaponType = WEAPON_TYPE.DEFAULT;
    public ParticleSystem[] charged = [];
    public Routine? IStartKick;
    public ObjectTemplate? zombie;
    public List<GameObject> zombiesList = new();

    /// <summary>Shots fired this run, one bullet each (the shotgun's three projectiles are one shot).</summary>
    public int BulletsFired { get; private set; }

    private static GameManager? Gm => GameManager.Instance;

    private static UIGameplay? Hud => UIManager.Instance?.uiGameplay;

    protected override void Awake()
    {
        _bite ??= new BiteLanding(this);
        _firstBite ??= IdleRoutine();
        if (rb is not null)
        {
            rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
        enemyList = new List<Transform>(EnemiesInReach);
        screenX = Engine.App.ScreenWidth;
        if (colDetect is not null)
        {
            foreach (var c in ragdollcol)
            {
                Engine.Physics.IgnoreCollision(colDetect, c);
            }
        }
        SetBullet();
    }

    // ---- Helpers shared by the phases ------------------------------------------------------------

    private void RandomFalling()
    {
        if (Random.Value > 0.5f)
        {
            CrossFade("Falling 1");
            fadeTime = 0.25f;
        }
        else
        {
            CrossFade("Falling 2");
            fadeTime = 0.05f;
        }
    }

    private void CrossFade(string state)
    {
        if (!_kicking)
        {
            anim?.CrossFade(state, fadeTime);
        }
    }

    private void SetVelocityX(float x)
    {
        if (rb is not null)
        {
            var v = rb.Velocity;
            rb.Velocity = new Vector3(x, v.Y, v.Z);
        }
    }

    private void StopCharged()
    {
        foreach (var fx in charged)
        {
            fx.Stop();
        }
    }

    private static void ShakeCamera()
    {
        var shake = Gm?.cam?.Transform.Parent;
        shake?.TweenShakePosition(ShakeTime, ShakeStrength, ShakeVibrato, ShakeRandomness, false, true);
    }

    private static void PlaySfx(SFX sfx) => AudioManager.Instance?.PlaySFX(sfx);
}
