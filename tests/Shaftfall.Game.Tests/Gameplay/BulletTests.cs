/*
 * Fires each kind of projectile up the shaft at zombies placed by hand and checks who dies, how
 * many replacements spawn and when the projectile goes. EnemyFixture supplies the standing
 * character and the projectile templates, and its Shoot aims a shot the way the character does.
 * Listed and Held place the zombies, falling or still, and enter them in the player's lists, from
 * which a death must remove them. Times are game time, advanced in whole frames.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class BulletTests
{
    private static readonly Vector3 _muzzle = EnemyFixture.CharacterAt + new Vector3(0f, 1.5f, 0f);

    // Straight up the shaft, as the character's pistol aims.
    private static readonly Vector3 _up = _muzzle + Vector3.UnitY;

    /// <summary>
    /// Enters the zombie in both player lists directly, since these tests set up no detection zone
    /// to do it. A test can then see whether a death clears the entries.
    /// </summary>
    private static Enemy Listed(EnemyFixture f, float above, float x = 0f)
    {
        var zombie = f.Zombie(above, x);
        f.Player.enemyList.Add(zombie.Transform);
        f.Player.zombiesList.Add(zombie.GameObject);
        return zombie;
    }

    // Stops a zombie where it is, so a shot meets it as placed.
    private static Enemy Held(EnemyFixture f, float above, float x = 0f)
    {
        var zombie = Listed(f, above, x);
        // The zombie's tweens go first, so that none still running can write a new speed over the
        // zero.
        f.Engine.Tweens.Kill(zombie);
        zombie.speed = 0f;
        return zombie;
    }

    [Theory]
    [InlineData(WEAPON_TYPE.DEFAULT)]
    [InlineData(WEAPON_TYPE.SPECIAL_01)]
    public void A_pistol_or_shotgun_projectile_kills_the_enemy_it_touches_spawns_one_zombie_and_disappears(WEAPON_TYPE type)
    {
        using var f = new EnemyFixture();
        var target = Listed(f, 8f);
        // Level with the target but 2.5 to the side, so it shows that the shot kills by touch and
        // not by height.
        var bystander = Listed(f, 8f, x: 2.5f);
        f.Frames(1);
        var shot = f.Shoot(type, _muzzle, _up);
        f.Advance(0.3f);

        Assert.True(target.isDie);
        Assert.False(bystander.isDie);
        Assert.Equal(1, f.Gm.KillCount);
        Assert.False(shot.GameObject.Exists);
        Assert.DoesNotContain(target.Transform, f.Player.enemyList);
        Assert.DoesNotContain(target.GameObject, f.Player.zombiesList);
        Assert.Equal(1, f.SpawnedCount);
        var spawned = f.Player.zombiesList.Single(z => z.Name == "Spawned").Transform.Position;
        // The replacement must appear 8 to 12 units over the character and inside the shaft's
        // width, not where the target died.
        Assert.InRange(spawned.Y - EnemyFixture.CharacterAt.Y, 8f, 12f);
        Assert.InRange(spawned.X, -2.5f, 2.5f);
    }

    [Fact]
    public void A_projectile_touching_two_enemies_at_once_kills_only_one()
    {
        using var f = new EnemyFixture();
        // The two stand at equal distances on either side of the line of fire, so the projectile
        // reaches both together and neither is favoured by being nearer.
        Held(f, 3f, x: 0.3f);
        Held(f, 3f, x: -0.3f);
        f.Frames(1);
        f.Shoot(WEAPON_TYPE.DEFAULT, _muzzle, _up);
        f.Advance(0.2f);
        Assert.Equal(1, f.Gm.KillCount);
        Assert.Equal(1, f.SpawnedCount);
    }

    [Fact]
    public void A_laser_flies_through_two_enemies_killing_both_and_is_gone_three_seconds_after_the_shot()
    {
        using var f = new EnemyFixture();
        var near = Listed(f, 6f);
        var far = Listed(f, 12f);
        f.Frames(1);
        var shot = f.Shoot(WEAPON_TYPE.SPECIAL_03, _muzzle, _up);
        f.Advance(0.5f);

        Assert.True(near.isDie);
        Assert.True(far.isDie);
        Assert.Equal(2, f.Gm.KillCount);
        Assert.Equal(2, f.SpawnedCount);
        Assert.True(shot.GameObject.Exists);
        Assert.Empty(f.Player.enemyList);
        // The shot is now 2.9 seconds old and must still exist; the next 0.2 takes it to 3.1, past
        // its three seconds.
        f.Advance(2.4f);
        Assert.True(shot.GameObject.Exists);
        f.Advance(0.2f);
        Assert.False(shot.GameObject.Exists);
    }

    [Fact]
    public void A_launcher_blast_kills_every_enemy_within_its_radius_and_spares_one_beyond_it()
    {
        using var f = new EnemyFixture();
        var hit = Held(f, 8f);
        // With the capsule radius of 0.4 implied by the 1.8 below, this zombie's near side is 0.8
        // from the line of the shot, so the blast has to reach at least that far sideways.
        var beside = Held(f, 8f, x: 1.2f);
        var above = Held(f, 9f, x: -0.6f);
        // Its capsule's near side lies 1.8 from the line of the shot.
        var clear = Held(f, 8f, x: 2.2f);
        f.Frames(1);
        f.Shoot(WEAPON_TYPE.SPECIAL_02, _muzzle, _up);
        f.Advance(0.3f);

        Assert.All([hit, beside, above], e => Assert.True(e.isDie));
        Assert.False(clear.isDie);
        Assert.Equal(3, f.Gm.KillCount);
        Assert.Equal(3, f.SpawnedCount);
        // Comparing the whole list proves two things at once: the three dead have left it and the
        // survivor has stayed.
        Assert.Equal([clear.Transform], f.Player.enemyList);
    }

    [Theory]
    [InlineData(WEAPON_TYPE.DEFAULT)]
    [InlineData(WEAPON_TYPE.SPECIAL_02)]
    [InlineData(WEAPON_TYPE.SPECIAL_03)]
    public void A_projectile_passes_through_anything_not_an_enemy_and_expires_after_three_seconds(WEAPON_TYPE type)
    {
        using var f = new EnemyFixture();
        var wall = new GameObject(f.Scene, "Obstacle") { Tag = "Obstacle" };
        wall.Transform.Position = _muzzle + new Vector3(0f, 5f, 0f);
        // Six units wide and centred on the line of fire, so the shot cannot miss it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 4f);
        var shot = f.Shoot(type, _muzzle, _up);
        f.Advance(0.5f);
        Assert.True(shot.GameObject.Exists);
        // The wall is 5 above the muzzle, so the projectile must have covered more than 15 units
        // in half a second, without being slowed by the contact.
        Assert.True(shot.Transform.Position.Y > wall.Transform.Position.Y + 10f);
        Assert.True(shot.hasTarget);
        f.Advance(2.4f);
        Assert.True(shot.GameObject.Exists);
        f.Advance(0.2f);
        Assert.False(shot.GameObject.Exists);
        Assert.Equal(0, f.Gm.KillCount);
    }

    [Fact]
    public void Aiming_turns_the_flight_toward_the_point_and_Stop_removes_the_projectile()
    {
        using var f = new EnemyFixture();
        var shot = f.Shoot(WEAPON_TYPE.SPECIAL_01, _muzzle, _up);
        // The new point is one right and one up, a 45 degree line, so the distances travelled in X
        // and Y must match.
        shot.SendMessage("SetRotate", _muzzle + new Vector3(1f, 1f, 0f));
        f.Advance(0.1f);
        var travelled = shot.Transform.Position - _muzzle;
        Assert.Equal(travelled.X, travelled.Y, 2);
        // Zero decimals compares whole units, which leaves room for the rounding of time to
        // frames.
        Assert.Equal(Bullet.DefaultSpeed * 0.1f, travelled.Length(), 0);
        shot.Stop();
        f.Frames(1);
        Assert.False(shot.GameObject.Exists);
    }
}
