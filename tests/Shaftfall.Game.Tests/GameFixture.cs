using Shaftfall.Platform;

// The game's managers and services are static singletons, so game tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Shaftfall.Game.Tests;

/// <summary>
/// A headless game on a data folder of its own, with every log line collected. Creating one resets the
/// game's statics; disposing it flushes the preferences and removes the folder unless it was given.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private readonly bool _ownsFolder;

    public GameFixture(string? dataDir = null)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? NewFolder();
        Host = GameHost.Create(new GameHostOptions { DataDir = DataDir });
        Host.Engine.Log.Message += (level, text) => Lines.Add((level, text));
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public Scene Scene => Host.Engine.Scene;

    public string DataDir { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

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
        Host.Dispose();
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
