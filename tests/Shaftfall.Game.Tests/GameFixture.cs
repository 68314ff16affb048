using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.SceneGraph;

// Game tests run one at a time (see AssemblyInfo.cs): the game's managers are static singletons.
namespace Shaftfall.Game.Tests;

/// <summary>
/// A bare engine attached as the game's engine, with preferences in a data folder of its own and every log
/// line collected. No game content is built, so the core classes are seen alone. Creating one resets the
/// game's statics; disposing it flushes the preferences and removes the folder unless it was given.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly Log _log;

    public GameFixture(string? dataDir = null, string? assetsRoot = null)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? NewFolder();
        _log = new Log(null, writeToStderr: false);
        _log.Message += (level, text) => Lines.Add((level, text));
        Engine = new Engine(new EngineOptions { Log = _log, Prefs = new PreferenceStore(PrefsPath, _log), AssetsRoot = assetsRoot });
        GameRuntime.Attach(Engine);
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene;

    public string DataDir { get; }

    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public static string NewFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "shaftfall-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs frames of <paramref name="seconds"/> real time.</summary>
    public void Frames(int count, float seconds = GameHost.FrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(seconds);
        }
    }

    public void Dispose()
    {
        Engine.Prefs.Flush();
        GameRuntime.Detach(Engine);
        Engine.Dispose();
        _log.Dispose();
        if (_ownsFolder)
        {
            DeleteFolder(DataDir);
        }
    }
}

/// <summary>A behaviour with no hooks, to own routines in tests.</summary>
internal sealed class Host : Behaviour
{
}
