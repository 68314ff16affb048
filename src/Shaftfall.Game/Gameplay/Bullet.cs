using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// A projectile: flies straight along its forward axis and kills what it touches by its weapon's
/// <see cref="Gun.Hit"/> rule, asking for a replacement zombie per kill. Hits arrive after a physics step; destroying is
/// deferred to the end of the frame, so a spent projectile ignores the rest of that step's contacts.
/// </summary>
public sealed class Bullet : Behaviour
{
    public const float LifeTime = 3f;
    public const float DefaultSpeed = 50f;

    private readonly List<Collider> _blast = new();
    private bool _spent;

    public WEAPON_TYPE weaponType;
    public int layerEnemy;
    public Routine? StartBullet;
    public bool hasTarget;
    public float speed = DefaultSpeed;

    protected override void Awake() => StartBullet = StartRoutine(_StartBullet(LifeTime));

    public IEnumerator _StartBullet(float time)
    {
        yield return new WaitForSeconds(time);
        Scene.Destroy(GameObject);
    }

    protected override void Update() => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);

    /// <summary>Message from the character right after the shot: aim at a world point.</summary>
    public void SetRotation(System.Numerics.Vector3 pos)
    {
        hasTarget = true;
        Transform.LookAt(pos);
    }

    public void SetRotate(System.Numerics.Vector3 pos) => Transform.LookAt(pos);

    public void Stop()
    {
        StopRoutine(StartBullet);
        Scene.Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent || !other.CompareTag(GameTags.Enemy))
        {
            return;
        }
        if (!Arsenal.TryGet(weaponType, out var gun))
        {
            return;
        }
        switch (gun.Hit)
        {
            case HitRule.Kill:
                Kill(other.GameObject);
                Spend();
                break;
            case HitRule.Blast:
                Blast(gun.BlastRadius);
                Spend();
                break;
            case HitRule.Pierce:
                Kill(other.GameObject);
                break;
        }
    }

    private static void Kill(GameObject enemy)
    {
        var stage = GameManager.Instance?.LevelController;
        stage?.player?.EnemyDie(enemy);
        enemy.SendMessage("ActivateRagdoll");
        stage?.SpawnZombie();
    }

    private void Blast(float radius)
    {
        var at = Transform.Position;
        Engine.Physics.OverlapSphere(at, radius, layerEnemy, _blast);
        ParticleManager.Instance?.StartParticle("Explosive_Explode", at, 2f);
        var stage = GameManager.Instance?.LevelController;
        foreach (var c in _blast)
        {
            var enemy = c.GameObject;
            stage?.player?.EnemyDie(enemy);
            stage?.SpawnZombie();
            enemy.SendMessage("ActivateRagdoll");
        }
        _blast.Clear();
    }

    private void Spend()
    {
        _spent = true;
        Scene.Destroy(GameObject);
    }
}
