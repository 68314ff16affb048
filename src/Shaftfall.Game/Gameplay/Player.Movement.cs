/*
 * Carries the character through a run in stages, each opened by state the previous one sets. The
 * _StartPlay routine moves the body with tweens while its rigidbody is frozen, then frees it and
 * sets IsGameplay, which lets Update turn input into velocity. Update also probes for the finish
 * floor; once CheckGround sets isFinish, Update returns early and PlayRun tweens the run that
 * FinalJump completes. Collisions act alongside the fall, costing hp and flashing materials unless
 * isAttacked is set.
 */
using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Gameplay;

// The fall: the intro off the ledge, steering, obstacles, the landing and the finish run.
public sealed partial class Player
{
    private const float GroundRay = 1f;
    private const int FlashSlots = 2;

    private static readonly Color _flashColor = new(1f, 0f, 0f);

    // The body's own colours of the materials that flash red on a hit.
    private readonly Material?[] _flashed = new Material?[FlashSlots];
    /// <summary>
    /// Paired by index with _flashed: a colour here belongs to the material stored in the same
    /// slot.
    /// </summary>
    private readonly Color[] _ownColors = new Color[FlashSlots];

    protected override void Update()
    {
        var gm = Gm;
        if (gm is null || !gm.IsGameplay || isDie || isFinish || rb is null)
        {
            return;
        }
        var v = rb.Velocity;
        // Vertical velocity is rewritten from speed on each gameplay frame, positive meaning
        // downwards, so whatever physics added since the last frame is discarded.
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
            // Since startX then moves to the current position, this is one frame's drag as a
            // fraction of screen width, not the distance from the press. A 12 pixel move on a 1200
            // pixel screen gives 0.01, which DragFactor turns into 6 units per second; a still
            // pointer gives 0.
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
            // Written only on the frame of release; zeroing on every frame without keys would
            // cancel the drag.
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

        // Both timers advance only on frames that get this far, so they stand still during a bite
        // and while the pointer is held in the finish area.
        timer += Time.DeltaTime;
        obsTimer += Time.DeltaTime;
        PlayShoot();
    }

    public void StartPlay() => StartRoutine(_StartPlay());

    /// <summary>
    /// Waits are tuned to the tweens they follow: the run starts 0.2 s into a 0.3 s turn, and the
    /// jump follows the 2/3 s run after 0.66 s. Changing one duration means changing its partner.
    /// Control passes to the player after about 2.4 s, and the HUD appears a second later.
    /// </summary>
    public IEnumerator _StartPlay()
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
            // Awake froze the body completely so physics could not disturb the tweens; X and Y are
            // released here, before IsGameplay lets Update set velocities.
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
        // Keeps Update from running the landing again on the next frame.
        isFinish = true;
        landingY = hit.Point.Y;
        CrossFade("Landing");
        if (rb is not null)
        {
            // Freezing drops the fall velocity, leaving the tween below as the only thing moving
            // the body down to the floor.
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
            // isRun makes a repeated animation event harmless, on this branch and on the running
            // one.
            isRun = true;
            gm.FinishGame(true);
            return;
        }
        gm.camMove?.StartFinishCam();
        isRun = true;
        Transform.TweenRotate(new Vector3(0f, 90f, 0f), 0.3f);
        // Dividing distance by speed keeps the pace equal wherever the character landed: from X =
        // -1 it is 12 / 6 = 2 s, from X = 3 it is 8 / 6, about 1.33 s.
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
        // The unsigned cast rejects negative ids as well as too large ones, since -1 becomes a
        // huge number; such an id leaves every skin hidden.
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
        // Each unbitten hit costs a point regardless of obsTimer, which limits only the flash.
        // From MaxHp of 3, the third hit reaches 0 and returns before the obstacle is destroyed.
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
            // Four yoyo loops of 0.2 s go to red and back twice, so the flash ends on the starting
            // colour after 0.8 s; an odd count would end on red.
            tweens.MaterialColor(m, _flashColor, 0.2f).SetLoops(4, LoopType.Yoyo);
        }
    }
}
