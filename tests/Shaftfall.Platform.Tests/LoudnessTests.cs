/*
 * Checks the integrated loudness meter against generated sine waves: absolute readings, gating of
 * silence and quiet parts, and the weighting of low against high tones. Each expected value starts
 * from the reading of a full-scale sine, -3.01, and drops 20 dB for each factor of ten in
 * amplitude.
 */
using Shaftfall.Platform.Audio;

namespace Shaftfall.Platform.Tests;

public class LoudnessTests
{
    [Theory]
    [InlineData(1.0, -3.01)]  // the meter's own reference: a full-scale 1 kHz sine
    [InlineData(0.1, -23.01)]
    [InlineData(0.01, -43.01)]
    public void A_1_khz_sine_reads_as_the_standard_says(double amplitude, double lufs)
    {
        foreach (var rate in new[] { 44100, 48000 })
        {
            var x = Sine(997, amplitude, 5.0, rate);
            // Compared to one decimal place, at both sample rates.
            Assert.Equal(lufs, Loudness.Integrated(x, rate), 1);
        }
    }

    [Fact]
    public void Silence_and_quiet_passages_are_gated_out()
    {
        const int Rate = 44100;
        var loud = Sine(997, 0.1, 10.0, Rate);
        var quiet = Sine(997, 0.001, 3.0, Rate); // 40 dB down: under the relative gate
        var withGaps = loud.Concat(new double[Rate * 3]).Concat(quiet).Concat(loud).ToArray();

        // Only the few blocks that straddle an edge pull it down, by a little.
        Assert.InRange(Loudness.Integrated(withGaps, Rate), -23.2, -23.0);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new double[Rate * 2], Rate));
        // Loud, but at 0.3 s shorter than the standard's 0.4 s measuring block, so there is
        // nothing to average.
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(Sine(997, 0.5, 0.3, Rate), Rate));
    }

    [Fact]
    public void Low_bass_counts_for_less_than_the_midrange()
    {
        const int Rate = 44100;
        // A midrange sine of this amplitude reads -23.01. The 30 Hz one must lie over 3 dB below
        // that, the 4 kHz one over 2 dB above.
        Assert.True(Loudness.Integrated(Sine(30, 0.1, 3, Rate), Rate) < -23.01 - 3);
        Assert.True(Loudness.Integrated(Sine(4000, 0.1, 3, Rate), Rate) > -23.01 + 2);
    }

    private static double[] Sine(double freq, double amplitude, double seconds, int rate)
    {
        var x = new double[(int)(seconds * rate)];
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = amplitude * Math.Sin(2 * Math.PI * freq * i / rate);
        }
        return x;
    }
}
