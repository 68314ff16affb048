using System.Globalization;
using System.Text;
using System.Text.Json;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Game.Core;

/// <summary>
/// The saved-data record, stored as JSON under the preference key "_data". Only the game manager reads
/// and writes it; every change saves the whole record and flushes.
/// </summary>
public sealed class UserData
{
    public const string Key = "_data";
    public const int SkinCount = 6;
    public const int MaxIncomeLevel = 9;
    public const int MaxBulletLevel = 11;

    public bool sound = true;
    public bool vibrate = true;
    public bool BGM = true;
    public bool tutorial = true;
    public bool tutorialWeapon;
    public int skinUsed;
    public int weaponUsed;
    public int totalSkin;
    public int totalWeapon;
    public int level = 1;
    public int money = 100;
    public int upgradeIncome = 1;
    public int upgradeHP = 1;
    public int upgradeReload = 1;

    /// <summary>The skin flags' key prefix; the flags are this followed by 0 to 5.</summary>
    public const string SkinFlagPrefix = "SaveSkinBought";

    /// <summary>
    /// Reads the record. Empty: defaults. A missing key keeps its default, an unknown key is ignored, a
    /// value of the wrong type gets its default and one out of its range is clamped, with a warning, and
    /// then the save file as it was is kept aside; text that is not a JSON object gives the defaults, and
    /// the bad text is kept aside in the data folder so the next save cannot lose it.
    /// </summary>
    public static UserData Load()
    {
        var prefs = GameRuntime.Engine.Prefs;
        var text = prefs.GetString(Key, "");
        if (text.Length == 0)
        {
            return new UserData();
        }
        try
        {
            var d = Parse(text, out var repaired);
            if (repaired)
            {
                // The repaired record goes back in the store, so the next flush (at the latest the close)
                // replaces the bad one and the next start does not repair and tell it again.
                prefs.KeepOriginalAside();
                prefs.SetString(Key, d.ToJson());
            }
            return d;
        }
        catch (JsonException ex)
        {
            prefs.KeepAside(Key, text);
            MDL.LogWarning($"Saved data could not be read ({LogText.Clip(ex.Message)}); starting from a new record. The old text was kept aside.");
            return new UserData();
        }
    }

    /// <summary>The preference keys the game writes: the record and the six skin flags.</summary>
    public static bool IsGameKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key == Key
            || (key.Length == SkinFlagPrefix.Length + 1 && key.StartsWith(SkinFlagPrefix, StringComparison.Ordinal)
                && key[^1] is >= '0' and < (char)('0' + SkinCount));
    }

    /// <summary>a + b, held at the ends of the int range instead of wrapping (an edited save's money).</summary>
    public static int Plus(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public void Save()
    {
        var prefs = GameRuntime.Engine.Prefs;
        prefs.SetString(Key, ToJson());
        prefs.Flush();
    }

    /// <summary>The stored text: fourteen keys in declaration order, no white space.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(320);
        sb.Append('{');
        Bool(sb, "sound", sound, first: true);
        Bool(sb, "vibrate", vibrate);
        Bool(sb, "BGM", BGM);
        Bool(sb, "tutorial", tutorial);
        Bool(sb, "tutorialWeapon", tutorialWeapon);
        Int(sb, "skinUsed", skinUsed);
        Int(sb, "weaponUsed", weaponUsed);
        Int(sb, "totalSkin", totalSkin);
        Int(sb, "totalWeapon", totalWeapon);
        Int(sb, "level", level);
        Int(sb, "money", money);
        Int(sb, "upgradeIncome", upgradeIncome);
        Int(sb, "upgradeHP", upgradeHP);
        Int(sb, "upgradeReload", upgradeReload);
        sb.Append('}');
        return sb.ToString();
    }

    internal static UserData Parse(string text) => Parse(text, out _);

    /// <summary>The record in <paramref name="text"/>; <paramref name="repaired"/>: a value had to be replaced or clamped.</summary>
    internal static UserData Parse(string text, out bool repaired)
    {
        var changes = 0;
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the saved data is not a JSON object");
        }
        var d = new UserData();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "sound": d.sound = ReadBool(p, d.sound, ref changes); break;
                case "vibrate": d.vibrate = ReadBool(p, d.vibrate, ref changes); break;
                case "BGM": d.BGM = ReadBool(p, d.BGM, ref changes); break;
                case "tutorial": d.tutorial = ReadBool(p, d.tutorial, ref changes); break;
                case "tutorialWeapon": d.tutorialWeapon = ReadBool(p, d.tutorialWeapon, ref changes); break;
                case "skinUsed": d.skinUsed = ReadInt(p, d.skinUsed, 0, SkinCount - 1, ref changes); break;
                // The shop indexes its skin frames with the last skin bought.
                case "weaponUsed": d.weaponUsed = ReadInt(p, d.weaponUsed, 0, SkinCount - 1, ref changes); break;
                case "totalSkin": d.totalSkin = ReadInt(p, d.totalSkin, 0, SkinCount - 1, ref changes); break;
                case "totalWeapon": d.totalWeapon = ReadInt(p, d.totalWeapon, int.MinValue, int.MaxValue, ref changes); break;
                case "level": d.level = ReadInt(p, d.level, 1, int.MaxValue, ref changes); break;
                case "money": d.money = ReadInt(p, d.money, 0, int.MaxValue, ref changes); break;
                case "upgradeIncome": d.upgradeIncome = ReadInt(p, d.upgradeIncome, 1, MaxIncomeLevel, ref changes); break;
                case "upgradeHP": d.upgradeHP = ReadInt(p, d.upgradeHP, 1, MaxBulletLevel, ref changes); break;
                case "upgradeReload": d.upgradeReload = ReadInt(p, d.upgradeReload, int.MinValue, int.MaxValue, ref changes); break;
                default: break;
            }
        }
        repaired = changes > 0;
        return d;
    }

    private static bool ReadBool(JsonProperty p, bool fallback, ref int changes)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return p.Value.GetBoolean();
        }
        MDL.LogWarning($"Saved data: '{p.Name}' is not true or false; using {(fallback ? "true" : "false")}.");
        changes++;
        return fallback;
    }

    // A whole number written as a float (17.0, 5.432e3) is a whole number; past the field's range it
    // takes the range's end rather than the default.
    private static int ReadInt(JsonProperty p, int fallback, int min, int max, ref int changes)
    {
        var value = p.Value;
        double whole;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var v))
        {
            whole = v;
        }
        else if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && Math.Floor(d) == d)
        {
            whole = d;
        }
        else if (value.ValueKind == JsonValueKind.Number && !value.TryGetDouble(out _))
        {
            // Too big even for a double: its sign still says which end it is past.
            whole = value.GetRawText().StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
        }
        else
        {
            MDL.LogWarning($"Saved data: '{p.Name}' is not a whole number; using {Decimal(fallback)}.");
            changes++;
            return fallback;
        }
        if (whole >= min && whole <= max)
        {
            return (int)whole;
        }
        var clamped = whole < min ? min : max;
        var shown = double.IsInfinity(whole) ? LogText.Clip(value.GetRawText(), 40) : whole.ToString("R", CultureInfo.InvariantCulture);
        MDL.LogWarning($"Saved data: '{p.Name}' was {shown}, outside {Decimal(min)} to {Decimal(max)}; using {Decimal(clamped)}.");
        changes++;
        return clamped;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Bool(StringBuilder sb, string key, bool value, bool first = false)
    {
        if (!first)
        {
            sb.Append(',');
        }
        sb.Append('"').Append(key).Append("\":").Append(value ? "true" : "false");
    }

    private static void Int(StringBuilder sb, string key, int value)
    {
        sb.Append(",\"").Append(key).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
    }
}
