using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Animation;

namespace Shaftfall.Game.Content.Character;

/// <summary>
/// Animation states of the character's rig. Angles are local Euler degrees of
/// the rig's parts; an arm at rest hangs down, so Z ±180 raises it straight up.
/// </summary>
public static class CharacterClips
{
    private const string Hips = "Model/Hips";
    private const string Torso = "Model/Hips/Torso";
    private const string ArmL = "Model/Hips/Torso/ArmL";
    private const string ArmR = "Model/Hips/Torso/ArmR";
    private const string LegL = "Model/Hips/LegL";
    private const string LegR = "Model/Hips/LegR";

    /// <summary>Seconds into a shooting state at which the shot leaves the gun.</summary>
    public const float ShootMoment = 0.08f;

    /// <summary>Seconds into the kick at which the zombie is knocked off, and at which the kick ends.</summary>
    public const float KickMoment = 0.25f;
    public const float KickEnd = 0.55f;

    /// <summary>Length of the landing; the finish run starts at its end.</summary>
    public const float LandingLength = 0.4f;

    public const float RunCycleLength = 0.5f;

    // Enough running for the longest finish run (from X -3 to 11 at 6 units a second).
    private const int LandingRunCycles = 6;

    public static AnimatorController Build()
    {
        var c = new AnimatorController { Name = "C001", DefaultState = "Idle" };
        c.Add(new AnimationClip("Idle", 1.6f, loop: true)
            .Key(Torso, 0f, 0f, 0f, 0f).Key(Torso, 0.8f, 3f, 0f, 0f).Key(Torso, 1.6f, 0f, 0f, 0f)
            .Key(ArmL, 0f, 0f, 0f, -6f).Key(ArmR, 0f, 0f, 0f, 6f));

        c.Add(RunCycle(new AnimationClip("Run", RunCycleLength, loop: true), 0f));

        c.Add(new AnimationClip("Jump", 0.5f)
            .Key(Torso, 0f, 10f, 0f, 0f).Key(Torso, 0.5f, -5f, 0f, 0f)
            .Key(LegL, 0f, -20f, 0f, 0f).Key(LegL, 0.25f, -70f, 0f, 0f)
            .Key(LegR, 0f, 20f, 0f, 0f).Key(LegR, 0.25f, -30f, 0f, 0f)
            .Key(ArmL, 0f, 0f, 0f, -30f).Key(ArmL, 0.25f, 0f, 0f, -160f)
            .Key(ArmR, 0f, 0f, 0f, 30f).Key(ArmR, 0.25f, 0f, 0f, 160f));

        // Spread-eagle, arms flapping above the head.
        c.Add(new AnimationClip("Falling 1", 0.6f, loop: true)
            .Key(ArmL, 0f, 0f, 0f, -130f).Key(ArmL, 0.3f, 0f, 0f, -150f).Key(ArmL, 0.6f, 0f, 0f, -130f)
            .Key(ArmR, 0f, 0f, 0f, 130f).Key(ArmR, 0.3f, 0f, 0f, 150f).Key(ArmR, 0.6f, 0f, 0f, 130f)
            .Key(LegL, 0f, 0f, 0f, -20f).Key(LegL, 0.3f, 10f, 0f, -25f).Key(LegL, 0.6f, 0f, 0f, -20f)
            .Key(LegR, 0f, 10f, 0f, 20f).Key(LegR, 0.3f, 0f, 0f, 25f).Key(LegR, 0.6f, 10f, 0f, 20f));

        // Tucked: knees up, arms hugging the chest, a slow tumble of the torso.
        c.Add(new AnimationClip("Falling 2", 0.8f, loop: true)
            .Key(Torso, 0f, 15f, 0f, -6f).Key(Torso, 0.4f, 15f, 0f, 6f).Key(Torso, 0.8f, 15f, 0f, -6f)
            .Key(LegL, 0f, -80f, 0f, 0f).Key(LegR, 0f, -70f, 0f, 0f)
            .Key(ArmL, 0f, -70f, 0f, -40f).Key(ArmR, 0f, -70f, 0f, 40f));

        for (var gun = 0; gun < 4; gun++)
        {
            c.Add(ShootPose(gun));
            c.Add(Shooting(gun));
        }

        // The zombie comes from above, so the kick goes up.
        c.Add(new AnimationClip("Kick", 0.6f)
            // A high side kick: the leg sweeps up beside the body, so it reads from the front.
            .Key(LegR, 0f, -30f, 0f, 20f).Key(LegR, KickMoment, -20f, 0f, 150f).Key(LegR, 0.6f, 0f, 0f, 20f)
            .Key(LegL, 0f, 0f, 0f, -5f).Key(LegL, KickMoment, 0f, 0f, -15f).Key(LegL, 0.6f, 0f, 0f, -10f)
            .Key(Torso, 0f, 0f, 0f, 0f).Key(Torso, KickMoment, 0f, 0f, 20f).Key(Torso, 0.6f, 0f, 0f, 3f)
            .Key(ArmL, 0f, 0f, 0f, -60f).Key(ArmL, KickMoment, 0f, 0f, -110f).Key(ArmL, 0.6f, 0f, 0f, -70f)
            .Key(ArmR, 0f, 0f, 0f, 40f).Key(ArmR, KickMoment, 0f, 0f, 20f).Key(ArmR, 0.6f, 0f, 0f, 50f)
            .Event(KickMoment, "Kick").Event(KickEnd, "DoneKick"));

        // A crouch on touching down, then running on: the finish run that the landing's end starts
        // carries on in this state until the jump into the hole.
        var landing = new AnimationClip("Landing", LandingLength + LandingRunCycles * RunCycleLength)
            .Move(Hips, 0f, 0f, 0.6f, 0f).Move(Hips, LandingLength * 0.5f, 0f, 0.7f, 0f)
            .Key(LegL, 0f, -80f, 0f, 0f).Key(LegR, 0f, -80f, 0f, 0f)
            .Key(Torso, 0f, 40f, 0f, 0f).Key(Torso, LandingLength * 0.5f, 30f, 0f, 0f)
            .Key(ArmL, 0f, 0f, 0f, -70f).Key(ArmR, 0f, 0f, 0f, 70f)
            .Event(LandingLength, "PlayRun");
        for (var i = 0; i < LandingRunCycles; i++)
        {
            RunCycle(landing, LandingLength + i * RunCycleLength);
        }
        c.Add(landing);

        c.Add(new AnimationClip("Win", 0.8f, loop: true)
            .Key(ArmL, 0f, 0f, 0f, -150f).Key(ArmL, 0.4f, 0f, 0f, -175f).Key(ArmL, 0.8f, 0f, 0f, -150f)
            .Key(ArmR, 0f, 0f, 0f, 175f).Key(ArmR, 0.4f, 0f, 0f, 150f).Key(ArmR, 0.8f, 0f, 0f, 175f)
            .Move(Hips, 0f, 0f, 0.95f, 0f).Move(Hips, 0.4f, 0f, 1.2f, 0f).Move(Hips, 0.8f, 0f, 0.95f, 0f));
        return c;
    }

    // Two strides with a footstep each, from t0 on; a looping run starts and ends on the same pose.
    private static AnimationClip RunCycle(AnimationClip clip, float t0)
    {
        const float half = RunCycleLength / 2f;
        const float quarter = RunCycleLength / 4f;
        clip.Key(Torso, t0, 12f, 0f, 0f).Key(Torso, t0 + RunCycleLength, 12f, 0f, 0f)
            .Key(LegL, t0, -45f, 0f, 0f).Key(LegL, t0 + half, 40f, 0f, 0f).Key(LegL, t0 + RunCycleLength, -45f, 0f, 0f)
            .Key(LegR, t0, 40f, 0f, 0f).Key(LegR, t0 + half, -45f, 0f, 0f).Key(LegR, t0 + RunCycleLength, 40f, 0f, 0f)
            .Key(ArmL, t0, 45f, 0f, -8f).Key(ArmL, t0 + half, -45f, 0f, -8f).Key(ArmL, t0 + RunCycleLength, 45f, 0f, -8f)
            .Key(ArmR, t0, -45f, 0f, 8f).Key(ArmR, t0 + half, 45f, 0f, 8f).Key(ArmR, t0 + RunCycleLength, -45f, 0f, 8f)
            .Move(Hips, t0, 0f, 0.95f, 0f).Move(Hips, t0 + quarter, 0f, 1.02f, 0f).Move(Hips, t0 + half, 0f, 0.95f, 0f)
            .Move(Hips, t0 + half + quarter, 0f, 1.02f, 0f).Move(Hips, t0 + RunCycleLength, 0f, 0.95f, 0f);
        return clip.Event(t0, "Step").Event(t0 + half, "Step");
    }

    // The gun arm points up the shaft; each gun is held its own way.
    private static AnimationClip ShootPose(int gun)
    {
        var clip = new AnimationClip("Shoot_Pose " + (gun + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0.8f, loop: true);
        AimPose(clip, gun, 0f, 0f);
        clip.Key(LegL, 0f, -10f, 0f, -12f).Key(LegL, 0.4f, 5f, 0f, -12f).Key(LegL, 0.8f, -10f, 0f, -12f)
            .Key(LegR, 0f, 5f, 0f, 12f).Key(LegR, 0.4f, -10f, 0f, 12f).Key(LegR, 0.8f, 5f, 0f, 12f);
        return clip;
    }

    private static AnimationClip Shooting(int gun)
    {
        var kick = Arsenal.Of((WEAPON_TYPE)gun).Recoil;
        var clip = new AnimationClip("Shooting " + (gun + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0.35f);
        AimPose(clip, gun, 0f, 0f);
        AimPose(clip, gun, ShootMoment + 0.04f, kick);
        AimPose(clip, gun, 0.35f, 0f);
        clip.Key(LegL, 0f, -10f, 0f, -12f).Key(LegR, 0f, 5f, 0f, 12f);
        return clip.Event(ShootMoment, "Shoot");
    }

    private static void AimPose(AnimationClip clip, int gun, float time, float recoil)
    {
        switch (gun)
        {
            case 0:
                // Pistol: one arm straight up, the other out for balance.
                clip.Key(ArmR, time, recoil, 0f, 178f).Key(ArmL, time, 0f, 0f, -70f);
                break;
            case 1:
                // Shotgun: both hands on the pump, braced.
                clip.Key(ArmR, time, recoil, 0f, 172f).Key(ArmL, time, recoil, 0f, -160f).Key(Torso, time, -recoil * 0.3f, 0f, 0f);
                break;
            case 2:
                // Launcher: on the shoulder, leaning back.
                clip.Key(ArmR, time, recoil, 0f, 165f).Key(ArmL, time, 0f, 0f, -120f).Key(Torso, time, -10f - recoil * 0.5f, 0f, 0f);
                break;
            default:
                // Laser: held high in both hands.
                clip.Key(ArmR, time, recoil, 0f, 176f).Key(ArmL, time, 0f, 0f, -176f);
                break;
        }
    }
}
