namespace Shaftfall.Desktop.Tests;

public class WindowStateTests
{
    private static readonly ScreenRect[] _twoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1080, 1920)];

    [Theory]
    [InlineData(100, 50, 540, 1000, 100, 50, 540, 1000, 0)]     // where it was
    [InlineData(1500, 50, 540, 1000, 1380, 50, 540, 1000, 0)]   // hanging off the right: pulled in
    [InlineData(2100, 300, 540, 1170, 2100, 300, 540, 1170, 1)] // on the tall monitor, which is still there
    [InlineData(1800, 300, 540, 1170, 1920, 300, 540, 1170, 1)] // mostly on the tall one: it goes there
    [InlineData(100, 50, 800, 1800, 100, 0, 800, 1080, 0)]      // taller than the monitor: shrunk to it
    [InlineData(5000, 3000, 540, 1000, 690, 40, 540, 1000, 0)]  // its monitor is gone: centred on the first
    [InlineData(-900, 0, 600, 900, 660, 90, 600, 900, 0)]
    [InlineData(2147483000, 0, 1000, 900, 460, 90, 1000, 900, 0)] // a hand-edited far place does not wrap onto a monitor
    public void A_saved_window_comes_back_on_a_monitor_that_still_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh, int monitor)
    {
        var (rect, on) = WindowState.Place(new ScreenRect(x, y, w, h), _twoMonitors, 180, 390);
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), rect);
        Assert.Equal(monitor, on);
    }

    [Fact]
    public void The_state_file_round_trips_and_a_missing_one_is_no_problem()
    {
        using var dir = new TempDir();
        Assert.Null(WindowState.Load(dir.Path, out var none));
        Assert.Null(none);

        var state = new WindowState { X = -20, Y = 35, Width = 600, Height = 1300, Fullscreen = true };
        Assert.Null(state.Save(dir.Path));
        Assert.Equal(state, WindowState.Load(dir.Path, out var problem));
        Assert.Null(problem);
        Assert.Equal([WindowState.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"x\": 10, \"y\": ", "could not be read")]
    [InlineData("[1, 2]", "could not be read")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 0, \"height\": 900 }", "no usable size")]
    [InlineData("{ \"width\": \"wide\", \"height\": 900 }", "could not be read")]
    [InlineData("null", "no usable size")]
    public void A_broken_state_file_is_named_and_gives_the_default(string text, string says)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, WindowState.FileName);
        File.WriteAllText(path, text);
        Assert.Null(WindowState.Load(dir.Path, out var problem));
        Assert.Contains(says, problem);
        Assert.Contains(path, problem);
        Assert.Contains("default size", problem);
    }
}
