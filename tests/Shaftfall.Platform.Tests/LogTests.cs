using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Platform.Tests;

public class LogTests
{
    [Fact]
    public void Lines_reach_listeners_and_are_appended_to_the_file_in_a_created_folder()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "logs", "game.log");
        var heard = new List<(LogLevel, string)>();

        using (var log = new Log(path, writeToStderr: false))
        {
            log.Message += (level, text) => heard.Add((level, text));
            log.Info("started");
            log.Warning("low memory");
            log.Error("boom");
        }

        Assert.Equal([(LogLevel.Info, "started"), (LogLevel.Warning, "low memory"), (LogLevel.Error, "boom")], heard);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] started", lines[0]);
        Assert.EndsWith("[warn] low memory", lines[1]);
        Assert.EndsWith("[error] boom", lines[2]);
    }

    [Fact]
    public void An_unopenable_file_does_not_stop_logging()
    {
        using var temp = new TempFolder();
        // A directory where the file should be cannot be opened for append.
        var path = temp.File("taken");
        Directory.CreateDirectory(path);
        var heard = 0;

        using var log = new Log(path, writeToStderr: false);
        log.Message += (_, _) => heard++;
        log.Error("first");
        log.Error("second");

        Assert.Equal(2, heard);
    }
}
