/*
 * Exercises how preferences are loaded from a JSON file, saved back and set aside when damaged,
 * plus log text clipping and the choice of data folder. Most store tests build a store on a path
 * in a temporary folder, change it, call Flush and then open a second store on the same path,
 * because only a fresh load shows what reached the disk. Damage is made by writing the file by
 * hand before the store is constructed, since loading happens in the constructor. Write failures
 * come from folders placed in the way or from a hook that throws just before the commit. Warnings
 * and errors are observed through a log whose messages are collected by level.
 */
using System.Globalization;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Platform.Tests;

public class PrefsTests
{
    private static Log QuietLog() => new(writeToStderr: false);

    /// <summary>
    /// The returned list is live: the handler goes on adding to it after this method returns, so a
    /// test passes the log to a store first and reads the lines afterwards. Messages of other
    /// levels are dropped, which lets tests assert exact counts.
    /// </summary>
    private static (Log Log, List<string> Lines) Watched(LogLevel level)
    {
        var lines = new List<string>();
        var log = QuietLog();
        log.Message += (l, text) =>
        {
            if (l == level)
            {
                lines.Add(text);
            }
        };
        return (log, lines);
    }

    /// <summary>
    /// Condenses three keys into one comparable string. Each value is read with two different
    /// fallbacks: if both reads agree, the value is really stored under that kind, and if they
    /// differ, the fallback came through and "-" is printed. HasKey alone would not do, as it does
    /// not say which kind the key holds. With only best = 17 stored the result is "17,-,-".
    /// </summary>
    private static string Probe(PreferenceStore store)
    {
        static string Or(bool has, string value) => has ? value : "-";
        return string.Join(',',
            Or(store.HasKey("best") && store.GetInt("best", -1) == store.GetInt("best", -2), store.GetInt("best").ToString(CultureInfo.InvariantCulture)),
            Or(store.HasKey("vol") && store.GetFloat("vol", -1f) == store.GetFloat("vol", -2f), store.GetFloat("vol").ToString(CultureInfo.InvariantCulture)),
            Or(store.HasKey("name") && store.GetString("name", "a") == store.GetString("name", "b"), store.GetString("name")));
    }

    [Fact]
    public void Values_round_trip_through_the_file_exactly_under_a_comma_decimal_culture()
    {
        using var temp = new TempFolder();
        // Nothing here creates the "nested" folder, so the first Flush has to create it.
        var path = Path.Combine(temp.Path, "nested", "prefs.json");
        var previous = CultureInfo.CurrentCulture;
        // German formatting writes a comma as the decimal separator, so any number formatted or
        // parsed with the current culture would show up as a changed value or as invalid JSON.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var store = new PreferenceStore(path, QuietLog());
            store.SetInt("best", 1234);
            store.SetInt("low", int.MinValue);
            store.SetFloat("volume", 1f / 3f);
            store.SetFloat("tiny", float.Epsilon);
            store.SetFloat("odd", float.NaN);
            store.SetString("name", "Zoë \"quoted\"\n");
            store.Flush();

            var reloaded = new PreferenceStore(path, QuietLog());

            Assert.Equal(1234, reloaded.GetInt("best"));
            Assert.Equal(int.MinValue, reloaded.GetInt("low"));
            // Comparing bit patterns rules out even a last-digit rounding difference. The shortest
            // text that reads back to this float is 0.33333334, which is also looked for in the
            // file below, with a point and not a comma.
            Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(reloaded.GetFloat("volume")));
            Assert.Equal(float.Epsilon, reloaded.GetFloat("tiny"));
            Assert.True(float.IsNaN(reloaded.GetFloat("odd")));
            Assert.Equal("Zoë \"quoted\"\n", reloaded.GetString("name"));
            Assert.Contains("0.33333334", File.ReadAllText(path));
        }
        finally
        {
            // Restored even when an assertion throws, so that later code on this thread does not
            // inherit the comma culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_default()
    {
        // A null path gives a store that lives in memory only, so no temporary folder is needed.
        var store = new PreferenceStore(null, QuietLog());
        store.SetString("k", "text");
        // Setting the same key as another kind replaces the entry: afterwards the string read
        // gives its fallback, and a single DeleteKey is enough to remove the key.
        store.SetInt("k", 5);

        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
    }

    /// <summary>
    /// Covers four reasons to reject the whole file: broken JSON, a root that is not an object, no
    /// version, and a version that is not accepted. The last two rows hold a readable best = 3, yet
    /// 0 must come back, so nothing is salvaged from a rejected file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\":{\"best\":3}}")]
    [InlineData("{\"version\":99,\"ints\":{\"best\":3}}")]
    public void A_file_that_is_not_a_save_is_moved_aside_with_a_warning_and_defaults_are_used(string content)
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        File.WriteAllText(path, content);
        var (log, warnings) = Watched(LogLevel.Warning);

        var store = new PreferenceStore(path, log);

        Assert.Equal(0, store.GetInt("best"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Whole is true because no part of the file was used. When only some entries are bad, the
        // copy is recorded with Whole set to false.
        Assert.Equal([new KeptCopy(aside, Whole: true)], store.KeptCopies);
        var warning = Assert.Single(warnings);
        Assert.Contains(path, warning);
        Assert.Contains("defaults", warning);
        Assert.Null(store.SaveProblem);
    }

    // The file → what reads back for int "best", float "vol" and string "name" ("-": the default), and how
    // many entries were bad. "keep" is a good entry beside them that must survive.
    [Theory]
    [InlineData("\"ints\":{\"keep\":4,\"best\":\"ten\"}", "-,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":1.5}", "-,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":17.0}", "17,-,-", 0)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":5.432e3}", "5432,-,-", 0)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":99999999999}", "2147483647,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":-1e400}", "-2147483648,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":3,\"best\":\"x\"}", "3,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4,\"best\":\"x\",\"best\":3}", "3,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4,\"SaveSkinBought1\":\"yes\",\"LONG\":\"yes\"}", "-,-,-", 2)]
    [InlineData("\"ints\":{\"keep\":4},\"floats\":{\"vol\":\"loud\"}", "-,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4},\"floats\":{\"vol\":1e39}", "-,3.4028235E+38,-", 1)]
    [InlineData("\"ints\":{\"keep\":4},\"floats\":[],\"strings\":{\"name\":\"Zo\"}", "-,-,Zo", 1)]
    [InlineData("\"ints\":{\"keep\":4},\"strings\":{\"name\":7}", "-,-,-", 1)]
    [InlineData("\"ints\":{\"keep\":4},\"ints\":5", "-,-,-", 1)]
    public void Bad_entries_read_as_their_defaults_and_the_original_file_is_kept_aside(string sections, string expected, int bad)
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        // LONG becomes a 5000-character key, too long to be echoed in full, which gives the
        // warning length check below something to catch.
        var content = "{\"version\":1," + sections.Replace("LONG", new string('k', 5000), StringComparison.Ordinal) + "}";
        File.WriteAllText(path, content);
        var (log, warnings) = Watched(LogLevel.Warning);

        var store = new PreferenceStore(path, log);

        Assert.Equal(4, store.GetInt("keep"));
        // Numbers out of range are clamped, not dropped: 99999999999 reads as 2147483647 and still
        // counts as bad. A whole number in another notation is fine, so 5.432e3 gives 5432, while
        // 1.5 is refused. For duplicate keys the good value wins in either order.
        Assert.Equal(expected, Probe(store));
        // One warning for each bad entry and one more for the file as a whole, so two bad entries
        // give three warnings. A file without bad entries gives none and is not copied aside.
        Assert.Equal(bad == 0 ? 0 : bad + 1, warnings.Count);
        // Leaves room for two clipped echoes and two mentions of the path, so a huge key or value
        // cannot flood the log.
        Assert.All(warnings, w => Assert.True(w.Length < 2 * LogText.MaxEcho + path.Length * 2, w));
        var aside = Directory.GetFiles(temp.Path, "prefs.json.corrupt-*");
        Assert.Equal(bad == 0 ? 0 : 1, aside.Length);
        Assert.Equal(aside.Select(a => new KeptCopy(a, Whole: false)), store.KeptCopies);
        Assert.All(aside, a => Assert.Equal(content, File.ReadAllText(a)));

        // The repaired values are saved at the next flush, so the next start reads a clean file.
        store.Flush();
        var (again, warnedAgain) = Watched(LogLevel.Warning);
        Assert.Equal(expected, Probe(new PreferenceStore(path, again)));
        Assert.Empty(warnedAgain);
    }

    [Fact]
    public void Unknown_keys_past_the_limit_are_dropped_and_known_or_small_ones_kept()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        // One character over the limit, the smallest size that must be dropped. It serves both as
        // an oversized key and as an oversized value.
        var big = new string('x', PreferenceStore.UnknownEntryLimit + 1);
        File.WriteAllText(path, "{\"version\":1,\"ints\":{\"" + big + "\":1,\"small\":2},"
            + "\"strings\":{\"_data\":\"" + big + "\",\"junk\":\"" + big + "\",\"note\":\"hi\"}}");
        var (log, warnings) = Watched(LogLevel.Warning);

        // The predicate names the keys the program knows. "_data" matches and keeps its oversized
        // value, while "junk" has the same value and is dropped.
        var store = new PreferenceStore(path, log, key => key == "_data");

        Assert.Equal(big, store.GetString("_data"));
        Assert.Equal("hi", store.GetString("note"));
        Assert.Equal(2, store.GetInt("small"));
        Assert.False(store.HasKey("junk"));
        Assert.False(store.HasKey(big));
        // Two dropped entries, the long key and "junk", plus one warning for the file.
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.True(w.Length < 2 * LogText.MaxEcho + path.Length * 2, w));
        Assert.Single(store.KeptCopies);

        store.Flush();
        // The kept "_data" value accounts for one length of big. Writing back either dropped entry
        // would add a second and reach the bound.
        Assert.True(new FileInfo(path).Length < 2 * big.Length, "the dropped keys were written back");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_keeps_the_file_mode_and_writes_through_a_symbolic_link(bool linked)
    {
        // Unix file modes are not supported on Windows, so the test ends there and counts as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        var target = linked ? Path.Combine(temp.Path, "elsewhere", "saved.json") : path;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "{\"version\":1,\"ints\":{\"best\":1}}");
        // Read and write for the owner alone. A save that creates a new file has to carry this
        // mode over, or the preferences could become readable to other users.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (linked)
        {
            File.CreateSymbolicLink(path, Path.Combine("elsewhere", "saved.json"));
        }

        var store = new PreferenceStore(path, QuietLog());
        store.SetInt("best", 2);
        store.Flush();

        // LinkTarget returns the link's text as stored, here a relative path, and null for a
        // regular file. A save that replaced the link itself would turn the expected text into
        // null.
        Assert.Equal(linked ? Path.Combine("elsewhere", "saved.json") : null, new FileInfo(path).LinkTarget);
        Assert.Equal(2, new PreferenceStore(target, QuietLog()).GetInt("best"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        // Without a link both names are the same, and Distinct reduces them to one. The exact list
        // also proves that no temporary file or set-aside copy is left behind.
        Assert.Equal(new[] { path, target }.Distinct().Order(), Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Order());
    }

    // How the file cannot be read → the cause the player is shown. Either way the file stays as it was.
    [Theory]
    [InlineData("folder", "'prefs.json' is a folder")]
    [InlineData("denied", "'prefs.json' can't be read (no permission)")]
    [InlineData("io", "'prefs.json' can't be read (Input/output error)")]
    public void A_save_that_cannot_be_read_is_left_alone_and_nothing_is_saved(string how, string reason)
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        const string Saved = "{\"version\":1,\"ints\":{\"best\":90}}";
        if (how == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            File.WriteAllText(path, Saved);
        }

        // The reader is passed in so that read errors can be produced without depending on the
        // rights of the user running the tests. The folder case uses the real reader and fails by
        // itself.
        Func<string, byte[]> read = how switch
        {
            "denied" => _ => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            "io" => _ => throw new IOException("Input/output error", 5),
            _ => File.ReadAllBytes,
        };
        var (log, warnings) = Watched(LogLevel.Warning);

        var store = new PreferenceStore(path, log, null, read);
        store.SetInt("best", 1);
        store.Flush();

        // SavesOff stays set after a failed read, so Flush writes nothing: storing best = 1 would
        // otherwise destroy the 90 that could not be read.
        Assert.True(store.SavesOff);
        Assert.Equal(reason, store.SaveProblem);
        Assert.Contains(reason, Assert.Single(warnings));
        Assert.Equal(how == "folder", Directory.Exists(path));
        if (how != "folder")
        {
            Assert.Equal(Saved, File.ReadAllText(path));
        }

        Assert.Equal([path], Directory.GetFileSystemEntries(temp.Path));
        Assert.Empty(store.KeptCopies);
    }

    // What stands in the save's way → the cause shown, until a save works again.
    [Theory]
    [InlineData("temp-folder", "'prefs.json.tmp' is a folder")]
    [InlineData("file-folder", "'prefs.json' is a folder")]
    [InlineData("full", "the disk is full")]
    [InlineData("denied", "no permission to write to the data folder")]
    public void A_failing_save_names_its_cause_until_a_save_works(string how, string reason)
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        var (log, errors) = Watched(LogLevel.Error);
        var store = new PreferenceStore(path, log);
        store.SetInt("best", 10);
        store.Flush();
        var blocker = how == "temp-folder" ? path + ".tmp" : path;
        switch (how)
        {
            case "temp-folder":
                Directory.CreateDirectory(blocker);
                break;
            case "file-folder":
                // The good file has to move away first, since a folder cannot be created under a
                // name that a file holds.
                File.Move(path, path + ".was");
                Directory.CreateDirectory(blocker);
                break;
            case "full":
                store.BeforeCommitForTests = _ => throw new IOException("No space left on device", 28);
                break;
            default:
                store.BeforeCommitForTests = _ => throw new UnauthorizedAccessException("Access denied.");
                break;
        }

        store.SetInt("best", 20);
        store.Flush();
        store.SetInt("best", 30);
        // The second flush fails for the same cause, yet a single error is expected below: a
        // repeated cause is not logged again.
        store.Flush();

        Assert.Equal(reason, store.SaveProblem);
        // Unlike an unreadable file, a failed write does not turn saving off, so later flushes try
        // again.
        Assert.False(store.SavesOff);
        Assert.Contains(reason, Assert.Single(errors));
        if (how is "full" or "denied")
        {
            Assert.Equal(10, new PreferenceStore(path, QuietLog()).GetInt("best"));
        }

        // The way clears: the next save works and the problem goes.
        store.BeforeCommitForTests = null;
        if (how is "temp-folder" or "file-folder")
        {
            Directory.Delete(blocker);
        }

        // No value is set before this flush. The failed ones must have left the changes pending,
        // and the latest value, 30, is what gets written.
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(30, new PreferenceStore(path, QuietLog()).GetInt("best"));
    }

    /// <summary>
    /// The limit counts the kept characters without the ellipsis: 5000 clipped to 10 gives 11. A
    /// text of exactly 200 stays whole, and one of 201 keeps its length but has its last character
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData(5, 200, 5)]
    [InlineData(200, 200, 200)]
    [InlineData(201, 200, 201)]
    [InlineData(5000, 10, 11)]
    public void Clipped_text_keeps_its_start_and_ends_in_an_ellipsis(int length, int max, int expectedLength)
    {
        var text = new string('a', length);

        var clipped = LogText.Clip(text, max);

        Assert.Equal(expectedLength, clipped.Length);
        Assert.StartsWith(text[..Math.Min(length, max)], clipped);
        Assert.Equal(length > max, clipped.EndsWith('…'));
    }

    [Fact]
    public void A_missing_file_is_empty_without_a_warning()
    {
        using var temp = new TempFolder();
        var log = QuietLog();
        var lines = 0;
        // Counts messages of every level, so a first start must log nothing at all.
        log.Message += (_, _) => lines++;

        var store = new PreferenceStore(temp.File("prefs.json"), log);

        Assert.False(store.HasKey("anything"));
        Assert.Equal(0, lines);
    }

    [Fact]
    public void An_interrupted_flush_logs_an_error_and_leaves_the_previous_file_intact()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        var log = QuietLog();
        var errors = 0;
        log.Message += (level, _) => errors += level == LogLevel.Error ? 1 : 0;
        var store = new PreferenceStore(path, log);
        store.SetInt("best", 10);
        store.Flush();

        store.SetInt("best", 20);
        store.SetString("extra", new string('x', 4096));
        store.BeforeCommitForTests = stream =>
        {
            // The hook runs once data has been written but before the save is committed, so
            // throwing here imitates a failure halfway. The file at path must still hold 10.
            Assert.True(stream.Position > 0);
            throw new IOException("disk pulled");
        };
        store.Flush();

        Assert.Equal(1, errors);
        Assert.Equal(10, new PreferenceStore(path, QuietLog()).GetInt("best"));

        // The store still has the new values and saves them once the disk is back.
        store.BeforeCommitForTests = null;
        store.Flush();
        Assert.Equal(20, new PreferenceStore(path, QuietLog()).GetInt("best"));
    }

    [Fact]
    public void A_stale_temp_file_from_a_crash_is_ignored()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        var store = new PreferenceStore(path, QuietLog());
        store.SetInt("best", 10);
        store.Flush();
        // Cut off in the middle of a key. Loading must neither read it nor set it aside, and the
        // next flush must succeed although the name is taken.
        File.WriteAllText(path + ".tmp", "{\"version\":1,\"ints\":{\"be");

        var reloaded = new PreferenceStore(path, QuietLog());
        Assert.Equal(10, reloaded.GetInt("best"));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.corrupt-*"));

        reloaded.SetInt("best", 11);
        reloaded.Flush();
        Assert.Equal(11, new PreferenceStore(path, QuietLog()).GetInt("best"));
    }

    [Fact]
    public void Keep_aside_never_overwrites_an_existing_file()
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.File("prefs.json"), QuietLog())
        {
            UtcNow = () => new DateTime(2030, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc),
        };
        var taken = temp.File("records.json.corrupt-20300102T030405678");
        File.WriteAllText(taken, "older");

        store.KeepAside("records.json", "first");
        store.KeepAside("records.json", "second");

        Assert.Equal("older", File.ReadAllText(taken));
        var kept = Directory.GetFiles(temp.Path, "records.json.corrupt-*").Select(File.ReadAllText).Order();
        // All three texts survive, so each clash must have led to a new name that still begins
        // with the same prefix.
        Assert.Equal(["first", "older", "second"], kept);
    }

    [Fact]
    public void Keep_aside_does_nothing_in_memory()
    {
        var store = new PreferenceStore(null, QuietLog());
        store.KeepAside("records.json", "text");
        store.Flush();

        Assert.Null(store.FilePath);
    }

    /// <summary>
    /// An empty argument or variable counts as not set, as the third row shows. The system is a
    /// parameter and variables come through a lookup, so each row gives the same result on any
    /// machine, including the Windows path with backslashes.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", HostOs.Linux, "/cli")]
    [InlineData(null, "/env", HostOs.Windows, "/env")]
    [InlineData("", "", HostOs.Linux, "/home/u/.xdg/shaftfall")]
    [InlineData(null, null, HostOs.MacOS, "/Users/u/Library/Application Support/Shaftfall")]
    [InlineData(null, null, HostOs.Windows, @"C:\Users\u\AppData\Roaming\Shaftfall")]
    public void Data_folder_prefers_command_line_then_env_then_os_default(string? cli, string? env, HostOs os, string expected)
    {
        var vars = new Dictionary<string, string?>
        {
            ["SHAFTFALL_DATA_DIR"] = env,
            ["XDG_DATA_HOME"] = "/home/u/.xdg/",
            ["HOME"] = os == HostOs.MacOS ? "/Users/u" : "/home/u",
            ["APPDATA"] = @"C:\Users\u\AppData\Roaming",
        };

        Assert.Equal(expected, DataFolder.Resolve(cli, name => vars.GetValueOrDefault(name), os));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is treated like a missing one, because it would make the save
    /// location depend on the current directory.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Linux_falls_back_to_local_share_without_a_usable_xdg_folder(string? xdg)
    {
        var vars = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = xdg };

        Assert.Equal("/home/u/.local/share/shaftfall", DataFolder.Resolve(null, name => vars.GetValueOrDefault(name), HostOs.Linux));
    }

    /// <summary>
    /// Both the two-argument and the equals form are accepted, and other options are passed over.
    /// With no value after the option the result is null, which Resolve takes as not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/a" }, "/a")]
    [InlineData(new[] { "--windowed", "--data-dir=/b" }, "/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    public void Data_dir_argument_is_read_from_the_command_line(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolder.FromArgs(args));
    }
}
