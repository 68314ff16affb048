using Shaftfall.Game;
using Shaftfall.Game.Core;
using Shaftfall.Game.Replays;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.UI;

namespace Shaftfall.Autoplay;

/// <summary>
/// The short runs kept as replays under tests/ to guard gameplay: each one is played here from a fresh save by
/// the bot or by taps, written down, and checked to show what it is named for before it is kept. The suite
/// replays the kept files to their recorded state checks; <c>dotnet run --project tools/Shaftfall.Golden</c>
/// records them again after a change of gameplay on purpose.
/// </summary>
public static class GoldenRuns
{
    public const int Seed = 2024;

    private const int MaxFrames = 60 * 120;

    /// <summary>Every run by its file name (without ".replay"), with what it shows.</summary>
    public static IReadOnlyList<(string Name, string Shows)> All { get; } =
    [
        ("stage1-win", "stage 1 won by the bot dragging round the obstacles, to the win screen"),
        ("obstacle-loss", "a fall that never steers and loses its last health on an obstacle"),
        ("bite-kick", "a zombie's bite and the kick that answers it"),
        ("shop-draw", "the shop's random draw of a skin, from the menu"),
    ];

    /// <summary>Plays the run <paramref name="name"/> and returns its replay file's bytes.</summary>
    /// <exception cref="InvalidOperationException">The run did not show what it is for (gameplay changed that much).</exception>
    public static byte[] Record(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "shaftfall-golden-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            SoakRunner.WriteSave(dir, name == "obstacle-loss" ? 5 : 1, name == "shop-draw" ? 5000 : 100);
            var save = ReplayRecorder.ReadStartSave(dir);
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = Seed });
            var engine = host.Engine;
            using var recorder = ReplayRecorder.InMemory(engine, Seed, save, 4 << 20);
            switch (name)
            {
                case "stage1-win":
                    engine.InputSource = new AutoplayBot(engine, SteerMode.Drag, BotSkill.Perfect, Seed);
                    Until(host, () => UIManager.Instance is { currState: UISTATE.WIN }, "the win screen");
                    host.Advance(1f);
                    break;
                case "obstacle-loss":
                    engine.InputSource = new AutoplayBot(engine, SteerMode.Drag, BotSkill.Idle, Seed);
                    var byObstacle = false;
                    Until(host, () =>
                    {
                        var p = GameManager.Instance?.LevelController?.player;
                        byObstacle |= p is { hp: 0, isAttacked: false };
                        return p is { isDie: true };
                    }, "the character's death");
                    if (!byObstacle)
                    {
                        throw new InvalidOperationException("obstacle-loss: the last health went to a bite, not an obstacle");
                    }
                    host.Advance(1.5f);
                    break;
                case "bite-kick":
                    // The decent player is caught now and then and lives on; a player who never steers hits
                    // obstacles until a bite is the end of it.
                    engine.InputSource = new AutoplayBot(engine, SteerMode.Drag, BotSkill.Decent, Seed);
                    Until(host, () => GameManager.Instance?.LevelController?.player is { isAttacked: true }, "a bite");
                    var bitten = GameManager.Instance!.LevelController!.player!;
                    Until(host, () => !bitten.isAttacked, "the kick");
                    if (bitten.isDie || !ReferenceEquals(GameManager.Instance?.LevelController?.player, bitten))
                    {
                        throw new InvalidOperationException("bite-kick: the bite ended the run instead of a kick");
                    }
                    host.Advance(0.5f);
                    break;
                case "shop-draw":
                    host.Advance(4f);
                    var ui = UIManager.Instance ?? throw new InvalidOperationException("shop-draw: the game did not boot");
                    Tap(host, ui.uiMenu?.shop);
                    host.Advance(1f);
                    var skins = GameManager.Instance!.TotalSkin;
                    Tap(host, ui.uiShop?.buy);
                    Until(host, () => GameManager.Instance!.TotalSkin > skins, "a skin won");
                    host.Advance(1.5f);
                    break;
                default:
                    throw new ArgumentException($"no golden run '{name}'", nameof(name));
            }
            var path = Path.Combine(dir, name + ".replay");
            if (!recorder.Save(path, 0, out var problem))
            {
                throw new IOException(problem);
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }

    private static void Until(GameHost host, Func<bool> done, string what)
    {
        for (var f = 0; f < MaxFrames; f++)
        {
            if (done())
            {
                return;
            }
            host.Step();
        }
        throw new InvalidOperationException($"{what} did not come in {MaxFrames / 60} s");
    }

    private static void Tap(GameHost host, Button? button)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"the button to tap is not shown ({button?.GameObject.Name ?? "none"})");
        }
        host.Engine.Ui.LayoutNow();
        host.Script!.FromNow().PointerTap(button.RectTransform.ScreenCenter);
        host.Step(3);
    }
}
