/*
 * Checks that a log passes its lines to listeners and to a file, and that it rolls a full file
 * over to a single previous one. Each test works in its own temporary folder. The tests that read
 * files back close the log first by ending its using block.
 */
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Platform.Tests;

public class LogTests
{
    [Fact]
    public void Lines_reach_listeners_and_are_appended_to_the_file_in_a_created_folder()
    {
        using var temp = new TempFolder();
        // The "logs" folder does not exist yet, so the log has to create it.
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

        // Both lines reach the listener although there is no file to write to.
        Assert.Equal(2, heard);
    }

    [Fact]
    public void A_full_file_becomes_the_previous_one_and_the_lines_go_on_in_a_new_file()
    {
        using var temp = new TempFolder();
        var path = temp.File("game.log");
        var previous = Log.PreviousFile(path);
        // Must be replaced by the rollover. If it survived, Number would fail on it, as it has no
        // "line " to split on.
        File.WriteAllText(previous, "an older run's lines\n");

        using (var log = new Log(path, writeToStderr: false, maxFileBytes: 2000))
        {
            // With its "[info]" tag and line end a line takes at least 57 bytes, so 90 lines need
            // 5130 or more. Two files of at most 2100 cannot hold that, so the oldest lines are
            // dropped.
            for (var i = 0; i < 90; i++)
            {
                log.Info($"line {i:D3} " + new string('x', 40));
            }
        }

        // Two files at most, each kept to the size (a line may end past it), and no line lost between them.
        var current = File.ReadAllLines(path);
        var before = File.ReadAllLines(previous);
        Assert.All([path, previous], f => Assert.InRange(new FileInfo(f).Length, 1, 2000 + 100));
        Assert.EndsWith("line 089 " + new string('x', 40), current[^1]);
        // Numbering starts at 0, so the first number still kept equals the count of lines dropped
        // before it.
        Assert.Equal(90, before.Length + current.Length + Number(before[0]));
        Assert.Equal(Number(before[^1]) + 1, Number(current[0]));
    }

    [Fact]
    public void A_file_left_full_by_an_earlier_run_is_moved_aside_at_the_first_line()
    {
        using var temp = new TempFolder();
        var path = temp.File("game.log");
        File.WriteAllText(path, new string('o', 3000) + "\n");

        using (var log = new Log(path, writeToStderr: false, maxFileBytes: 2000))
        {
            // The size left by the earlier run counts, so the rollover comes before this line is
            // written.
            log.Info("fresh");
        }

        Assert.EndsWith("[info] fresh", Assert.Single(File.ReadAllLines(path)));
        Assert.Equal(3001, new FileInfo(Log.PreviousFile(path)).Length);
    }

    private static int Number(string line) =>
        int.Parse(line.Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
}
