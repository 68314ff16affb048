using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Tests;

/// <summary>Engines and probes shared by the scene, lifecycle and routine tests.</summary>
internal static class EngineFixture
{
    /// <summary>A headless engine whose log lines are collected in <paramref name="lines"/>.</summary>
    public static Engine Create(out List<(LogLevel Level, string Text)> lines)
    {
        var log = new Log(null, writeToStderr: false);
        var heard = new List<(LogLevel, string)>();
        log.Message += (level, text) => heard.Add((level, text));
        lines = heard;
        return new Engine(new EngineOptions { Log = log });
    }

    public static Engine Create() => Create(out _);

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> real time each.</summary>
    public static void Frames(this Engine engine, int count, float seconds = Clock.FixedDeltaTime)
    {
        for (var i = 0; i < count; i++)
        {
            engine.Tick(seconds);
        }
    }
}

/// <summary>Writes "label:Hook" (or just "Hook" without a label) to a shared journal for every hook.</summary>
internal class Probe : Behaviour
{
    private readonly List<string> _journal;
    private readonly string _label;

    public Probe(List<string> journal, string label = "")
    {
        _journal = journal;
        _label = label;
    }

    public Probe()
        : this(new List<string>())
    {
    }

    public int FixedUpdates { get; private set; }

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update() => Note("Update");

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        Note("FixedUpdate");
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    private void Note(string hook) => _journal.Add(_label.Length == 0 ? hook : _label + ":" + hook);
}

/// <summary>A behaviour with no hooks, to own routines.</summary>
internal sealed class Host : Behaviour
{
}
