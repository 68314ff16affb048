namespace Shaftfall.Platform.Audio;

/// <summary>
/// A look-ahead peak limiter for the final mix: the output never passes <see cref="Ceiling"/>, however many
/// sounds pile up. It delays the signal by <see cref="LookAhead"/> frames and lowers the gain smoothly over
/// that time before a peak arrives, so loud moments are turned down rather than clipped; the gain then
/// recovers over <see cref="ReleaseSeconds"/>. An input gain below 1 leaves headroom, so that the limiter only
/// acts on real pile-ups. Interleaved float frames, processed in place; allocation-free after construction,
/// so it can run on the audio thread.
/// </summary>
public sealed class Limiter
{
    /// <summary>-1 dBFS: room for the device's own conversion.</summary>
    public const float DefaultCeiling = 0.891f;

    public const float ReleaseSeconds = 0.12f;

    private readonly int _channels;
    private readonly float[] _delay;     // LookAhead frames of input
    private readonly float[] _required;  // the gain each of the last LookAhead + 1 frames asks for
    private readonly float[] _minima;    // the window minimum of the last LookAhead frames, for the smoothing sum
    private readonly double _release;
    private int _at;
    private int _reqAt;
    private int _minAt;
    private double _minSum;
    private float _gain = 1f;

    public Limiter(int sampleRate, int channels, int lookAhead = 64, float ceiling = DefaultCeiling, float inputGain = 1f)
    {
        if (sampleRate <= 0 || channels <= 0 || lookAhead <= 0 || ceiling is <= 0f or > 1f || inputGain is <= 0f or > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Positive rate, channels and look-ahead; ceiling and input gain in (0, 1].");
        }
        _channels = channels;
        InputGain = inputGain;
        LookAhead = lookAhead;
        Ceiling = ceiling;
        _delay = new float[lookAhead * channels];
        _required = new float[lookAhead + 1];
        _minima = new float[lookAhead];
        Array.Fill(_required, 1f);
        Array.Fill(_minima, 1f);
        _minSum = lookAhead;
        _release = 1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
    }

    public int LookAhead { get; }

    public float Ceiling { get; }

    public float InputGain { get; }

    /// <summary>Frames processed so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames that left turned down by more than 1 dB (a gain under 0.891).</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>The lowest gain applied so far (1 when nothing was ever loud enough).</summary>
    public float LowestGain { get; private set; } = 1f;

    public void Process(Span<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        for (var f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * _channels, _channels);
            var peak = 0f;
            for (var c = 0; c < _channels; c++)
            {
                frame[c] *= InputGain;
                peak = MathF.Max(peak, MathF.Abs(frame[c]));
            }
            _required[_reqAt] = peak > Ceiling ? Ceiling / peak : 1f;
            _reqAt = (_reqAt + 1) % _required.Length;
            var min = 1f;
            foreach (var g in _required)
            {
                min = MathF.Min(min, g);
            }
            // The average of the window minima over the look-ahead ramps down to a peak's gain exactly as the
            // peak leaves the delay line, and never sits above it.
            _minSum += min - _minima[_minAt];
            _minima[_minAt] = min;
            _minAt = (_minAt + 1) % _minima.Length;
            var target = (float)Math.Min(1.0, _minSum / LookAhead);
            _gain = target < _gain ? target : _gain + (float)((target - _gain) * _release);

            var d = _at * _channels;
            for (var c = 0; c < _channels; c++)
            {
                var delayed = _delay[d + c];
                _delay[d + c] = frame[c];
                frame[c] = Math.Clamp(delayed * _gain, -Ceiling, Ceiling);
            }
            _at = (_at + 1) % LookAhead;
            LowestGain = MathF.Min(LowestGain, _gain);
            if (_gain < 0.891f)
            {
                LimitedFrames++;
            }
            Frames++;
        }
    }
}
