/*
 * Checks recording and replaying of game runs, mostly from the outside. The option tests call
 * CommandLine.Parse directly; the others start the game as separate processes through
 * DesktopProcess.Run and judge it by exit code, standard output and standard error. A recording is
 * made first, then handed to fresh processes, so nothing but the file can carry state into a
 * replay. Each test works in its own temporary folder.
 */
namespace Shaftfall.Desktop.Tests;

public class ReplayTests
{
    [Theory]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--replay a.replay --autoplay", "--replay plays what was recorded")]
    [InlineData("--replay a.replay --seed 3", "--replay plays what was recorded")]
    [InlineData("--replay a.replay --data-dir d", "--replay plays what was recorded")]
    [InlineData("--replay a.replay --record b.replay", "--replay plays what was recorded")]
    [InlineData("--replay a.replay --press A@1", "--replay plays what was recorded")]
    [InlineData("--record a.replay --lineup", "--record writes down the game")]
    public void Replay_options_that_cannot_go_together_are_refused(string args, string expected)
    {
        // Splitting on spaces means that no value in the rows can contain one. The error is
        // compared by its beginning only, so its tail may change freely.
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void A_headless_replay_needs_no_frame_count()
    {
        var cl = CommandLine.Parse(["--replay", "a.replay", "--headless"], out var error);
        Assert.Null(error);
        Assert.Equal("a.replay", cl!.ReplayPath);
        // Covers the --name=value spelling as well, and shows that recording goes together with
        // --autoplay.
        Assert.Equal("b.replay", CommandLine.Parse(["--record=b.replay", "--autoplay"], out _)!.RecordPath);
    }

    [Fact]
    public void One_recording_replays_to_the_same_end_state_in_two_other_processes()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "run.replay");
        var record = DesktopProcess.Run(["--headless", "--frames", "1800", "--autoplay", "--seed", "31", "--data-dir", Path.Combine(dir.Path, "data"), "--record", file], virtualDisplay: false);
        // Standard error is passed as the assertion's message, so a failed run explains itself in
        // the test output.
        Assert.True(record.ExitCode == 0, record.Stderr);

        var first = DesktopProcess.Run(["--replay", file, "--headless"], virtualDisplay: false);
        var second = DesktopProcess.Run(["--replay", file, "--headless"], virtualDisplay: false);

        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        // The 31 here counts state checks and only happens to equal the seed. It depends on the
        // run's length, so changing the 1800 frames means changing it too.
        Assert.Contains("replay: the same run to the end, 31 state checks agreed", first.Stdout);
        // The two replays are compared with each other; agreement with the recording is what the
        // state checks above report.
        Assert.Equal(EndState(first.Stdout), EndState(second.Stdout));
    }

    [Theory]
    [InlineData("folder", "it is a folder")]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("full disk", "it is not a regular file")]
    [InlineData("missing folder", "cannot write the replay")]
    [InlineData("the save", "among the game's own files")]
    [InlineData("the log", "among the game's own files")]
    [InlineData("a link to the save", "among the game's own files")]
    public void A_record_file_that_cannot_be_written_fails_without_waiting(string kind, string expected)
    {
        // The "or" belongs to the pattern, so off Linux both the pipe and the full disk case are
        // skipped, and no other.
        if (!OperatingSystem.IsLinux() && kind is "pipe" or "full disk")
        {
            return;
        }
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // Created up front because some cases plant a save or log in it before the game starts.
        Directory.CreateDirectory(data);
        var file = Path.Combine(dir.Path, "run.replay");
        switch (kind)
        {
            case "the save":
                file = Path.Combine(data, "prefs.json");
                // The word "kept" is a marker in each planted file; finding it after the run shows
                // that the content survived.
                File.WriteAllText(file, "{\"version\": 1, \"ints\": {\"kept\": 7}}");
                break;
            case "a link to the save":
                File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\": 1, \"ints\": {\"kept\": 7}}");
                file = Path.Combine(dir.Path, "elsewhere.replay");
                // The link's own path lies outside the data folder, so the game can only refuse it
                // by finding out where the link leads.
                File.CreateSymbolicLink(file, Path.Combine(data, "prefs.json"));
                break;
            case "the log":
                file = Path.Combine(data, "shaftfall.log");
                File.WriteAllText(file, "[info] kept\n");
                break;
            case "folder" or "pipe":
                OddFiles.Make(kind, file);
                break;
            case "full disk":
                // A device that fails every write as if the disk were full. It is expected to be
                // refused for not being a regular file.
                file = "/dev/full";
                break;
            case "missing folder":
                // The parent folder "none" is deliberately not created.
                file = Path.Combine(dir.Path, "none", "run.replay");
                break;
        }

        // A pipe with no reader would hold the start for ever.
        var before = kind is "the save" or "the log" or "a link to the save" ? file : null;
        // The timeout turns a start that hangs into a failed test.
        var run = DesktopProcess.Run(["--headless", "--frames", "120", "--data-dir", data, "--record", file], virtualDisplay: false, timeoutSeconds: 60);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(expected, run.Stderr);
        // The failure has to be a reported refusal; a crash could also end with an error code and
        // is ruled out here.
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        if (before is not null)
        {
            Assert.Contains("kept", File.ReadAllText(file), StringComparison.Ordinal); // not written over
        }
    }

    [Fact]
    public void A_file_that_cannot_be_played_exits_3_with_the_reason()
    {
        using var dir = new TempDir();
        var cut = Path.Combine(dir.Path, "cut.replay");
        var record = DesktopProcess.Run(["--headless", "--frames", "200", "--data-dir", Path.Combine(dir.Path, "data"), "--record", cut], virtualDisplay: false);
        Assert.True(record.ExitCode == 0, record.Stderr);
        var bytes = File.ReadAllBytes(cut);
        // Starts from a valid recording and keeps its first half, so the reader meets a proper
        // beginning and then runs out of data.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);

        var played = DesktopProcess.Run(["--replay", cut, "--headless"], virtualDisplay: false);
        var missing = DesktopProcess.Run(["--replay", Path.Combine(dir.Path, "none.replay"), "--headless"], virtualDisplay: false);

        // Exit code 3 marks a replay that cannot be played, whereas a record file that cannot be
        // written gives 1.
        Assert.Equal(3, played.ExitCode);
        Assert.Contains("is cut short", played.Stderr);
        Assert.Equal(3, missing.ExitCode);
        Assert.Contains("there is no replay file", missing.Stderr);
    }

    [WindowFact]
    public void A_session_in_the_window_and_its_F9_replay_both_play_back_headless()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var file = Path.Combine(dir.Path, "window.replay");
        // Play, steer with a key and a drag, F9 during the fall.
        var run = DesktopProcess.Run(["--data-dir", data, "--record", file, "--press", "Enter@3.5", "--hold", "D@6-6.5",
            "--drag", "540,1500>300,1500@7-7.5", "--press", "F9@8", "--frames", "560"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // F9 writes into the replays folder under the data folder, separately from the file named
        // by --record, so one session yields two recordings.
        var saved = Directory.GetFiles(Path.Combine(data, "replays"), "*.replay");
        Assert.Single(saved);
        Assert.Contains($"Replay saved: {saved[0]}", run.Stderr);

        foreach (var replay in (string[])[file, saved[0]])
        {
            var played = DesktopProcess.Run(["--replay", replay, "--headless"], virtualDisplay: false);
            Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);
            Assert.Contains("the same run to the end", played.Stdout);
        }
        // And in a window again, through the fall.
        var shown = DesktopProcess.Run(["--replay", file, "--frames", "480"]);
        Assert.True(shown.ExitCode == 0, shown.Stdout + shown.Stderr);
        Assert.Contains("replay: the same run so far, 8 state checks agreed", shown.Stdout);
    }

    private static string EndState(string stdout) =>
        stdout.Split('\n').Single(l => l.Contains("end state:", StringComparison.Ordinal)).Trim();
}
