using Shaftfall.Platform.Audio;

namespace Shaftfall.AssetGen;

/// <summary>Loudness and clean-up shared by every clip, so the set sits at one level in the game.</summary>
internal static class Master
{
    /// <summary>Target RMS over the sounding part of a clip: -16 dBFS.</summary>
    public const double TargetRms = 0.158;

    /// <summary>No sample above -1 dBFS, leaving room for resampling on the device.</summary>
    public const double PeakCeiling = 0.891;

    public const double FadeInSeconds = 0.002;
    public const double FadeOutSeconds = 0.012;

    /// <summary>
    /// Removes DC and rumble (20 Hz high pass), fades both ends to exact zero, then scales the clip so the
    /// RMS of its sounding part (10 ms windows within 30 dB of the loudest) meets <see cref="TargetRms"/>,
    /// unless that would push the peak above <see cref="PeakCeiling"/>; then the peak sets the gain.
    /// </summary>
    public static (short[] Pcm, Stats Stats) Finish(double[] x)
    {
        var y = (double[])x.Clone();
        var hp = Biquad.HighPass(20, 0.6);
        for (var i = 0; i < y.Length; i++)
        {
            y[i] = hp.Process(y[i]);
        }
        // The filter settles within a few milliseconds; what DC is left goes before the fades.
        var mean = y.Average();
        for (var i = 0; i < y.Length; i++)
        {
            y[i] -= mean;
        }
        var tail = TailLevel(y, y.Max(Math.Abs));
        Fade(y);
        // The peak that sets the gain is the one left after the fades: a click in the first milliseconds that
        // the fade-in softens must not hold the whole clip down.
        var peak = y.Max(Math.Abs);

        if (peak <= 0)
        {
            throw new InvalidOperationException("A recipe produced silence.");
        }
        var rms = ActiveRms(y);
        var gain = TargetRms / rms;
        var limited = false;
        if (peak * gain > PeakCeiling)
        {
            gain = PeakCeiling / peak;
            limited = true;
        }
        var pcm = new short[y.Length];
        for (var i = 0; i < y.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(y[i] * gain, -1.0, 1.0) * short.MaxValue);
        }
        return (pcm, new Stats(y.Length / (double)Synth.Rate, peak * gain, rms * gain, limited, tail));
    }

    private static void Fade(double[] y)
    {
        var fadeIn = Synth.Index(FadeInSeconds);
        var fadeOut = Synth.Index(FadeOutSeconds);
        for (var i = 0; i < fadeIn && i < y.Length; i++)
        {
            y[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        }
        for (var i = 0; i < fadeOut && i < y.Length; i++)
        {
            y[y.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        }
    }

    private static double ActiveRms(double[] y)
    {
        var win = Synth.Index(0.010);
        var energies = new List<double>();
        for (var s = 0; s + win <= y.Length; s += win)
        {
            var e = 0.0;
            for (var i = s; i < s + win; i++)
            {
                e += y[i] * y[i];
            }
            energies.Add(e / win);
        }
        if (energies.Count == 0)
        {
            return Math.Sqrt(y.Average(v => v * v));
        }
        var floor = energies.Max() * 1e-3;
        var active = energies.Where(e => e >= floor).ToList();
        return Math.Sqrt(active.Average());
    }

    /// <summary>RMS of the last 30 ms against the peak, in dB: how far the sound has died away before the final fade.</summary>
    private static double TailLevel(double[] y, double peak)
    {
        var n = Math.Min(y.Length, Synth.Index(0.030));
        var e = 0.0;
        for (var i = y.Length - n; i < y.Length; i++)
        {
            e += y[i] * y[i];
        }
        return 20 * Math.Log10(Math.Max(Math.Sqrt(e / n) / peak, 1e-9));
    }

    public readonly record struct Stats(double Seconds, double Peak, double Rms, bool PeakLimited, double TailDb);
}

/// <summary>Level and format of the music loops: quieter than the effects, so that they sit on top.</summary>
internal static class LoopMaster
{
    /// <summary>Integrated loudness of every loop, in LUFS; the effects sound around -16 dBFS RMS above it.</summary>
    public const double TargetLufs = -18.0;

    /// <summary>-1 dBFS, as for the effects.</summary>
    public const double PeakCeiling = 0.891;

    /// <summary>
    /// Scales the loop to <see cref="TargetLufs"/>; peaks that would pass the ceiling are rounded off by a soft
    /// knee from 3 dB below it (the loop stays periodic, as the knee acts on each sample alone).
    /// </summary>
    public static (short[] Pcm, double Lufs, double Peak, int Softened) Finish(double[] mix)
    {
        var gain = Math.Pow(10, (TargetLufs - Shaftfall.Platform.Audio.Loudness.Integrated(mix, Synth.Rate)) / 20);
        const double Knee = PeakCeiling * 0.708;
        var pcm = new short[mix.Length];
        var softened = 0;
        var peak = 0.0;
        for (var i = 0; i < mix.Length; i++)
        {
            var v = mix[i] * gain;
            var a = Math.Abs(v);
            if (a > Knee)
            {
                // Above the knee the curve bends smoothly toward the ceiling and never reaches it.
                a = Knee + (PeakCeiling - Knee) * Math.Tanh((a - Knee) / (PeakCeiling - Knee));
                v = Math.CopySign(a, v);
                softened++;
            }
            peak = Math.Max(peak, a);
            pcm[i] = (short)Math.Round(v * short.MaxValue);
        }
        return (pcm, Shaftfall.Platform.Audio.Loudness.Integrated(pcm, Synth.Rate), peak, softened);
    }
}
