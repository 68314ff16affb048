using Shaftfall.Game.Content;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Game;

public sealed class GameHostOptions
{
    /// <summary>Data folder (save file, log). Null: a new temporary folder, removed on dispose.</summary>
    public string? DataDir { get; init; }

    public int Seed { get; init; } = 12345;

    /// <summary>Assets folder; defaults to "assets" beside the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Input source; null gives a scripted one (<see cref="GameHost.Script"/>).</summary>
    public IInputSource? Input { get; init; }

    public bool LogToStderr { get; init; }

    /// <summary>
    /// A save file's bytes for the game to start from (a replay's recorded save); only with no
    /// <see cref="DataDir"/>, so it lands in the host's own temporary folder and never over a real save.
    /// </summary>
    public byte[]? StartSave { get; init; }

    /// <summary>Builds the scene instead of the game's own (the showcase, benchmarks); null builds the game.</summary>
    public Action<Engine>? BuildScene { get; init; }
}

/// <summary>
/// The one composition root: builds the engine and the game's scene the same way for the desktop, the
/// tests and the benchmarks. Headless hosts drive it with <see cref="Step"/> and <see cref="Advance"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly bool _ownsDataDir;
    private bool _closed;

    private GameHost(Engine engine, string dataDir, bool ownsDataDir, ScriptedInput? script)
    {
        Engine = engine;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Script = script;
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    /// <summary>The scripted input, when the host was created without another source.</summary>
    public ScriptedInput? Script { get; }

    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public static GameHost Create(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        if (options.StartSave is not null && options.DataDir is not null)
        {
            throw new ArgumentException("A start save goes only into the host's own temporary folder.", nameof(options));
        }
        var owns = options.DataDir is null;
        var dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "shaftfall-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        if (options.StartSave is { Length: > 0 } save)
        {
            File.WriteAllBytes(Path.Combine(dataDir, "prefs.json"), save);
        }
        var log = new Log(Path.Combine(dataDir, "shaftfall.log"), options.LogToStderr);
        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), log, UserData.IsGameKey);
        var script = options.Input is null ? new ScriptedInput() : null;
        var engine = new Engine(new EngineOptions
        {
            Log = log,
            Prefs = prefs,
            Seed = options.Seed,
            AssetsRoot = options.AssetsRoot ?? DefaultAssetsRoot,
            InputSource = options.Input ?? script,
        });
        GameRuntime.Attach(engine);
        var host = new GameHost(engine, dataDir, owns, script);
        try
        {
            // The sounds and music are read on worker threads while the boot builds the screens, so each of
            // the boot's one-at-a-time clip loads is served in the step it asks.
            engine.Resources.Prefetch<AudioClip>(Const.SFX_PATH);
            engine.Resources.Prefetch<AudioClip>(Const.BGM_PATH);
            (options.BuildScene ?? GameScene.Build)(engine);
            return host;
        }
        catch
        {
            // Whatever the scene's builder handed the engine (an audio device) goes with it.
            host.Release();
            throw;
        }
    }

    /// <summary>Runs whole frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(FrameSeconds);
        }
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / FrameSeconds)));

    /// <summary>
    /// The game is closing (window closed, or the game asked to quit): credits an ended run's reward that has
    /// not reached the money yet, makes a win's pending level advance and flushes the save. Safe to call more
    /// than once; disposing calls it.
    /// </summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        try
        {
            Screens.ResultScreen.PayOwedRewards();
        }
        catch (Exception ex)
        {
            Engine.ReportException("closing", ex);
        }
        Engine.Prefs.Flush();
    }

    public void Dispose()
    {
        Close();
        Release();
    }

    // The engine goes before the log it writes to, so its last lines (an audio device's summary) land.
    private void Release()
    {
        GameRuntime.Detach(Engine);
        Engine.Dispose();
        Engine.Log.Dispose();
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }
}
