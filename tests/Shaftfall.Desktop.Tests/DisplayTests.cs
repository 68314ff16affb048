/*
 * Checks that Unix needs DISPLAY or WAYLAND_DISPLAY for a window and other systems need neither,
 * passing the variables through a lookup function instead of changing the process's environment.
 */
namespace Shaftfall.Desktop.Tests;

public class DisplayTests
{
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, false, true)]
    public void A_display_is_needed_only_where_X11_or_Wayland_is(string? display, string? wayland, bool unix, bool available)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(available, Display.IsAvailable(Env, unix));
    }
}
