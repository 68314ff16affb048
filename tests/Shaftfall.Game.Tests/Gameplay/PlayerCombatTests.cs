/*
 * Plays the falling character through shooting, pickups, bites, the finish area and death, using
 * PlayerFixture to boot the game and run it past the intro. A typical test prepares the player,
 * adds an enemy, sends StartAttacked or places a collider, then advances time and reads the
 * player, camera, sounds and tweens. Shots are mostly observed through probes that replace the
 * projectiles and log how they were aimed. The scenario class at the end uses the loaded zombie
 * template instead, to check chasing, killing and replacement together.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class PlayerCombatTests
{
    /// <summary>
    /// Installs the probes before adding the enemy, so the first shot is logged too. The returned
    /// list is live: shots fired after this method returns still appear in it.
    /// </summary>
    private static List<ShotProbe.Record> ShootFor(PlayerFixture f, float seconds)
    {
        var shots = f.ProbeShots();
        f.Player.AddEnemy(f.Dummy());
        f.Advance(seconds);
        return shots;
    }

    [Fact]
    public void With_an_enemy_in_reach_a_shot_leaves_at_most_every_half_second_and_costs_one_bullet()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        var before = p.bulletCount;
        var shots = ShootFor(f, 3f);

        // With shots 0.5 to 0.65 seconds apart, three seconds leave room for about four to six.
        Assert.InRange(shots.Count, 4, 6);
        for (var i = 1; i < shots.Count; i++)
        {
            Assert.InRange(shots[i].Time - shots[i - 1].Time, 0.5f, 0.65f);
        }
        Assert.Equal(before - shots.Count, p.bulletCount);
        // The muzzle is read when the aiming message arrives, so equality means the projectile was
        // created right at it.
        Assert.All(shots, s => Assert.Equal(s.Muzzle, s.At));
        Assert.StartsWith("Shoot", p.anim!.CurrentState);
    }

    [Fact]
    public void Without_bullets_the_character_keeps_falling_until_a_pack_brings_the_shooting_pose_back()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        p.bulletCount = 0;
        var shots = ShootFor(f, 1.5f);
        Assert.Empty(shots);
        Assert.StartsWith("Falling", p.anim!.CurrentState);

        f.Pickup<BulletStage>("Bullet", 1f, pack => pack.bulletCount = 3);
        var frames = 0;
        // The fall carries the character into the pack one unit below; the frame limit stops the
        // loop if it is never collected.
        while (p.bulletCount == 0 && frames++ < 60)
        {
            f.Step();
        }
        Assert.Equal(3, p.bulletCount);
        Assert.StartsWith("Shoot", p.anim.CurrentState);
        f.Advance(0.2f);
        // 0.2 seconds is shorter than the half-second gap between shots, so one of the three new
        // bullets at most can have been fired.
        Assert.Single(shots);
    }

    /// <summary>
    /// Each row holds the weapon, the aiming messages in the order its projectiles receive them,
    /// and the clips in the order they play. The shotgun sends three projectiles for one bullet,
    /// and the launcher plays two clips.
    /// </summary>
    public static TheoryData<WEAPON_TYPE, string[], string[]> Patterns => new()
    {
        { WEAPON_TYPE.DEFAULT, ["SetRotation"], [GameRig.Clip(SFX.PISTOL)] },
        { WEAPON_TYPE.SPECIAL_01, ["SetRotation", "SetRotate", "SetRotate"], [GameRig.Clip(SFX.SHOTGUN)] },
        { WEAPON_TYPE.SPECIAL_02, ["SetRotation"], [GameRig.Clip(SFX.LAUNCHER), GameRig.Clip(SFX.EXPLODE)] },
        { WEAPON_TYPE.SPECIAL_03, ["SetRotate"], [GameRig.Clip(SFX.LASER)] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_weapon_fires_its_own_pattern_for_one_bullet(WEAPON_TYPE type, string[] messages, string[] sounds)
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        // The weapon type and the gun in hand are set separately and must agree; the enum value
        // doubles as the gun index.
        p.weaponType = type;
        p.ChangeGun((int)type);
        var shake = f.Gm.cam!.Transform.Parent!;
        var before = p.bulletCount;
        var shots = f.ProbeShots();
        var played = f.RecordSounds();
        p.AddEnemy(f.Dummy());
        var frames = 0;
        // Stops on the very frame of the first shot, so the pose and bullet count are read before
        // a second one is possible.
        while (shots.Count == 0 && frames++ < 120)
        {
            f.Step();
        }

        Assert.Equal(messages, shots.Select(s => s.Message));
        Assert.Equal(before - 1, p.bulletCount);
        // Keeps the expected clips plus the pistol's, so a special weapon that also plays the
        // pistol sound fails while unrelated sounds are ignored.
        Assert.Equal(sounds, played().Where(n => sounds.Contains(n) || n == GameRig.Clip(SFX.PISTOL)));
        Assert.All(shots, s => Assert.Equal(s.Muzzle, s.At));
        // The shot hands back to the aiming pose of the gun in hand.
        Assert.Equal($"Shoot_Pose {(int)type + 1}", p.anim!.CurrentState);
        // Gives the shake a frame to move the camera's parent; the default pistol must leave it at
        // zero.
        f.Step();
        Assert.Equal(type != WEAPON_TYPE.DEFAULT, shake.LocalPosition != Vector3.Zero);

        var first = shots[0];
        // The point's meaning depends on the weapon. The pistol gets a position one unit above the
        // muzzle, while SPECIAL_03 gets 29 times the shooter's up vector without adding a
        // position: an upright shooter gives (0, 29, 0) wherever it is.
        var expected = type switch
        {
            WEAPON_TYPE.DEFAULT => first.Muzzle + Vector3.UnitY,
            WEAPON_TYPE.SPECIAL_03 => 29f * first.ShooterUp,
            _ => first.MuzzleUp, // the direction itself, far above the character
        };
        AssertNear(expected, first.Point, 1e-3f);
        if (type == WEAPON_TYPE.SPECIAL_01)
        {
            // The two side pellets aim at points seven units from the shooter along the up axes of
            // the outer spread points.
            AssertNear(first.ShooterPos + 7f * first.Spread0, shots[1].Point, 1e-3f);
            AssertNear(first.ShooterPos + 7f * first.Spread2, shots[2].Point, 1e-3f);
            // The comparisons bind tighter than the inequality, so this requires exactly one side
            // pellet to aim more than one unit to the right of the shooter.
            Assert.True(shots[1].Point.X > first.ShooterPos.X + 1f != shots[2].Point.X > first.ShooterPos.X + 1f);
        }
        // Every aim point lies up the shaft.
        Assert.All(shots, s => Assert.True(s.Point.Y > s.ShooterPos.Y));
    }

    [Theory]
    [InlineData(-1, 3, 0, true)] // one short of the cap: topped up to the cap
    [InlineData(0, 3, 0, false)] // at the cap: refused, the pack stays
    [InlineData(-9, 3, -6, true)]
    public void A_pack_adds_its_bullets_up_to_the_cap(int fromCap, int packCount, int expectedFromCap, bool taken)
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        // The cap grows with the upgrade: a value of 1 gives 15. Starting nine below, at 6, a pack
        // of 3 gives 9, which is six below the cap.
        var cap = f.Gm.UpgradeBullet + 14;
        p.bulletCount = cap + fromCap;
        var played = f.RecordSounds();
        var pack = f.Pickup<BulletStage>("Bullet", 1f, b => b.bulletCount = packCount);
        f.Advance(0.5f);

        Assert.Equal(cap + expectedFromCap, p.bulletCount);
        Assert.Equal(!taken, pack.GameObject.Exists);
        Assert.Equal(taken, played().Contains(GameRig.Clip(SFX.COLLECT)));
    }

    [Fact]
    public void A_weapon_pickup_swaps_the_gun_in_hand_keeps_the_bullets_and_is_shown_off()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        p.bulletCount = 9;
        var pickup = f.Pickup<Weapon>("Weapon", 1f, w => w.type = WEAPON_TYPE.SPECIAL_02);
        var gun = p.guns[2].Transform;
        var largest = 0f;
        for (var i = 0; i < 45; i++)
        {
            f.Step();
            // The peak is sampled every frame because the scale is back at one by the end of the
            // loop.
            largest = MathF.Max(largest, gun.LocalScale.X);
        }

        Assert.False(pickup.GameObject.Exists);
        Assert.Equal(WEAPON_TYPE.SPECIAL_02, p.weaponType);
        Assert.Equal((2, 2), (p.gunID, p.currGun));
        Assert.Equal([false, false, true, false], p.guns.Select(g => g.ActiveSelf));
        Assert.Equal(9, p.bulletCount);
        // The new gun punches in the hand and settles back; the HUD names it.
        Assert.True(largest > 1.3f, $"gun scale peaked at {largest}");
        Assert.Equal(Vector3.One, gun.LocalScale);
        Assert.Equal("LAUNCHER", f.Ui.uiGameplay!.weaponName!.Text);
        Assert.True(f.Ui.uiGameplay.weaponBanner!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bite_costs_a_point_after_one_and_a_half_seconds_and_the_kick_frees_the_character()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        // D is held from here on, so a zero sideways velocity below comes from the bite and not
        // from missing input.
        f.Script.FromNow().KeyDown(Key.D);
        f.Step(2);
        p.SendMessage("StartAttacked", f.Biter());
        f.Step(2);
        Assert.True(p.isAttacked);
        Assert.Equal(0f, p.rb!.Velocity.X); // no steering while bitten
        Assert.Equal(-5.5f, p.rb.Velocity.Y, 3);

        // Two frames plus 1.4 seconds still fall short of the 1.5 second delay; the next 0.15 goes
        // past it.
        f.Advance(1.4f);
        Assert.Equal(3, p.hp);
        f.Advance(0.15f);
        Assert.Equal(2, p.hp);
        Assert.Equal("Kick", p.anim!.CurrentState);

        f.Advance(0.7f);
        Assert.False(p.isAttacked);
        Assert.StartsWith("Falling", p.anim.CurrentState);
        Assert.Equal(10f, p.rb.Velocity.X); // the held key steers again
    }

    [Fact]
    public void A_bite_is_heard_at_once_its_damage_shakes_and_flashes_and_the_kick_lands_with_a_thump()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        var material = p.renderer!.Materials[0];
        var original = material.Color;
        var played = f.RecordSounds();
        p.SendMessage("StartAttacked", f.Biter());
        f.Step();
        Assert.Equal([GameRig.Clip(SFX.ZOMBIE_2)], played());
        // The bite itself only makes a sound; the camera must stay still until the damage lands.
        Assert.Equal(Vector3.Zero, f.Gm.cam!.Transform.Parent!.LocalPosition);

        f.Advance(1.55f);
        Assert.Equal(2, p.hp);
        Assert.NotEqual(Vector3.Zero, f.Gm.cam.Transform.Parent.LocalPosition);
        f.Advance(0.1f);
        // Green is compared because a tint towards red lowers it.
        Assert.True(material.Color.G < original.G - 0.3f); // on its way to red

        f.Advance(0.7f);
        Assert.False(p.isAttacked);
        // Counted over the whole bite, so the damage and the kick together may play this clip only
        // once.
        Assert.Equal(1, played().Count(n => n == GameRig.Clip(SFX.HIT)));
        Assert.Equal(original, material.Color);
    }

    [Fact]
    public void An_obstacle_hit_just_after_the_kick_cuts_in_on_the_bite_flash_and_the_body_still_ends_in_its_own_colours()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        var face = p.renderer!.Materials[0];
        var clothes = p.renderer.Materials[1];
        // Both materials are remembered before any flash, because a second flash that took a
        // half-tinted colour as its starting point would leave the body tinted.
        var own = (face.Color, clothes.Color);
        f.Advance(1f); // long enough since any obstacle flash for the next hit to flash
        p.SendMessage("StartAttacked", f.Biter());
        f.Advance(1.55f);
        Assert.Equal(2, p.hp);
        var frames = 0;
        // Steps frame by frame to catch the moment the kick ends, while the flash is still
        // running.
        while (p.isAttacked && frames++ < 120)
        {
            f.Step();
        }
        // The bite's flash is still on when the kick ends; an obstacle right under the feet lands in it.
        Assert.True(f.Engine.Tweens.IsTweening(face));
        f.Place("Obstacle", 0.35f, new Vector3(2f, 0.5f, 2f), trigger: false);
        f.Advance(0.2f);
        Assert.Equal(1, p.hp);

        f.Advance(1.5f);
        Assert.False(f.Engine.Tweens.IsTweening(face));
        Assert.Equal(own, (face.Color, clothes.Color));
    }

    [Fact]
    public void A_special_shot_and_an_obstacle_hit_shaking_together_leave_the_camera_at_rest()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        var shake = f.Gm.cam!.Transform.Parent!;
        f.ProbeShots();
        p.weaponType = WEAPON_TYPE.SPECIAL_02;
        p.ChangeGun(2);
        p.AddEnemy(f.Dummy());
        var full = p.bulletCount;
        var frames = 0;
        // A drop in the bullet count marks the shot, and with it the start of its shake.
        while (p.bulletCount == full && frames++ < 120)
        {
            f.Step();
        }
        f.Step(3);
        Assert.NotEqual(Vector3.Zero, shake.LocalPosition);
        f.Place("Obstacle", 0.35f, new Vector3(2f, 0.5f, 2f), trigger: false);
        f.Step(6);
        Assert.Equal(2, p.hp); // hit while the shot's shake still runs
        // Leaves nothing to shoot at, so no later shot can start a new shake before the rest
        // position is checked.
        p.enemyList.Clear();

        f.Advance(0.8f);
        Assert.False(f.Engine.Tweens.IsTweening(shake));
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
    }

    /// <summary>
    /// The second bite restarts the delay instead of adding its own damage. Bites at 0 and 1.0
    /// seconds leave three points at 2.4, past the first bite's due time of 1.5, and the single
    /// point goes at about 2.5. Two more seconds show that nothing else is pending.
    /// </summary>
    [Fact]
    public void Two_bites_a_second_apart_deal_one_point_late()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        p.SendMessage("StartAttacked", f.Biter());
        f.Advance(1f);
        var second = f.Biter();
        p.SendMessage("StartAttacked", second);
        f.Advance(1.4f);
        Assert.Equal(3, p.hp);
        f.Advance(0.2f);
        Assert.Equal(2, p.hp);
        Assert.Same(second, p.enemyBite);
        f.Advance(2f);
        Assert.Equal(2, p.hp);
    }

    [Fact]
    public void The_finish_area_cancels_a_pending_bite_and_speeds_the_fall()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        var zombie = f.Biter();
        p.zombiesList.Add(zombie.GameObject);
        p.AddEnemy(f.Dummy());
        p.SendMessage("StartAttacked", f.Biter());
        // The bite is only 0.5 seconds old here and about 0.8 after the finish area, so its damage
        // is still pending when it is cancelled.
        f.Advance(0.5f);
        f.Place("FinishArea", 1f, new Vector3(8f, 0.5f, 4f), trigger: true);
        f.Advance(0.3f);
        Assert.True(f.Gm.IsFinish);
        Assert.False(p.isAttacked);
        Assert.Empty(p.enemyList);
        Assert.StartsWith("Falling", p.anim!.CurrentState);

        // Takes the total to about 2.3 seconds, well past the time the damage would have landed.
        f.Advance(1.5f);
        Assert.Equal(3, p.hp);
        Assert.Equal(7f, p.speed);
        p.SendMessage("StartAttacked", f.Biter());
        Assert.False(p.isAttacked); // bites are ignored from now on
    }

    [Fact]
    public void Pose_changes_during_the_kick_wait_for_its_end()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        p.SendMessage("StartAttacked", f.Biter());
        f.Advance(1.6f);
        Assert.Equal("Kick", p.anim!.CurrentState);
        // A new enemy would normally bring the shooting pose at once; during the kick it must wait
        // until the bite is over.
        p.AddEnemy(f.Dummy());
        Assert.Equal("Kick", p.anim.CurrentState);
        f.Advance(0.6f);
        Assert.False(p.isAttacked);
        Assert.Equal("Shoot_Pose 1", p.anim.CurrentState);

        // A kick cut short by anything else still ends the bite.
        p.SendMessage("StartAttacked", f.Biter());
        f.Advance(1.6f);
        Assert.Equal("Kick", p.anim.CurrentState);
        // Forces another state directly, so the bite has to end because the kick was left, not
        // because it played through.
        p.anim.Play("Falling 1");
        f.Step(2);
        Assert.False(p.isAttacked);
    }

    [Fact]
    public void The_last_bite_kills_once_and_the_body_drops_limp()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        p.hp = 1;
        var played = f.RecordSounds();
        var head = p.ragdollRb[2].Transform;
        var torso = p.ragdollRb[1].Transform;
        // Measured while the body is still animated, to check later that head and torso stay
        // joined within 0.2 units as it falls.
        var neck = Vector3.Distance(head.Position, torso.Position);
        p.SendMessage("StartAttacked", f.Biter());
        f.Advance(1.55f);

        Assert.True(p.isDie);
        Assert.Equal(0, p.hp);
        Assert.True(f.Gm.IsFinish);
        Assert.False(f.Gm.IsGameplay);
        Assert.False(p.anim!.Enabled);
        Assert.False(p.col!.Enabled);
        Assert.True(p.rb!.IsKinematic);
        Assert.Same(p.dieMat, p.renderer!.Materials[0]);
        Assert.All(p.ragdollcol, c => Assert.True(c.Enabled));
        Assert.All(p.ragdollRb, b => Assert.False(b.IsKinematic));

        var rootY = p.Transform.Position.Y;
        var hipsY = p.ragdollRb[0].Transform.Position.Y;
        // Called again on a body that is already limp; the single HIT clip checked below shows the
        // death is not played twice.
        p.ActivateRagdoll();
        f.Advance(0.6f);
        Assert.True(p.ragdollRb[0].Transform.Position.Y < hipsY - 0.5f);
        // Only the ragdoll bodies fall: the root keeps its height while the hips drop more than
        // half a unit.
        Assert.Equal(rootY, p.Transform.Position.Y, 3);
        Assert.InRange(Vector3.Distance(head.Position, torso.Position), neck - 0.2f, neck + 0.2f);
        Assert.Single(played(), n => n == GameRig.Clip(SFX.HIT));

        f.Advance(0.6f);
        Assert.Equal(UISTATE.LOSE, f.Ui.currState);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void Replacement_zombies_appear_eight_to_twelve_units_above_and_kills_leave_both_lists()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        // Falling leaves the player without a zombie template, so this supplies one and every list
        // entry comes from the calls below.
        p.zombie = PlayerFixture.StandIn;
        var stage = f.Gm.LevelController!;
        for (var i = 0; i < 40; i++)
        {
            // No time passes between this reading and the checks, so the distance is not blurred
            // by the fall.
            var y = p.Transform.Position.Y;
            stage.SpawnZombie();
            var z = p.zombiesList[^1];
            Assert.Same(stage.Transform, z.Transform.Parent);
            Assert.InRange(z.Transform.Position.Y - y, 8f, 12f);
            Assert.InRange(z.Transform.Position.X, -2.5f, 2.5f);
            Assert.Equal(0f, z.Transform.Position.Z);
        }
        Assert.Equal(40, p.zombiesList.Count);

        var shot = p.zombiesList[3];
        p.AddEnemy(shot.Transform);
        // A second target that must survive the kill, showing that only the dead zombie is taken
        // out of the list.
        p.AddEnemy(p.zombiesList[5].Transform);
        p.EnemyDie(shot);
        Assert.DoesNotContain(shot, p.zombiesList);
        Assert.DoesNotContain(shot.Transform, p.enemyList);
        Assert.Single(p.enemyList);
    }
}

public sealed class PlayerScenarioTests
{
    [Fact]
    public void Chasing_zombies_come_into_reach_get_shot_and_are_replaced()
    {
        using var f = PlayerFixture.Menu();
        var p = f.Player;
        p.zombie = f.Engine.Resources.Load<ObjectTemplate>(Const.ZOMBIE_PATH);
        Assert.NotNull(p.zombie);
        f.PressPlay();
        f.Advance(PlayerFixture.IntroToGameplay + 2.1f);
        Assert.Equal(10, p.zombiesList.Count);
        // Shots fly up the muzzle's column: the first wave is lined up in it, as a player steering under them.
        var column = p.Transform.Position.X + Vector3.Transform(Shaftfall.Game.Content.Character.CharacterContent.AimMuzzle[0], p.Transform.Rotation).X;
        foreach (var z in p.zombiesList)
        {
            var at = z.Transform.Position;
            z.Transform.Position = new Vector3(column, at.Y, 0f);
        }
        f.Advance(0.4f);
        var bullets = p.bulletCount;

        f.Advance(3f);
        Assert.True(f.Gm.KillCount >= 3, $"kills: {f.Gm.KillCount}");
        Assert.InRange(f.Gm.KillCount, 1, bullets - p.bulletCount); // a pistol shot kills at most one
        // Still ten after at least three kills, so the dead have been replaced; Exists leaves out
        // destroyed objects still in the list.
        Assert.Equal(10, p.zombiesList.Count(z => z.Exists));
        Assert.Equal(0, f.Engine.ExceptionCount);
    }
}
