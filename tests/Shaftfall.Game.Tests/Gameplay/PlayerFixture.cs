using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

/// <summary>The booted game with the character on a bare Stage1, driven through the real intro.</summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float IntroToGameplay = 2.36f;

    /// <summary>A chasing zombie with nothing on it, so spawning can be counted and placed.</summary>
    public static readonly ObjectTemplate StandIn = new("Test/Zombie", s => new GameObject(s, "Zombie") { Tag = "Enemy" });

    private readonly GameRig _rig;

    private PlayerFixture(GameRig rig)
    {
        _rig = rig;
    }

    public GameHost Host => _rig.Host;

    public Engine Engine => Host.Engine;

    public GameManager Gm => GameManager.Instance!;

    public UIManager Ui => UIManager.Instance!;

    public Player Player => Gm.LevelController!.player!;

    public ScriptedInput Script => Host.Script!;

    /// <summary>In the menu, the character waiting on the ledge.</summary>
    public static PlayerFixture Menu()
    {
        // An empty shaft: what the character meets is what each test puts there.
        var f = new PlayerFixture(new GameRig(beforeBoot: h => h.Engine.Resources.RegisterTemplate(Const.STAGE_PATH + "1", BareStage)));
        Assert.Equal(UISTATE.MENU, f.Ui.currState);
        Assert.NotNull(f.Gm.LevelController?.player);
        f.Player.zombie = StandIn;
        return f;
    }

    /// <summary>
    /// Falling down the shaft, just after the intro handed over to play. Without
    /// <paramref name="zombies"/> no chasing zombies arrive, so nothing but the test touches the character.
    /// </summary>
    public static PlayerFixture Falling(bool zombies = false)
    {
        var f = Menu();
        if (!zombies)
        {
            f.Player.zombie = null;
        }
        f.PressPlay();
        f.Host.Advance(IntroToGameplay + 0.05f);
        Assert.True(f.Gm.IsGameplay);
        return f;
    }

    private static GameObject BareStage(Scene scene)
    {
        var root = new GameObject(scene, "Stage1");
        root.AddComponent<LevelController>();
        var finish = new GameObject(scene, "Finish");
        finish.Transform.SetParent(root.Transform, false);
        finish.Transform.LocalPosition = new Vector3(0f, -110f, 0f);
        finish.AddComponent<Finish>();
        var line = new GameObject(scene, "FinishLine");
        line.Transform.SetParent(root.Transform, false);
        line.Transform.LocalPosition = new Vector3(0f, -100f, 0f);
        line.AddComponent<FinishLine>();
        return root;
    }

    /// <summary>What the menu's play button does.</summary>
    public void PressPlay()
    {
        Ui.currState = UISTATE.INGAME;
        Gm.LevelController!.StartGame();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Advance(float seconds) => Host.Advance(seconds);

    /// <summary>A box collider in the stage, centred <paramref name="below"/> units under the character's feet.</summary>
    public GameObject Place(string tag, float below, Vector3 size, bool trigger, int layer = GameLayers.Default, float x = 0f)
    {
        var stage = Gm.LevelController!.Transform;
        var obj = new GameObject(Engine.Scene, tag) { Tag = tag, Layer = layer };
        obj.Transform.SetParent(stage, false);
        obj.Transform.Position = new Vector3(x, Player.Transform.Position.Y - below, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>An object to stand in for an enemy inside the detection zone.</summary>
    public Transform Dummy(string name = "Target")
    {
        var obj = new GameObject(Engine.Scene, name);
        obj.Transform.Position = Player.Transform.Position + new Vector3(0f, 5f, 0f);
        return obj.Transform;
    }

    /// <summary>
    /// A zombie that has just reached the character, to bite it by message. It never wakes, so only the
    /// character acts on it.
    /// </summary>
    public Enemy Biter()
    {
        var obj = new GameObject(Engine.Scene, "Biter");
        obj.SetActive(false);
        obj.Transform.Position = Player.Transform.Position + Vector3.UnitY;
        return obj.AddComponent<Enemy>();
    }

    /// <summary>A pickup trigger <paramref name="below"/> units under the character, set up before it wakes.</summary>
    public T Pickup<T>(string tag, float below, Action<T> setUp) where T : Behaviour, new()
    {
        var obj = new GameObject(Engine.Scene, tag) { Tag = tag };
        obj.SetActive(false);
        obj.Transform.SetParent(Gm.LevelController!.Transform, false);
        obj.Transform.Position = new Vector3(Player.Transform.Position.X, Player.Transform.Position.Y - below, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.5f, 1f);
        box.IsTrigger = true;
        var behaviour = obj.AddComponent<T>();
        setUp(behaviour);
        obj.SetActive(true);
        return behaviour;
    }

    /// <summary>Names of the sound clips played from now on.</summary>
    public Func<List<string>> RecordSounds()
    {
        var backend = (HeadlessAudioBackend)Engine.Audio;
        var from = backend.PlayCount;
        return () => backend.History.Skip(backend.History.Count - (backend.PlayCount - from)).Select(p => p.Clip.Name).ToList();
    }

    /// <summary>Replaces the projectile templates with probes that record how each shot was aimed.</summary>
    public List<ShotProbe.Record> ProbeShots()
    {
        var log = new List<ShotProbe.Record>();
        var player = Player;
        var template = new ObjectTemplate("Test/ShotProbe", s =>
        {
            var o = new GameObject(s, "ShotProbe");
            var probe = o.AddComponent<ShotProbe>();
            probe.Log = log;
            probe.Shooter = player;
            return o;
        });
        player.bullet = [template, template, template, template];
        return log;
    }

    public void Dispose() => _rig.Dispose();
}

/// <summary>Stands in for a projectile: records the aiming message it gets and where it was then.</summary>
public sealed class ShotProbe : Behaviour
{
    public readonly record struct Record(string Message, Vector3 Point, Vector3 At, float Time, Vector3 Muzzle, Vector3 MuzzleUp, Vector3 ShooterPos, Vector3 ShooterUp, Vector3 Spread0, Vector3 Spread2);

    public List<Record>? Log { get; set; }

    public Player? Shooter { get; set; }

    public void SetRotation(Vector3 pos) => Add("SetRotation", pos);

    public void SetRotate(Vector3 pos) => Add("SetRotate", pos);

    private void Add(string message, Vector3 pos)
    {
        var p = Shooter!;
        Log?.Add(new Record(message, pos, Transform.Position, Time.Time, p.muzzle!.Position, p.muzzle.Up,
            p.Transform.Position, p.Transform.Up, p.shotgunPoint[0].Up, p.shotgunPoint[2].Up));
    }
}
