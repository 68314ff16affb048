using System.Globalization;
using System.Text;
using System.Text.Json;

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

    /// <summary>
    /// Reads the record. Empty: defaults. A missing key keeps its default, an unknown key is ignored, a
    /// value out of its range is clamped with a warning; text that is not a JSON object gives the
    /// defaults, and the bad text is kept aside in the data folder so the next save cannot lose it.
    /// </summary>
    public static UserData Load()
    {
        var text = GameRuntime.Engine.Prefs.GetString(Key, "");
        if (text.Length == 0)
        {
            return new UserData();
        }
        try
        {
            return Parse(text);
        }
        catch (JsonException ex)
        {
            GameRuntime.Engine.Prefs.KeepAside(Key, text);
            MDL.LogWarning($"Saved data could not be read ({ex.Message}); starting from a new record. The old text was kept aside.");
            return new UserData();
        }
    }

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

    internal static UserData Parse(string text)
    {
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
                case "sound": d.sound = ReadBool(p, d.sound); break;
                case "vibrate": d.vibrate = ReadBool(p, d.vibrate); break;
                case "BGM": d.BGM = ReadBool(p, d.BGM); break;
                case "tutorial": d.tutorial = ReadBool(p, d.tutorial); break;
                case "tutorialWeapon": d.tutorialWeapon = ReadBool(p, d.tutorialWeapon); break;
                case "skinUsed": d.skinUsed = ReadInt(p, d.skinUsed); break;
                case "weaponUsed": d.weaponUsed = ReadInt(p, d.weaponUsed); break;
                case "totalSkin": d.totalSkin = ReadInt(p, d.totalSkin); break;
                case "totalWeapon": d.totalWeapon = ReadInt(p, d.totalWeapon); break;
                case "level": d.level = ReadInt(p, d.level); break;
                case "money": d.money = ReadInt(p, d.money); break;
                case "upgradeIncome": d.upgradeIncome = ReadInt(p, d.upgradeIncome); break;
                case "upgradeHP": d.upgradeHP = ReadInt(p, d.upgradeHP); break;
                case "upgradeReload": d.upgradeReload = ReadInt(p, d.upgradeReload); break;
                default: break;
            }
        }
        d.money = Clamp("money", d.money, 0, int.MaxValue);
        d.level = Clamp("level", d.level, 1, int.MaxValue);
        d.skinUsed = Clamp("skinUsed", d.skinUsed, 0, SkinCount - 1);
        // The shop indexes its skin frames with the last skin bought.
        d.weaponUsed = Clamp("weaponUsed", d.weaponUsed, 0, SkinCount - 1);
        d.totalSkin = Clamp("totalSkin", d.totalSkin, 0, SkinCount - 1);
        d.upgradeIncome = Clamp("upgradeIncome", d.upgradeIncome, 1, MaxIncomeLevel);
        d.upgradeHP = Clamp("upgradeHP", d.upgradeHP, 1, MaxBulletLevel);
        return d;
    }

    private static bool ReadBool(JsonProperty p, bool fallback)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return p.Value.GetBoolean();
        }
        MDL.LogWarning($"Saved data: '{p.Name}' is not true or false; using {(fallback ? "true" : "false")}.");
        return fallback;
    }

    private static int ReadInt(JsonProperty p, int fallback)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
        {
            return v;
        }
        MDL.LogWarning($"Saved data: '{p.Name}' is not a whole number; using {fallback}.");
        return fallback;
    }

    private static int Clamp(string name, int value, int min, int max)
    {
        if (value >= min && value <= max)
        {
            return value;
        }
        var clamped = Math.Clamp(value, min, max);
        MDL.LogWarning($"Saved data: '{name}' was {value}, outside {min} to {max}; using {clamped}.");
        return clamped;
    }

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
