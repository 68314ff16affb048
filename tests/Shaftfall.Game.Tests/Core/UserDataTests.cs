/*
 * Checks the saved player record: its exact text, its way through the preference store to disk,
 * and what loading does with damaged or edited data. Records go in through Save or straight into
 * the "_data" key and come back through Load, and whole records are compared by their ToJson text
 * so that a change in any field shows. Two kinds of copy are kept: unreadable record text goes to
 * a "_data.corrupt-" file, while a repaired record leaves a "prefs.json.corrupt-" copy of the save
 * file. Restarts are played by opening a second GameFixture on the same folder once the first is
 * closed.
 */
using System.Globalization;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Game.Tests.Core;

public class UserDataTests
{
    /// <summary>
    /// Field names, order and starting values are all fixed here, so renaming a field of UserData
    /// breaks this text as it would break existing saves.
    /// </summary>
    private const string NewRecordText =
        "{\"sound\":true,\"vibrate\":true,\"BGM\":true,\"tutorial\":true,\"tutorialWeapon\":false,\"skinUsed\":0,"
        + "\"weaponUsed\":0,\"totalSkin\":0,\"totalWeapon\":0,\"level\":1,\"money\":100,\"upgradeIncome\":1,"
        + "\"upgradeHP\":1,\"upgradeReload\":1}";

    [Fact]
    public void A_new_record_is_stored_as_this_exact_text_and_flushed()
    {
        using var game = new GameFixture();

        var loaded = UserData.Load();
        // Loading with nothing stored gives a new record but doesn't write it; only Save creates
        // the key.
        Assert.False(game.Engine.Prefs.HasKey("_data"));
        Assert.Equal(NewRecordText, loaded.ToJson());

        loaded.Save();

        Assert.Equal(NewRecordText, game.Engine.Prefs.GetString("_data"));
        // A second store reads the file itself, so the check fails if Save changed only the values
        // in memory.
        var onDisk = new PreferenceStore(game.PrefsPath, new Log(null, writeToStderr: false));
        Assert.Equal(NewRecordText, onDisk.GetString("_data"));
    }

    [Fact]
    public void Every_field_survives_a_save_and_a_restart()
    {
        var folder = GameFixture.NewFolder();
        try
        {
            // Each value differs from that of a new record, so a field that is dropped on saving
            // or loading falls back to its default and shows. A field added to UserData belongs
            // here and in the expected text.
            var saved = new UserData
            {
                sound = false,
                vibrate = false,
                BGM = false,
                tutorial = false,
                tutorialWeapon = true,
                skinUsed = 4,
                weaponUsed = 3,
                totalSkin = 5,
                totalWeapon = -7,
                level = 31,
                money = int.MaxValue,
                upgradeIncome = 9,
                upgradeHP = 11,
                upgradeReload = 42,
            };
            using (new GameFixture(folder))
            {
                saved.Save();
            }

            using var game = new GameFixture(folder);
            var loaded = UserData.Load();

            Assert.Equal(
                "{\"sound\":false,\"vibrate\":false,\"BGM\":false,\"tutorial\":false,\"tutorialWeapon\":true,\"skinUsed\":4,"
                + "\"weaponUsed\":3,\"totalSkin\":5,\"totalWeapon\":-7,\"level\":31,\"money\":2147483647,"
                + "\"upgradeIncome\":9,\"upgradeHP\":11,\"upgradeReload\":42}",
                loaded.ToJson());
            Assert.Empty(game.Warnings);
        }
        finally
        {
            GameFixture.DeleteFolder(folder);
        }
    }

    // Stored text → the fields that differ from a new record, how many warnings, and whether the text is
    // kept aside as unreadable.
    [Theory]
    [InlineData("{\"money\":5}", "money=5", 0, false)]
    [InlineData("{\"level\":3,\"gems\":9,\"extra\":{\"a\":[1,2]}}", "level=3", 0, false)]
    [InlineData("{\"sound\":1,\"level\":\"7\",\"tutorial\":null,\"money\":250}", "money=250", 3, false)]
    [InlineData("{\"money\":1.5,\"level\":99999999999}", "level=2147483647", 2, false)]
    [InlineData("{\"level\":17.0,\"money\":5.432e3,\"upgradeHP\":1e400,\"totalWeapon\":-1e400}",
        "level=17;money=5432;upgradeHP=11;totalWeapon=-2147483648", 2, false)]
    [InlineData("{\"money\":-5,\"level\":0,\"skinUsed\":6,\"weaponUsed\":-1,\"totalSkin\":9,\"upgradeIncome\":10,\"upgradeHP\":0}",
        "money=0;level=1;skinUsed=5;weaponUsed=0;totalSkin=5;upgradeIncome=9;upgradeHP=1", 7, false)]
    [InlineData("{\"money\":0,\"skinUsed\":5,\"weaponUsed\":5,\"totalSkin\":5,\"upgradeIncome\":9,\"upgradeHP\":11,\"totalWeapon\":-3,\"upgradeReload\":-4}",
        "money=0;skinUsed=5;weaponUsed=5;totalSkin=5;upgradeIncome=9;upgradeHP=11;totalWeapon=-3;upgradeReload=-4", 0, false)]
    [InlineData("{\"money\":", "", 1, true)]
    [InlineData("{\"money\":5} trailing", "", 1, true)]
    [InlineData("[1,2]", "", 1, true)]
    [InlineData("null", "", 1, true)]
    [InlineData("\"text\"", "", 1, true)]
    public void A_hand_edited_record_loads_without_crashing(string stored, string expectedChanges, int warnings, bool keptAside)
    {
        // A bad field costs only itself. A value of the wrong kind keeps the default, so money 1.5
        // stays 100, while a number out of range moves to the nearest limit, so level 99999999999
        // becomes 2147483647. Each costs one warning. Whole numbers in another notation, such as
        // 17.0 or 5.432e3, are accepted silently, and so are unknown fields.
        using var game = new GameFixture();
        game.Engine.Prefs.SetString("_data", stored);

        var loaded = UserData.Load();

        // The limits show in the rows: upgradeIncome 10 becomes 9 and upgradeHP 0 becomes 1, while
        // totalWeapon and upgradeReload may be negative.
        Assert.Equal(Expected(expectedChanges), loaded.ToJson());
        Assert.Equal(warnings, game.Warnings.Count());
        // Only text that can't be read as a record is put aside this way; one with repaired fields
        // is not.
        var aside = Directory.GetFiles(game.DataDir, "_data.corrupt-*");
        if (keptAside)
        {
            Assert.Equal(stored, File.ReadAllText(Assert.Single(aside)));
        }
        else
        {
            Assert.Empty(aside);
        }
    }

    // A record that loading had to change keeps the save file as it was beside it; a clean one does not.
    [Theory]
    [InlineData("{\"level\":\"17\",\"money\":900}", true, 1)]
    [InlineData("{\"level\":17,\"money\":2147483648}", true, 17)]
    [InlineData("{\"level\":17.0,\"money\":900}", false, 17)]
    public void A_record_repaired_on_loading_keeps_the_original_file_aside(string record, bool repaired, int level)
    {
        var folder = GameFixture.NewFolder();
        try
        {
            // Writes the save file before any game opens the folder, so the game meets the record
            // as it would at a real start.
            var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Log(null, writeToStderr: false));
            prefs.SetString("_data", record);
            prefs.Flush();
            // Kept as text to compare with the copy, which must hold the file as it was before the
            // repair.
            var original = File.ReadAllText(Path.Combine(folder, "prefs.json"));

            string text;
            using (var game = new GameFixture(folder))
            {
                var loaded = UserData.Load();
                text = loaded.ToJson();

                // The text "17" is no number, so level falls back to 1. In the second record level
                // is fine and money is one above the largest int, so 17 stays and money is what
                // gets repaired.
                Assert.Equal(level, loaded.level);
                var aside = Directory.GetFiles(folder, "prefs.json.corrupt-*");
                Assert.Equal(repaired ? 1 : 0, aside.Length);
                Assert.All(aside, a => Assert.Equal(original, File.ReadAllText(a)));
                Assert.Equal(aside.Select(a => new KeptCopy(a, Whole: false)), game.Engine.Prefs.KeptCopies);
            }

            // Closing wrote the repaired record, even with nothing changed: the next start reads it as it is.
            using (var again = new GameFixture(folder))
            {
                Assert.Equal(text, UserData.Load().ToJson());
                Assert.Empty(again.Warnings);
                Assert.Empty(again.Engine.Prefs.KeptCopies);
            }
            // Counted again after the second start, which must not add a copy, because the record
            // it read was already repaired.
            Assert.Equal(repaired ? 1 : 0, Directory.GetFiles(folder, "prefs.json.corrupt-*").Length);
        }
        finally
        {
            GameFixture.DeleteFolder(folder);
        }
    }

    [Fact]
    public void Unreadable_text_kept_aside_survives_the_next_saves()
    {
        using var game = new GameFixture();
        // The text breaks off before its closing brace, so the 12 can't be recovered from it and
        // loading starts from a new record.
        game.Engine.Prefs.SetString("_data", "{\"money\":12");

        var loaded = UserData.Load();
        loaded.money = 40;
        loaded.Save();
        // Saving twice makes sure that a later write neither replaces nor removes the copy.
        loaded.Save();

        var aside = Assert.Single(Directory.GetFiles(game.DataDir, "_data.corrupt-*"));
        Assert.Equal("{\"money\":12", File.ReadAllText(aside));
        Assert.Equal(40, UserData.Load().money);
        // The second Load reads the record just saved, so the only warning is the one from the
        // damaged text.
        var warning = Assert.Single(game.Warnings);
        Assert.Contains("kept aside", warning);
    }

    [Fact]
    public void An_interrupted_save_leaves_the_previous_record_readable()
    {
        using var game = new GameFixture();
        var record = new UserData { money = 500 };
        record.Save();
        // The hook throws before the new file is committed, as if the disk failed in the middle of
        // a save. It is set after the first Save, so 500 is already on disk.
        InterruptFlushes(game.Engine.Prefs, _ => throw new IOException("disk pulled"));

        record.money = 700;
        record.Save();

        // Save reports the failure in the log and doesn't throw, so the game goes on with 700 in
        // memory and 500 on disk.
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk pulled"));
        var onDisk = new PreferenceStore(game.PrefsPath, new Log(null, writeToStderr: false));
        Assert.Equal(500, UserData.Parse(onDisk.GetString("_data")).money);
        Assert.Empty(Directory.GetFiles(game.DataDir, "prefs.json.corrupt-*"));

        // With the hook gone the same record saves normally, which shows that a failed write
        // doesn't block later ones.
        InterruptFlushes(game.Engine.Prefs, null);
        record.Save();
        onDisk = new PreferenceStore(game.PrefsPath, new Log(null, writeToStderr: false));
        Assert.Equal(700, UserData.Parse(onDisk.GetString("_data")).money);
    }

    // The store's test hook is internal to the platform; reflection keeps the platform's internals closed
    // to the game's test project (whose behaviours override hooks as the game does).
    private static void InterruptFlushes(PreferenceStore store, Action<Stream>? hook) =>
        typeof(PreferenceStore)
            .GetProperty("BeforeCommitForTests", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(store, hook);

    /// <summary>The text of a new record with "field=value;..." applied.</summary>
    private static string Expected(string changes)
    {
        // Starts from a new record, so only the named fields differ: "money=5" turns 100 into 5
        // and leaves the rest.
        var d = new UserData();
        foreach (var change in changes.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
            // A misspelt field name throws, so a mistake in a test row can't pass as a record
            // without changes.
            var field = typeof(UserData).GetField(name) ?? throw new ArgumentException(name);
            // The text is converted to the field's own type, independent of the culture, because
            // SetValue would refuse a string for an int field.
            field.SetValue(d, Convert.ChangeType(value, field.FieldType, CultureInfo.InvariantCulture));
        }
        return d.ToJson();
    }
}
