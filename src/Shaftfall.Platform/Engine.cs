using System.Diagnostics;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.Random;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Platform;

/// <summary>Where a pluggable per-frame system runs within <see cref="Engine.Tick"/>.</summary>
public enum FrameStage
{
    /// <summary>After routines: tweens (scaled and real-time).</summary>
    Tweens,

    /// <summary>After tweens: animation controllers and their events.</summary>
    Animation,

    /// <summary>After LateUpdate and destroys: layout and anything the renderer reads.</summary>
    EndOfFrame,
}

/// <summary>A system the engine updates once per frame at its stage.</summary>
public interface IFrameSystem
{
    void Update(Clock clock);
}

/// <summary>
/// The physics world. <see cref="Step"/> runs once per physics step after FixedUpdate: push transforms moved
/// by code to bodies, advance the world, pull dynamic bodies back, then raise trigger and collision hooks.
/// </summary>
public interface IPhysicsSystem
{
    void Step(float dt);
}

public sealed class EngineOptions
{
    public Log? Log { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public string? AssetsRoot { get; init; }
    public int Seed { get; init; } = 12345;
    public IInputSource? InputSource { get; init; }
}

/// <summary>
/// One running game: the scene, clocks, routines, services and the frame order. The engine keeps no
/// static state, so several can run side by side (tests do).
///
/// The engine owns what it creates (the physics world, the log when none is given) and the audio backend
/// it holds; <see cref="Dispose"/> releases them. What the options hand in (log, preferences, input) stays
/// the caller's.
///
/// Frame order of <see cref="Tick"/>:
///  1. advance clocks;
///  2. physics steps due (each: FixedUpdate, physics step with its contact hooks, routines waiting a step);
///  3. sample input, then the UI takes the pointer (button clicks, toggles, sliders fire here, so before
///     Update); 4. Update; 5. routines waiting a frame or seconds; 6. tweens; 7. animation;
///  8. LateUpdate; 9. pending destroys; 10. end-of-frame systems, then the UI layout pass; 11. audio
///  backend. The host
///  renders after that.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<IFrameSystem> _tweenSystems = new();
    private readonly List<IFrameSystem> _animationSystems = new();
    private readonly List<IFrameSystem> _endSystems = new();
    private readonly bool _ownsLog;
    private IAudioBackend _audio = new HeadlessAudioBackend();
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _ownsLog = options.Log is null;
        Log = options.Log ?? new Log(null, writeToStderr: false);
        Prefs = options.Prefs ?? new PreferenceStore(null, Log);
        Random = new RandomService(options.Seed);
        Resources = new ResourceStore(options.AssetsRoot, Log);
        Resources.AddFileLoader(".wav", static (path, file) => WavFile.Read(file, path[(path.LastIndexOf('/') + 1)..]));
        Resources.AddFileLoader(".qoa", static (path, file) => QoaFile.Read(file, path[(path.LastIndexOf('/') + 1)..]));
        InputSource = options.InputSource;
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this);
        Animation = new AnimationSystem(this);
        AddSystem(FrameStage.Animation, Animation);
        Particles = new ParticleSimulation(this);
        AddSystem(FrameStage.EndOfFrame, Particles);
        Tweens = new TweenRunner(this);
        AddSystem(FrameStage.Tweens, Tweens);
        Physics = new PhysicsWorld(this);
        PhysicsStep = Physics;
        Ui = new UiSystem(this);
    }

    public Scene Scene { get; }
    public Clock Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public ResourceStore Resources { get; }
    public PreferenceStore Prefs { get; }
    public Log Log { get; }
    public RandomService Random { get; }
    public InputState Input { get; } = new();
    public VibrationService Vibration { get; } = new();
    public AppState App { get; } = new();
    public IInputSource? InputSource { get; set; }
    public PhysicsWorld Physics { get; }

    /// <summary>What each fixed step runs; the physics world unless a test swaps in a probe.</summary>
    public IPhysicsSystem PhysicsStep { get; set; }
    public AnimationSystem Animation { get; }
    public ParticleSimulation Particles { get; }
    public UiSystem Ui { get; }

    /// <summary>Sees every frame's time and input (a replay being written); null costs nothing.</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Set to see where frames spend their time (benchmarks, the debug overlay); null costs nothing.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>
    /// Where audio sources play; a silent recorder until the host puts a device behind it. The engine takes
    /// the backend it is given: the one replaced is disposed, and so is the last one when the engine is.
    /// </summary>
    public IAudioBackend Audio
    {
        get => _audio;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (ReferenceEquals(value, _audio))
            {
                return;
            }
            var replaced = _audio;
            _audio = value;
            replaced.Dispose();
        }
    }

    /// <summary>Exceptions caught from game code since start (each is logged as an error).</summary>
    public int ExceptionCount { get; private set; }

    public event Action<string, Exception>? ExceptionReported;

    public void AddSystem(FrameStage stage, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ListFor(stage).Add(system);
    }

    public void RemoveSystem(FrameStage stage, IFrameSystem system) => ListFor(stage).Remove(system);

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Tick(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var profile = Profile;
        var t = profile?.Begin() ?? 0L;
        Recorder?.BeginFrame(realDelta, App);
        Time.BeginFrame(realDelta);
        Resources.Pump();

        var steps = Time.TakeSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.EnterStep();
            try
            {
                Resources.Pump();
                Scene.Lifecycle.TickFixed();
                t = profile?.Mark(FrameSection.FixedUpdate, t) ?? 0L;
                StepPhysics();
                t = profile is null ? 0L : Stopwatch.GetTimestamp();
                Routines.ResumeFixed();
                t = profile?.Mark(FrameSection.FixedRoutines, t) ?? 0L;
            }
            finally
            {
                Time.ExitStep();
            }
        }

        SampleInput();
        RunUi(pointer: true);
        t = profile?.Mark(FrameSection.Input, t) ?? 0L;
        Scene.Lifecycle.TickUpdate();
        t = profile?.Mark(FrameSection.Update, t) ?? 0L;
        Routines.ResumeFrame();
        t = profile?.Mark(FrameSection.Routines, t) ?? 0L;
        RunSystems(_tweenSystems);
        t = profile?.Mark(FrameSection.Tweens, t) ?? 0L;
        RunSystems(_animationSystems);
        t = profile?.Mark(FrameSection.Animation, t) ?? 0L;
        Scene.Lifecycle.TickLate();
        t = profile?.Mark(FrameSection.LateUpdate, t) ?? 0L;
        Scene.ProcessDestroys();
        Physics.ApplyRemovals();
        t = profile?.Mark(FrameSection.Destroys, t) ?? 0L;
        RunSystems(_endSystems);
        t = profile?.Mark(FrameSection.EndOfFrame, t) ?? 0L;
        RunUi(pointer: false);
        t = profile?.Mark(FrameSection.Layout, t) ?? 0L;
        UpdateAudio(realDelta);
        profile?.Mark(FrameSection.Audio, t);
        Recorder?.EndFrame();
    }

    /// <summary>
    /// Releases the physics world and the audio backend (a device closes here, while the log is still open
    /// for its last lines), then the log if the engine made it. Safe to call twice; no frame runs after it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Physics.Dispose();
        _audio.Dispose();
        if (_ownsLog)
        {
            Log.Dispose();
        }
    }

    /// <summary>Logs an exception caught from game code and counts it; the frame goes on.</summary>
    public void ReportException(string context, Exception ex)
    {
        ExceptionCount++;
        Log.Error($"{context}: {ex}");
        ExceptionReported?.Invoke(context, ex);
    }

    // Plain try blocks rather than a delegate helper: a frame must not allocate.
    private void StepPhysics()
    {
        try
        {
            PhysicsStep.Step(Clock.FixedDeltaTime);
        }
        catch (Exception ex)
        {
            ReportException("physics step", ex);
        }
    }

    private void UpdateAudio(float realDelta)
    {
        try
        {
            _audio.Update(realDelta);
        }
        catch (Exception ex)
        {
            ReportException("audio", ex);
        }
    }

    private void SampleInput()
    {
        if (InputSource is null)
        {
            return;
        }
        try
        {
            Input.BeginFrame();
            InputSource.Sample(Input);
        }
        catch (Exception ex)
        {
            ReportException("input", ex);
        }
        // Whatever the source managed to set is what the frame runs on, so that is what is written down.
        Recorder?.InputSampled(Input);
    }

    private void RunUi(bool pointer)
    {
        try
        {
            if (pointer)
            {
                Ui.ProcessPointer();
            }
            else
            {
                Ui.EndFrame();
            }
        }
        catch (Exception ex)
        {
            ReportException("UI", ex);
        }
    }

    private void RunSystems(List<IFrameSystem> systems)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Update(Time);
            }
            catch (Exception ex)
            {
                ReportException(systems[i].GetType().Name, ex);
            }
        }
    }

    private List<IFrameSystem> ListFor(FrameStage stage) => stage switch
    {
        FrameStage.Tweens => _tweenSystems,
        FrameStage.Animation => _animationSystems,
        _ => _endSystems,
    };
}

/// <summary>What the game asks of the application: frame rate, screen sleep, size and quitting.</summary>
public sealed class AppState
{
    private int _renderWidth;
    private int _renderHeight;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>-1 = never sleep.</summary>
    public int SleepTimeout { get; set; } = -2;

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 1170;

    public bool QuitRequested { get; private set; }

    /// <summary>Smooth edges (multisampling) wanted; the host may still draw without where it is too slow.</summary>
    public bool Multisample { get; set; } = true;

    /// <summary>Size of the 3D view's render target; the screen size until a resolution is set.</summary>
    public int RenderWidth => _renderWidth > 0 ? _renderWidth : ScreenWidth;

    public int RenderHeight => _renderHeight > 0 ? _renderHeight : ScreenHeight;

    /// <summary>Render width over screen width at the last <see cref="SetResolution"/>; the renderer scales the 3D view by it.</summary>
    public float RenderScale { get; private set; } = 1f;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Sets the 3D render size. The view still fills the window, only sharper or blurrier; the window mode
    /// is left as it is on the desktop, so <paramref name="fullScreen"/> is accepted and not acted on.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _renderWidth = width;
        _renderHeight = height;
        RenderScale = ScreenWidth > 0 ? (float)width / ScreenWidth : 1f;
    }
}
