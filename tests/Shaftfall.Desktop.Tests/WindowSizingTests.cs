/*
 * Pins the arithmetic that sizes the default window and fits the portrait view inside a given
 * window.
 */
namespace Shaftfall.Desktop.Tests;

public class WindowSizingTests
{
    /// <summary>
    /// A height of 1024 gives 870, and so 402 wide; 1440 would give 1224 but stops at 1170, and 300
    /// is raised to 390.
    /// </summary>
    [Theory]
    [InlineData(1024, 402, 870)]
    [InlineData(1440, 540, 1170)]
    [InlineData(0, 540, 1170)]
    [InlineData(300, 180, 390)]
    public void Default_window_is_85_percent_of_the_monitor_in_portrait(int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), WindowSizing.Default(monitorHeight));

    [Theory]
    [InlineData(540, 1170, 0, 0, 540, 1170)]
    [InlineData(1000, 1170, 230, 0, 540, 1170)]
    [InlineData(540, 1500, 0, 165, 540, 1170)]
    public void View_is_letterboxed_to_the_portrait_aspect(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new Rendering.ViewRect(x, y, vw, vh), Rendering.ViewRect.Letterbox(w, h, WindowSizing.Aspect));
}
