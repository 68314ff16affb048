using System.Numerics;
using Shaftfall.Game.Content.Pickups;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

/// <summary>
/// A bare engine with the zombie, projectile and pickup templates, a game manager, and a stage holding a
/// character that stands still at <see cref="CharacterAt"/>. Zombies the character spawns are plain
/// markers, so they only count. A probe on the character records every bite it is sent.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    public static readonly Vector3 CharacterAt = new(0f, -50f, 0f);

    private readonly GameFixture _game = new();

    public EnemyFixture()
    {
        ZombieContent.Register(Engine);
        ProjectileContent.Register(Engine.Resources);
        PickupContent.Register(Engine.Resources);
        var gmObj = new GameObject(Scene, "GameManager");
        Gm = gmObj.AddComponent<GameManager>();

        var stage = new GameObject(Scene, "Stage");
        Stage = stage.AddComponent<LevelController>();
        var character = new GameObject(Scene, "Character") { Tag = "Player", Layer = GameLayers.Player };
        character.Transform.SetParent(stage.Transform, false);
        character.Transform.Position = CharacterAt;
        Bites = character.AddComponent<BiteProbe>();
        Player = character.AddComponent<Player>();
        Player.zombie = new ObjectTemplate("Test/Spawned", s => new GameObject(s, "Spawned"));
        Stage.Init();
        Gm.LevelController = Stage;
        Gm.Player = character.Transform;
    }

    public Engine Engine => _game.Engine;

    public Scene Scene => _game.Scene;

    public GameManager Gm { get; }

    public LevelController Stage { get; }

    public Player Player { get; }

    public BiteProbe Bites { get; }

    public List<(LogLevel Level, string Text)> Lines => _game.Lines;

    /// <summary>Spawned replacement zombies still in the scene.</summary>
    public int SpawnedCount => Player.zombiesList.Count(z => z.Exists && z.Name == "Spawned");

    public GameObject Spawn(string path, Vector3 position, Transform? parent = null)
    {
        var template = Engine.Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException("No template at " + path);
        var obj = Scene.Instantiate(template, parent);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>A chasing zombie <paramref name="above"/> units over the character's feet.</summary>
    public Enemy Zombie(float above, float x = 0f) =>
        Spawn(Const.ZOMBIE_PATH, CharacterAt + new Vector3(x, above, 0f)).GetComponent<Enemy>()!;

    /// <summary>A projectile at <paramref name="at"/>, aimed at <paramref name="target"/> the way the character aims it.</summary>
    public Bullet Shoot(WEAPON_TYPE type, Vector3 at, Vector3 target)
    {
        var shot = Spawn(Const.BulletPath(type), at);
        shot.SendMessage("SetRotation", target);
        return shot.GetComponent<Bullet>()!;
    }

    public void Frames(int count) => _game.Frames(count);

    public void Advance(float seconds) => _game.Frames(Math.Max(1, (int)MathF.Round(seconds / GameHost.FrameSeconds)));

    public void Dispose() => _game.Dispose();
}

/// <summary>Receives the bite message beside the character, counting each one.</summary>
internal sealed class BiteProbe : Behaviour
{
    public List<Enemy> Biters { get; } = new();

    public void StartAttacked(Enemy e) => Biters.Add(e);
}
