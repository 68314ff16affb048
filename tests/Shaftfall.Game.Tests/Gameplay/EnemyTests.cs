/*
 * Follows a zombie through its life: falling, biting, dying by kick or shot, and drifting once the
 * finish begins. EnemyFixture holds the character still, its probe collects each bite, and the
 * game manager counts kills. Heights are measured from the character's feet, and a test first
 * advances time when it needs a zombie at full speed. One test adds a trigger zone to watch the
 * player's enemy list, and a separate class checks that steady frames allocate no memory.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class EnemyTests
{
    /// <summary>
    /// The cases close in on the limit from both sides, 1.05 against 1. There is no matching limit
    /// below: a zombie already 3 units past the character still bites.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.05f, false)]
    [InlineData(1f, true)]
    [InlineData(0f, true)]
    [InlineData(-3f, true)]
    public void A_zombie_bites_once_its_feet_are_within_one_unit_above_the_character(float above, bool bites)
    {
        using var f = new EnemyFixture();
        var zombie = f.Zombie(above);
        f.Frames(1);
        Assert.Equal(bites, f.Bites.Biters.Count == 1);
        Assert.Equal(bites, zombie.isBiting);
        if (bites)
        {
            Assert.Same(zombie, f.Bites.Biters[0]);
        }
    }

    [Fact]
    public void A_zombie_bites_only_once_closing_in_on_the_character_and_then_falling_at_its_bitten_speed()
    {
        using var f = new EnemyFixture();
        // Placed 2 to the side, so that its move onto the character's X can be seen.
        var zombie = f.Zombie(0.5f, x: 2f);
        f.Advance(1.2f);
        Assert.Single(f.Bites.Biters);
        Assert.Equal(EnemyFixture.CharacterAt.X, zombie.Transform.Position.X, 3);
        Assert.Equal(Enemy.ChaseSpeed, zombie.speed, 3);
        Assert.Equal("Zombie_Biting", zombie.anim!.CurrentState);

        // Put back above the character, it catches up again without a second bite.
        zombie.Transform.Position = EnemyFixture.CharacterAt + new Vector3(0f, 4f, 0f);
        // At a fall of 5.5 a second the 4 units take about 0.73 seconds, so it passes the
        // character well within this time.
        f.Advance(1.5f);
        Assert.True(zombie.Transform.Position.Y < EnemyFixture.CharacterAt.Y);
        Assert.Single(f.Bites.Biters);
    }

    [Fact]
    public void After_the_finish_begins_zombies_stop_biting_and_drift_slowly_upward()
    {
        using var f = new EnemyFixture();
        var biting = f.Zombie(0.5f, x: 2f);
        f.Frames(1);
        Assert.True(biting.isBiting);
        var falling = f.Zombie(4f);
        f.Frames(2);

        f.Gm.IsFinish = true;
        // Two units below the character is within biting range, so only the finish keeps this one
        // from biting.
        var late = f.Zombie(-2f);
        // Read before any frame has run, so it is still the speed the zombie was created with.
        Assert.Equal(Enemy.SpawnSpeed, late.speed);
        f.Frames(1);
        Assert.All([biting, falling, late], e => Assert.True(e.isFinish));
        // The finish stops the biter's move to the character; it never completes.
        var x = biting.Transform.Position.X;
        // The change to drift speed is gradual, so the speeds are compared only after it has had
        // time to settle.
        f.Advance(2.2f);
        Assert.Equal(x, biting.Transform.Position.X, 3);
        Assert.Single(f.Bites.Biters);
        Assert.All([biting, falling, late], e => Assert.Equal(Enemy.DriftSpeed, e.speed, 4));

        var y = falling.Transform.Position.Y;
        f.Advance(1f);
        // Y grows, so the drift is upward, and by only a few hundredths of a unit in a whole
        // second.
        Assert.InRange(falling.Transform.Position.Y - y, 0.03f, 0.07f);
        Assert.Single(f.Bites.Biters);
    }

    /// <summary>
    /// The cases are a kick, a shot, a kick followed by a shot, and two shots. A kick kills only
    /// after a delay, so in the third case the shot lands while that death is still pending, and
    /// the two together must count once.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void A_zombie_counts_one_kill_however_it_dies_and_is_gone_soon_after(bool kicked, bool shot, bool shotTwice)
    {
        using var f = new EnemyFixture();
        var zombie = f.Zombie(6f);
        f.Frames(1);
        if (kicked)
        {
            zombie.Kicked();
        }
        if (shot)
        {
            zombie.SendMessage("ActivateRagdoll");
        }
        if (shotTwice)
        {
            zombie.SendMessage("ActivateRagdoll");
        }
        f.Advance(0.1f);
        f.Advance(0.3f);
        Assert.Equal(1, f.Gm.KillCount);
        Assert.False(zombie.GameObject.Exists);
    }

    [Fact]
    public void Death_disables_the_collider_and_shows_the_dead_material_before_the_zombie_vanishes()
    {
        using var f = new EnemyFixture();
        var zombie = f.Zombie(6f);
        f.Frames(1);
        // The flag, the collider and the materials are checked with no frame in between, so they
        // must change within this call. A collider left on for even a frame could be hit by
        // another projectile.
        zombie.ActivateRagdoll();
        Assert.True(zombie.isDie);
        Assert.False(zombie.col!.Enabled);
        Assert.Equal(4, zombie.renderer!.Materials.Count);
        Assert.All(zombie.renderer.Materials, m => Assert.Same(zombie.dieMat, m));
        // For a few frames the body must stay at full size, so that the dead material can be seen
        // before it goes.
        f.Frames(3);
        Assert.True(zombie.GameObject.Exists);
        Assert.Equal(Vector3.One, zombie.Transform.LocalScale);
        f.Advance(0.15f);
        Assert.False(zombie.GameObject.Exists);
    }

    [Fact]
    public void A_kicked_zombie_rises_two_units_against_its_fall_before_it_dies()
    {
        using var f = new EnemyFixture();
        var zombie = f.Zombie(6f);
        // Lets the fall reach its full speed, which the expected height at the end relies on.
        f.Advance(1.2f);
        var y = zombie.Transform.Position.Y;
        zombie.Kicked();
        // The kill is counted when the rise ends, not when the kick lands, so there is none yet.
        f.Advance(0.1f);
        Assert.Equal(0, f.Gm.KillCount);
        f.Advance(0.15f);
        Assert.Equal(1, f.Gm.KillCount);
        // Two units up, less the fall at 5.5 over the kick.
        Assert.InRange(zombie.Transform.Position.Y - y, 0.5f, 1.3f);
    }

    [Fact]
    public void The_detection_zone_reports_zombies_entering_and_leaving_until_the_finish_begins()
    {
        using var f = new EnemyFixture();
        var zone = new GameObject(f.Scene, "Detect") { Layer = GameLayers.Detect };
        zone.Transform.SetParent(f.Player.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // With a height of 10 the zone spans from 0.5 below the character's feet to 9.5 above, and
        // 3.5 to each side. The zombie at 8 starts inside it and the one at 12 above it.
        box.Center = new Vector3(0f, 4.5f, 0f);
        box.Size = new Vector3(7f, 10f, 2f);
        zone.AddComponent<EnemyChecking>().player = f.Player;

        // A zombie 12 above falls into the zone; another is already inside and is shot there.
        var high = f.Zombie(12f);
        var inside = f.Zombie(8f, x: 2f);
        f.Advance(0.2f);
        Assert.Equal([inside.Transform], f.Player.enemyList);
        f.Advance(0.6f);
        Assert.Equal([inside.Transform, high.Transform], f.Player.enemyList);

        // This zombie dies without moving out of the zone, so the list must drop the dead as well
        // as those that leave.
        inside.ActivateRagdoll();
        f.Frames(3);
        Assert.Equal([high.Transform], f.Player.enemyList);

        // Out the side and back in: one exit, one entry.
        high.Transform.Position += new Vector3(10f, 0f, 0f);
        f.Frames(3);
        Assert.Empty(f.Player.enemyList);
        high.Transform.Position -= new Vector3(10f, 0f, 0f);
        f.Frames(3);
        Assert.Equal([high.Transform], f.Player.enemyList);

        // From here the list is frozen. The zombie moved out stays listed, and the new one, placed
        // well inside the zone, is not added.
        f.Gm.IsFinish = true;
        high.Transform.Position += new Vector3(10f, 0f, 0f);
        f.Zombie(5f, x: -2f);
        f.Frames(3);
        Assert.Equal([high.Transform], f.Player.enemyList);
    }

    [Fact]
    public void Zombies_fall_through_solid_things_and_one_another()
    {
        using var f = new EnemyFixture();
        var floor = new GameObject(f.Scene, "Obstacle") { Tag = "Obstacle" };
        floor.Transform.Position = EnemyFixture.CharacterAt + new Vector3(0f, 5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.5f, 4f);
        var a = f.Zombie(8f);
        // Half a unit above the first and in the same column, so the two overlap from the start.
        var b = f.Zombie(8.5f);
        f.Advance(1f);
        Assert.True(a.Transform.Position.Y < floor.Transform.Position.Y);
        Assert.True(b.Transform.Position.Y < floor.Transform.Position.Y);
        // An X still at 0 shows that the overlapping zombies did not push each other aside.
        Assert.Equal(0f, a.Transform.Position.X, 3);
    }
}

/// <summary>
/// Stands apart from the behaviour tests because it measures memory: everything is spawned and run
/// for a while first, and only then are frames counted.
/// </summary>
public sealed class EnemySteadyFrameTests
{
    [Fact]
    public void Falling_zombies_a_flying_laser_and_spinning_pickups_allocate_nothing_per_frame()
    {
        using var f = new EnemyFixture();
        for (var i = 0; i < 10; i++)
        {
            // Ten zombies from 30 to 48 units up, spread from -2.5 to 2 across, high enough that
            // none reaches the character and bites during the run.
            f.Zombie(30f + i * 2f, x: -2.5f + i * 0.5f);
        }
        f.Spawn(Const.BULLET_PACK_PATH, EnemyFixture.CharacterAt + new Vector3(0f, -20f, 0f));
        f.Spawn(Const.WeaponPath(WEAPON_TYPE.SPECIAL_03), EnemyFixture.CharacterAt + new Vector3(0f, -25f, 0f));
        // Down the shaft, away from the zombies, so nothing is hit while measuring.
        f.Shoot(WEAPON_TYPE.SPECIAL_03, EnemyFixture.CharacterAt + new Vector3(0f, -40f, 0f), EnemyFixture.CharacterAt + new Vector3(0f, -50f, 0f));
        // Lets first-use work and the zombies' early change of speed finish before the reading.
        // The laser lives only three seconds, so a much longer wait would lose it before the
        // measured frames.
        f.Advance(1.2f);

        // This counter covers the current thread alone, so allocations made by other threads do
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
