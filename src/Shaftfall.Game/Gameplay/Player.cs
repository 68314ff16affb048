using System.Collections;
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// The player character: the intro off the ledge, the fall with steering, obstacles, the landing and
/// finish run, and its combat (targets, shot cadence, weapons, ammunition, pickups, bites, kicks, death,
/// chasing zombies). Everything runs on the main thread: the frame tick, contact hooks (after a physics
/// step), routines, tween completions and animation events.
/// </summary>
public sealed class Player : Behaviour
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

    private const float GroundRay = 1f;
    private const float ShakeTime = 0.3f;
    private const float ShakeStrength = 0.4f;
    private const int ShakeVibrato = 10;
    private const float ShakeRandomness = 90f;
    private const float PickupEffectTime = 0.833f;
    private const int FlashSlots = 2;

    private const string KickState = "Kick";

    private static readonly Color _flashColor = new(1f, 0f, 0f);
    private static readonly string[] _shootPose = ["Shoot_Pose 1", "Shoot_Pose 2", "Shoot_Pose 3", "Shoot_Pose 4"];
    private static readonly string[] _shooting = ["Shooting 1", "Shooting 2", "Shooting 3", "Shooting 4"];

#pragma warning disable IDE1006, CA1051 // template-facing fields keep the names the content uses
    public Rigidbody? rb;
    public Animator? anim;
    public float fadeTime = 0.25f;
    public List<Transform> enemyList = new();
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
#pragma warning restore IDE1006, CA1051

    // The kick is playing: pose changes wait for its end, which takes the pose of the moment. A kick
    // cross-faded away would fire no more events, and without DoneKick the character stays bitten.
    private bool _kicking;
    private bool _kicked;

    // The body's own colours of the materials that flash red on a hit.
    private readonly Material?[] _flashed = new Material?[FlashSlots];
    private readonly Color[] _ownColors = new Color[FlashSlots];

    /// <summary>Shots fired this run, one bullet each (the shotgun's three projectiles are one shot).</summary>
    public int BulletsFired { get; private set; }

    private static GameManager? Gm => GameManager.Instance;

    private static UIGameplay? Hud => UIManager.Instance?.uiGameplay;

    protected override void Awake()
    {
        if (rb is not null)
        {
            rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
        enemyList = new List<Transform>();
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

    // ---- Movement ----------------------------------------------------------------------------------

    protected override void Update()
    {
        var gm = Gm;
        if (gm is null || !gm.IsGameplay || isDie || isFinish || rb is null)
        {
            return;
        }
        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, -speed, v.Z);
        if (isAttacked)
        {
            if (_kicking && anim is not null && !anim.IsPlaying(KickState))
            {
                // Something replaced the kick before its end: finish it here.
                Kick();
                DoneKick();
            }
            return;
        }

        var input = Input;
        if (input.PointerPressed)
        {
            isHold = true;
            startX = input.PointerPosition.X;
            Hud?.DisableTutorial();
        }
        else if (input.PointerReleased)
        {
            isHold = false;
            SetVelocityX(0f);
            speed = FallSpeed;
            Hud?.ActivateHold(false, 0f);
            StopCharged();
        }

        CheckGround();

        if (isHold)
        {
            var x = input.PointerPosition.X;
            deltaX = screenX > 0f ? (x - startX) / screenX : 0f;
            startX = x;
            SetVelocityX(deltaX * DragFactor);
            if (gm.IsFinish)
            {
                // Holding on in the finish area only steers: no keys, clamp, timers or shots.
                return;
            }
        }

        // The arrows steer as A and D do; a pad's stick up to the keys' speed, its d-pad at it.
        if (input.SteerLeftHeld)
        {
            SetVelocityX(-KeySpeed);
        }
        else if (input.SteerRightHeld)
        {
            SetVelocityX(KeySpeed);
        }
        else if (input.PadSteer != 0f)
        {
            SetVelocityX(input.PadSteer * KeySpeed);
        }
        else if (input.SteerKeyReleased || input.PadSteerEnded)
        {
            SetVelocityX(0f);
        }

        var p = Transform.Position;
        if (p.X > SideLimit)
        {
            Transform.Position = new Vector3(SideLimit, p.Y, 0f);
        }
        else if (p.X < -SideLimit)
        {
            Transform.Position = new Vector3(-SideLimit, p.Y, 0f);
        }

        timer += Time.DeltaTime;
        obsTimer += Time.DeltaTime;
        PlayShoot();
    }

    public void StartPlay() => StartRoutine(_StartPlay());

#pragma warning disable IDE1006 // routine names mirror their operation
    public IEnumerator _StartPlay()
#pragma warning restore IDE1006
    {
        var gm = Gm;
        gm?.camMove?.StartFinishCam();
        PlaySfx(SFX.ZOMBIE_2);
        yield return new WaitForSeconds(0.5f);

        Transform.TweenRotate(new Vector3(0f, 90f, 0f), 0.3f);
        yield return new WaitForSeconds(0.2f);

        anim?.Play("Run");
        Transform.TweenMoveX(LedgeEdgeX, 2f / 3f).SetEase(Ease.Linear);
        yield return new WaitForSeconds(0.66f);

        gm?.camMove?.StopFinishCam();
        anim?.Play("Jump");
        var p = Transform.Position;
        Transform.TweenJump(new Vector3(0f, p.Y - JumpDrop, 0f), 5f, 1, 1f).SetEase(Ease.Linear);
        yield return new WaitForSeconds(1f);

        UpdateNewTarget();
        if (rb is not null)
        {
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        }
        Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        if (gm is not null)
        {
            gm.IsGameplay = true;
        }
        yield return new WaitForSeconds(1f);

        UIManager.Instance?.UIState(UISTATE.INGAME, 0f);
        gm?.camMove?.StartPlayCam();
        gm?.windFX?.SetActive(true);
        StartRoutine(StartSpawn());
    }

    /// <summary>Lands on a floor tagged "Finish" on a finish layer within one unit below the character.</summary>
    public void CheckGround()
    {
        if (!Engine.Physics.Raycast(Transform.Position, -Vector3.UnitY, GroundRay, layerFinish, out var hit)
            || !hit.Collider.CompareTag(GameTags.Finish))
        {
            return;
        }
        var gm = Gm;
        gm?.windFX?.SetActive(false);
        PlaySfx(SFX.FINISH);
        PlaySfx(SFX.FINISH_HOLE);
        var finish = gm?.LevelController?.finish;
        if (finish is not null && finish.Exists)
        {
            var particles = ParticleManager.Instance;
            particles?.StartParticle("Confetti_Direct", new Vector3(-19f, 2.3f, 0f), 0f, finish.Transform, true);
            particles?.StartParticle("Confetti_Direct", new Vector3(-13f, 2.3f, 0f), 0f, finish.Transform, true);
        }
        isFinish = true;
        landingY = hit.Point.Y;
        CrossFade("Landing");
        if (rb is not null)
        {
            rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
        Transform.TweenMoveY(landingY, 0.1f).SetEase(Ease.Linear);
    }

    /// <summary>Animation event after the landing: the run along the floor and the jump into the hole.</summary>
    public void PlayRun()
    {
        var gm = Gm;
        if (gm is null || !gm.IsGameplay || isRun)
        {
            return;
        }
        if (gm.whiteBackground)
        {
            anim?.Play("Win");
            isRun = true;
            gm.FinishGame(true);
            return;
        }
        gm.camMove?.StartFinishCam();
        isRun = true;
        Transform.TweenRotate(new Vector3(0f, 90f, 0f), 0.3f);
        var runTime = (RunEndX - Transform.Position.X) / FinishRunSpeed;
        Transform.TweenMoveX(RunEndX, runTime).SetEase(Ease.Linear).SetDelay(0.1f).OnComplete(FinalJump);
    }

    private void FinalJump()
    {
        var gm = Gm;
        gm?.camMove?.StopFinishCam();
        anim?.Play("Jump");
        PlaySfx(SFX.ZOMBIE_1);
        Transform.TweenJump(new Vector3(HoleJumpX, landingY - JumpDrop, 0f), 5f, 1, 1f).SetEase(Ease.Linear)
            .OnComplete(() => Gm?.FinishGame(true));
    }

    /// <summary>Animation event: footsteps.</summary>
    public void Step() => PlaySfx(SFX.STEP);

    public void ChangeSkin(int id)
    {
        foreach (var s in skins)
        {
            s.SetActive(false);
        }
        if ((uint)id < (uint)skins.Length)
        {
            skins[id].SetActive(true);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (!other.CompareTag(GameTags.Obstacle))
        {
            return;
        }
        if (isAttacked)
        {
            // Bitten: the kick carries the character through unharmed.
            other.IsTrigger = true;
            return;
        }
        ShakeCamera();
        hp -= 1;
        Hud?.ActivateHP(hp);
        PlaySfx(SFX.HIT);
        if (hp <= 0)
        {
            hp = 0;
            ActivateRagdoll();
            return;
        }
        if (obsTimer > FlashInterval)
        {
            obsTimer = 0f;
            FlashRed();
        }
        ParticleManager.Instance?.StartParticle("Obs_Explosion", other.Transform.Position, 3f);
        Scene.Destroy(other.GameObject);
    }

    private void FlashRed()
    {
        if (renderer is null)
        {
            return;
        }
        var tweens = Engine.Tweens;
        var count = Math.Min(FlashSlots, renderer.Materials.Count);
        for (var i = 0; i < count; i++)
        {
            var m = renderer.Materials[i];
            // A flash cut off part-way has left the colour reddish; the next one starts from the body's
            // own colour, or it would yoyo back to red and the body would stay red.
            if (!ReferenceEquals(_flashed[i], m) || !tweens.IsTweening(m))
            {
                _flashed[i] = m;
                _ownColors[i] = m.Color;
            }
            tweens.Kill(m);
            m.Color = _ownColors[i];
            tweens.MaterialColor(m, _flashColor, 0.2f).SetLoops(4, LoopType.Yoyo);
        }
    }

    // ---- Combat ------------------------------------------------------------------------------------

    public void AddEnemy(Transform t)
    {
        enemyList.Add(t);
        UpdateNewTarget();
    }

    public void RemoveEnemy(Transform t)
    {
        enemyList.Remove(t);
        UpdateNewTarget();
    }

    public void EnemyDie(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        enemyList.Remove(go.Transform);
        zombiesList.Remove(go);
        UpdateNewTarget();
    }

    /// <summary>Nearest first; equal distances keep their order.</summary>
    public void SortingEnemy()
    {
        var here = Transform.Position;
        var sorted = enemyList.OrderBy(t => Vector3.Distance(here, t.Position)).ToList();
        enemyList.Clear();
        enemyList.AddRange(sorted);
    }

    /// <summary>Shooting pose while anything is in reach and there is ammunition, else a falling pose.</summary>
    public void UpdateNewTarget()
    {
        if (enemyList.Count > 0 && !isFinish && bulletCount > 0)
        {
            CrossFade(ShootPoseState());
            fadeTime = 0.2f;
            return;
        }
        RandomFalling();
    }

    public void PlayShoot()
    {
        if (bulletCount > 0 && enemyList.Count > 0 && timer > ShotInterval)
        {
            timer = 0f;
            anim?.Play(ShootingState());
            fadeTime = 0.9f;
        }
    }

    /// <summary>Animation event at the firing moment of the shooting states.</summary>
    public void Shoot() => ShootSpecial();

    /// <summary>Fires the weapon in hand the way its <see cref="Arsenal"/> row says; an unknown weapon fires nothing.</summary>
    public void ShootSpecial()
    {
        if (!Arsenal.TryGet(weaponType, out var gun))
        {
            return;
        }
        if (gun.Shakes)
        {
            ShakeCamera();
        }
        for (var i = 0; i < gun.Sounds.Count; i++)
        {
            PlaySfx(gun.Sounds[i]);
        }
        bulletCount -= 1;
        BulletsFired++;
        Hud?.UpdateBullet(bulletCount);
        fadeTime = 0.1f;

        var muzzlePos = muzzle?.Position ?? Transform.Position;
        Span<Vector3> targets = stackalloc Vector3[MaxProjectiles];
        var count = ShotTargets(weaponType, muzzlePos, muzzle?.Up ?? Vector3.UnitY, targets);
        Fire(gun.Shots[0].Message, targets[0]);
        if (muzzle is not null)
        {
            ParticleManager.Instance?.StartParticle("Gun_Fire", muzzlePos, 1f, muzzle, false);
        }
        timer = 0f;
        for (var i = 1; i < count; i++)
        {
            Fire(gun.Shots[i].Message, targets[i]);
        }
        UpdateNewTarget();
    }

    /// <summary>
    /// The world points that the projectiles of one shot of <paramref name="weapon"/> turn to, first
    /// projectile first, for a muzzle at <paramref name="muzzlePos"/> whose up axis is
    /// <paramref name="muzzleUp"/>. Returns how many there are (0 for an unknown weapon).
    /// </summary>
    public int ShotTargets(WEAPON_TYPE weapon, Vector3 muzzlePos, Vector3 muzzleUp, Span<Vector3> targets)
    {
        if (!Arsenal.TryGet(weapon, out var gun))
        {
            return 0;
        }
        var shots = gun.Shots;
        for (var i = 0; i < shots.Count; i++)
        {
            var s = shots[i];
            targets[i] = s.Aim switch
            {
                AimRule.AboveMuzzle => muzzlePos + Vector3.UnitY,
                AimRule.MuzzleUp => muzzleUp,
                AimRule.Spread => Transform.Position + s.Distance * SpreadUp(s.SpreadPoint),
                _ => s.Distance * Transform.Up,
            };
        }
        return shots.Count;
    }

    private Vector3 SpreadUp(int index) =>
        index < shotgunPoint.Length ? shotgunPoint[index].Up : Transform.Up;

    private void Fire(string message, Vector3 point)
    {
        var index = (int)weaponType;
        var template = index < bullet.Length ? bullet[index] : null;
        if (template is null)
        {
            return;
        }
        var shot = Scene.Instantiate(template);
        shot.Transform.Position = muzzle?.Position ?? Transform.Position;
        shot.SendMessage(message, point);
    }

    public void ChangeGun(int id)
    {
        gunID = id;
        if ((uint)currGun < (uint)guns.Length)
        {
            guns[currGun].SetActive(false);
        }
        if ((uint)id < (uint)guns.Length)
        {
            guns[id].SetActive(true);
        }
        currGun = id;
        if (enemyList.Count > 0)
        {
            CrossFade(ShootPoseState());
            fadeTime = 0.2f;
        }
    }

    public void UpgradeWeapon() => ChangeGun(0);

    public void SetBullet() => bulletCount = BulletCap;

    /// <summary>Most bullets the character can carry.</summary>
    public int BulletCap => (Gm?.UpgradeBullet ?? 0) + CapBase;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(GameTags.SpawnZombie))
        {
            PlaySfx(SFX.ZOMBIE_1);
            Gm?.LevelController?.FinishGame();
        }
        else if (other.CompareTag(GameTags.FinishArea))
        {
            EnterFinishArea();
        }
        else if (other.CompareTag(GameTags.Weapon))
        {
            CollectWeapon(other);
        }
        else if (other.CompareTag(GameTags.Bullet))
        {
            CollectBullets(other);
        }
    }

    private void EnterFinishArea()
    {
        if (IStartKick is { IsRunning: true })
        {
            StopRoutine(IStartKick);
        }
        isAttacked = false;
        _kicking = false;
        Hud?.ActivateHold(false, 0f);
        RandomFalling();
        Engine.Tweens.Value(this, static p => p.speed, static (p, v) => p.speed = v, FinishSpeed, 1f);
        var gm = Gm;
        if (gm is not null)
        {
            gm.IsFinish = true;
        }
        StopCharged();
        enemyList.Clear();
        UpdateNewTarget();
        foreach (var z in zombiesList)
        {
            if (z.Exists)
            {
                z.SendMessage("Finish");
            }
        }
    }

    private void CollectWeapon(Collider other)
    {
        var pickup = other.GetComponent<Weapon>() ?? other.GameObject.GetComponentInParent<Weapon>();
        if (pickup is null)
        {
            return;
        }
        PlaySfx(SFX.COLLECT);
        ParticleManager.Instance?.StartParticle("SpecialWeapon", PickupEffectTime, Transform);
        weaponType = pickup.type;
        ChangeGun((int)weaponType);
        // Seen and named: the new gun punches in the hand and the HUD says which it is.
        if ((uint)currGun < (uint)guns.Length)
        {
            var gun = guns[currGun].Transform;
            gun.KillTweens(complete: true);
            gun.TweenPunchScale(new Vector3(0.7f), 0.45f, 6, 0.7f);
        }
        Hud?.ShowWeapon(weaponType);
        Scene.Destroy(pickup.GameObject);
    }

    private void CollectBullets(Collider other)
    {
        var pack = other.GetComponent<BulletStage>() ?? other.GameObject.GetComponentInParent<BulletStage>();
        if (pack is null)
        {
            return;
        }
        var cap = BulletCap;
        if (bulletCount >= cap)
        {
            // At the cap the pack stays where it is, still collectable.
            return;
        }
        bulletCount += pack.bulletCount;
        ParticleManager.Instance?.StartParticle("Bullet", PickupEffectTime, Transform, "ChangeText", pack.bulletCount);
        if (bulletCount >= cap)
        {
            bulletCount = cap;
        }
        PlaySfx(SFX.COLLECT);
        Hud?.UpdateBullet(bulletCount);
        if (!isAttacked)
        {
            UpdateNewTarget();
        }
        Scene.Destroy(pack.GameObject);
    }

    /// <summary>Message from a zombie that reached the character.</summary>
    public void StartAttacked(Enemy e)
    {
        if (Gm is { IsFinish: true })
        {
            return;
        }
        isHold = false;
        SetVelocityX(0f);
        speed = BittenSpeed;
        isAttacked = true;
        // The bite is heard at once; its damage shows 1.5 s later.
        PlaySfx(SFX.ZOMBIE_2);
        Hud?.ActivateHold(false, 0f);
        enemyBite = e;
        StopCharged();
        if (IStartKick is { IsRunning: true })
        {
            StopRoutine(IStartKick);
        }
        IStartKick = StartRoutine(_IStartKick());
    }

#pragma warning disable IDE1006 // routine names mirror their operation
    public IEnumerator _IStartKick()
#pragma warning restore IDE1006
    {
        yield return new WaitForSeconds(BiteDelay);
        var gm = Gm;
        if (gm is null || gm.IsFinish)
        {
            yield break;
        }
        hp -= 1;
        Hud?.ActivateHP(hp);
        if (hp <= 0)
        {
            hp = 0;
            ActivateRagdoll();
            gm.FinishGame(false);
        }
        else
        {
            // Hurt like an obstacle hit: the view shakes and the body flashes red.
            ShakeCamera();
            FlashRed();
        }
        if (hp > 0 && anim is not null)
        {
            anim.Play(KickState);
            _kicking = anim.IsPlaying(KickState);
            _kicked = false;
        }
    }

    /// <summary>Animation event of the kick: knocks the biting zombie off, unless a shot got it first.</summary>
    public void Kick()
    {
        if (_kicked)
        {
            return;
        }
        _kicked = true;
        if (enemyBite is not null && enemyBite.Exists)
        {
            if (!enemyBite.isDie)
            {
                PlaySfx(SFX.HIT); // the kick lands
            }
            enemyBite.Kicked();
        }
    }

    /// <summary>Animation event at the end of the kick.</summary>
    public void DoneKick()
    {
        isAttacked = false;
        if (!_kicking)
        {
            return;
        }
        _kicking = false;
        UpdateNewTarget();
    }

    /// <summary>Death: the body goes limp as a ragdoll and the stage is lost.</summary>
    public void ActivateRagdoll()
    {
        if (isDie)
        {
            return;
        }
        PlaySfx(SFX.HIT);
        var gm = Gm;
        if (gm is not null)
        {
            gm.IsFinish = true;
            gm.FinishGame(false);
        }
        if (renderer is not null && dieMat is not null)
        {
            renderer.Material = dieMat;
        }
        if (anim is not null)
        {
            anim.Enabled = false;
        }
        isDie = true;
        if (col is not null)
        {
            col.Enabled = false;
        }
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        foreach (var c in ragdollcol)
        {
            c.Enabled = true;
        }
        foreach (var body in ragdollRb)
        {
            body.IsKinematic = false;
        }
    }

    public void SpawnZombie()
    {
        var stage = Gm?.LevelController;
        if (zombie is null || stage is null || !stage.Exists)
        {
            return;
        }
        var x = Random.Range(-2.5f, 2.5f);
        var h = Random.Range(8f, 12f);
        var z = Scene.Instantiate(zombie, stage.Transform);
        z.Transform.Position = new Vector3(x, Transform.Position.Y + h, 0f);
        zombiesList.Add(z);
    }

    /// <summary>The first wave of chasing zombies, a second after the intro.</summary>
    public IEnumerator StartSpawn()
    {
        yield return new WaitForSeconds(1f);
        for (var i = 0; i < ChasingZombies; i++)
        {
            SpawnZombie();
        }
    }

    // ---- Helpers -----------------------------------------------------------------------------------

    // "Shoot_Pose " and "Shooting " followed by the gun's number plus one; cached for the usual four.
    private string ShootPoseState() => StateName(_shootPose, "Shoot_Pose ");

    private string ShootingState() => StateName(_shooting, "Shooting ");

    private string StateName(string[] names, string prefix) =>
        (uint)gunID < (uint)names.Length ? names[gunID] : prefix + (gunID + 1).ToString(CultureInfo.InvariantCulture);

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
