/*
 * Loads stages by number through the resource store, as built scene objects, and checks their
 * geometry, contents and fallbacks. Most tests call Game to make a fixture over an assets folder
 * and register the stage templates, then Build to load, instantiate and tick one stage; one test
 * boots the whole host instead. Stage1.json serves as the reference: its obstacle count is how the
 * fallback tests recognise that Stage1 was built in place of another stage. Dispose clears up the
 * fixture and the temporary folders.
 */
using System.Numerics;
using Shaftfall.Game.Content;
using Shaftfall.Game.Content.Pickups;
using Shaftfall.Game.Content.Stages;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Game.Tests.Content;

public sealed class StageLoadTests : IDisposable
{
    private readonly List<string> _folders = new();
    /// <summary>
    /// Holds a single fixture, so a test should call Game once; a second call would replace the one
    /// that Dispose releases. It stays null in the test that boots its own host.
    /// </summary>
    private GameFixture? _game;

    public void Dispose()
    {
        // The game goes first because its assets root may be one of the folders deleted next.
        _game?.Dispose();
        foreach (var f in _folders)
        {
            GameFixture.DeleteFolder(f);
        }
    }

    [Fact]
    public void Stage1_lines_up_with_the_intro_the_steering_and_the_finish_run()
    {
        var game = Game(GameHost.DefaultAssetsRoot);
        var root = Build(game, 1);
        var level = root.GetComponent<LevelController>()!;
        level.Init();
        Assert.NotNull(level.startEnvi);
        Assert.NotNull(level.finish);
        Assert.NotNull(level.finishLine);
        var physics = game.Engine.Physics;
        const int all = PhysicsWorld.AllLayers;

        // The ledge carries the character from X -9 to the edge at -5; the way down to (0, -4.7) is open.
        foreach (var x in new[] { -9f, -5f })
        {
            // The ray starts one unit above the expected top of 2.3 and is 2 long, so it would
            // also reach a ledge that is slightly too low, and the next check then catches the
            // height.
            Assert.True(physics.Raycast(new Vector3(x, 3.3f, 0f), -Vector3.UnitY, 2f, all, out var ledge));
            Assert.Equal(2.3f, ledge.Point.Y, 3);
        }
        // Starting at 2.3 and running 7 down, the ray ends at -4.7, the end point of the intro.
        Assert.False(physics.Raycast(new Vector3(0f, 2.3f, 0f), -Vector3.UnitY, 7f, all));

        // The finish piece: its local Y 2.3 is the floor top, and the confetti points sit over the floor on either side of the shaft.
        var finish = level.finish!.Transform;
        var floorTop = finish.Position.Y + 2.3f;
        // Local X -19 and -13 must land on world -3 and 3, which fixes the finish piece 16 to the
        // right of the shaft's middle.
        var confetti = new[] { finish.TransformPoint(new Vector3(-19f, 2.3f, 0f)), finish.TransformPoint(new Vector3(-13f, 2.3f, 0f)) };
        Assert.Equal(-3f, confetti[0].X, 3);
        Assert.Equal(3f, confetti[1].X, 3);
        // Restricting the rays to the Finish layer keeps anything else above the floor from
        // counting as floor.
        var finishMask = 1 << GameLayers.Finish;
        foreach (var x in new[] { -3f, 0f, 3f, 6f, 9f, 11f })
        {
            Assert.True(physics.Raycast(new Vector3(x, floorTop + 0.5f, 0f), -Vector3.UnitY, 1f, finishMask, out var hit), $"floor under X {x}");
            Assert.Equal("Finish", hit.Collider.GameObject.Tag);
            Assert.Equal(floorTop, hit.Point.Y, 3);
        }

        // The final jump ends at (15, floor - 7) and the finish zombies' at their group's (0, -7, 0): both inside an open hole.
        var zombieGoal = level.finish.finishZombie!.Transform.TransformPoint(new Vector3(0f, -7f, 0f));
        foreach (var goal in new[] { new Vector3(15f, floorTop - 7f, 0f), zombieGoal })
        {
            Assert.InRange(goal.X, StageGeometry.HoleLeft + 0.5f, StageGeometry.HoleRight - 0.5f);
            // The "is var" pattern matches any value and only names goal.Y, so the ray length is
            // floorTop + 0.5 - goal.Y. For the jump goal that is 7.5: from just above the floor,
            // through the hole, down to the goal.
            Assert.False(physics.Raycast(new Vector3(goal.X, floorTop + 0.5f, 0f), -Vector3.UnitY, goal.Y is var y ? floorTop + 0.5f - y : 0f, all));
        }

        // Triggers across the whole steering width: the wake-up first, then the finish area, then the floor.
        var spawn = Tagged(root, "SpawnZombie");
        var area = Tagged(root, "FinishArea");
        // The character falls, so the higher trigger is met first. The area must also lie more
        // than 1 above the floor.
        Assert.True(spawn.Transform.Position.Y > area.Transform.Position.Y && area.Transform.Position.Y > floorTop + 1f);
        foreach (var t in new[] { spawn, area })
        {
            var box = t.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            // Half the width is compared with the steering limit plus 0.5, so a narrower trigger,
            // or a wider steering range, fails here.
            Assert.True(box.Size.X / 2f >= StageGeometry.SteerLimit + 0.5f);
        }
        Assert.Equal(floorTop, level.finishLine!.Transform.Position.Y, 3);
        // Counts solid boxes only. The fallback tests expect 7 from Obstacles, which counts
        // triggers too, so changing the obstacles in Stage1.json means updating those numbers as
        // well.
        Assert.Equal(7, root.GetComponentsInChildren<BoxCollider>().Count(c => c.GameObject.Tag == "Obstacle" && !c.IsTrigger));
    }

    [Fact]
    public void Zombies_and_pickups_are_placed_from_their_templates_with_the_stored_values_of_the_file()
    {
        var game = Game(GameHost.DefaultAssetsRoot);
        // These registrations must come before Build: pieces are created from templates while the
        // stage is built, and a piece whose template is absent is skipped with a warning.
        ZombieContent.Register(game.Engine);
        ProjectileContent.Register(game.Engine.Resources);
        PickupContent.Register(game.Engine.Resources);
        var root = Build(game, 1);
        var level = root.GetComponent<LevelController>()!;
        level.Init();

        var start = level.startEnvi!.zombies!;
        Assert.False(start.ActiveInHierarchy);
        // The group is inactive until StartGame, so the search has to include inactive objects or
        // it would find no zombies.
        var startZombies = start.GetComponentsInChildren<Zombie>(includeInactive: true);
        Assert.Equal(3, startZombies.Length);
        Assert.All(startZombies, z => Assert.True(z.isStart));
        Assert.All(startZombies, z => Assert.Equal(2.3f, z.Transform.Position.Y, 3));
        level.StartGame();
        Assert.True(start.ActiveInHierarchy);

        var finishZombies = level.finish!.finishZombie!.GetComponentsInChildren<Zombie>(includeInactive: true);
        Assert.Equal(3, finishZombies.Length);
        Assert.All(finishZombies, z => Assert.False(z.isStart));
        Assert.All(finishZombies, z => Assert.True(z.Transform.LocalPosition.Y > 2.3f));
        Assert.All(finishZombies, z => Assert.InRange(z.Transform.Position.X, -3f, 3f));

        // Packs with a count in the file are the big box holding the file's count; the others draw 1 to 3.
        var packs = root.GetComponentsInChildren<BulletStage>();
        Assert.Equal(5, packs.Length);
        // Five lies outside the 1 to 3 that a pack without a count draws, so this value can only
        // have come from the file.
        Assert.Equal(5, packs.Single(p => p.Transform.Position == new Vector3(-2f, -55f, 0f)).bulletCount);
        Assert.Equal(3, packs.Single(p => p.Transform.Position == new Vector3(2f, -99f, 0f)).bulletCount);
        Assert.All(packs.Where(p => p.Transform.Position.Y is not (-55f or -99f)), p => Assert.InRange(p.bulletCount, 1, 3));
        // Sorting by negated Y lists the weapons from the top down, in the order the falling
        // character meets them.
        var weapons = root.GetComponentsInChildren<Weapon>().OrderBy(w => -w.Transform.Position.Y).ToArray();
        Assert.Equal(new[] { WEAPON_TYPE.SPECIAL_01, WEAPON_TYPE.SPECIAL_02, WEAPON_TYPE.SPECIAL_03 }, weapons.Select(w => w.type));
        Assert.Equal(new Vector3(-1.5f, -40f, 0f), weapons[0].Transform.Position);
        Assert.DoesNotContain(game.Warnings, w => w.Contains("missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the stage templates are registered here, so the ammo and zombie templates cannot be
    /// found. The warnings must name both the entry in the file and, for the ammo, the template
    /// path.
    /// </summary>
    [Fact]
    public void Missing_piece_templates_are_logged_and_skipped_and_the_stage_still_builds()
    {
        var game = Game(GameHost.DefaultAssetsRoot);
        var root = Build(game, 1);
        Assert.NotNull(root.GetComponentInChildren<Finish>());
        Assert.Contains(game.Warnings, w => w.Contains("pieces[0]", StringComparison.Ordinal) && w.Contains(Const.BULLET_PACK_PATH, StringComparison.Ordinal));
        Assert.Contains(game.Warnings, w => w.Contains("startZombies[0]", StringComparison.Ordinal));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// Covers three outcomes in one assets folder: Stage2 is invalid JSON and is replaced, Stage3
    /// is absent and is replaced, and Stage4 has one bad piece and is still built from its own
    /// file.
    /// </summary>
    [Fact]
    public void Broken_or_missing_stage_files_are_reported_with_their_path_and_stage1_is_built_instead()
    {
        var assets = Folder();
        var stages = Path.Combine(assets, "Prefabs", "Stages");
        Directory.CreateDirectory(stages);
        File.Copy(Path.Combine(GameHost.DefaultAssetsRoot, "Prefabs", "Stages", "Stage1.json"), Path.Combine(stages, "Stage1.json"));
        const string broken = "{ \"depth\": 90,\n  \"pieces\": [ { \"type\": \"ammo\", \"x\": 0 \"y\": -20 } ] }";
        File.WriteAllText(Path.Combine(stages, "Stage2.json"), broken);
        const string oneBad = """{ "depth": 90, "pieces": [ { "type": "weapon", "x": 0, "y": -20, "weapon": 9 }, { "type": "obstacle", "x": 0, "y": -30 } ] }""";
        File.WriteAllText(Path.Combine(stages, "Stage4.json"), oneBad);
        var game = Game(assets);

        var two = Build(game, 2);
        var file2 = Path.Combine(assets, "Prefabs/Stages/Stage2.json");
        Assert.Contains(game.Errors, e => e.Contains(file2, StringComparison.Ordinal) && e.Contains("line 2", StringComparison.Ordinal));
        Assert.Contains(game.Errors, e => e.Contains(file2, StringComparison.Ordinal) && e.Contains("building Stage1", StringComparison.Ordinal));
        // Seven obstacles are Stage1's count, so this shows which file was really built.
        Assert.Equal(7, Obstacles(two));
        // The broken file must be left as it was, so that its owner can still repair it.
        Assert.Equal(broken, File.ReadAllText(Path.Combine(stages, "Stage2.json")));

        var three = Build(game, 3);
        // An absent stage is only a warning, whereas a file that is present but broken is an
        // error.
        Assert.Contains(game.Warnings, w => w.Contains("Stage3.json is missing; building Stage1", StringComparison.Ordinal));
        Assert.Equal(7, Obstacles(three));

        var four = Build(game, 4);
        Assert.Contains(game.Errors, e => e.Contains("Stage4.json", StringComparison.Ordinal) && e.Contains("pieces[0].weapon", StringComparison.Ordinal));
        // One obstacle, not seven: dropping a bad piece does not trigger the Stage1 fallback.
        Assert.Equal(1, Obstacles(four));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("device", "is not a regular file")]
    [InlineData("big", "is 1,048,577 bytes, more than the 1,048,576")]
    [InlineData("pieces", "has 1,001 pieces, more than the 1,000 a stage may have")]
    public async Task A_stage_file_that_cannot_be_used_is_named_with_its_cause_and_stage1_is_built_instead(string kind, string cause)
    {
        // The pipe and device cases run only on Linux; elsewhere they return early and count as
        // passed.
        if (!OperatingSystem.IsLinux() && kind is "pipe" or "device")
        {
            return;
        }
        var assets = Folder();
        var stages = Path.Combine(assets, "Prefabs", "Stages");
        Directory.CreateDirectory(stages);
        File.Copy(Path.Combine(GameHost.DefaultAssetsRoot, "Prefabs", "Stages", "Stage1.json"), Path.Combine(stages, "Stage1.json"));
        var file = Path.Combine(stages, "Stage2.json");
        const string block = """{ "type": "obstacle", "shape": "block", "x": 0, "y": -50 }""";
        switch (kind)
        {
            case "folder" or "pipe" or "device":
                OddFiles.Make(kind, file);
                break;
            case "big":
                // The JSON is 15 characters long, so the padding brings the file to MaxTextBytes +
                // 1, one byte over the limit. Trailing spaces are legal JSON, which leaves size as
                // the only fault.
                File.WriteAllText(file, """{ "depth": 90 }""" + new string(' ', ResourceStore.MaxTextBytes + 1 - 15));
                break;
            case "pieces":
                // One piece over the limit, each valid by itself, so only the number of pieces can
                // be the cause.
                File.WriteAllText(file, """{ "depth": 90, "pieces": [""" + string.Join(",", Enumerable.Repeat(block, StageFile.MaxPieces + 1)) + "] }");
                break;
        }
        var game = Game(assets);

        // Opening a pipe that nobody writes to can block forever. The build therefore runs on
        // another thread, and if the 60 second delay finishes first the test fails instead of
        // hanging.
        var build = Task.Run(() => Build(game, 2));
        Assert.Same(build, await Task.WhenAny(build, Task.Delay(TimeSpan.FromSeconds(60))));
        var two = await build;
        Assert.Contains(game.Errors, e => e.StartsWith("Stage file " + file, StringComparison.Ordinal) && e.Contains(cause, StringComparison.Ordinal));
        Assert.Contains(game.Errors, e => e.StartsWith("Stage file " + file, StringComparison.Ordinal) && e.EndsWith("; building Stage1 in its place", StringComparison.Ordinal));
        // A path that exists but cannot be used must not be described as missing.
        Assert.DoesNotContain(game.Lines, l => l.Text.Contains(file + " is missing", StringComparison.Ordinal));
        Assert.Equal(7, Obstacles(two));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void Without_any_stage_file_a_plain_stage_is_built_and_the_error_says_which_file()
    {
        var game = Game(Folder());
        // With no Stage1 to fall back on, the build must still give a stage with a finish line,
        // and the missing file now counts as an error.
        var root = Build(game, 1);
        Assert.Contains(game.Errors, e => e.Contains("Stage1.json is missing", StringComparison.Ordinal));
        Assert.NotNull(root.GetComponentInChildren<FinishLine>());
        // Stage1 gets a stage even from this empty folder, so null here means the names themselves
        // are not accepted: numbering starts above 0 and allows no leading zero.
        Assert.Null(game.Engine.Resources.Load<ObjectTemplate>("Prefabs/Stages/Stage0"));
        Assert.Null(game.Engine.Resources.Load<ObjectTemplate>("Prefabs/Stages/Stage01"));
    }

    [Fact]
    public void The_booted_game_builds_stage1_from_its_file_with_the_effect_spawner_and_the_wind_in_the_scene()
    {
        using var host = GameHost.Create();
        host.Advance(3f);
        var gm = GameManager.Instance!;
        var level = gm.LevelController!;
        Assert.NotNull(level.startEnvi);
        Assert.NotNull(level.finish);
        // The finish line lies at LedgeTop minus the stage's depth, so 130 is the depth in
        // Stage1.json and has to change along with it.
        Assert.Equal(StageGeometry.LedgeTop - 130f, level.finishLine!.Transform.Position.Y, 3);
        Assert.Equal(gm.objectParent, level.Transform.Parent);
        Assert.NotNull(host.Engine.Scene.FindObjectOfType<Shaftfall.Game.Services.ParticleManager>());

        var wind = gm.windFX!.GetComponent<ParticleSystem>()!;
        Assert.False(gm.windFX.ActiveInHierarchy);
        // The effect starts switched off, so the test turns it on and steps 20 times to give it
        // time to emit.
        gm.windFX.SetActive(true);
        host.Step(20);
        Assert.True(wind.ParticleCount > 0);
        Assert.All(wind.Particles.ToArray(), p => Assert.True(p.Velocity.Y > 20f, "streaks rush up past the falling view"));
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    public void Hazard_colours_are_worn_only_by_what_hurts(int stage)
    {
        var game = Game(GameHost.DefaultAssetsRoot);
        var root = Build(game, stage);
        Color[] hazard = [Palette.HazardStripe, Palette.Obstacle];
        // Inactive renderers are included, so a hidden part cannot wear a hazard colour unnoticed
        // either.
        var worn = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Materials.Any(m => hazard.Contains(m.Color)))
            .ToList();

        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(worn);
        // The collider may sit on a parent of the coloured mesh, so the search goes up from the
        // renderer to the nearest box.
        Assert.All(worn, r => Assert.True(r.GameObject.GetComponentInParent<BoxCollider>() is { } c && c.GameObject.CompareTag("Obstacle"),
            $"{r.GameObject.Name} wears a hazard colour but does not hurt"));
    }

    /// <summary>
    /// Registers the stage templates only; a test that needs zombies, weapons or ammo has to
    /// register them before it calls Build.
    /// </summary>
    private GameFixture Game(string assets)
    {
        _game = new GameFixture(assetsRoot: assets);
        StageTemplates.Register(_game.Engine);
        return _game;
    }

    private static GameObject Build(GameFixture game, int number)
    {
        var template = game.Engine.Resources.Load<ObjectTemplate>(Const.STAGE_PATH + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotNull(template);
        var root = game.Scene.Instantiate(template!);
        // Runs one fixed step, so callers see the stage after its first tick and not as freshly
        // instantiated.
        game.Engine.Tick(Clock.FixedDeltaTime);
        return root;
    }

    /// <summary>
    /// Finds the object through its box collider. Single throws if the tag is on no box or on more
    /// than one, so the stage must have exactly one.
    /// </summary>
    private static GameObject Tagged(GameObject root, string tag) =>
        root.GetComponentsInChildren<BoxCollider>().Single(c => c.GameObject.Tag == tag).GameObject;

    private static int Obstacles(GameObject root) => root.GetComponentsInChildren<BoxCollider>().Count(c => c.GameObject.Tag == "Obstacle");

    private string Folder()
    {
        var f = GameFixture.NewFolder();
        _folders.Add(f);
        return f;
    }
}
