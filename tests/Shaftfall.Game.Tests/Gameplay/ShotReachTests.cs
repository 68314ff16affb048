using System.Numerics;
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

/// <summary>The detection zone reports a zombie only where the gun in hand can hit it.</summary>
public sealed class ShotReachTests
{
    // Near the top of the shaft, where the launcher and laser lean most toward the points they look at.
    // The character's X, the zombie's X (from the aiming muzzle's column, or on the shaft's axis) and height.
    [Theory]
    [InlineData(WEAPON_TYPE.DEFAULT, 0f, 0f, 7f, true)] // straight up the column
    [InlineData(WEAPON_TYPE.DEFAULT, 0f, 1.2f, 7f, false)] // just beside it
    [InlineData(WEAPON_TYPE.DEFAULT, 2.5f, -4.3f, 7f, false)] // across the shaft
    [InlineData(WEAPON_TYPE.SPECIAL_01, -2.5f, 4.3f, 9f, true)] // on a spread shot
    [InlineData(WEAPON_TYPE.SPECIAL_02, 2.5f, -1.3f, 7f, true)] // where the rocket leans to
    [InlineData(WEAPON_TYPE.SPECIAL_02, 2.5f, 0f, 7f, false)] // straight above: the rocket leans away
    [InlineData(WEAPON_TYPE.SPECIAL_03, 2.5f, 0f, 7f, true)]
    [InlineData(WEAPON_TYPE.SPECIAL_03, 2.5f, -1.4f, 7f, false)]
    public void A_zombie_is_shot_at_only_where_the_gun_in_hand_can_hit_it(WEAPON_TYPE weapon, float x, float fromColumn, float above, bool hit)
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        p.weaponType = weapon;
        p.ChangeGun((int)weapon);
        var feet = p.Transform.Position;
        p.Transform.Position = new Vector3(x, feet.Y, 0f);
        f.Step();
        // Ready to fire the moment something is reported, so the zombie has not moved on by then.
        p.timer = 1f;
        var column = p.Transform.Position.X + Vector3.Transform(CharacterContent.AimMuzzle[(int)weapon], p.Transform.Rotation).X;
        var zombie = Zombie(f, new Vector3(column + fromColumn, p.Transform.Position.Y + above, 0f));

        f.Advance(0.6f);
        Assert.Equal(hit, p.BulletsFired > 0);
        Assert.Equal(hit, zombie.isDie);
    }

    [Theory]
    [InlineData(WEAPON_TYPE.DEFAULT)]
    [InlineData(WEAPON_TYPE.SPECIAL_01)]
    [InlineData(WEAPON_TYPE.SPECIAL_02)]
    [InlineData(WEAPON_TYPE.SPECIAL_03)]
    public void The_zone_starts_at_the_muzzle_of_each_guns_aiming_pose(WEAPON_TYPE weapon)
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        // A gun taken with something in reach takes its aiming pose; with no bullets nothing fires.
        p.bulletCount = 0;
        p.enemyList.Add(f.Dummy());
        p.weaponType = weapon;
        p.ChangeGun((int)weapon);
        f.Advance(0.6f);
        Assert.StartsWith("Shoot_Pose", p.anim!.CurrentState);

        var predicted = p.Transform.Position + Vector3.Transform(CharacterContent.AimMuzzle[(int)weapon], p.Transform.Rotation);
        Assert.True(Vector3.Distance(predicted, p.muzzle!.Position) < 0.05f, $"muzzle at {p.muzzle.Position}, zone from {predicted}");
    }

    private static Enemy Zombie(PlayerFixture f, Vector3 at)
    {
        var template = f.Engine.Resources.Load<ObjectTemplate>(Const.ZOMBIE_PATH)!;
        var z = f.Engine.Scene.Instantiate(template, f.Gm.LevelController!.Transform);
        z.Transform.Position = at;
        return z.GetComponent<Enemy>()!;
    }
}
