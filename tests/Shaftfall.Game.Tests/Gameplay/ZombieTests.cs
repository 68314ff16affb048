/*
 * Checks the scripted entrances of zombies that wait in an inactive group, and the templates that
 * gameplay spawns. Grouped builds such a group; activating it starts the entrance, and the tests
 * then step the engine and compare the clip and position with the expected point on the path.
 * Start zombies run along a ledge and jump into the shaft, while finish zombies drop to a floor,
 * run right and jump into a hole. The last test checks the tags, layers, triggers and clip events
 * that shooting and animation depend on.
 */
using System.Numerics;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class ZombieTests
{
    /// <summary>A zombie in an inactive group, as the stage pieces hold them; returns the group to activate.</summary>
    private static (GameObject Group, Zombie Zombie) Grouped(EnemyFixture f, string path, Vector3 groupAt, Vector3 local)
    {
        var group = new GameObject(f.Scene, "Zombies");
        group.Transform.Position = groupAt;
        // Switched off before the zombie is spawned into it, so the entrance cannot begin until
        // the test activates the group.
        group.SetActive(false);
        var obj = f.Spawn(path, Vector3.Zero, group.Transform);
        // Local to the group: X -30 in a group at X 15 is world X -15.
        obj.Transform.LocalPosition = local;
        return (group, obj.GetComponent<Zombie>()!);
    }

    [Fact]
    public void A_start_zombie_runs_to_the_ledge_edge_jumps_into_the_shaft_and_turns_to_the_camera()
    {
        using var f = new EnemyFixture();
        var (group, zombie) = Grouped(f, Const.START_ZOMBIE_PATH, new Vector3(-9f, 0f, 0f), new Vector3(0f, 2.3f, 0f));
        f.Advance(0.5f);
        // Half a second in an inactive group must not move it.
        Assert.Equal(-9f, zombie.Transform.Position.X);

        group.SetActive(true);
        f.Advance(0.7f);
        Assert.Equal("Zombie_Run", zombie.anim!.CurrentState);
        // 4 units a second for 0.7 s gives X -6.2. The edge at X -5 is reached after 1 s, so the
        // next check, at 1.1 s, finds the jump.
        Assert.Equal(-9f + 4f * 0.7f, zombie.Transform.Position.X, 1);

        f.Advance(0.4f);
        Assert.Equal("Jump", zombie.anim.CurrentState);
        Assert.True(zombie.renderer!.CastShadows);
        f.Advance(1.1f);
        var p = zombie.Transform.Position;
        Assert.InRange(p.X, -2f, 2f);
        Assert.Equal(0f, p.Z, 3);
        Assert.False(zombie.renderer.CastShadows);
        // Then down the shaft at 10 units per 3 seconds, turned to face the camera.
        f.Advance(1.5f);
        Assert.Equal(180f, zombie.Transform.EulerAngles.Y, 0);
        // 1.5 s at that rate is 5 units below the jump's end at 2.3 - 7, with one unit of
        // tolerance either way.
        Assert.InRange(zombie.Transform.Position.Y, 2.3f - 7f - 6f, 2.3f - 7f - 4f);
    }

    [Fact]
    public void A_start_zombie_already_at_the_edge_jumps_at_once()
    {
        using var f = new EnemyFixture();
        var (group, zombie) = Grouped(f, Const.START_ZOMBIE_PATH, new Vector3(-5f, 0f, 0f), new Vector3(0f, 2.3f, 0f));
        group.SetActive(true);
        // With no distance left to run, a single frame has to reach the jump.
        f.Frames(1);
        Assert.Equal("Jump", zombie.anim!.CurrentState);
        f.Advance(1.05f);
        Assert.Equal(2.3f - 7f, zombie.Transform.Position.Y, 0);
    }

    [Fact]
    public void A_finish_zombie_drops_to_the_floor_lands_runs_right_and_jumps_into_the_hole()
    {
        using var f = new EnemyFixture();
        // The group sits over the hole: local (0, -7, 0) is inside it, world X 11 is its rim.
        var (group, zombie) = Grouped(f, Const.FINISH_ZOMBIE_PATH, new Vector3(15f, -110f, 0f), new Vector3(-30f, 12.3f, 0f));
        group.SetActive(true);
        f.Frames(1);
        Assert.Equal("Falling 2", zombie.anim!.CurrentState);

        f.Advance(1.7f);
        Assert.Equal("Falling 2", zombie.anim.CurrentState);
        // The drop ends between 1.7 s and 2.1 s after activation.
        f.Advance(0.4f);
        Assert.Equal("Landing", zombie.anim.CurrentState);
        Assert.Equal(Zombie.FloorY, zombie.Transform.LocalPosition.Y, 3);

        f.Advance(1.9f);
        Assert.Equal(90f, zombie.Transform.EulerAngles.Y, 0);
        // The bounds are X -5.4 and -3.6, which means the run itself has lasted 1.6 to 1.9 s; the
        // landing clip takes up the rest.
        Assert.InRange(zombie.Transform.Position.X, -15f + 6f * 1.6f, -15f + 6f * 1.9f);

        // X -15 to 11 is 26 units, or 4.3 s at 6 a second, which leaves about a second for the
        // jump to end at the group's local (0, -7, 0).
        f.Advance(3.8f);
        Assert.Equal("Jump", zombie.anim.CurrentState);
        var p = zombie.Transform.Position;
        Assert.Equal(15f, p.X, 2);
        Assert.Equal(-117f, p.Y, 2);
    }

    [Fact]
    public void A_finish_zombie_already_on_the_floor_lands_at_once_and_runs()
    {
        using var f = new EnemyFixture();
        // Starts at floor height, so the drop has zero length and must still lead on to the
        // landing and the run.
        var (group, zombie) = Grouped(f, Const.FINISH_ZOMBIE_PATH, new Vector3(15f, -110f, 0f), new Vector3(-30f, Zombie.FloorY, 0f));
        group.SetActive(true);
        f.Advance(0.1f);
        Assert.Equal("Landing", zombie.anim!.CurrentState);
        Assert.Equal(Zombie.FloorY, zombie.Transform.LocalPosition.Y, 4);
        f.Advance(1f);
        Assert.True(zombie.Transform.Position.X > -15f + 3f);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void Every_template_builds_and_keeps_the_contract_its_users_rely_on()
    {
        using var f = new EnemyFixture();
        string[] paths =
        [
            Const.ZOMBIE_PATH, Const.START_ZOMBIE_PATH, Const.FINISH_ZOMBIE_PATH,
            Const.BULLET_PACK_PATH, Const.BULLET_BOX_PATH,
            .. Enum.GetValues<WEAPON_TYPE>().Select(Const.BulletPath),
            .. new[] { WEAPON_TYPE.SPECIAL_01, WEAPON_TYPE.SPECIAL_02, WEAPON_TYPE.SPECIAL_03 }.Select(Const.WeaponPath),
        ];
        foreach (var path in paths)
        {
            f.Spawn(path, new Vector3(40f, 40f, 0f));
        }
        // Gives the spawned objects time to run their start-up code, whose warnings or errors
        // would show in the log.
        f.Frames(2);
        Assert.DoesNotContain(f.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(0, f.Engine.ExceptionCount);

        var controller = ZombieClips.Controller;
        foreach (var state in new[] { "Falling 2", "Zombie_Biting", "Zombie_Run", "Jump", "Landing" })
        {
            Assert.NotNull(controller.Find(state));
        }
        // The clip calls PlayRun by name through this event, and that call is what gets a landed
        // zombie running. Using nameof makes a renamed method fail here.
        Assert.Contains(controller.Find("Landing")!.Events, e => e.Function == nameof(Zombie.PlayRun));
        Assert.Equal(2, controller.Find("Zombie_Run")!.Events.Count(e => e.Function == nameof(Zombie.Step)));

        var zombie = f.Zombie(30f);
        var col = zombie.col!;
        Assert.Equal("Enemy", zombie.GameObject.Tag);
        Assert.False(col.IsTrigger);
        foreach (var type in Enum.GetValues<WEAPON_TYPE>())
        {
            var shot = f.Spawn(Const.BulletPath(type), Vector3.Zero).GetComponent<Bullet>()!;
            Assert.Equal(type, shot.weaponType);
            // layerEnemy is a bit mask with one bit per layer: a zombie on layer 3 would need bit
            // 8 set. Without that bit the shot would not count the zombie as an enemy.
            Assert.NotEqual(0, shot.layerEnemy & (1 << zombie.GameObject.Layer));
            Assert.True(shot.GetComponent<Collider>()!.IsTrigger);
        }
    }
}
