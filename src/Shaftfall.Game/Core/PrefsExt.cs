/*
 * Keeps bools and doubles in a preference store that is used here only through ints and strings: a
 * bool becomes 1 or 0, a double becomes text that parses back to the same value.
 */
using System.Globalization;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Game.Core;

/// <summary>Bool and double values over the preference store. Nothing here flushes.</summary>
public static class PrefsExt
{
    private static PreferenceStore Store => GameRuntime.Engine.Prefs;

    public static void SetBool(string name, bool booleanValue) => Store.SetInt(name, booleanValue ? 1 : 0);

    public static bool GetBool(string name) => Store.GetInt(name, 0) == 1;

    /// <summary>
    /// HasKey tells a missing name from a stored 0, so defaultValue applies only to the former; a
    /// stored 2 reads as false.
    /// </summary>
    public static bool GetBool(string name, bool defaultValue) =>
        Store.HasKey(name) ? Store.GetInt(name, 0) == 1 : defaultValue;

    public static void SetDouble(string key, double value) => Store.SetString(key, DoubleToString(value));

    public static double GetDouble(string key, double defaultValue)
    {
        // The default makes the same trip through text, so a missing key with default 0.5 yields
        // "0.5" and parses back to 0.5.
        var text = Store.GetString(key, DoubleToString(defaultValue));
        return StringToDouble(text, defaultValue, key);
    }

    public static double GetDouble(string key) => GetDouble(key, 0);

    // Invariant culture both ways: a value saved under one locale must read back the same under another.
    private static string DoubleToString(double target) => target.ToString("R", CultureInfo.InvariantCulture);

    private static double StringToDouble(string target, double fallback, string key)
    {
        // Empty text reads as zero without a warning, whatever the fallback is.
        if (target.Length == 0)
        {
            return 0;
        }
        // Float style accepts a sign and an exponent but no group separators, so "1,5" is rejected
        // and gives the fallback, not 15.
        if (double.TryParse(target, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        MDL.LogWarning($"Preference '{LogText.Clip(key)}' holds '{LogText.Clip(target)}', which is not a number; using {fallback.ToString("R", CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
