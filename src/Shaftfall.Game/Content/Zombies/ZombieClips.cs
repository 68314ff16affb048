using System.Numerics;
using Shaftfall.Platform.Animation;

namespace Shaftfall.Game.Content.Zombies;

/// <summary>
/// Animation states of the zombie rig (<see cref="ZombieRig"/>). Angles are local Euler degrees of the
/// rig's parts: a negative X swings a hanging limb forward, a positive X bends the torso or head forward.
/// </summary>
public static class ZombieClips
{
    public const float RunCycle = 0.6f;

    /// <summary>Seconds into the landing at which the zombie breaks into its run to the hole.</summary>
    public const float LandingMoment = 0.35f;

    /// <summary>The landing runs on in a run cycle for this long, so the run to the hole is animated.</summary>
    public const float LandingLength = LandingMoment + RunCycle * 8f;

    private static AnimatorController? _controller;

    /// <summary>Shared by every zombie; built once.</summary>
    public static AnimatorController Controller => _controller ??= Build();

    public static AnimatorController Build()
    {
        var c = new AnimatorController { Name = "Zombie", DefaultState = "Zombie_Idle" };

        // Swaying on the spot, arms half raised.
        c.Add(new AnimationClip("Zombie_Idle", 1.8f, loop: true)
            .Key(ZombieRig.Torso, 0f, 10f, 0f, -4f).Key(ZombieRig.Torso, 0.9f, 14f, 0f, 4f).Key(ZombieRig.Torso, 1.8f, 10f, 0f, -4f)
            .Key(ZombieRig.Head, 0f, 10f, 0f, 12f).Key(ZombieRig.Head, 0.9f, 16f, 0f, -8f).Key(ZombieRig.Head, 1.8f, 10f, 0f, 12f)
            .Key(ZombieRig.ArmL, 0f, -60f, 0f, -6f).Key(ZombieRig.ArmL, 0.9f, -70f, 0f, -6f).Key(ZombieRig.ArmL, 1.8f, -60f, 0f, -6f)
            .Key(ZombieRig.ArmR, 0f, -75f, 0f, 6f).Key(ZombieRig.ArmR, 0.9f, -62f, 0f, 6f).Key(ZombieRig.ArmR, 1.8f, -75f, 0f, 6f)
            .Move(ZombieRig.Jaw, 0f, 0f, 0.03f, 0.05f));

        var run = new AnimationClip("Zombie_Run", RunCycle, loop: true);
        RunCycleKeys(run, 0f, 1);
        c.Add(run.Event(0f, "Step").Event(RunCycle / 2f, "Step"));

        // Off the ledge: arms flung up, knees tucked.
        c.Add(new AnimationClip("Jump", 0.5f)
            .Key(ZombieRig.Torso, 0f, 20f, 0f, 0f).Key(ZombieRig.Torso, 0.5f, -5f, 0f, 0f)
            .Key(ZombieRig.ArmL, 0f, -90f, 0f, -10f).Key(ZombieRig.ArmL, 0.25f, -170f, 0f, -25f)
            .Key(ZombieRig.ArmR, 0f, -90f, 0f, 10f).Key(ZombieRig.ArmR, 0.25f, -170f, 0f, 25f)
            .Key(ZombieRig.LegL, 0f, -20f, 0f, 0f).Key(ZombieRig.LegL, 0.25f, -75f, 0f, 0f)
            .Key(ZombieRig.LegR, 0f, 20f, 0f, 0f).Key(ZombieRig.LegR, 0.25f, -35f, 0f, 0f)
            .Move(ZombieRig.Jaw, 0f, 0f, 0f, 0.05f));

        // Dropping head first in spirit: arms clawing above, legs kicking, jaw gaping.
        c.Add(new AnimationClip("Falling 2", 0.7f, loop: true)
            .Key(ZombieRig.ArmL, 0f, -155f, 0f, -20f).Key(ZombieRig.ArmL, 0.35f, -130f, 0f, -35f).Key(ZombieRig.ArmL, 0.7f, -155f, 0f, -20f)
            .Key(ZombieRig.ArmR, 0f, -130f, 0f, 35f).Key(ZombieRig.ArmR, 0.35f, -155f, 0f, 20f).Key(ZombieRig.ArmR, 0.7f, -130f, 0f, 35f)
            .Key(ZombieRig.LegL, 0f, -30f, 0f, -10f).Key(ZombieRig.LegL, 0.35f, 10f, 0f, -14f).Key(ZombieRig.LegL, 0.7f, -30f, 0f, -10f)
            .Key(ZombieRig.LegR, 0f, 10f, 0f, 14f).Key(ZombieRig.LegR, 0.35f, -30f, 0f, 10f).Key(ZombieRig.LegR, 0.7f, 10f, 0f, 14f)
            .Key(ZombieRig.Head, 0f, 20f, 0f, 10f).Key(ZombieRig.Head, 0.35f, 25f, 0f, -10f).Key(ZombieRig.Head, 0.7f, 20f, 0f, 10f)
            .Move(ZombieRig.Jaw, 0f, 0f, -0.02f, 0.05f));

        // Clinging on over the character: leaning in, clawing down at it and chewing, face to the camera.
        c.Add(new AnimationClip("Zombie_Biting", 0.4f, loop: true)
            .Key(ZombieRig.Torso, 0f, 16f, 0f, 0f).Key(ZombieRig.Torso, 0.2f, 26f, 0f, 0f).Key(ZombieRig.Torso, 0.4f, 16f, 0f, 0f)
            .Key(ZombieRig.Head, 0f, 8f, 0f, 8f).Key(ZombieRig.Head, 0.2f, 22f, 0f, -4f).Key(ZombieRig.Head, 0.4f, 8f, 0f, 8f)
            .Key(ZombieRig.ArmL, 0f, -55f, 0f, 25f).Key(ZombieRig.ArmL, 0.2f, -80f, 0f, 30f).Key(ZombieRig.ArmL, 0.4f, -55f, 0f, 25f)
            .Key(ZombieRig.ArmR, 0f, -80f, 0f, -30f).Key(ZombieRig.ArmR, 0.2f, -55f, 0f, -25f).Key(ZombieRig.ArmR, 0.4f, -80f, 0f, -30f)
            .Key(ZombieRig.LegL, 0f, -35f, 0f, -25f).Key(ZombieRig.LegR, 0f, -35f, 0f, 25f)
            .Move(ZombieRig.Jaw, 0f, 0f, 0.06f, 0.05f).Move(ZombieRig.Jaw, 0.1f, 0f, -0.04f, 0.05f)
            .Move(ZombieRig.Jaw, 0.2f, 0f, 0.06f, 0.05f).Move(ZombieRig.Jaw, 0.3f, 0f, -0.04f, 0.05f)
            .Move(ZombieRig.Jaw, 0.4f, 0f, 0.06f, 0.05f));

        // Touch-down in a crouch, then straight into the lurching run that carries it to the hole.
        var landing = new AnimationClip("Landing", LandingLength)
            .Move(ZombieRig.Hips, 0f, 0f, 0.6f, 0f).Move(ZombieRig.Hips, LandingMoment, 0f, ZombieRig.HipHeight, 0f)
            .Key(ZombieRig.LegL, 0f, -75f, 0f, 0f).Key(ZombieRig.LegL, LandingMoment, -30f, 0f, 0f)
            .Key(ZombieRig.LegR, 0f, -65f, 0f, 0f).Key(ZombieRig.LegR, LandingMoment, 30f, 0f, 0f)
            .Key(ZombieRig.Torso, 0f, 40f, 0f, 0f).Key(ZombieRig.Torso, LandingMoment, 15f, 0f, 0f)
            .Key(ZombieRig.ArmL, 0f, -40f, 0f, -40f).Key(ZombieRig.ArmL, LandingMoment, -85f, 0f, -6f)
            .Key(ZombieRig.ArmR, 0f, -40f, 0f, 40f).Key(ZombieRig.ArmR, LandingMoment, -95f, 0f, 6f)
            .Key(ZombieRig.Head, 0f, 25f, 0f, 0f).Key(ZombieRig.Head, LandingMoment, -8f, 0f, 6f)
            .Move(ZombieRig.Jaw, 0f, 0f, -0.02f, 0.05f);
        RunCycleKeys(landing, LandingMoment, 8);
        c.Add(landing.Event(LandingMoment, "PlayRun"));
        return c;
    }

    // A lurching run: leaning in, arms held straight out and bobbing, legs swinging, head rolling.
    private static void RunCycleKeys(AnimationClip clip, float start, int cycles)
    {
        const float q = RunCycle / 4f;
        for (var i = 0; i < cycles; i++)
        {
            var t = start + i * RunCycle;
            var first = i == 0 && start == 0f;
            for (var k = first ? 0 : 1; k <= 4; k++)
            {
                // Clamped: summed float steps may land a hair past the clip's end.
                var at = MathF.Min(t + k * q, clip.Length);
                var phase = k % 4;
                var legSwing = phase switch { 0 => -30f, 1 => 0f, 2 => 30f, _ => 0f };
                var lift = phase is 1 or 3 ? 0.06f : 0f;
                var bob = phase is 1 or 3 ? 8f : 0f;
                clip.Key(ZombieRig.LegL, at, legSwing, 0f, 0f)
                    .Key(ZombieRig.LegR, at, -legSwing, 0f, 0f)
                    .Key(ZombieRig.ArmL, at, -85f - bob, 0f, -6f)
                    .Key(ZombieRig.ArmR, at, -95f + bob, 0f, 6f)
                    .Key(ZombieRig.Torso, at, 15f, phase == 0 ? 6f : phase == 2 ? -6f : 0f, 0f)
                    .Key(ZombieRig.Head, at, -8f, 0f, phase == 0 ? 10f : phase == 2 ? -10f : 0f)
                    .Move(ZombieRig.Hips, at, new Vector3(0f, ZombieRig.HipHeight + lift, 0f));
            }
        }
    }
}
