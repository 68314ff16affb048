/*
 * Checks how PrefsExt keeps doubles and bools in a preference store that holds text and integers.
 * Doubles are written as text that doesn't depend on the culture and must read back to the same
 * value; bools are written as 1 or 0. MDL's bool methods are run on the same key, so both classes
 * must agree on the stored form.
 */
using System.Globalization;
using Shaftfall.Game.Core;

namespace Shaftfall.Game.Tests.Core;

public class PrefsExtTests
{
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(-1234.5678, "-1234.5678")]
    [InlineData(1e-300, "1E-300")]
    [InlineData(double.MaxValue, "1.7976931348623157E+308")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    public void Doubles_round_trip_exactly_under_a_comma_decimal_culture(double value, string stored)
    {
        var folder = GameFixture.NewFolder();
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would store
            // "0,1" instead of "0.1".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using (new GameFixture(folder))
            {
                PrefsExt.SetDouble("d", value);
                Assert.Equal(stored, GameRuntime.Engine.Prefs.GetString("d"));
                Assert.Equal(value, PrefsExt.GetDouble("d"));
            }

            // Read back after a restart under another culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            using var game = new GameFixture(folder);
            // The fallback 9 is none of the tested values, so a failed read can't look like a
            // success.
            Assert.Equal(value, PrefsExt.GetDouble("d", 9));
            Assert.Empty(game.Warnings);
        }
        finally
        {
            // Both the culture and the folder outlive the fixtures, so they are put back and
            // removed even when a check fails.
            CultureInfo.CurrentCulture = previous;
            GameFixture.DeleteFolder(folder);
        }
    }

    [Theory]
    [InlineData(null, 2.5, 2.5)]
    [InlineData("", 2.5, 0)]
    [InlineData("7.25", 2.5, 7.25)]
    [InlineData("7,25", 2.5, 2.5)]
    [InlineData("lots", -1, -1)]
    public void Stored_double_text_reads_as(string? stored, double fallback, double expected)
    {
        using var game = new GameFixture();
        if (stored is not null)
        {
            game.Engine.Prefs.SetString("d", stored);
        }

        Assert.Equal(expected, PrefsExt.GetDouble("d", fallback));
        // A missing key gives the fallback silently. Text that can't be read, such as "7,25" with
        // its comma, gives the fallback and one warning.
        Assert.Equal(stored is "7,25" or "lots" ? 1 : 0, game.Warnings.Count());
    }

    /// <summary>
    /// The default applies only when the key is missing: a stored 2 or -1 reads as false even when
    /// the default is true.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void Bools_are_stored_as_1_and_0_and_only_1_is_true(int? stored, bool read, bool readWithTrueDefault)
    {
        using var game = new GameFixture();
        if (stored is int i)
        {
            game.Engine.Prefs.SetInt("b", i);
        }

        Assert.Equal(read, PrefsExt.GetBool("b"));
        Assert.Equal(readWithTrueDefault, PrefsExt.GetBool("b", true));
        Assert.Equal(read, MDL.GetBool("b"));
        Assert.Equal(readWithTrueDefault, MDL.GetBool("b", true));

        PrefsExt.SetBool("b", true);
        Assert.Equal(1, game.Engine.Prefs.GetInt("b"));
        MDL.SetBool("b", false);
        // The default of -1 tells a stored 0 from a key that was removed.
        Assert.Equal(0, game.Engine.Prefs.GetInt("b", -1));
    }
}
