namespace Shaftfall.Platform.Audio;

/// <summary>
/// Integrated loudness of a mono signal in LUFS, the broadcast way (ITU-R BS.1770): K-weighting, 400 ms blocks
/// every 100 ms, an absolute gate at -70 LUFS and a relative gate 10 LU under the ungated level. Used to set the
/// music under the effects and to check recordings of the game.
/// </summary>
public static class Loudness
{
    /// <summary>Loudness in LUFS of samples in -1..1; negative infinity for silence or a signal shorter than one block.</summary>
    public static double Integrated(ReadOnlySpan<double> x, int sampleRate)
    {
        var powers = BlockPowers(x, sampleRate);
        var gated = new List<double>(powers.Count);
        foreach (var p in powers)
        {
            if (Lufs(p) > -70)
            {
                gated.Add(p);
            }
        }
        if (gated.Count == 0)
        {
            return double.NegativeInfinity;
        }
        var relative = Lufs(gated.Average()) - 10;
        var sum = 0.0;
        var n = 0;
        foreach (var p in gated)
        {
            if (Lufs(p) > relative)
            {
                sum += p;
                n++;
            }
        }
        return Lufs(sum / n);
    }

    public static double Integrated(ReadOnlySpan<short> x, int sampleRate)
    {
        var d = new double[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            d[i] = x[i] / 32768.0;
        }
        return Integrated(d, sampleRate);
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    private static List<double> BlockPowers(ReadOnlySpan<double> x, int rate)
    {
        var shelf = Shelf(rate);
        var highPass = HighPass(rate);
        var hop = rate / 10;
        var block = hop * 4;
        // Squared K-weighted samples summed per 100 ms hop; a block is four hops.
        var hops = new List<double>();
        var acc = 0.0;
        var inHop = 0;
        foreach (var v in x)
        {
            var k = highPass.Process(shelf.Process(v));
            acc += k * k;
            if (++inHop == hop)
            {
                hops.Add(acc);
                acc = 0;
                inHop = 0;
            }
        }
        var powers = new List<double>();
        for (var i = 0; i + 4 <= hops.Count; i++)
        {
            powers.Add((hops[i] + hops[i + 1] + hops[i + 2] + hops[i + 3]) / block);
        }
        return powers;
    }

    // The two K-weighting stages, from their analogue prototypes so that any sample rate works (at 48 kHz
    // these give the standard's own coefficients).
    private static Stage Shelf(int rate)
    {
        const double F0 = 1681.974450955533, Gain = 3.999843853973347, Q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * F0 / rate);
        var vh = Math.Pow(10, Gain / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        return new Stage(vh + vb * k / Q + k * k, 2 * (k * k - vh), vh - vb * k / Q + k * k,
            1 + k / Q + k * k, 2 * (k * k - 1), 1 - k / Q + k * k);
    }

    private static Stage HighPass(int rate)
    {
        const double F0 = 38.13547087602444, Q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * F0 / rate);
        var a0 = 1 + k / Q + k * k;
        return new Stage(a0, -2 * a0, a0, a0, 2 * (k * k - 1), 1 - k / Q + k * k);
    }

    private sealed class Stage
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public Stage(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = a1 / a0;
            _a2 = a2 / a0;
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
    }
}
