/*
 * Exercises SuffixFormat, which shortens whole numbers, such as 1234567 to 1.23M, and extends its
 * suffix list when a later entry is asked for. The list and its generation counter are static, so
 * the constructor attaches a new engine to reset them before each test, and Dispose detaches it.
 * The growth test reads both directly to see what each lookup added.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;

namespace Shaftfall.Game.Tests.Services;

public sealed class SuffixFormatTests : IDisposable
{
    private readonly Engine _engine = new();

    public SuffixFormatTests()
    {
        // Attaching resets the class-wide suffix list, as a fresh process would have it.
        GameRuntime.Attach(_engine);
    }

    public void Dispose() => GameRuntime.Detach(_engine);

    /// <summary>
    /// Decimals are cut, not rounded, and trailing zeros dropped: 12345 is 12.345 thousand and
    /// gives 12.34K, 1009 gives 1K. The last case has no positive counterpart in int, so negating
    /// it as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-7, "-7")]
    [InlineData(-42, "-42")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1009, "1K")]
    [InlineData(1050, "1.05K")]
    [InlineData(1999, "1.99K")]
    [InlineData(9999, "9.99K")]
    [InlineData(10500, "10.5K")]
    [InlineData(12345, "12.34K")]
    [InlineData(100000, "100K")]
    [InlineData(100100, "100.1K")]
    [InlineData(-1000, "-1K")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1000000000, "1B")]
    [InlineData(2147483647, "2.14B")]
    [InlineData(-2147483648, "-2.14B")]
    public void Formats_with_truncated_decimals_and_suffix(int num, string expected) =>
        Assert.Equal(expected, SuffixFormat.FormatWithSuffix(num));

    [Fact]
    public void Sign_of_one_call_does_not_leak_into_the_next()
    {
        Assert.Equal("-1.5K", SuffixFormat.FormatWithSuffix(-1500));
        Assert.Equal("1.5K", SuffixFormat.FormatWithSuffix(1500));
        Assert.Equal("-3", SuffixFormat.FormatWithSuffix(-3));
        Assert.Equal("3", SuffixFormat.FormatWithSuffix(3));
    }

    [Fact]
    public void Suffix_list_grows_in_whole_blocks_on_demand()
    {
        Assert.Equal("a", SuffixFormat.GetSuffixForNumber(5));
        var list = SuffixFormat.suffixList;
        // The five entries up to "T" plus 25 single letters, as "k" is left out.
        Assert.Equal(30, list.Count);
        Assert.Equal(1, SuffixFormat.generationCount);
        Assert.Equal(new[] { "", "K", "M", "B", "T", "a" }, list.Take(6));
        Assert.DoesNotContain("k", list);
        Assert.Equal(("e", "f", "j", "l", "z"), (list[9], list[10], list[14], list[15], list[29]));

        // Index 30 is one past the end, so a second pass adds the 26 entries "aa" to "az".
        Assert.Equal("aa", SuffixFormat.GetSuffixForNumber(30));
        Assert.Equal(56, list.Count);
        Assert.Equal(2, SuffixFormat.generationCount);
        Assert.Equal("az", list[55]);

        // Entries already there are reused, nothing is appended.
        Assert.Equal("T", SuffixFormat.GetSuffixForNumber(4));
        Assert.Equal("aa", SuffixFormat.GetSuffixForNumber(30));
        Assert.Equal(56, list.Count);

        // One lookup far ahead runs as many passes as it needs.
        Assert.Equal("cs", SuffixFormat.GetSuffixForNumber(100));
        // Index 100 needs two more passes of 26: 56, 82, 108. "ca" is at 82, so "cs" is at 100.
        Assert.Equal(108, list.Count);
        Assert.Equal(4, SuffixFormat.generationCount);
        Assert.Equal(("ba", "bz", "ca"), (list[56], list[81], list[82]));
    }
}
