using System.Globalization;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;

namespace Shaftfall.Platform.Tests;

public class PrefsTests
{
    private static Log QuietLog() => new(writeToStderr: false);

    [Fact]
    public void Values_round_trip_through_the_file_exactly_under_a_comma_decimal_culture()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "nested", "prefs.json");
        var previous = CultureInfo.CurrentCulture;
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
            Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(reloaded.GetFloat("volume")));
            Assert.Equal(float.Epsilon, reloaded.GetFloat("tiny"));
            Assert.True(float.IsNaN(reloaded.GetFloat("odd")));
            Assert.Equal("Zoë \"quoted\"\n", reloaded.GetString("name"));
            Assert.Contains("0.33333334", File.ReadAllText(path));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_default()
    {
        var store = new PreferenceStore(null, QuietLog());
        store.SetString("k", "text");
        store.SetInt("k", 5);

        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"ints\":{\"best\":\"ten\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"best\":1.5}}")]
    [InlineData("{\"version\":1,\"floats\":[]}")]
    [InlineData("{\"ints\":{\"best\":3}}")]
    [InlineData("{\"version\":99,\"ints\":{\"best\":3}}")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_defaults_are_used(string content)
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        File.WriteAllText(path, content);
        var warnings = new List<string>();
        var log = QuietLog();
        log.Message += (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };

        var store = new PreferenceStore(path, log);

        Assert.Equal(0, store.GetInt("best"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(path, warning);
        Assert.Contains("defaults", warning);
    }

    [Fact]
    public void A_missing_file_is_empty_without_a_warning()
    {
        using var temp = new TempFolder();
        var log = QuietLog();
        var lines = 0;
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

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Linux_falls_back_to_local_share_without_a_usable_xdg_folder(string? xdg)
    {
        var vars = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = xdg };

        Assert.Equal("/home/u/.local/share/shaftfall", DataFolder.Resolve(null, name => vars.GetValueOrDefault(name), HostOs.Linux));
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/a" }, "/a")]
    [InlineData(new[] { "--windowed", "--data-dir=/b" }, "/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    public void Data_dir_argument_is_read_from_the_command_line(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolder.FromArgs(args));
    }
}
