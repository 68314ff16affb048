/*
 * Checks that zombies vary in look without any effect on gameplay. One test spawns batches through
 * the templates and compares the looks, and the random numbers left for gameplay, between runs;
 * the other builds each look directly and checks its collider, materials and animation states.
 * Both tell looks apart by the colour of the body's first material, whose position in _shirts is
 * the look's number, so that array must stay in the order of the ZombieRig constants.
 */
using System.Numerics;
using Shaftfall.Game.Content;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Tests.Gameplay;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Content;

public sealed class ZombieLookTests
{
    // What tells the looks apart at a glance: the colour of the clothes on the body.
    private static readonly Color[] _shirts = [Palette.ZombieShirt, Palette.BruteVest, Palette.OfficeShirt, Palette.Hoodie];

    public static TheoryData<string> Paths => new() { Const.ZOMBIE_PATH, Const.START_ZOMBIE_PATH, Const.FINISH_ZOMBIE_PATH };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_zombie_placed_draws_its_look_from_the_seed_without_moving_the_gameplay_draws(string path)
    {
        var looks = Spawned(path, fixedLook: false, out var gameplay);
        var again = Spawned(path, fixedLook: false, out _);
        // Only the gameplay numbers matter from this run; it shows what they are when no look is
        // drawn.
        Spawned(path, fixedLook: true, out var withoutLooks);

        Assert.Equal(looks, again);
        // Three of the four looks among 24 zombies is enough, so a seed that happens to miss one
        // still passes.
        Assert.True(looks.Distinct().Count() >= 3, "looks drawn: " + string.Join(",", looks));
        // Array.IndexOf gives -1 for a colour that is not in _shirts, which would mean an unlisted
        // look.
        Assert.DoesNotContain(-1, looks);
        // If choosing a look took even one number from the engine's Random, the three values would
        // be shifted and differ.
        Assert.Equal(withoutLooks, gameplay);
    }

    [Theory]
    [InlineData(ZombieRig.Walker)]
    [InlineData(ZombieRig.Brute)]
    [InlineData(ZombieRig.OfficeWorker)]
    [InlineData(ZombieRig.Hunchback)]
    public void Every_look_keeps_the_collider_and_plays_every_state_on_its_own_parts(int look)
    {
        using var f = new EnemyFixture();
        // Built without a look argument, this zombie provides the collider measurements that the
        // others must match.
        var walker = ZombieContent.BuildChasingZombie(f.Scene).GetComponent<CapsuleCollider>()!;
        var zombie = ZombieContent.BuildChasingZombie(f.Scene, look);
        zombie.Transform.Position = new Vector3(0f, 60f, 0f);
        var col = zombie.GetComponent<CapsuleCollider>()!;
        Assert.Equal((walker.Center, walker.Radius, walker.Height), (col.Center, col.Radius, col.Height));
        Assert.Equal(("Enemy", GameLayers.Enemy), (zombie.Tag, zombie.Layer));
        var enemy = zombie.GetComponent<Enemy>()!;
        Assert.Equal(4, enemy.renderer!.Materials.Count);
        Assert.Equal(_shirts[look], enemy.renderer.Materials[0].Color);

        var anim = zombie.GetComponent<Animator>()!;
        foreach (var state in new[] { "Zombie_Idle", "Falling 2", "Zombie_Biting", "Zombie_Run", "Jump", "Landing" })
        {
            anim.Play(state);
            f.Frames(3);
        }
        // Any line above or below Info level, from building or from playing the states, fails the
        // test.
        Assert.DoesNotContain(f.Lines, l => l.Level != LogLevel.Info);
    }

    // The looks of 24 zombies from the template at path, and the next gameplay draws after them. With a
    // fixed look the zombies are built straight from their builders, drawing nothing for the look.
    private static int[] Spawned(string path, bool fixedLook, out float[] gameplayAfter)
    {
        // A new fixture for each call starts the random sequence afresh, which makes the runs
        // comparable.
        using var f = new EnemyFixture();
        var template = fixedLook
            ? new ObjectTemplate("Test/FixedLook", s => path == Const.START_ZOMBIE_PATH ? ZombieContent.BuildStartZombie(s, isStep: true)
                : path == Const.FINISH_ZOMBIE_PATH ? ZombieContent.BuildFinishZombie(s) : ZombieContent.BuildChasingZombie(s))
            : f.Engine.Resources.Load<ObjectTemplate>(path)!;
        var looks = new int[24];
        for (var i = 0; i < looks.Length; i++)
        {
            var z = f.Scene.Instantiate(template);
            // Chasing zombies carry an Enemy; the others have no such component and are read
            // through Zombie.
            var body = z.GetComponent<Enemy>()?.renderer ?? z.GetComponent<Zombie>()!.renderer!;
            looks[i] = Array.IndexOf(_shirts, body.Materials[0].Color);
        }
        gameplayAfter = [f.Engine.Random.Value, f.Engine.Random.Value, f.Engine.Random.Value];
        return looks;
    }
}
