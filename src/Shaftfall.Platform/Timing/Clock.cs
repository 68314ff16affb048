namespace Shaftfall.Platform.Timing;

/// <summary>
/// Frame and physics clocks. Scaled time is real time times <see cref="TimeScale"/>, with the frame time
/// capped at <see cref="MaximumDeltaTime"/>; physics steps of <see cref="FixedDeltaTime"/> are driven by
/// scaled time, so a time scale of 0 runs none. Inside a physics step, <see cref="DeltaTime"/> and
/// <see cref="Time"/> report the step's values.
/// </summary>
public sealed class Clock
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaximumDeltaTime = 1f / 3f;
    public const int MaxStepsPerFrame = 17;

    private float _timeScale = 1f;
    private double _time;
    private double _fixedTime;
    private double _realtime;
    private double _accumulator;
    private float _frameDelta;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of this frame, uncapped and unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (the physics time inside a physics step).</summary>
    public float Time => (float)(InFixedStep ? _fixedTime : _time);

    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;

    /// <summary>Real seconds since start; runs on while paused.</summary>
    public float RealtimeSinceStartup => (float)_realtime;

    public double RealtimeAsDouble => _realtime;

    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since start.</summary>
    public long StepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }
        UnscaledDeltaTime = realDelta;
        _realtime += realDelta;
        _frameDelta = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        _time += _frameDelta;
        _accumulator += _frameDelta;
        FrameCount++;
    }

    /// <summary>Number of physics steps due this frame; leftover time past the cap is dropped.</summary>
    internal int TakeSteps()
    {
        var steps = (int)Math.Floor((_accumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulator = 0;
            return steps;
        }
        _accumulator -= steps * FixedDeltaTime;
        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
        return steps;
    }

    internal void EnterStep()
    {
        InFixedStep = true;
        _fixedTime += FixedDeltaTime;
        StepCount++;
    }

    internal void ExitStep() => InFixedStep = false;
}
