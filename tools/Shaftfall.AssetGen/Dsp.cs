namespace Shaftfall.AssetGen;

/// <summary>Deterministic noise: the same seed gives the same samples on every run and machine.</summary>
internal sealed class Noise
{
    private ulong _state;

    public Noise(ulong seed)
    {
        _state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        var v = (_state * 0x2545F4914F6CDD1DUL) >> 11;
        return v / (double)(1UL << 53) * 2.0 - 1.0;
    }

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (Next() + 1.0) * 0.5 * (hi - lo);
}

/// <summary>RBJ biquad whose coefficients may be changed every sample (for sweeps).</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double freq, double q = 0.707) => new Biquad().SetLowPass(freq, q);

    public static Biquad HighPass(double freq, double q = 0.707) => new Biquad().SetHighPass(freq, q);

    public static Biquad BandPass(double freq, double q) => new Biquad().SetBandPass(freq, q);

    public Biquad SetLowPass(double freq, double q = 0.707)
    {
        var (cos, alpha) = Prepare(freq, q);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(double freq, double q = 0.707)
    {
        var (cos, alpha) = Prepare(freq, q);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public Biquad SetBandPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double freq, double q)
    {
        var f = Math.Clamp(freq, 10.0, Synth.Rate * 0.45);
        var w = 2 * Math.PI * f / Synth.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        return this;
    }
}

/// <summary>A mono buffer at 44.1 kHz with the building blocks the recipes mix from.</summary>
internal sealed class Synth
{
    public const int Rate = 44100;

    public Synth(double seconds)
    {
        Samples = new double[(int)Math.Round(seconds * Rate)];
    }

    public double[] Samples { get; }

    public double Seconds => Samples.Length / (double)Rate;

    public static int Index(double t) => (int)Math.Round(t * Rate);

    /// <summary>
    /// Adds a band-limited tone from <paramref name="start"/> for <paramref name="length"/> seconds. Frequency
    /// and amplitude are functions of the time since the tone's start; <paramref name="harmonic"/> gives the
    /// weight of harmonic k (1 = fundamental), and harmonics above 18 kHz are left out. Like every part, it
    /// fades out over its last few milliseconds, so cutting a part short never leaves a step.
    /// </summary>
    public void Tone(double start, double length, Func<double, double> freq, Func<double, double> amp,
        Func<int, double> harmonic, int maxHarmonics = 1, double phase = 0)
    {
        var i0 = Index(start);
        var n = Index(length);
        var ph = phase;
        for (var i = 0; i < n && i0 + i < Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var f = freq(t);
            var a = amp(t) * EdgeFade(i, n);
            if (a != 0)
            {
                var sum = 0.0;
                for (var k = 1; k <= maxHarmonics && k * f < 18000; k++)
                {
                    var w = harmonic(k);
                    if (w != 0)
                    {
                        sum += w * Math.Sin(k * ph);
                    }
                }
                Samples[i0 + i] += a * sum;
            }
            ph += 2 * Math.PI * f / Rate;
        }
    }

    public void Sine(double start, double length, Func<double, double> freq, Func<double, double> amp) =>
        Tone(start, length, freq, amp, static _ => 1.0);

    /// <summary>A bell: inharmonic partials (ratio, relative level, decay seconds) of one strike.</summary>
    public void Bell(double start, double f0, double level, double decay, params (double Ratio, double Level, double Decay)[] partials)
    {
        foreach (var (ratio, l, d) in partials)
        {
            var f = f0 * ratio;
            if (f >= 18000)
            {
                continue;
            }
            var dd = decay * d;
            Sine(start, Math.Min(dd * 7, Seconds - start), _ => f, t => level * l * Attack(t, 0.002) * Math.Exp(-t / dd));
        }
    }

    /// <summary>Adds noise shaped by an optional filter (updated per sample through <paramref name="tune"/>).</summary>
    public void NoiseBurst(double start, double length, Noise noise, Func<double, double> amp, Biquad? filter = null,
        Action<Biquad, double>? tune = null, Biquad? filter2 = null)
    {
        var i0 = Index(start);
        var n = Index(length);
        for (var i = 0; i < n && i0 + i < Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var x = noise.Next();
            if (filter is not null)
            {
                tune?.Invoke(filter, t);
                x = filter.Process(x);
            }
            if (filter2 is not null)
            {
                x = filter2.Process(x);
            }
            Samples[i0 + i] += amp(t) * EdgeFade(i, n) * x;
        }
    }

    /// <summary>Adds another buffer at an offset and gain.</summary>
    public void Mix(Synth other, double start, double gain)
    {
        var i0 = Index(start);
        for (var i = 0; i < other.Samples.Length && i0 + i < Samples.Length; i++)
        {
            Samples[i0 + i] += gain * other.Samples[i];
        }
    }

    public void Filter(Biquad filter)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = filter.Process(Samples[i]);
        }
    }

    /// <summary>Multiplies the whole buffer by an envelope of time.</summary>
    public void Shape(Func<double, double> envelope)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= envelope(i / (double)Rate);
        }
    }

    /// <summary>Soft saturation for weight; <paramref name="drive"/> 1 is gentle.</summary>
    public void Saturate(double drive)
    {
        var norm = Math.Tanh(drive);
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = Math.Tanh(Samples[i] * drive) / norm;
        }
    }

    public double Peak()
    {
        var p = 0.0;
        foreach (var s in Samples)
        {
            p = Math.Max(p, Math.Abs(s));
        }
        return p;
    }

    /// <summary>1, then a cosine fade to 0 over the last 6 ms of a part of <paramref name="n"/> samples.</summary>
    public static double EdgeFade(int i, int n)
    {
        var fade = Index(0.006);
        var left = n - i;
        return left >= fade ? 1.0 : 0.5 - 0.5 * Math.Cos(Math.PI * left / fade);
    }

    /// <summary>Linear rise over <paramref name="seconds"/>, then 1.</summary>
    public static double Attack(double t, double seconds) => t >= seconds ? 1.0 : Math.Max(0, t / seconds);

    /// <summary>Rises over <paramref name="attack"/>, then decays exponentially with time constant <paramref name="decay"/>.</summary>
    public static double Pluck(double t, double attack, double decay) => Attack(t, attack) * Math.Exp(-Math.Max(0, t - attack) / decay);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static double Glide(double t, double from, double to, double seconds) =>
        from * Math.Pow(to / from, Math.Clamp(t / seconds, 0, 1));

    /// <summary>Attack, hold at 1, then a cosine release ending at <paramref name="length"/>.</summary>
    public static double Gate(double t, double attack, double release, double length)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }
        var a = Attack(t, attack);
        var r = length - t < release ? 0.5 - 0.5 * Math.Cos(Math.PI * (length - t) / release) : 1.0;
        return a * r;
    }

    /// <summary>Weight of harmonic k of a sawtooth (bright, all harmonics).</summary>
    public static double Saw(int k) => 1.0 / k;

    /// <summary>Weight of harmonic k of a square (odd harmonics).</summary>
    public static double Square(int k) => (k & 1) == 1 ? 1.0 / k : 0.0;

    /// <summary>Weight of harmonic k of a triangle (soft, odd harmonics).</summary>
    public static double Triangle(int k) => (k & 1) == 1 ? ((k / 2) % 2 == 0 ? 1.0 : -1.0) / (k * k) : 0.0;

    /// <summary>A vowel's spectral envelope: resonance peaks (formant, bandwidth, gain) evaluated at f.</summary>
    public static double Formants(double f, ReadOnlySpan<(double F, double B, double G)> formants)
    {
        var e = 0.0;
        foreach (var (fc, bw, g) in formants)
        {
            var x = (f - fc) / bw;
            e += g / (1 + x * x);
        }
        return e;
    }
}
