using static Shaftfall.AssetGen.Synth;

namespace Shaftfall.AssetGen;

/// <summary>One recipe per effect clip, by clip name. Every random choice comes from a fixed seed.</summary>
internal static class Recipes
{
    public static readonly IReadOnlyDictionary<string, Func<Synth>> All = new Dictionary<string, Func<Synth>>
    {
        ["Accept"] = Accept,
        ["BuyButton"] = BuyButton,
        ["Coin"] = Coin,
        ["Decline"] = Decline,
        ["Win"] = Win,
        ["Lose"] = Lose,
        ["Random"] = RandomTick,
        ["GetSkin"] = GetSkin,
        ["Finish_Cheer"] = FinishCheer,
        ["Finish_Hole_01"] = FinishHole,
        ["Explode_01"] = Explode,
        ["Footstep"] = Footstep,
        ["Lasergun"] = Lasergun,
        ["Launcher"] = Launcher,
        ["ObstacleHit"] = ObstacleHit,
        ["Pistol"] = Pistol,
        ["Reloading"] = Reloading,
        ["Shotgun"] = Shotgun,
        ["Zombie_1"] = Zombie1,
        ["Zombie_2"] = Zombie2,
        ["Collect"] = Collect,
    };

    // Vowels as formant sets (centre Hz, bandwidth Hz, gain).
    private static readonly (double F, double B, double G)[] _vowelAh = { (700, 110, 1.0), (1150, 130, 0.55), (2600, 200, 0.25) };
    private static readonly (double F, double B, double G)[] _vowelOh = { (450, 90, 1.0), (800, 110, 0.45), (2500, 200, 0.15) };
    private static readonly (double F, double B, double G)[] _vowelOo = { (330, 80, 1.0), (750, 100, 0.30), (2300, 200, 0.10) };
    private static readonly (double F, double B, double G)[] _vowelEh = { (550, 100, 1.0), (1800, 150, 0.50), (2600, 200, 0.30) };

    // A growl's vowels: a wide chest resonance under a dark "aah" or a closed "ooh".
    private static readonly (double F, double B, double G)[] _growlAh = { (620, 140, 0.8), (1000, 160, 0.4), (2400, 250, 0.12), (220, 160, 1.0) };
    private static readonly (double F, double B, double G)[] _growlOo = { (330, 90, 0.8), (700, 110, 0.25), (2300, 250, 0.06), (180, 140, 1.0) };

    /// <summary>Soft click: a short rounded tick with a little body, low passed so it never stings.</summary>
    private static Synth Accept()
    {
        var s = new Synth(0.09);
        s.Sine(0, 0.08, t => Glide(t, 1500, 1050, 0.03), t => Pluck(t, 0.0008, 0.011));
        s.Sine(0, 0.08, _ => 620, t => 0.45 * Pluck(t, 0.001, 0.018));
        s.NoiseBurst(0, 0.02, new Noise(1), t => 0.35 * Pluck(t, 0.0003, 0.0025), Biquad.LowPass(3500));
        s.Filter(Biquad.LowPass(5000));
        return s;
    }

    /// <summary>Cash chime: a metallic drawer rattle, then two bright bells a beat apart.</summary>
    private static Synth BuyButton()
    {
        var s = new Synth(1.1);
        var n = new Noise(2);
        s.NoiseBurst(0, 0.05, n, t => 0.5 * Pluck(t, 0.001, 0.012), Biquad.BandPass(2600, 2.5));
        s.NoiseBurst(0.025, 0.04, n, t => 0.35 * Pluck(t, 0.001, 0.008), Biquad.BandPass(4200, 3));
        (double, double, double)[] bell = { (1, 1, 1), (2.0, 0.45, 0.7), (2.76, 0.3, 0.45), (5.4, 0.15, 0.25), (8.93, 0.07, 0.15) };
        s.Bell(0.06, 1568, 0.6, 0.2, bell);
        s.Bell(0.14, 2349, 0.55, 0.24, bell);
        // A slightly detuned twin of the top bell gives the shimmer of a real chime.
        s.Bell(0.14, 2355, 0.2, 0.24, (1, 1, 1));
        return s;
    }

    /// <summary>Bright ping: the classic two-step up, a soft square that rings out.</summary>
    private static Synth Coin()
    {
        var s = new Synth(0.38);
        static double Soft(int k) => k switch { 1 => 1.0, 2 => 0.25, 3 => 0.3, 5 => 0.12, _ => 0.0 };
        s.Tone(0, 0.07, _ => 988, t => 0.8 * Gate(t, 0.002, 0.01, 0.07), Soft, 5);
        s.Tone(0.065, 0.31, _ => 1319, t => Pluck(t, 0.002, 0.07), Soft, 5);
        return s;
    }

    /// <summary>Falling two-tone: a soft triangle stepping down a fifth.</summary>
    private static Synth Decline()
    {
        var s = new Synth(0.4);
        static double Tri(int k) => Triangle(k) + (k == 2 ? 0.12 : 0);
        s.Tone(0, 0.15, _ => 587.3, t => Gate(t, 0.004, 0.03, 0.15), Tri, 9);
        s.Tone(0.15, 0.25, _ => 392.0, t => Gate(t, 0.004, 0.12, 0.25), Tri, 9);
        return s;
    }

    /// <summary>Rising fanfare: brassy arpeggio to a held major chord with vibrato.</summary>
    private static Synth Win()
    {
        var s = new Synth(1.7);
        (double Start, double Len, double F)[] notes = { (0, 0.13, 392), (0.12, 0.13, 523.3), (0.24, 0.13, 659.3), (0.36, 0.2, 784) };
        foreach (var (start, len, f) in notes)
        {
            Brass(s, start, len, f, 0.55, vibrato: false);
        }
        const double ChordStart = 0.55;
        var chordLen = s.Seconds - ChordStart;
        Brass(s, ChordStart, chordLen, 1046.5, 0.6, vibrato: true);
        Brass(s, ChordStart, chordLen, 784, 0.35, vibrato: true);
        Brass(s, ChordStart, chordLen, 659.3, 0.3, vibrato: true);
        Brass(s, ChordStart, chordLen, 523.3, 0.3, vibrato: true);
        return s;
    }

    /// <summary>Falling phrase: three muted "wah" steps down and a long sagging last note.</summary>
    private static Synth Lose()
    {
        var s = new Synth(1.75);
        (double Start, double Len, double F)[] notes = { (0, 0.3, 392), (0.32, 0.3, 370), (0.64, 0.3, 349.2) };
        foreach (var (start, len, f) in notes)
        {
            Wah(s, start, len, _ => f, 0.08);
        }
        Wah(s, 0.96, 0.79, t => Glide(t, 329.6, 300, 0.79) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t)), 0.4);
        return s;
    }

    /// <summary>Tick: a tiny wood-block knock.</summary>
    private static Synth RandomTick()
    {
        var s = new Synth(0.045);
        s.Sine(0, 0.04, _ => 2450, t => Pluck(t, 0.0004, 0.006));
        s.Sine(0, 0.04, _ => 3720, t => 0.5 * Pluck(t, 0.0004, 0.004));
        s.NoiseBurst(0, 0.004, new Noise(7), t => 0.3 * Pluck(t, 0.0002, 0.0008), Biquad.HighPass(2000));
        return s;
    }

    /// <summary>Sparkle chord: a fast rising bell arpeggio over a major chord, with twinkles on top.</summary>
    private static Synth GetSkin()
    {
        var s = new Synth(1.6);
        double[] chord = { 1046.5, 1318.5, 1568, 2093, 2637 };
        (double, double, double)[] partials = { (1, 1, 1), (2.0, 0.2, 0.6), (3.0, 0.08, 0.35) };
        for (var i = 0; i < chord.Length; i++)
        {
            s.Bell(i * 0.045, chord[i], 0.45, 0.45, partials);
        }
        var n = new Noise(8);
        for (var i = 0; i < 28; i++)
        {
            var at = n.Range(0.05, 1.05);
            var f = n.Range(3500, 7500);
            var level = n.Range(0.05, 0.16) * (1.1 - at);
            s.Sine(at, 0.25, _ => f, t => level * Pluck(t, 0.001, 0.03));
        }
        // A soft pad under the bells holds the chord together.
        foreach (var f in new[] { 523.3, 659.3, 784 })
        {
            s.Sine(0, s.Seconds, _ => f, t => 0.06 * Gate(t, 0.25, 0.9, s.Seconds));
        }
        return s;
    }

    /// <summary>Cheer swell: a crowd shouting "yeah" and "woo" over applause, rising to a peak and dying away.</summary>
    private static Synth FinishCheer()
    {
        var s = new Synth(2.5);
        var n = new Noise(9);
        for (var v = 0; v < 30; v++)
        {
            var start = n.Range(0.0, 0.5);
            var len = n.Range(0.8, 1.6);
            var f0 = n.Range(190, 480);
            var rise = n.Range(1.15, 1.45);
            var rate = n.Range(4.5, 7.0);
            var level = n.Range(0.5, 1.0);
            var phase = n.Range(0, 6.28);
            var woo = v % 3 == 0;
            Voice(s, start, len,
                t => f0 * (1 + (rise - 1) * Math.Min(1, t / 0.3) - 0.25 * Math.Max(0, t - 0.5)) * (1 + 0.025 * Math.Sin(2 * Math.PI * rate * t + phase)),
                t => level * Gate(t, 0.12, 0.5, len),
                t => woo ? Blend(_vowelOo, _vowelOh, Math.Min(1, t / 0.4)) : Blend(_vowelEh, _vowelAh, Math.Min(1, t / 0.25)),
                breath: 0.25, n);
        }
        // Applause: many short hand claps, densest at the height of the swell.
        for (var c = 0; c < 420; c++)
        {
            var at = n.Range(0.05, 2.2);
            var level = n.Range(0.1, 0.3);
            s.NoiseBurst(at, 0.02, n, t => level * Pluck(t, 0.0005, 0.004), Biquad.BandPass(n.Range(900, 2600), 1.3));
        }
        s.NoiseBurst(0, s.Seconds, n, _ => 0.1, Biquad.BandPass(1000, 0.7), null, Biquad.LowPass(4000));
        s.Shape(t => t < 0.8 ? Smooth(t / 0.8) * (0.2 + 0.8 * Smooth(t / 0.8)) : t < 1.4 ? 1.0 : Math.Max(0, 1 - Smooth((t - 1.4) / 1.05)));
        return s;
    }

    /// <summary>Whoosh down: air rushing past with its pitch falling, over a sinking tone.</summary>
    private static Synth FinishHole()
    {
        var s = new Synth(1.0);
        var bp = Biquad.BandPass(4000, 1.6);
        s.NoiseBurst(0, 1.0, new Noise(10), t => Gate(t, 0.18, 0.55, 1.0), bp, (f, t) => f.SetBandPass(Glide(t, 4200, 220, 0.95), 1.6));
        s.Sine(0, 1.0, t => Glide(t, 620, 110, 0.9), t => 0.12 * Gate(t, 0.15, 0.5, 1.0));
        return s;
    }

    /// <summary>Boom: a deep dropping thump, a rumbling noise body and a crackle in the first moments.</summary>
    private static Synth Explode()
    {
        var s = new Synth(1.6);
        var n = new Noise(11);
        s.Sine(0, 1.2, t => Glide(t, 110, 34, 0.45), t => 0.9 * Pluck(t, 0.002, 0.32));
        var lp = Biquad.LowPass(2500);
        s.NoiseBurst(0, 1.6, n, t => 0.9 * Pluck(t, 0.003, 0.42), lp, (f, t) => f.SetLowPass(Glide(t, 2600, 160, 1.1)));
        for (var i = 0; i < 40; i++)
        {
            var at = n.Range(0.0, 0.35);
            var level = n.Range(0.1, 0.4) * (1 - at * 2.2);
            s.NoiseBurst(at, 0.01, n, t => level * Pluck(t, 0.0002, 0.002), Biquad.BandPass(n.Range(900, 3000), 1.2));
        }
        s.Saturate(1.6);
        return s;
    }

    /// <summary>Soft thud: a low padded knock with a touch of scuff.</summary>
    private static Synth Footstep()
    {
        var s = new Synth(0.16);
        var n = new Noise(12);
        s.Sine(0, 0.15, t => Glide(t, 130, 78, 0.08), t => Pluck(t, 0.003, 0.032));
        s.NoiseBurst(0, 0.1, n, t => 0.6 * Pluck(t, 0.002, 0.016), Biquad.LowPass(650));
        s.NoiseBurst(0.004, 0.04, n, t => 0.05 * Pluck(t, 0.003, 0.01), Biquad.BandPass(2200, 1.0));
        return s;
    }

    /// <summary>Zap: a fast falling square sweep with a wobble and a thinner twin a fifth above.</summary>
    private static Synth Lasergun()
    {
        var s = new Synth(0.32);
        static double Buzz(int k) => Square(k) * (k == 1 ? 1 : 0.7);
        s.Tone(0, 0.3, t => Glide(t, 2200, 170, 0.26) * (1 + 0.04 * Math.Sin(2 * Math.PI * 45 * t)), t => 0.6 * Gate(t, 0.002, 0.12, 0.3), Buzz, 15);
        s.Sine(0, 0.3, t => 1.5 * Glide(t, 2200, 170, 0.26), t => 0.35 * Gate(t, 0.002, 0.15, 0.3));
        s.Filter(Biquad.LowPass(7000));
        return s;
    }

    /// <summary>Thump and hiss: a hollow launch thump, then the rocket's hiss trailing away.</summary>
    private static Synth Launcher()
    {
        var s = new Synth(0.85);
        var n = new Noise(14);
        s.Sine(0, 0.3, t => Glide(t, 150, 45, 0.12), t => Pluck(t, 0.002, 0.07));
        s.NoiseBurst(0, 0.08, n, t => 0.5 * Pluck(t, 0.001, 0.02), Biquad.LowPass(900));
        var hiss = Biquad.BandPass(6000, 0.9);
        s.NoiseBurst(0.03, 0.82, n, t => 0.45 * Gate(t, 0.04, 0.5, 0.82) * Math.Exp(-t / 0.5), hiss,
            (f, t) => f.SetBandPass(Glide(t, 6500, 2800, 0.8), 0.9));
        return s;
    }

    /// <summary>Crunch: a burst of gritty fragments over a dull knock.</summary>
    private static Synth ObstacleHit()
    {
        var s = new Synth(0.4);
        var n = new Noise(15);
        s.Sine(0, 0.2, t => Glide(t, 130, 80, 0.1), t => 0.7 * Pluck(t, 0.001, 0.045));
        for (var i = 0; i < 34; i++)
        {
            var at = 0.22 * Math.Pow(n.Range(0, 1), 1.6);
            var len = n.Range(0.003, 0.012);
            var level = n.Range(0.25, 0.7) * (1 - at * 3.2);
            s.NoiseBurst(at, len, n, t => level * Gate(t, 0.0005, len * 0.6, len), Biquad.BandPass(n.Range(600, 3200), 1.4));
        }
        s.NoiseBurst(0, 0.35, n, t => 0.15 * Pluck(t, 0.001, 0.06), Biquad.LowPass(1800));
        s.Saturate(1.3);
        return s;
    }

    /// <summary>Crack: a sharp bright snap with a short body and a small room tail.</summary>
    private static Synth Pistol()
    {
        var s = new Synth(0.42);
        var n = new Noise(16);
        s.NoiseBurst(0, 0.05, n, t => Pluck(t, 0.0003, 0.006), Biquad.HighPass(1200));
        s.NoiseBurst(0, 0.2, n, t => 0.6 * Pluck(t, 0.0005, 0.035), Biquad.BandPass(850, 0.9));
        s.Sine(0, 0.2, t => Glide(t, 190, 90, 0.06), t => 0.5 * Pluck(t, 0.0005, 0.03));
        s.NoiseBurst(0.01, 0.41, n, t => 0.12 * Pluck(t, 0.01, 0.12), Biquad.LowPass(2500));
        s.Saturate(1.2);
        return s;
    }

    /// <summary>Two clicks: the magazine out and the slide back, the second a little lower and heavier.</summary>
    private static Synth Reloading()
    {
        var s = new Synth(0.36);
        var n = new Noise(17);
        Click(s, n, 0.0, 1.0, 0.8);
        Click(s, n, 0.19, 0.78, 1.0);
        return s;
    }

    /// <summary>Heavy blast: a wide roaring burst with a deep punch and a long rolling tail.</summary>
    private static Synth Shotgun()
    {
        var s = new Synth(0.95);
        var n = new Noise(18);
        s.NoiseBurst(0, 0.25, n, t => Pluck(t, 0.0003, 0.018), Biquad.HighPass(500));
        var body = Biquad.LowPass(3000);
        s.NoiseBurst(0, 0.95, n, t => 0.8 * Pluck(t, 0.001, 0.17), body, (f, t) => f.SetLowPass(Glide(t, 3200, 260, 0.6)));
        s.Sine(0, 0.9, t => Glide(t, 95, 40, 0.2), t => 0.9 * Pluck(t, 0.001, 0.11));
        s.Saturate(2.0);
        return s;
    }

    /// <summary>Low growl: a rough throaty "aah" that rises and sinks, with a rattling sub-tone.</summary>
    private static Synth Zombie1()
    {
        var s = new Synth(1.15);
        var n = new Noise(19);
        var jitter = new Jitter(new Noise(191), 0.05);
        Voice(s, 0, 1.15,
            t => (t < 0.45 ? Glide(t, 78, 96, 0.45) : Glide(t - 0.45, 96, 66, 0.7)) * jitter.At(t),
            t => Gate(t, 0.12, 0.35, 1.15) * (1 - 0.45 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 31 * t))),
            _ => _growlAh, breath: 0.35, n, subharmonic: 0.5);
        return s;
    }

    /// <summary>A second growl: deeper, opening from a gulping "ooh" into a ragged "aah", with more rasp.</summary>
    private static Synth Zombie2()
    {
        var s = new Synth(1.4);
        var n = new Noise(20);
        var jitter = new Jitter(new Noise(201), 0.08);
        Voice(s, 0, 0.32,
            t => Glide(t, 70, 58, 0.32) * jitter.At(t),
            t => 0.7 * Gate(t, 0.05, 0.1, 0.32),
            _ => _growlOo, breath: 0.3, n);
        Voice(s, 0.36, 1.04,
            t => (t < 0.3 ? Glide(t, 54, 74, 0.3) : Glide(t - 0.3, 74, 48, 0.74)) * jitter.At(t + 0.36),
            t => Gate(t, 0.08, 0.4, 1.04) * (1 - 0.55 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 19 * t))),
            t => Blend(_growlOo, _growlAh, Math.Min(1, t / 0.3)), breath: 0.6, n, subharmonic: 0.3);
        return s;
    }

    /// <summary>Rising blip: a quick upward sweep that ends on a brief sparkle an octave up.</summary>
    private static Synth Collect()
    {
        var s = new Synth(0.24);
        static double Soft(int k) => k switch { 1 => 1.0, 2 => 0.2, 3 => 0.2, _ => 0.0 };
        s.Tone(0, 0.2, t => Glide(t, 520, 1560, 0.14), t => Gate(t, 0.003, 0.06, 0.2), Soft, 3);
        s.Sine(0.12, 0.12, _ => 3120, t => 0.25 * Pluck(t, 0.005, 0.03));
        return s;
    }

    // ----- instruments -----

    /// <summary>A brass-like note: detuned saws whose brightness opens on the attack.</summary>
    private static void Brass(Synth s, double start, double len, double f, double level, bool vibrato)
    {
        var note = new Synth(len);
        Func<double, double> freq = vibrato
            ? t => f * (1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3))
            : _ => f;
        var release = vibrato ? len * 0.6 : 0.03;
        note.Tone(0, len, freq, t => 0.5 * Gate(t, 0.012, release, len), Saw, 40);
        note.Tone(0, len, t => freq(t) * 1.003, t => 0.5 * Gate(t, 0.012, release, len), Saw, 40);
        var lp = Biquad.LowPass(800);
        for (var i = 0; i < note.Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var cutoff = t < 0.04 ? 900 + 4500 * (t / 0.04) : 2200 + 3200 * Math.Exp(-(t - 0.04) / 0.08);
            note.Samples[i] = lp.SetLowPass(cutoff, 0.9).Process(note.Samples[i]);
        }
        s.Mix(note, start, level);
    }

    /// <summary>A muted "wah": a saw note whose low pass opens and closes over the note.</summary>
    private static void Wah(Synth s, double start, double len, Func<double, double> freq, double release)
    {
        var note = new Synth(len);
        note.Tone(0, len, freq, t => Gate(t, 0.02, release, len), Saw, 40);
        var lp = Biquad.LowPass(400);
        for (var i = 0; i < note.Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var open = Math.Sin(Math.PI * Math.Clamp(t / Math.Min(len, 0.45), 0, 1));
            note.Samples[i] = lp.SetLowPass(380 + 1300 * open, 2.2).Process(note.Samples[i]);
        }
        s.Mix(note, start, 0.6);
    }

    /// <summary>A metallic click: a snap of noise and a few short ringing partials.</summary>
    private static void Click(Synth s, Noise n, double start, double pitch, double level)
    {
        s.NoiseBurst(start, 0.006, n, t => level * Pluck(t, 0.0002, 0.0012), Biquad.HighPass(2500));
        s.Sine(start, 0.05, _ => 3150 * pitch, t => 0.5 * level * Pluck(t, 0.0003, 0.009));
        s.Sine(start, 0.05, _ => 4730 * pitch, t => 0.35 * level * Pluck(t, 0.0003, 0.006));
        s.Sine(start, 0.05, _ => 6120 * pitch, t => 0.2 * level * Pluck(t, 0.0003, 0.004));
        s.Sine(start, 0.05, _ => 880 * pitch, t => 0.45 * level * Pluck(t, 0.0005, 0.007));
    }

    /// <summary>
    /// A voice: a glottal pulse train (phase-locked harmonics) shaped by a vowel's formants, plus breath
    /// noise through the same vowel, and optionally a sub-harmonic an octave down for roughness.
    /// </summary>
    private static void Voice(Synth s, double start, double len, Func<double, double> f0, Func<double, double> amp,
        Func<double, (double F, double B, double G)[]> vowel, double breath, Noise n, double subharmonic = 0)
    {
        var i0 = Index(start);
        var count = Index(len);
        var phase = 0.0;
        var breathFilters = new[] { new Biquad(), new Biquad(), new Biquad() };
        for (var i = 0; i < count && i0 + i < s.Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var a = amp(t);
            var f = f0(t);
            var formants = vowel(t);
            var sum = 0.0;
            for (var k = 1; k * f < 5000; k++)
            {
                var w = Formants(k * f, formants) / Math.Sqrt(k);
                sum += w * Math.Sin(k * phase);
            }
            if (subharmonic > 0)
            {
                sum += subharmonic * Math.Sin(0.5 * phase) * Formants(0.5 * f + 300, formants);
            }
            var noise = n.Next();
            var b = 0.0;
            for (var j = 0; j < breathFilters.Length && j < formants.Length; j++)
            {
                b += formants[j].G * breathFilters[j].SetBandPass(formants[j].F, formants[j].F / formants[j].B).Process(noise);
            }
            s.Samples[i0 + i] += a * (0.25 * sum + breath * b);
            phase += 2 * Math.PI * f / Rate;
        }
    }

    private static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    private static (double F, double B, double G)[] Blend((double F, double B, double G)[] a, (double F, double B, double G)[] b, double x)
    {
        var r = new (double F, double B, double G)[a.Length];
        for (var i = 0; i < a.Length; i++)
        {
            r[i] = (a[i].F + (b[i].F - a[i].F) * x, a[i].B + (b[i].B - a[i].B) * x, a[i].G + (b[i].G - a[i].G) * x);
        }
        return r;
    }

    /// <summary>Slow random pitch wander (a smoothed random walk), as a factor around 1.</summary>
    private sealed class Jitter
    {
        private readonly double[] _points;

        public Jitter(Noise n, double depth)
        {
            _points = new double[64];
            for (var i = 0; i < _points.Length; i++)
            {
                _points[i] = 1 + depth * n.Next();
            }
        }

        // Points 40 ms apart, cosine-interpolated.
        public double At(double t)
        {
            var x = Math.Max(0, t) / 0.04;
            var i = (int)x % (_points.Length - 1);
            var frac = x - Math.Floor(x);
            var w = 0.5 - 0.5 * Math.Cos(Math.PI * frac);
            return _points[i] * (1 - w) + _points[i + 1] * w;
        }
    }
}
