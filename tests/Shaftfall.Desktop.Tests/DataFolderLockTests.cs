/*
 * Checks that only one running game can use a data folder. A first copy is left running while a
 * second, started on the same folder, must exit with 1, print a single line of error and leave the
 * files as they were. Leaving the using block kills the first copy, after which a new start must
 * succeed.
 */
namespace Shaftfall.Desktop.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_copy_on_one_data_folder_is_refused_and_touches_nothing()
    {
        using var data = new TempDir();
        var log = Path.Combine(data.Path, "shaftfall.log");
        // The first copy idles in the menu for as long as the test needs it.
        using (var first = DesktopProcess.Start(["--headless", "--frames", "2000000000", "--data-dir", data.Path]))
        {
            WaitUntilSettled(log);
            var before = Snapshot(data.Path);

            var second = DesktopProcess.Run(["--headless", "--frames", "10", "--data-dir", data.Path]);

            Assert.Equal(1, second.ExitCode);
            var said = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running", said);
            Assert.Contains($"'{data.Path}'", said);
            Assert.Equal(before, Snapshot(data.Path));
        }

        // Killed, the first copy leaves its lock file behind, and it does not stop the next start.
        var next = DesktopProcess.Run(["--headless", "--frames", "10", "--data-dir", data.Path]);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Stderr}");
    }

    private static void WaitUntilSettled(string log)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        long last = -1;
        while (DateTime.UtcNow < deadline)
        {
            var length = File.Exists(log) ? new FileInfo(log).Length : 0;
            // The log must hold the start-up line and have kept its size since the last look 400
            // ms ago; otherwise the first copy's own writes could show up as changes between the
            // snapshots.
            if (length > 0 && length == last && File.ReadAllText(log).Contains("Chronos Init Done!", StringComparison.Ordinal))
            {
                return;
            }
            last = length;
            Thread.Sleep(400);
        }
        throw new TimeoutException("the first copy did not start");
    }

    /// <summary>
    /// Maps each file name to its content in hex. Lock files are not read, since the running copy
    /// holds them, but their presence still counts.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => f.EndsWith(".lock", StringComparison.Ordinal) ? "(held)" : Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
