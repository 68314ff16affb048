using System.Collections;
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Gameplay;

// The fight: targets, the shot cadence, weapons, pickups, bites and kicks, death and the chasing zombies.
public sealed partial class Player
{
    private const float PickupEffectTime = 0.833f;
    private const string KickState = "Kick";

    private static readonly string[] _shootPose = ["Shoot_Pose 1", "Shoot_Pose 2", "Shoot_Pose 3", "Shoot_Pose 4"];
    private static readonly string[] _shooting = ["Shooting 1", "Shooting 2", "Shooting 3", "Shooting 4"];

    // The kick is playing: pose changes wait for its end, which takes the pose of the moment. A kick
    // cross-faded away would fire no more events, and without DoneKick the character stays bitten.
    private bool _kicking;
    private bool _kicked;

    // The bite's wait and a handle for its first run, made on waking: bites come in quiet frames.
    private BiteLanding? _bite;
    private Routine? _firstBite;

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
        IStartKick = RestartRoutine(IStartKick ?? _firstBite, _IStartKick());
    }

    /// <summary>The bite routine: <see cref="BiteDelay"/> seconds on, the bite's damage lands.</summary>
    public IEnumerator _IStartKick()
    {
        _bite ??= new BiteLanding(this);
        return (_bite.InUse ? new BiteLanding(this) : _bite).Arm(BiteDelay);
    }

    private void BiteLands()
    {
        var gm = Gm;
        if (gm is null || gm.IsFinish)
        {
            return;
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

    // "Shoot_Pose " and "Shooting " followed by the gun's number plus one; cached for the usual four.
    private string ShootPoseState() => StateName(_shootPose, "Shoot_Pose ");

    private string ShootingState() => StateName(_shooting, "Shooting ");

    private string StateName(string[] names, string prefix) =>
        (uint)gunID < (uint)names.Length ? names[gunID] : prefix + (gunID + 1).ToString(CultureInfo.InvariantCulture);

    private sealed class BiteLanding(Player player) : DelayedCall
    {
        protected override void Due() => player.BiteLands();
    }
}
