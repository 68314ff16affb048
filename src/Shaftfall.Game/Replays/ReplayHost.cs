using Shaftfall.Game.Content;
using Shaftfall.Platform;

namespace Shaftfall.Game.Replays;

/// <summary>Builds a game that plays a replay: its seed, its view size and its save, in a temporary folder.</summary>
public static class ReplayHost
{
    /// <param name="beforeScene">Runs on the new engine once the player has it, before the scene is built (an audio device).</param>
    public static GameHost Create(ReplayPlayer player, bool logToStderr = false, Action<Engine>? beforeScene = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        return GameHost.Create(new GameHostOptions
        {
            Seed = player.Replay.Seed,
            StartSave = player.Replay.StartSave,
            LogToStderr = logToStderr,
            Input = player,
            BuildScene = engine =>
            {
                player.Attach(engine);
                beforeScene?.Invoke(engine);
                GameScene.Build(engine);
            },
        });
    }
}
