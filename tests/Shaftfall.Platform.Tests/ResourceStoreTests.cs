/*
 * Checks how the engine's resource store turns asset paths into files under a real folder on disk.
 * AssetsEngine lays out a small tree in a temporary folder, starts an engine on it and hands back
 * the log lines, which the tests read to tell a quiet miss from a warned refusal. The tests then
 * load directly, through requests that finish on a Tick, or after a Prefetch. Both path refusal
 * and odd files such as pipes or oversized text must end in a null asset, not in an exception or a
 * hang.
 */
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class ResourceStoreTests
{
    [Theory]
    [InlineData("Data/level", true)]
    [InlineData("Data/missing", false)]
    [InlineData("Data", false)]
    public void Assets_load_by_path_from_the_assets_folder(string path, bool found)
    {
        using var temp = new TempFolder();
        using var engine = AssetsEngine(temp, out var lines);

        var asset = engine.Resources.Load<TextAsset>(path);

        Assert.Equal(found, asset is not null);
        if (found)
        {
            Assert.Equal("{\"rows\":3}", asset!.Text);
        }
        // The path is tied to the type asked for: the JSON file that loads as text gives nothing
        // as a clip.
        Assert.Null(engine.Resources.Load<AudioClip>(path));
        // A missing asset is an ordinary answer, so neither the null loads nor the wrong type may
        // log above Info.
        Assert.DoesNotContain(lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Data/../../secret")]
    [InlineData("Data/./level")]
    [InlineData("./Data/level")]
    [InlineData("Data//level")]
    [InlineData("Data\\level")]
    [InlineData("C:/secret")]
    [InlineData("c:secret")]
    [InlineData("file://secret")]
    [InlineData("")]
    [InlineData("{root}/secret")]
    [InlineData("{root}/assets/Data/level")]
    public void A_path_that_could_leave_the_assets_folder_resolves_to_nothing_with_a_warning(string path)
    {
        using var temp = new TempFolder();
        using var engine = AssetsEngine(temp, out var lines);
        // The temporary folder is known only at run time, so the cases carry a marker for it. Even
        // an absolute path to a file inside the assets folder is refused.
        path = path.Replace("{root}", temp.Path, StringComparison.Ordinal);

        Assert.Null(engine.Resources.Load<TextAsset>(path));
        // The asynchronous route must refuse the same paths, and its request must still complete,
        // with a null asset, so that a caller polling IsDone does not wait forever.
        var request = engine.Resources.LoadAsync<TextAsset>(path);
        engine.Tick(0.02f);

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("asset path", StringComparison.Ordinal));
        // Registering is stricter than loading: a bad path throws here instead of giving a warning
        // and null.
        Assert.Throws<ArgumentException>(() => engine.Resources.Register(path, new TextAsset(path, "")));
    }

    [Fact]
    public void An_asynchronous_load_of_a_file_completes_on_a_later_poll()
    {
        using var temp = new TempFolder();
        using var engine = AssetsEngine(temp, out _);

        var request = engine.Resources.LoadAsync<TextAsset>("Data/level");
        // A request for a type the file cannot supply still finishes on the same poll, with null.
        var wrongType = engine.Resources.LoadAsync<ObjectTemplate>("Data/level");

        Assert.False(request.IsDone);
        engine.Tick(0.001f);
        Assert.True(request.IsDone);
        Assert.IsType<TextAsset>(request.Asset);
        Assert.True(wrongType.IsDone);
        Assert.Null(wrongType.Asset);
    }

    [Fact]
    public void A_folder_read_ahead_is_served_at_once_and_a_file_that_fails_is_left_to_the_usual_load()
    {
        using var temp = new TempFolder();
        using var engine = AssetsEngine(temp, out var lines);
        var data = Path.Combine(temp.Path, "assets", "Data");
        File.WriteAllText(Path.Combine(data, "other.json"), "{}");
        var sounds = Path.Combine(temp.Path, "assets", "Audio");
        Directory.CreateDirectory(sounds);
        WavFile.Write(Path.Combine(sounds, "Beep.wav"), new AudioClip("Beep", new short[] { 1, 2 }, 22050, 1));
        File.WriteAllText(Path.Combine(sounds, "Broken.wav"), "not audio");

        // The folder is accepted with or without a trailing slash.
        engine.Resources.Prefetch<TextAsset>("Data/");
        engine.Resources.Prefetch<AudioClip>("Audio");
        // No Tick runs between these requests and the first checks, so a request that is already
        // done can only have been served from what was read ahead.
        var level = engine.Resources.LoadAsync<TextAsset>("Data/level");
        var again = engine.Resources.LoadAsync<TextAsset>("Data/level");
        var beep = engine.Resources.LoadAsync<AudioClip>("Audio/Beep");
        var broken = engine.Resources.LoadAsync<AudioClip>("Audio/Broken");
        // Data was read ahead as text only, so asking for a clip at the same path gains nothing
        // from it.
        var notAhead = engine.Resources.LoadAsync<AudioClip>("Data/level");

        Assert.True(level.IsDone && again.IsDone && beep.IsDone);
        Assert.Equal("{\"rows\":3}", ((TextAsset)level.Asset!).Text);
        // Repeated loads share one instance, and the next check shows that the direct and
        // asynchronous routes share it too.
        Assert.Same(level.Asset, again.Asset);
        Assert.Same(beep.Asset, engine.Resources.Load<AudioClip>("Audio/Beep"));
        Assert.Equal("{}", engine.Resources.Load<TextAsset>("Data/other")?.Text);
        // A failed read and anything outside the folders wait for the next poll as before.
        Assert.False(broken.IsDone);
        Assert.False(notAhead.IsDone);
        engine.Tick(0.001f);
        Assert.True(broken.IsDone);
        Assert.Null(broken.Asset);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Broken.wav", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> OddFileCases => new()
    {
        { "folder", "is a folder, not a file" },
        { "pipe", "is not a regular file" },
        { "device", "is not a regular file" },
        { "big", "is 1,048,577 bytes, more than the 1,048,576 it may have" },
    };

    [Theory]
    [MemberData(nameof(OddFileCases))]
    public async Task Only_regular_files_of_a_sensible_size_are_read_and_the_reason_is_kept(string kind, string problem)
    {
        // Pipes and devices are tried on Linux only; elsewhere these two cases return early and
        // pass without checking anything.
        if (!OperatingSystem.IsLinux() && kind is "pipe" or "device")
        {
            return;
        }
        using var temp = new TempFolder();
        using var engine = AssetsEngine(temp, out var lines);
        var file = Path.Combine(temp.Path, "assets", "Data", "odd.json");
        switch (kind)
        {
            case "folder" or "pipe" or "device":
                OddFiles.Make(kind, file);
                break;
            case "big":
                // The two quotes bring the file to MaxTextBytes + 1 bytes, just one over the
                // limit: 1,048,575 + 2 = 1,048,577.
                File.WriteAllText(file, "\"" + new string('x', ResourceStore.MaxTextBytes - 1) + "\"");
                break;
        }

        // Read ahead or not, the load neither blocks on the pipe nor reads the device without end.
        var load = Task.Run(() =>
        {
            engine.Resources.Prefetch<TextAsset>("Data");
            return engine.Resources.Load<TextAsset>("Data/odd");
        });
        // Loading runs on another thread against a 60 second limit, so a read that blocks fails
        // the test instead of hanging the whole run.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.Null(await load);
        // Only the start of the stored reason is compared, so it may go on with further detail.
        Assert.Equal(problem, engine.Resources.Problem("Data/odd")![..problem.Length]);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains(file, StringComparison.Ordinal) && l.Text.Contains(problem, StringComparison.Ordinal));
        // Its neighbours are read as ever, and a file that is simply not there has no problem to tell.
        Assert.Equal("{\"rows\":3}", engine.Resources.Load<TextAsset>("Data/level")?.Text);
        Assert.Null(engine.Resources.Load<TextAsset>("Data/none"));
        Assert.Null(engine.Resources.Problem("Data/none"));
    }

    /// <summary>
    /// Callers declare the temporary folder before the engine, so the engine is disposed first,
    /// while its files still exist. The returned list stays live and keeps growing as the engine
    /// logs.
    /// </summary>
    private static Engine AssetsEngine(TempFolder temp, out List<(LogLevel Level, string Text)> lines)
    {
        var assets = Path.Combine(temp.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        File.WriteAllText(Path.Combine(assets, "Data", "level.json"), "{\"rows\":3}");
        // Placed beside the assets folder, not in it, so that a path which escapes would find a
        // real file and return an asset instead of null.
        File.WriteAllText(Path.Combine(temp.Path, "secret.json"), "{\"secret\":true}");
        var log = new Log(null, writeToStderr: false);
        // A lambda cannot capture an out parameter, so the handler fills this local list and the
        // caller receives the same one.
        var heard = new List<(LogLevel, string)>();
        log.Message += (level, text) => heard.Add((level, text));
        lines = heard;
        return new Engine(new EngineOptions { Log = log, AssetsRoot = assets });
    }
}
