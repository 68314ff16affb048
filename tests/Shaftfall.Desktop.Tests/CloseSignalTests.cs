/*
 * Sends the close signals SIGTERM, SIGHUP and SIGINT to the game and checks that it ends cleanly
 * and keeps its progress. One test drives CloseSignals directly; the others start the game as a
 * child process, wait until its log or a temporary folder shows that it has reached the wanted
 * moment, signal it with kill, and then read its exit code, output and saved files. The wait has
 * to come before the signal, or the game could be hit while still starting. Each data folder is
 * declared before the process using it, so it is deleted only after that process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Shaftfall.Desktop.Tests;

/// <summary>Logging out, closing the terminal and Ctrl+C end the game as closing its window does.</summary>
public class CloseSignalTests
{
    [Fact]
    public void The_first_signal_is_the_games_to_act_on_and_a_second_is_left_to_the_system()
    {
        using var signals = new CloseSignals();
        Assert.False(signals.Requested);

        // The context is built by hand, so no real signal reaches the test runner. Cancel set to
        // true is what tells the runtime to skip the system's default action, ending the process.
        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.Handle(first);
        Assert.True(first.Cancel);
        Assert.True(signals.Requested);

        // A different signal on purpose: the first one counts whatever its kind. With Cancel left
        // false the system ends the process, so a game stuck while closing can still be stopped.
        var second = new PosixSignalContext(PosixSignal.SIGINT);
        signals.Handle(second);
        Assert.False(second.Cancel);
        Assert.True(signals.Requested);
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_at_the_menu_closes_the_game_as_its_window_does(string signal)
    {
        using var data = new TempDir();
        // The high frame limit keeps the game from reaching its own end first, which would also
        // look like a normal exit.
        using var game = DesktopProcess.Start(["--data-dir", data.Path, "--frames", "100000"]);
        WaitForLine(Path.Combine(data.Path, "shaftfall.log"), "Started:", 60);

        // GamePid looks up the game itself, because under xvfb-run the started process is only the
        // wrapper.
        Send(signal, game.GamePid());
        var run = game.WaitForExit(30);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // The window's place is kept only on the way out of a close.
        Assert.True(File.Exists(Path.Combine(data.Path, "window.json")), run.Stderr);
    }

    [WindowFact]
    public void A_signal_between_the_drop_into_the_hole_and_Continue_keeps_the_won_level_and_its_coins()
    {
        using var data = new TempDir();
        var log = Path.Combine(data.Path, "shaftfall.log");
        int reward;
        using (var game = DesktopProcess.Start(["--data-dir", data.Path, "--autoplay", "--seed", "7", "--frames", "100000"]))
        {
            var won = WaitForLine(log, " won: ", 150);
            // A line with "won: 25 coins" gives 25. The reward is read from the log because the
            // saved money is checked against it later.
            reward = int.Parse(Regex.Match(won, @"won: (\d+) coins").Groups[1].Value, CultureInfo.InvariantCulture);
            // Inside the wait: the result screen comes 3 s after the drop, the level advance a second later.
            Thread.Sleep(1000);
            Send("TERM", game.GamePid());
            var run = game.WaitForExit(30);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        }
        // Counted after the game has exited, when the log is complete. Autoplay may lose before it
        // wins, and each loss adds 10 to the money expected below.
        var losses = File.ReadAllLines(log).Count(l => l.Contains(" lost.", StringComparison.Ordinal));

        // The next start finds the level won and the coins paid, in a save it can read.
        var next = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", data.Path]);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Stderr}");
        Assert.DoesNotContain("could not be read", next.Stderr);
        var (level, money) = Saved(data.Path);
        Assert.Equal(2, level);
        // With two losses and a reward of 50 the save must hold 100 + 20 + 50 = 170.
        Assert.Equal(100 + 10 * losses + reward, money);
    }

    [Fact]
    public void A_signal_stops_a_headless_replay_where_it_is_and_its_temporary_save_goes()
    {
        using var data = new TempDir();
        using var temp = new TempDir();
        var file = Path.Combine(data.Path, "long.replay");
        // Long enough that the replay is still under way when the signal arrives.
        var recorded = DesktopProcess.Run(["--headless", "--autoplay", "--frames", "40000", "--data-dir", data.Path, "--record", file], virtualDisplay: false);
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}\n{recorded.Stderr}");

        // TMPDIR moves the child's temporary files into a folder of this test's own, so other
        // runs' folders can't be mistaken for this replay's.
        using var replay = DesktopProcess.Start(["--replay", file, "--headless"], new Dictionary<string, string?> { ["TMPDIR"] = temp.Path }, virtualDisplay: false);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Directory.GetDirectories(temp.Path, "shaftfall-*").Length == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Send("TERM", replay.GamePid());
        var run = replay.WaitForExit(30);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // "So far" shows that the replay was stopped part way and had matched the recording up to
        // there.
        Assert.Contains("the same run so far", run.Stdout);
        Assert.Empty(Directory.GetDirectories(temp.Path, "shaftfall-*"));
    }

    /// <summary>
    /// Runs the system's kill, as in "kill -s TERM 1234". It exits with an error when the process
    /// is already gone, so a game that died early fails the test here.
    /// </summary>
    private static void Send(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>
    /// Polls every 100 ms and returns the first line containing the text, even one written before
    /// the call. The log may not exist yet; running out of time throws.
    /// </summary>
    private static string WaitForLine(string log, string text, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(log) && File.ReadAllLines(log).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no '{text}' in the log after {seconds} s");
    }

    /// <summary>
    /// The save is JSON inside JSON: prefs.json holds the record as a string under strings/_data,
    /// so it is parsed a second time.
    /// </summary>
    private static (int Level, int Money) Saved(string dataDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("strings").GetProperty("_data").GetString()!);
        return (record.RootElement.GetProperty("level").GetInt32(), record.RootElement.GetProperty("money").GetInt32());
    }
}
