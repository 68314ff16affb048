using Shaftfall.Platform.Audio;

namespace Shaftfall.Platform.Tests;

public class LimiterTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // headroom: the input gain, and nothing else
    public void What_stays_under_the_ceiling_comes_out_unchanged_only_later(float inputGain)
    {
        var limiter = new Limiter(48000, 2, lookAhead: 16, inputGain: inputGain);
        var x = new float[2 * 500];
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = 0.85f * MathF.Sin(i * 0.05f) * (i % 2 == 0 ? 1 : -0.5f);
        }
        var y = (float[])x.Clone();

        limiter.Process(y.AsSpan(0, 333 * 2));
        limiter.Process(y.AsSpan(333 * 2));

        Assert.Equal(new float[32], y[..32]);
        Assert.Equal(x[..^32].Select(v => v * inputGain), y[32..]);
        Assert.Equal((500L, 0L, 1f), (limiter.Frames, limiter.LimitedFrames, limiter.LowestGain));
    }

    [Fact]
    public void A_pile_up_never_passes_the_ceiling_and_is_turned_down_smoothly_then_let_back_up()
    {
        const int Rate = 48000;
        var limiter = new Limiter(Rate, 1, lookAhead: 64);
        // A quiet tone, then four loud sounds at once for 0.2 s, then the quiet tone again.
        var x = new float[2 * Rate];
        for (var i = 0; i < x.Length; i++)
        {
            var loud = i is >= 10000 and < 19600 ? 4 * 0.6f * MathF.Sin(i * 0.031f + 1) : 0f;
            x[i] = 0.4f * MathF.Sin(i * 0.013f) + loud;
        }
        var y = (float[])x.Clone();

        limiter.Process(y);

        Assert.True(y.Max(MathF.Abs) <= Limiter.DefaultCeiling, $"peak {y.Max(MathF.Abs)}");
        Assert.True(limiter.LowestGain < 0.5f);
        // The gain comes down over the look-ahead, before the first loud sample leaves: no step.
        var gains = Enumerable.Range(64, x.Length - 64).Where(i => MathF.Abs(x[i - 64]) > 0.05f).Select(i => (i, y[i] / x[i - 64])).ToList();
        Assert.All(gains.Zip(gains.Skip(1)).Where(p => p.Second.i == p.First.i + 1), p => Assert.True(
            MathF.Abs(p.Second.Item2 - p.First.Item2) < 0.05f, $"gain jumps from {p.First.Item2} to {p.Second.Item2} at {p.Second.i}"));
        // Soon after the pile-up (0.8 s) the quiet tone is back to its own level.
        var late = Enumerable.Range(19600 + 64 + Rate * 8 / 10, 3000).Where(i => MathF.Abs(x[i - 64]) > 0.1f);
        Assert.All(late, i => Assert.True(MathF.Abs(y[i] - x[i - 64]) < 0.002f, $"{y[i]} for {x[i - 64]} at {i}"));
    }
}
