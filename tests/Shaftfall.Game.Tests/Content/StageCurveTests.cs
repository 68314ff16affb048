/*
 * Holds the stage files to three standards. Each file is parsed, and then instantiated in a
 * GameFixture to compare what was built with what the file says. Each layout is also surveyed by
 * StageRoute with a body measured from the real character, to show that a way down exists. Finally
 * all the surveys are averaged over three groups of ten stages, which must grow harder from one
 * group to the next.
 */
using System.Globalization;
using System.Numerics;
using Shaftfall.Autoplay;
using Shaftfall.Game.Content;
using Shaftfall.Game.Content.Pickups;
using Shaftfall.Game.Content.Stages;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Game.Tests.Content;

/// <summary>The thirty stage files: each loads clean onto the fixed finish, leaves a way down, and together they climb.</summary>
public sealed class StageCurveTests
{
    /// <summary>
    /// Sets both the theory cases and the loop over all files. The thirds in the curve test are
    /// written out for 30, so they must change along with it.
    /// </summary>
    public const int Stages = 30;

    public static TheoryData<int> Numbers()
    {
        var data = new TheoryData<int>();
        for (var n = 1; n <= Stages; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Stage_file_loads_without_problems_and_lines_up_with_the_finish(int n)
    {
        var text = File.ReadAllText(FilePath(n));
        // The file must open with its brace and then a comment such as "// Stage 3: some text".
        // The curve test reads the text after the colon as the stage's idea.
        Assert.Matches($@"^\{{\s*// Stage {n}: \S.*", text);
        var parse = StageFile.Parse(text, FilePath(n));
        Assert.Empty(parse.Errors);
        var layout = parse.Layout!;

        using var game = new GameFixture(assetsRoot: GameHost.DefaultAssetsRoot);
        // A stage pulls in zombies, projectiles and pickups by resource path, so their templates
        // are registered before the stage is loaded.
        StageTemplates.Register(game.Engine);
        ZombieContent.Register(game.Engine);
        ProjectileContent.Register(game.Engine.Resources);
        PickupContent.Register(game.Engine.Resources);
        var root = game.Scene.Instantiate(game.Engine.Resources.Load<ObjectTemplate>(Const.STAGE_PATH + n.ToString(CultureInfo.InvariantCulture))!);
        // One tick lets the new objects run, so problems that appear only then are caught by the
        // checks below.
        game.Engine.Tick(Clock.FixedDeltaTime);
        Assert.Empty(game.Errors);
        Assert.Empty(game.Warnings);
        Assert.Equal(0, game.Engine.ExceptionCount);
        var level = root.GetComponent<LevelController>()!;
        level.Init();

        // The finish piece stands on the file's floor, and the finish line, triggers and zombies are where the file says.
        var floorTop = StageGeometry.LedgeTop - layout.Depth;
        // The finish object's origin is not its floor. Adding the floor's local height gives the
        // world height to compare with the ledge top minus the file's depth.
        Assert.Equal(floorTop, level.finish!.Transform.Position.Y + StageGeometry.FinishLocalFloor, 3);
        Assert.Equal(floorTop + layout.FinishLineHeight, level.finishLine!.Transform.Position.Y, 3);
        var spawn = Trigger(root, GameTags.SpawnZombie);
        var area = Trigger(root, GameTags.FinishArea);
        // Y falls as the character does, so the higher trigger is met first: zombies wake, then
        // the finish area begins, and more than 2 units of fall remain to the floor.
        Assert.True(spawn > area && area > floorTop + 2f, $"wake-up at {spawn}, finish area at {area}, floor at {floorTop}");
        Assert.Equal(layout.FinishZombies.Count, level.finish.finishZombie!.GetComponentsInChildren<Zombie>(includeInactive: true).Length);
        Assert.Equal(layout.StartZombies.Count, level.startEnvi!.zombies!.GetComponentsInChildren<Zombie>(includeInactive: true).Length);

        // Whatever X the character steers to, it lands on the finish floor; the jump in from the ledge is clear.
        var physics = game.Engine.Physics;
        // The two ends of the steering range and its middle stand for every X in between.
        foreach (var x in new[] { -StageGeometry.SteerLimit, 0f, StageGeometry.SteerLimit })
        {
            // The ray starts 0.5 above the floor and is 1 long, so it ends 0.5 below. The mask
            // limits it to the finish layer, and other things lying there cannot answer in the
            // floor's place.
            Assert.True(physics.Raycast(new Vector3(x, floorTop + 0.5f, 0f), -Vector3.UnitY, 1f, 1 << GameLayers.Finish, out var hit));
            Assert.Equal(GameTags.Finish, hit.Collider.GameObject.Tag);
        }
        // No hit on any layer between the ledge top and the height where pieces may begin means
        // that nothing blocks the jump.
        Assert.False(physics.Raycast(new Vector3(0f, StageGeometry.LedgeTop, 0f), -Vector3.UnitY,
            StageGeometry.LedgeTop - StageGeometry.PieceTop, PhysicsWorld.AllLayers));

        // Every piece is built, and the fight is over before the finish: obstacles stay above the wake-up, pickups above the finish area.
        var obstacles = layout.Pieces.Where(p => p.Kind == PieceKind.Obstacle).ToList();
        Assert.Equal(obstacles.Count, root.GetComponentsInChildren<BoxCollider>().Count(c => c.GameObject.Tag == GameTags.Obstacle));
        Assert.Equal(layout.Pieces.Count(p => p.Kind == PieceKind.Ammo), root.GetComponentsInChildren<BulletStage>().Length);
        Assert.Equal(layout.Pieces.Count(p => p.Kind == PieceKind.Weapon), root.GetComponentsInChildren<Weapon>().Length);
        // Y is the middle of an obstacle, so half its height is taken off to compare its underside
        // with the trigger.
        Assert.All(obstacles, o => Assert.True(o.Y - StageRoute.Extent(o).Height / 2f > spawn, $"{o.Entry} at Y {o.Y} is below the wake-up at {spawn}"));
        Assert.All(layout.Pieces, p => Assert.True(p.Y > area + 1f, $"{p.Entry} at Y {p.Y} is in the finish area"));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Stage_leaves_a_way_down_as_wide_as_the_character_through_every_row(int n)
    {
        // Measured from the character template rather than written down, so a change to the
        // character's size is tested against all the stages.
        var (width, height) = CharacterBody();
        var layout = StageFile.Parse(File.ReadAllText(FilePath(n)), FilePath(n)).Layout!;
        var survey = StageRoute.Survey(layout, width, height);
        Assert.True(survey.Passable,
            $"Stage{n}: no way down for a body {width} wide at Y {survey.BlockedAtY:0.##}, closed by {string.Join(", ", survey.BlockedBy)}");
        Assert.True(survey.NarrowestGap >= width, $"Stage{n}: narrowest opening {survey.NarrowestGap:0.##}");
    }

    [Fact]
    public void The_stages_grow_longer_denser_and_tighter_while_packs_drift_apart()
    {
        var (width, height) = CharacterBody();
        var surveys = new List<(StageLayout Layout, StageSurvey Survey, string Idea)>();
        for (var n = 1; n <= Stages; n++)
        {
            var text = File.ReadAllText(FilePath(n));
            var layout = StageFile.Parse(text, FilePath(n)).Layout!;
            // Takes the first comment line and keeps what follows its first colon, so "// Stage 3:
            // abc" gives "abc". The stage number has to go, or the ideas would always differ.
            var idea = text.Split('\n').First(l => l.TrimStart().StartsWith("//", StringComparison.Ordinal)).Trim();
            surveys.Add((layout, StageRoute.Survey(layout, width, height), idea[(idea.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim()));
        }
        Assert.Equal(Stages, surveys.Select(s => s.Idea).Distinct().Count());

        // Stage numbers count from 1 and both ends are included: Mean(11, 20, f) skips 10 entries
        // and averages the next 10.
        double Mean(int from, int to, Func<(StageLayout Layout, StageSurvey Survey, string Idea), double> f) =>
            surveys.Skip(from - 1).Take(to - from + 1).Average(f);
        var thirds = new[] { (1, 10), (11, 20), (21, 30) };
        var depth = thirds.Select(t => Mean(t.Item1, t.Item2, s => s.Layout.Depth)).ToArray();
        // Rows are scaled by depth so that longer stages don't count as denser: 12 rows over 150
        // units give 8.
        var rowsPer100 = thirds.Select(t => Mean(t.Item1, t.Item2, s => s.Survey.Rows * 100.0 / s.Layout.Depth)).ToArray();
        var gap = thirds.Select(t => Mean(t.Item1, t.Item2, s => s.Survey.NarrowestGap)).ToArray();
        // Units of fall per pack: a depth of 120 with 4 packs gives 30. Math.Max avoids dividing
        // by zero for a stage without packs.
        var packGap = thirds.Select(t => Mean(t.Item1, t.Item2, s => s.Layout.Depth / Math.Max(1, s.Survey.Packs))).ToArray();
        // Only the averages have to move strictly from third to third, so a single stage may be
        // easier than the one before it.
        for (var i = 1; i < thirds.Length; i++)
        {
            Assert.True(depth[i] > depth[i - 1], $"depth by thirds: {string.Join(", ", depth)}");
            Assert.True(rowsPer100[i] > rowsPer100[i - 1], $"rows per 100 units by thirds: {string.Join(", ", rowsPer100)}");
            Assert.True(gap[i] < gap[i - 1], $"narrowest gap by thirds: {string.Join(", ", gap)}");
            Assert.True(packGap[i] > packGap[i - 1], $"fall per pack by thirds: {string.Join(", ", packGap)}");
        }

        // The opening stages are short, and the first stages after the tutorial hand over a special weapon right after the jump.
        Assert.All(surveys.Take(5), s => Assert.InRange(s.Layout.Depth, StageGeometry.MinDepth, 150f));
        // The list counts from 0, so index 1 is stage 2.
        Assert.True(surveys[1].Survey.FirstWeaponDrop < 10f, $"stage 2's first weapon is {surveys[1].Survey.FirstWeaponDrop} below the landing");
        Assert.All(surveys, s => Assert.True(s.Survey.Packs > 0));
    }

    /// <summary>
    /// Builds the character in a game of its own and returns plain numbers, which stay valid once
    /// that game is disposed.
    /// </summary>
    private static (float Width, float Height) CharacterBody()
    {
        using var game = new GameFixture();
        GameContent.Register(game.Engine);
        var character = game.Scene.Instantiate(game.Engine.Resources.Load<ObjectTemplate>(Const.CHARACTER_PATH)!);
        return StageRoute.MeasureBody(character);
    }

    private static string FilePath(int n) =>
        Path.Combine(GameHost.DefaultAssetsRoot, "Prefabs", "Stages", "Stage" + n.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>
    /// Returns the world height of the one trigger box with this tag. Single throws when there is
    /// none or more than one, so a missing or doubled trigger fails the test too.
    /// </summary>
    private static float Trigger(GameObject root, string tag) =>
        root.GetComponentsInChildren<BoxCollider>().Single(c => c.GameObject.Tag == tag && c.IsTrigger).Transform.Position.Y;
}
