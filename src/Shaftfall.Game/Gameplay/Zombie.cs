using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// A scripted zombie of the stage's scenery. A start zombie runs with the character to the ledge's edge
/// and jumps into the shaft; a finish zombie drops onto the finish floor, runs right and jumps into the
/// hole. Both run their script once, when the piece that holds them activates their group.
/// </summary>
public sealed class Zombie : Behaviour
{
    /// <summary>World X of the ledge's edge, where start zombies jump after the character.</summary>
    public const float LedgeEdgeX = Player.LedgeEdgeX;

    /// <summary>Local height of the finish floor under a finish zombie's group.</summary>
    public const float FloorY = 2.3f;

    public const float EdgeRunSpeed = 4f;
    public const float DropSpeed = 5f;
    public const float FinishRunSpeed = 6f;

    /// <summary>Finish zombies run to where the character's finish run ends, then jump into the hole.</summary>
    public const float HoleX = Player.RunEndX;

    // The script's steps as delegates made with the zombie: a group of them wakes mid-run, and a
    // lambda per call would allocate then.
    private readonly Action _startRunning;
    private readonly Action _jumpOff;
    private readonly Action _fallAway;
    private readonly Action _land;
    private readonly Action _jumpIntoHole;

    public Animator? anim;
    public bool isStart;
    public bool isStep;
    public MeshRenderer? renderer;

    public Zombie()
    {
        _startRunning = StartRunning;
        _jumpOff = JumpOff;
        _fallAway = FallAway;
        _land = Land;
        _jumpIntoHole = JumpIntoHole;
    }

    protected override void Awake()
    {
        if (isStart)
        {
            StartRun();
        }
        else
        {
            StartDrop();
        }
    }

    private void StartRun()
    {
        Chronos.WaitOnSecond(_startRunning, Random.Range(0f, 0.63f));
        var x = Transform.Position.X;
        Transform.TweenMoveX(LedgeEdgeX, MathF.Abs(LedgeEdgeX - x) / EdgeRunSpeed).SetEase(Ease.Linear).OnComplete(_jumpOff);
    }

    private void StartRunning()
    {
        if (Exists)
        {
            anim?.Play("Zombie_Run");
        }
    }

    private void JumpOff()
    {
        anim?.Play("Jump");
        var end = new Vector3(Random.Range(-2f, 2f), Transform.Position.Y - 7f, 0f);
        Transform.TweenJump(end, 5f, 1, 1f).SetEase(Ease.Linear).OnComplete(_fallAway);
    }

    private void FallAway()
    {
        if (renderer is not null)
        {
            renderer.CastShadows = false;
        }
        Transform.TweenMoveBy(new Vector3(0f, -10f, 0f), 3f).SetEase(Ease.Linear);
        Transform.TweenRotate(new Vector3(0f, 180f, 0f), 0.4f);
    }

    private void StartDrop()
    {
        anim?.Play("Falling 2");
        var d = MathF.Abs(Transform.LocalPosition.Y - FloorY) / DropSpeed;
        Chronos.WaitOnSecond(_land, d - 0.2f);
        Transform.TweenLocalMoveY(FloorY, d).SetEase(Ease.Linear);
    }

    private void Land()
    {
        if (Exists)
        {
            anim?.CrossFade("Landing", 0.05f);
        }
    }

    /// <summary>Animation event of the landing: a finish zombie runs to the hole and jumps in.</summary>
    public void PlayRun()
    {
        if (isStart)
        {
            return;
        }
        Transform.TweenRotate(new Vector3(0f, 90f, 0f), 0.3f);
        var run = (HoleX - Transform.Position.X) / FinishRunSpeed;
        Transform.TweenMoveX(HoleX, run).SetEase(Ease.Linear).SetDelay(0.1f).OnComplete(_jumpIntoHole);
    }

    private void JumpIntoHole()
    {
        anim?.Play("Jump");
        Transform.TweenLocalJump(new Vector3(0f, -7f, 0f), 5f, 1, 1f).SetEase(Ease.Linear);
    }

    /// <summary>Animation event of the run: a footstep.</summary>
    public void Step()
    {
        if (isStep)
        {
            AudioManager.Instance?.PlaySFX(SFX.STEP);
        }
    }
}
