using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>
/// The engine the game's static code reaches (managers, timed callbacks, the debug log). The game's
/// managers are static singletons, so one game runs per process at a time; <see cref="Attach"/> resets
/// every static of the game before a new engine takes over.
/// </summary>
public static class GameRuntime
{
    private static readonly List<Action> _resets = new();
    private static Engine? _engine;

    public static Engine Engine => _engine ?? throw new InvalidOperationException("No engine is attached to the game.");

    public static bool HasEngine => _engine is not null;

    public static Scene Scene => Engine.Scene;

    /// <summary>Makes <paramref name="engine"/> current and resets the game's statics.</summary>
    public static void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ResetStatics();
        _engine = engine;
    }

    public static void Detach(Engine engine)
    {
        if (_engine == engine)
        {
            ResetStatics();
            _engine = null;
        }
    }

    /// <summary>Registers how a static holder returns to its start state.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (_resets)
        {
            _resets.Add(reset);
        }
    }

    private static void ResetStatics()
    {
        Action[] resets;
        lock (_resets)
        {
            resets = _resets.ToArray();
        }
        foreach (var r in resets)
        {
            r();
        }
    }
}
