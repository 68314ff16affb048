using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// The chasing zombie: it drops after the character faster than it falls, bites it once, and dies when
/// shot or kicked off. Everything runs on the main thread: the frame tick, messages from the character and
/// the projectiles (sent after a physics step), tween completions.
/// </summary>
public sealed class Enemy : Behaviour
{
    public const float SpawnSpeed = 7f;
    public const float ChaseSpeed = 5.5f;
    public const float BiteSpeed = 5.9f;
    public const float DriftSpeed = -0.05f;

    /// <summary>A zombie whose feet come within this far above the character's bites it.</summary>
    public const float BiteReach = 1f;

    private const int DieMaterialCount = 4;

    public Rigidbody? rb;
    public Animator? anim;
    public Collider? col;
    public MeshRenderer? renderer;
    public Material? dieMat;
    public bool isDie;
    public bool isBiting;
    public bool isFinish;
    public float speed = ChaseSpeed;

    // Tween ends as delegates made with the zombie: a bite, a kick and a death come in quiet frames.
    private readonly Action _closeIn;
    private readonly Action _die;
    private readonly Action _remove;

    public Enemy()
    {
        _closeIn = CloseIn;
        _die = ActivateRagdoll;
        _remove = Remove;
    }

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        anim?.Play("Falling 2");
        speed = SpawnSpeed;
        if (GameManager.Instance is not { IsFinish: true })
        {
            Engine.Tweens.Value(this, static e => e.speed, static (e, v) => e.speed = v, ChaseSpeed, 1f);
        }
    }

    protected override void Update()
    {
        if (isDie)
        {
            return;
        }
        var gm = GameManager.Instance;
        var gameFinished = gm is { IsFinish: true };
        var player = gm?.Player;
        if (player is not null && player.GameObject.Exists && !isFinish && !gameFinished && !isBiting
            && player.Position.Y >= Transform.Position.Y - BiteReach)
        {
            Bite(player);
        }
        if (rb is not null)
        {
            var v = rb.Velocity;
            rb.Velocity = new Vector3(v.X, -speed, v.Z);
        }
        if (gameFinished && !isFinish)
        {
            Transform.KillTweens();
            Finish();
        }
    }

    private void Bite(Transform player)
    {
        player.GameObject.SendMessage("StartAttacked", this);
        isBiting = true;
        speed = BiteSpeed;
        // It closes in beside the character, then matches its bitten fall.
        Transform.TweenMoveX(player.Position.X, 1f).OnComplete(_closeIn);
    }

    private void CloseIn()
    {
        speed = ChaseSpeed;
        anim?.CrossFade("Zombie_Biting", 0.05f);
    }

    /// <summary>Finish drift: the zombie slows, stops and floats slowly upward; it no longer bites.</summary>
    public void Finish()
    {
        isFinish = true;
        Engine.Tweens.Value(this, static e => e.speed, static (e, v) => e.speed = v, DriftSpeed, 2f);
    }

    /// <summary>Knocked off by the character's kick: up two units, then dead.</summary>
    public void Kicked()
    {
        Transform.TweenMoveBy(new Vector3(0f, 2f, 0f), 0.2f).SetEase(Ease.Linear).OnComplete(_die);
    }

    /// <summary>Death: counts one kill, bursts, and removes the zombie a tenth of a second later.</summary>
    public void ActivateRagdoll()
    {
        if (isDie)
        {
            return;
        }
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.KillCount += 1;
        }
        ParticleManager.Instance?.StartParticle("Death", Transform.Position + new Vector3(0f, -1f, 0f), 2f);
        if (renderer is not null && dieMat is not null)
        {
            renderer.Materials.Clear();
            for (var i = 0; i < DieMaterialCount; i++)
            {
                renderer.Materials.Add(dieMat);
            }
        }
        isDie = true;
        if (col is not null)
        {
            col.Enabled = false;
        }
        Transform.TweenScale(0f, 0f).SetDelay(0.1f).OnComplete(_remove);
    }

    private void Remove() => Scene.Destroy(GameObject);

    /// <summary>Animation event of the run clips; a chasing zombie's steps are silent.</summary>
    public void Step()
    {
    }
}
