namespace Shaftfall.Desktop.Tests;

public class ScreenshotTests
{
    [WindowTheory]
    [InlineData("full.png", "No space left on device")] // a link to /dev/full: a disk with no room left
    [InlineData("plain-file/shot.png", "already exists")] // its folder cannot be made: a file has the name
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message(string name, string reason)
    {
        using var data = new TempDir();
        File.CreateSymbolicLink(Path.Combine(data.Path, "full.png"), "/dev/full");
        File.WriteAllText(Path.Combine(data.Path, "plain-file"), "not a folder");
        var path = Path.Combine(data.Path, name);

        var run = DesktopProcess.Run(["--data-dir", data.Path, "--screenshot", path]);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Stderr}");
        var line = Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("Shaftfall: could not save the screenshot", StringComparison.Ordinal));
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
    }
}
