using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// The camera's follow behaviour. It moves its own object's local position; shakes move the parent, which
/// sits at the origin so local and world coordinates agree. Finish mode follows the character's height
/// and depth exactly and eases toward its X; play mode blends in toward a point centred on X = 0, the
/// blend factor growing with frame time until the camera sits on that point.
/// </summary>
public sealed class CameraMovement : Behaviour
{
    private const float FinishEase = 0.25f;
    private const float StartSpeed = 0.15f;

    public Vector3 offset = new(0f, 2f, -10f);
    public bool isFinish = true;
    public bool stopFinish = true;
    public float speed = StartSpeed;

    protected override void Update()
    {
        var target = GameManager.Instance?.Player;
        if (target is null || !target.GameObject.Exists)
        {
            return;
        }
        var p = target.Position;
        var local = Transform.LocalPosition;
        if (isFinish)
        {
            if (stopFinish)
            {
                return;
            }
            var x = local.X + (p.X + offset.X - local.X) * FinishEase;
            Transform.LocalPosition = new Vector3(x, p.Y + offset.Y, p.Z + offset.Z);
            return;
        }
        var t = Math.Clamp(speed, 0f, 1f);
        var goal = new Vector3(0f, p.Y + offset.Y, p.Z + offset.Z);
        // Once fully blended the camera sits exactly on the goal, free of rounding.
        Transform.LocalPosition = t >= 1f ? goal : Vector3.Lerp(local, goal, t);
        speed += Time.DeltaTime;
    }

    /// <summary>The character's intro and finish run: follow its height and depth, ease toward its X.</summary>
    public void StartFinishCam()
    {
        offset.X = 0f;
        isFinish = true;
        stopFinish = false;
    }

    /// <summary>A jump: the camera stays where it is.</summary>
    public void StopFinishCam() => stopFinish = true;

    /// <summary>The fall: blend in, then follow the character centred on the shaft.</summary>
    public void StartPlayCam()
    {
        isFinish = false;
        stopFinish = false;
        speed = StartSpeed;
    }

    /// <summary>
    /// Before a stage is built: frozen where the level loader puts the camera, and the shake parent back at
    /// rest, so a shake cut short by the rebuild never carries into the next run.
    /// </summary>
    public void ResetCam()
    {
        isFinish = true;
        stopFinish = true;
        speed = StartSpeed;
        var shake = Transform.Parent;
        if (shake is not null)
        {
            shake.KillTweens();
            shake.LocalPosition = Vector3.Zero;
        }
    }
}
