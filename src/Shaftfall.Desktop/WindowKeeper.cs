using Raylib_cs;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Desktop;

/// <summary>
/// The window's habits: it comes back where and as big as the player left it (or fullscreen), on a monitor
/// that is still there, and F11 / Alt+Enter switch borderless fullscreen. The state is written on exit.
/// </summary>
internal sealed class WindowKeeper
{
    private readonly string _dataDir;
    private readonly Log _log;
    private ScreenRect _windowed;
    private bool _fullscreen;

    public WindowKeeper(string dataDir, Log log)
    {
        _dataDir = dataDir;
        _log = log;
        _windowed = Current();
    }

    public bool IsFullscreen => _fullscreen;

    /// <summary>Puts the window back as it was saved; false when there was nothing usable to restore.</summary>
    public bool Restore()
    {
        var saved = WindowState.Load(_dataDir, out var problem);
        if (problem is not null)
        {
            _log.Warning(problem);
        }
        if (saved is null)
        {
            return false;
        }
        var (rect, monitor) = WindowState.Place(saved.Rect, Monitors(), 180, WindowSizing.MinHeight);
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        _windowed = rect;
        var fullscreen = saved.Fullscreen && monitor >= 0;
        _log.Info($"The window comes back at {rect.X},{rect.Y}, {rect.Width}x{rect.Height}{(fullscreen ? ", fullscreen" : "")}.");
        if (fullscreen)
        {
            // From the placed window, so leaving fullscreen returns there.
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        return true;
    }

    /// <summary>Each frame: remembers the windowed placement, which fullscreen hides.</summary>
    public void Track()
    {
        if (!_fullscreen)
        {
            _windowed = Current();
        }
    }

    public void ToggleFullscreen()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
    }

    public void Save()
    {
        Track();
        var state = new WindowState
        {
            X = _windowed.X,
            Y = _windowed.Y,
            Width = _windowed.Width,
            Height = _windowed.Height,
            Fullscreen = _fullscreen,
        };
        if (state.Save(_dataDir) is { } problem)
        {
            _log.Warning(problem);
        }
    }

    private static ScreenRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
