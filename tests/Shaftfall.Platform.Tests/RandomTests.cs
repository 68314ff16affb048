/*
 * Pins down how RandomService behaves as a seeded source of numbers. Seeds lead to exact or
 * repeatable sequences, and the stream behind Cosmetic has to replay with the seed without moving
 * the main one. The remaining tests check integer and float ranges at their extremes and the
 * spread of Value. Each test builds its own services from fixed seeds, so no state passes between
 * tests and a failure repeats on every run.
 */
using Shaftfall.Platform.Random;

namespace Shaftfall.Platform.Tests;

public class RandomTests
{
    // Replays depend on these never changing between runtimes or refactors.
    [Theory]
    [InlineData(12345, new uint[] { 2314518269u, 2498321016u, 2055377852u, 4042509560u, 1267802836u })]
    [InlineData(-1, new uint[] { 331202089u, 2303545133u, 2732085799u, 1755962312u, 20464611u })]
    public void Sequence_for_a_seed_is_pinned(int seed, uint[] expected)
    {
        var rng = new RandomService(seed);

        var actual = expected.Select(_ => rng.NextUInt()).ToArray();

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_reseed_restarts_it()
    {
        var a = new RandomService(7);
        var b = new RandomService(7);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray());
        a.Reseed(7);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => new RandomService(8).Range(0, 1000)).ToArray());
    }

    [Fact]
    public void Cosmetic_draws_leave_the_gameplay_stream_where_it_was_and_replay_with_the_seed()
    {
        var plain = new RandomService(7);
        var mixed = new RandomService(7);
        var gameplay = new int[40];
        var looks = new int[40];
        for (var i = 0; i < gameplay.Length; i++)
        {
            gameplay[i] = plain.Range(0, 1000);
            // Some draws with looks between them, some without.
            for (var k = 0; k < i % 3; k++)
            {
                mixed.Cosmetic.Range(0, 4);
            }
            // Over three rounds 0, 1 and 2 throwaway cosmetic draws come first, yet the main
            // stream must still match the one that had none.
            Assert.Equal(gameplay[i], mixed.Range(0, 1000));
            looks[i] = mixed.Cosmetic.Range(0, 1000);
        }

        var replay = new RandomService(7);
        // Replay works only if the cosmetic stream is consumed in the same order, so each step
        // repeats its i % 3 skipped draws before the kept one.
        Assert.Equal(looks, looks.Select((_, i) => Draws(replay.Cosmetic, i % 3)).ToArray());
        // Its own sequence, not the gameplay one again.
        var fresh = new RandomService(7).Cosmetic;
        Assert.NotEqual(gameplay, gameplay.Select(_ => fresh.Range(0, 1000)).ToArray());
        Assert.Same(fresh, fresh.Cosmetic);

        mixed.Reseed(7);
        Assert.Equal(gameplay[0], mixed.Range(0, 1000));
        // Reseeding restarts the cosmetic stream too. Round 0 skipped nothing, hence the 0.
        Assert.Equal(looks[0], Draws(mixed.Cosmetic, 0));
    }

    // Skips the look draws made before the one kept.
    private static int Draws(RandomService cosmetic, int skipped)
    {
        for (var k = 0; k < skipped; k++)
        {
            cosmetic.Range(0, 4);
        }
        return cosmetic.Range(0, 1000);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Int_range_covers_every_value_but_the_upper_bound(int min, int maxExclusive)
    {
        var rng = new RandomService(99);
        var seen = new HashSet<int>();

        for (var i = 0; i < 2000; i++)
        {
            var v = rng.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }

        // The bounds were checked on each draw, so a count equal to the width, such as 4 for -2 to
        // 2, proves that every value turned up.
        Assert.Equal(maxExclusive - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void Empty_int_range_returns_min(int min, int maxExclusive)
    {
        Assert.Equal(min, new RandomService(1).Range(min, maxExclusive));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    public void Float_range_stays_within_its_bounds(float min, float max)
    {
        var rng = new RandomService(3);
        for (var i = 0; i < 10_000; i++)
        {
            // InRange accepts both ends. In the widest case max - min overflows to infinity, so a
            // plain min + value * (max - min) would fail here.
            Assert.InRange(rng.Range(min, max), min, max);
        }
    }

    [Fact]
    public void Value_spreads_over_the_unit_interval()
    {
        var rng = new RandomService(11);
        var buckets = new int[10];
        for (var i = 0; i < 10_000; i++)
        {
            var v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            // A value of exactly 1 passes the check above and would index bucket 10, so it is
            // folded into bucket 9; 0.37 lands in bucket 3.
            buckets[Math.Min((int)(v * 10), 9)]++;
        }

        // An even spread puts 1,000 draws in each bucket, and 15 percent either way is allowed.
        Assert.All(buckets, count => Assert.InRange(count, 850, 1150));
    }
}
