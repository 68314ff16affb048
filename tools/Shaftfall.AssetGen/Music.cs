using System.Globalization;
using static Shaftfall.AssetGen.Synth;

namespace Shaftfall.AssetGen;

/// <summary>
/// One loop of music on a grid of whole samples per beat. Every part is written with wrap-around, so a
/// note ringing past the end sounds at the start, and every effect runs round the loop until it settles:
/// the finished loop is exactly periodic and joins itself without a click.
/// </summary>
internal sealed class Song
{
    public Song(int samplesPerBeat, int bars, int beatsPerBar = 4)
    {
        SamplesPerBeat = samplesPerBeat;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        Length = samplesPerBeat * beatsPerBar * bars;
    }

    public int SamplesPerBeat { get; }

    public int Bars { get; }

    public int BeatsPerBar { get; }

    public int Length { get; }

    public double Bpm => 60.0 * Rate / SamplesPerBeat;

    public double Seconds => Length / (double)Rate;

    public double BeatSeconds => SamplesPerBeat / (double)Rate;

    /// <summary>Named parts, in the order they were first written to.</summary>
    public List<(string Name, double[] Samples)> Stems { get; } = new();

    public double[] Stem(string name)
    {
        foreach (var (n, s) in Stems)
        {
            if (n == name)
            {
                return s;
            }
        }
        var track = new double[Length];
        Stems.Add((name, track));
        return track;
    }

    /// <summary>The sample where a beat (counted from 0 at the loop's start) falls.</summary>
    public int At(double beat) => (int)Math.Round(beat * SamplesPerBeat);

    public int At(int bar, double beatInBar) => At(bar * BeatsPerBar + beatInBar);

    /// <summary>Adds a rendered note at a sample, wrapping past the end back to the start.</summary>
    public void Add(string stem, int start, double[] note, double gain = 1)
    {
        var track = Stem(stem);
        var n = Length;
        var at = ((start % n) + n) % n;
        for (var i = 0; i < note.Length; i++)
        {
            track[at] += gain * note[i];
            if (++at == n)
            {
                at = 0;
            }
        }
    }
}

/// <summary>Note names ("A4", "C#5", "Bb3") to frequencies, and melodies written as "E5:1 D5:.5 -:1".</summary>
internal static class Pitch
{
    public static int Midi(string name)
    {
        var pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note"),
        };
        var i = 1;
        while (i < name.Length && name[i] is '#' or 'b')
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    public static double Hz(string name) => Hz(Midi(name));

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Notes with their length in beats; "-" is a rest. The lengths must fill whole bars.</summary>
    public static List<(double Beat, string? Note, double Beats)> Line(string text)
    {
        var list = new List<(double, string?, double)>();
        var beat = 0.0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var beats = double.Parse(parts[1], CultureInfo.InvariantCulture);
            list.Add((beat, parts[0] == "-" ? null : parts[0], beats));
            beat += beats;
        }
        return list;
    }
}

/// <summary>The instruments: each renders one note, from its start to the end of its release.</summary>
internal static class Instruments
{
    /// <summary>Bass drum: a sine falling from <paramref name="from"/> to <paramref name="to"/> Hz with a click of noise on top.</summary>
    public static double[] Kick(double velocity, double from, double to, double decay, double click, ulong seed)
    {
        var n = Index(decay * 6);
        var y = new double[n];
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(1500);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = to + (from - to) * Math.Exp(-t / 0.035);
            phase += 2 * Math.PI * f / Rate;
            var body = Math.Sin(phase) * Attack(t, 0.0006) * Math.Exp(-t / decay);
            var tick = click * hp.Process(noise.Next()) * Math.Exp(-t / 0.004);
            y[i] = velocity * Math.Tanh(1.6 * (body + tick)) / Math.Tanh(1.6) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Snare: two drum-head tones under a band of noise.</summary>
    public static double[] Snare(double velocity, ulong seed)
    {
        var n = Index(0.45);
        var y = new double[n];
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(1900, 0.7);
        var lp = Biquad.LowPass(9000);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var tone = 0.55 * Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.055) + 0.25 * Math.Sin(2 * Math.PI * 330 * t) * Math.Exp(-t / 0.035);
            var hiss = 1.3 * lp.Process(bp.Process(noise.Next())) * Math.Exp(-t / 0.11);
            y[i] = velocity * Attack(t, 0.0008) * (tone + hiss) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Hand clap: three quick bursts of band-passed noise and a short tail.</summary>
    public static double[] Clap(double velocity, ulong seed)
    {
        var n = Index(0.4);
        var y = new double[n];
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(1150, 1.1);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var env = 0.0;
            foreach (var at in new[] { 0.0, 0.011, 0.022 })
            {
                if (t >= at)
                {
                    env += Math.Exp(-(t - at) / 0.0045);
                }
            }
            if (t >= 0.03)
            {
                env += 0.7 * Math.Exp(-(t - 0.03) / 0.09);
            }
            y[i] = velocity * 2.2 * env * bp.Process(noise.Next()) * Attack(t, 0.0005) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Hi-hat: high-passed noise, closed or open, rounded off above 12 kHz so it never hisses.</summary>
    public static double[] Hat(double velocity, bool open, ulong seed)
    {
        var decay = open ? 0.16 : 0.028;
        var n = Index(decay * 6);
        var y = new double[n];
        var noise = new Noise(seed);
        var hp1 = Biquad.HighPass(7000, 0.7);
        var hp2 = Biquad.HighPass(7000, 0.7);
        var lp = Biquad.LowPass(12000);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            y[i] = velocity * lp.Process(hp2.Process(hp1.Process(noise.Next()))) * Attack(t, 0.0007) * Math.Exp(-t / decay) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Shaker: a soft swell of noise around 5 kHz.</summary>
    public static double[] Shaker(double velocity, ulong seed)
    {
        var n = Index(0.16);
        var y = new double[n];
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(5200, 1.4);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            y[i] = velocity * 1.6 * bp.Process(noise.Next()) * Attack(t, 0.008) * Math.Exp(-Math.Max(0, t - 0.008) / 0.035) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Cymbal crash: a long wash of bright noise.</summary>
    public static double[] Crash(double velocity, ulong seed)
    {
        var n = Index(2.6);
        var y = new double[n];
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(3800, 0.6);
        var lp = Biquad.LowPass(11000);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            y[i] = velocity * lp.Process(hp.Process(noise.Next())) * Attack(t, 0.002) * Math.Exp(-t / 0.7) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Wood block tick.</summary>
    public static double[] Wood(double velocity, double freq)
    {
        var n = Index(0.12);
        var y = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            y[i] = velocity * Attack(t, 0.0005) * (Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / 0.018)
                + 0.4 * Math.Sin(2 * Math.PI * freq * 2.47 * t) * Math.Exp(-t / 0.008)) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Driving synth bass: a sawtooth with a sub sine, its filter snapping shut after each attack.</summary>
    public static double[] SawBass(double freq, double seconds, double velocity)
    {
        const double Release = 0.03;
        var n = Index(seconds + Release);
        var y = new double[n];
        var lp = new Biquad();
        var saw = new Osc();
        var sub = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            if ((i & 15) == 0)
            {
                lp.SetLowPass(230 + 1700 * velocity * Math.Exp(-t / 0.07), 1.1);
            }
            sub += 2 * Math.PI * freq / Rate;
            var x = lp.Process(saw.Saw(freq)) + 0.55 * Math.Sin(sub);
            y[i] = velocity * Math.Tanh(1.3 * x) * Gate(t, 0.003, Release, seconds + Release);
        }
        return y;
    }

    /// <summary>Round plucked bass: a sine with its second and third harmonics, dying away.</summary>
    public static double[] RoundBass(double freq, double seconds, double velocity)
    {
        const double Release = 0.06;
        var n = Index(seconds + Release);
        var y = new double[n];
        var lp = Biquad.LowPass(1800);
        var ph = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            ph += 2 * Math.PI * freq / Rate;
            var x = Math.Sin(ph) + 0.38 * Math.Sin(2 * ph) * Math.Exp(-t / 0.3) + 0.12 * Math.Sin(3 * ph) * Math.Exp(-t / 0.15);
            y[i] = velocity * lp.Process(x) * Math.Exp(-t / 0.6) * Gate(t, 0.004, Release, seconds + Release);
        }
        return y;
    }

    /// <summary>Electric piano: a two-operator FM tone whose bark fades to a mellow sine.</summary>
    public static double[] Piano(double freq, double seconds, double velocity)
    {
        const double Release = 0.3;
        var n = Index(seconds + Release);
        var y = new double[n];
        double c1 = 0, c2 = 0, m = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            m += 2 * Math.PI * freq / Rate;
            c1 += 2 * Math.PI * freq / Rate;
            c2 += 2 * Math.PI * freq * 1.0017 / Rate; // a chorus of a slightly sharp twin
            var index = (0.6 + 1.4 * velocity) * Math.Exp(-t / 0.22) + 0.25;
            var x = Math.Sin(c1 + index * Math.Sin(m)) + 0.6 * Math.Sin(c2 + index * Math.Sin(m));
            y[i] = velocity * 0.6 * x * Math.Exp(-t / 1.5) * Gate(t, 0.003, Release, seconds + Release);
        }
        return y;
    }

    /// <summary>Warm pad: three detuned saws behind a low-pass, slow to rise and fall.</summary>
    public static double[] Pad(double freq, double seconds, double velocity, double cutoff)
    {
        const double Release = 0.35;
        var n = Index(seconds + Release);
        var y = new double[n];
        var lp1 = Biquad.LowPass(cutoff, 0.6);
        var lp2 = Biquad.LowPass(cutoff * 1.5, 0.6);
        var a = new Osc();
        var b = new Osc(0.33);
        var c = new Osc(0.71);
        var detune = Math.Pow(2, 9 / 1200.0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var x = a.Saw(freq) + b.Saw(freq * detune) + c.Saw(freq / detune);
            y[i] = velocity * 0.33 * lp2.Process(lp1.Process(x)) * Gate(t, 0.09, Release, seconds + Release);
        }
        return y;
    }

    /// <summary>Plucked synth for arpeggios: saw and square, the filter closing fast.</summary>
    public static double[] Pluck(double freq, double seconds, double velocity)
    {
        var n = Index(seconds + 0.25);
        var y = new double[n];
        var lp = new Biquad();
        var saw = new Osc();
        var sq = new Osc(0.25);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            if ((i & 15) == 0)
            {
                lp.SetLowPass(500 + 2600 * velocity * Math.Exp(-t / 0.05), 0.9);
            }
            var x = 0.5 * saw.Saw(freq) + 0.5 * sq.Square(freq);
            y[i] = velocity * lp.Process(x) * Synth.Pluck(t, 0.002, 0.12) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Lead synth: saw and square a few cents apart, vibrato creeping in on held notes.</summary>
    public static double[] Lead(double freq, double seconds, double velocity)
    {
        const double Release = 0.07;
        var n = Index(seconds + Release);
        var y = new double[n];
        var lp = new Biquad();
        var saw = new Osc();
        var sq = new Osc(0.5);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var vib = 1 + 0.004 * Math.Min(1, Math.Max(0, (t - 0.18) / 0.25)) * Math.Sin(2 * Math.PI * 5.3 * t);
            if ((i & 15) == 0)
            {
                lp.SetLowPass(1600 + 1600 * Math.Exp(-t / 0.12), 0.8);
            }
            var x = 0.6 * saw.Saw(freq * vib) + 0.4 * sq.Square(freq * vib * 1.003);
            y[i] = velocity * lp.Process(x) * Gate(t, 0.008, Release, seconds + Release);
        }
        return y;
    }

    /// <summary>Marimba: a wooden bar's fundamental with its quickly dying fourth and tenth partials, and a mallet knock.</summary>
    public static double[] Marimba(double freq, double velocity, ulong seed)
    {
        var n = Index(1.4);
        var y = new double[n];
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(freq * 3, 1.5);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var w = 2 * Math.PI * freq * t;
            var x = Math.Sin(w) * Math.Exp(-t / 0.42) + 0.22 * Math.Sin(3.93 * w) * Math.Exp(-t / 0.055)
                + 0.05 * Math.Sin(9.8 * w) * Math.Exp(-t / 0.018) + 0.3 * bp.Process(noise.Next()) * Math.Exp(-t / 0.003);
            y[i] = velocity * x * Attack(t, 0.0012) * EdgeFade(i, n);
        }
        return y;
    }

    /// <summary>Glockenspiel: a small bright bell.</summary>
    public static double[] Glock(double freq, double velocity)
    {
        var n = Index(1.8);
        var y = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var w = 2 * Math.PI * freq * t;
            var x = Math.Sin(w) * Math.Exp(-t / 0.6) + 0.35 * Math.Sin(2.76 * w) * Math.Exp(-t / 0.18) + 0.12 * Math.Sin(5.4 * w) * Math.Exp(-t / 0.07);
            y[i] = velocity * x * Attack(t, 0.001) * EdgeFade(i, n);
        }
        return y;
    }
}

/// <summary>A band-limited oscillator (PolyBLEP): sawtooth and square without the fizz of naive ones.</summary>
internal sealed class Osc
{
    private double _phase;

    public Osc(double phase = 0) => _phase = phase;

    public double Saw(double freq)
    {
        var dt = freq / Rate;
        var v = 2 * _phase - 1 - Blep(_phase, dt);
        Advance(dt);
        return v;
    }

    public double Square(double freq)
    {
        var dt = freq / Rate;
        var v = (_phase < 0.5 ? 1 : -1) + Blep(_phase, dt) - Blep((_phase + 0.5) % 1, dt);
        Advance(dt);
        return v;
    }

    private void Advance(double dt)
    {
        _phase += dt;
        if (_phase >= 1)
        {
            _phase -= 1;
        }
    }

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>Effects run round a loop: each passes over the loop twice and keeps the second, settled pass.</summary>
internal static class LoopFx
{
    public static double[] Cyclic(double[] x, Func<double, double> process)
    {
        var y = new double[x.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < x.Length; i++)
            {
                y[i] = process(x[i]);
            }
        }
        return y;
    }

    public static double[] Filter(double[] x, Biquad filter) => Cyclic(x, filter.Process);

    /// <summary>Echoes every <paramref name="delay"/> samples, each darker and <paramref name="feedback"/> times as loud.</summary>
    public static double[] Echo(double[] x, int delay, double feedback, double damping)
    {
        var line = new double[delay];
        var at = 0;
        var lp = Biquad.LowPass(damping);
        return Cyclic(x, v =>
        {
            var wet = line[at];
            line[at] = v + feedback * lp.Process(wet);
            at = (at + 1) % delay;
            return wet;
        });
    }

    /// <summary>A small hall: eight damped combs in parallel and four all-passes in series (the wet signal only).</summary>
    public static double[] Reverb(double[] x, double roomSize, double damping)
    {
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        int[] passes = [556, 441, 341, 225];
        var comb = combs.Select(n => (Line: new double[n], At: 0, Store: 0.0)).ToArray();
        var pass = passes.Select(n => (Line: new double[n], At: 0)).ToArray();
        var pre = Biquad.HighPass(200);
        return Cyclic(x, v =>
        {
            var input = 0.015 * pre.Process(v);
            var sum = 0.0;
            for (var c = 0; c < comb.Length; c++)
            {
                ref var k = ref comb[c];
                var o = k.Line[k.At];
                k.Store = o * (1 - damping) + k.Store * damping;
                k.Line[k.At] = input + k.Store * roomSize;
                k.At = (k.At + 1) % k.Line.Length;
                sum += o;
            }
            for (var p = 0; p < pass.Length; p++)
            {
                ref var a = ref pass[p];
                var b = a.Line[a.At];
                a.Line[a.At] = sum + b * 0.5;
                a.At = (a.At + 1) % a.Line.Length;
                sum = b - sum;
            }
            return sum;
        });
    }

    /// <summary>Ducks a part under the kick: down by <paramref name="depth"/> on each hit, back over <paramref name="recover"/> seconds.</summary>
    public static void Duck(double[] x, IEnumerable<int> hits, double depth, double recover)
    {
        var n = x.Length;
        var gain = new double[n];
        Array.Fill(gain, 1.0);
        var tau = recover * Rate;
        foreach (var hit in hits)
        {
            for (var i = 0; i < (int)(tau * 5); i++)
            {
                var at = (hit + i) % n;
                var attack = Math.Min(1, i / (0.004 * Rate));
                gain[at] = Math.Min(gain[at], 1 - depth * attack * Math.Exp(-i / tau));
            }
        }
        for (var i = 0; i < n; i++)
        {
            x[i] *= gain[i];
        }
    }
}
