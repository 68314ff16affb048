using Shaftfall.Autoplay;

namespace Shaftfall.Game.Tests.Autoplay;

public sealed class SoakMemoryTests
{
    private const long Kb = 1024;

    /// <summary>
    /// A soak from a fresh save as the game plays it: stages 1 to 30 in order, a lost level building its
    /// stage again, then random stages of 1 to 29. Each figure is the stage standing (bigger stages hold
    /// more), the pools grown to the largest stage met so far, a little noise, and the leak so far.
    /// </summary>
    private static List<MemorySample> Soak(int levels, long leakPerLevel, long poolPerStage = 42 * Kb, int seed = 7)
    {
        var random = new Random(seed);
        var samples = new List<MemorySample>();
        var level = 1;
        var highest = 1;
        for (var i = 0; i < levels; i++)
        {
            var won = random.NextDouble() < 0.7;
            if (won)
            {
                level++;
            }
            // The figure is taken at the menu, with the next level's stage built.
            var stage = level <= 30 ? level : random.Next(1, 30);
            highest = Math.Max(highest, stage);
            var bytes = (10_000 * Kb) + (stage * 30 * Kb) + (highest * poolPerStage) + random.Next(-8, 9) * Kb + (leakPerLevel * i);
            samples.Add(new MemorySample(stage, bytes));
        }
        return samples;
    }

    [Theory]
    // A short soak that still meets new stages near its end: growth from bigger stages is no leak...
    [InlineData(50, 0, 42, false)]
    [InlineData(50, 0, 1024, false)]
    // ...and a leak still shows, between visits of the same stage.
    [InlineData(50, 64, 42, true)]
    [InlineData(50, 1024, 42, true)]
    // A long one: a slow leak shows against the memory once every stage has come.
    [InlineData(400, 0, 42, false)]
    [InlineData(400, 6, 42, true)]
    public void Memory_is_judged_like_for_like(int levels, int leakKb, int poolKb, bool leaks)
    {
        foreach (var seed in new[] { 1, 7, 12345 })
        {
            var verdict = SoakMemory.Judge(Soak(levels, leakKb * Kb, poolKb * Kb, seed));
            Assert.True(leaks == verdict.Leak, $"seed {seed}: {verdict.Text}");
        }
    }

    [Fact]
    public void A_run_that_never_builds_a_stage_twice_without_a_new_one_between_is_not_called_a_leak()
    {
        var climb = Enumerable.Range(1, 30).Select(s => new MemorySample(s, (10_000 + (s * 200)) * Kb)).ToList();
        var verdict = SoakMemory.Judge(climb);
        Assert.False(verdict.Leak, verdict.Text);
        Assert.Contains("nothing to compare like for like", verdict.Text, StringComparison.Ordinal);
    }
}
