namespace Shaftfall.Platform.Random;

/// <summary>
/// Seedable generator (xoshiro128** seeded through splitmix64). Implemented here rather than using
/// System.Random so a seed replays the same run on every runtime and machine.
/// </summary>
public sealed class RandomService
{
    private const float MaxMantissa = 16777215f; // 2^24 - 1

    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public RandomService(int seed)
    {
        Cosmetic = new RandomService();
        Reseed(seed);
    }

    private RandomService()
    {
        Cosmetic = this;
    }

    /// <summary>
    /// A second stream from the same seed for what only changes the look (which zombie model appears):
    /// drawing from it never moves the gameplay draws on, so a seed replays the same run whatever is
    /// drawn for looks. The cosmetic stream is its own cosmetic stream.
    /// </summary>
    public RandomService Cosmetic { get; }

    /// <summary>Uniform in [0, 1], both ends reachable.</summary>
    public float Value => (NextUInt() >> 8) / MaxMantissa;

    /// <summary>
    /// The generator's whole state folded into one word, with the cosmetic stream's: equal streams give equal
    /// words, so two runs can be compared draw for draw without reading the state out.
    /// </summary>
    public uint Fingerprint
    {
        get
        {
            var own = _s0 ^ RotateLeft(_s1, 8) ^ RotateLeft(_s2, 16) ^ RotateLeft(_s3, 24);
            return ReferenceEquals(Cosmetic, this) ? own : own ^ RotateLeft(Cosmetic.Fingerprint, 1);
        }
    }

    /// <summary>Restarts this stream and its cosmetic stream from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        var x = (ulong)(uint)seed;
        SetState(ref x);
        if (!ReferenceEquals(Cosmetic, this))
        {
            // The next outputs of the same seed's mixer.
            Cosmetic.SetState(ref x);
        }
    }

    private void SetState(ref ulong x)
    {
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The all-zero state would only ever produce zeros.
            _s0 = 1;
        }
    }

    /// <summary>Uniform in [min, max], both ends inclusive.</summary>
    public float Range(float min, float max)
    {
        var t = Value;
        // Blend form hits both ends exactly and cannot overflow on wide ranges.
        var v = (min * (1f - t)) + (max * t);
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var range = (uint)((long)maxExclusive - min);
        // Lemire's multiply-and-reject: unbiased without a division on the common path.
        var m = (ulong)NextUInt() * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }

        return (int)((long)min + (long)(m >> 32));
    }

    internal uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
