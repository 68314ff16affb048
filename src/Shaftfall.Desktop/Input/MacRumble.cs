using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Desktop.Input;

/// <summary>
/// The Objective-C side of rumble on macOS, one call per thing we do with it, so the bookkeeping in
/// <see cref="MacRumble"/> can be tested without a Mac. Handles are Objective-C object pointers; 0 is nil.
/// </summary>
internal interface IHapticsBridge
{
    /// <summary>Adds the connected controllers to <paramref name="into"/>, each retained for the caller.</summary>
    void Controllers(List<nint> into);

    /// <summary>The controller's name as its maker gives it, or null.</summary>
    string? Name(nint controller);

    /// <summary>An engine for the controller's usual actuators, started, retained for the caller; 0 when it has none.</summary>
    nint StartEngine(nint controller);

    /// <summary>Starts a steady buzz on the engine; the playing player, retained for the caller, or 0 when it cannot.</summary>
    nint Play(nint engine, float intensity, double seconds);

    void StopPlayer(nint player);

    void StopEngine(nint engine);

    void Release(nint handle);
}

/// <summary>
/// Rumble on macOS through the system's game controller haptics. The controller list is read afresh at every
/// request, so pads plugged in or pulled out since are picked up or let go; each pad keeps one engine while
/// it stays. The window library numbers pads its own way, so the pad is found by name, else every pad buzzes.
/// Anything unexpected turns rumble off for the rest of the run rather than reaching the game.
/// </summary>
internal sealed class MacRumble : IRumbleDevice
{
    private readonly IHapticsBridge _bridge;
    private readonly Log _log;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<Pad> _pads = [];
    private readonly List<nint> _seen = [];
    private bool _off;

    public MacRumble(IHapticsBridge bridge, Log log)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public bool Start(int pad, string? padName, float strength, int milliseconds, double now)
    {
        // The controller objects belong to the thread that runs the window, as all input does.
        if (_off || Environment.CurrentManagedThreadId != _thread)
        {
            return false;
        }
        try
        {
            Refresh();
            var name = padName?.Trim();
            var named = name is not null && _pads.Exists(p => p.Name == name);
            var any = false;
            foreach (var p in _pads)
            {
                if (!named || p.Name == name)
                {
                    any |= Play(p, strength, milliseconds / 1000.0);
                }
            }
            return any;
        }
        catch (Exception ex)
        {
            TurnOff(ex);
            return false;
        }
    }

    public void Update(double now)
    {
    }

    public void Dispose()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }
        try
        {
            DropAll();
        }
        catch (Exception ex)
        {
            TurnOff(ex);
        }
    }

    private void Refresh()
    {
        _seen.Clear();
        _bridge.Controllers(_seen);
        foreach (var p in _pads)
        {
            p.Present = false;
        }
        foreach (var controller in _seen)
        {
            var known = _pads.Find(p => p.Controller == controller);
            if (known is null)
            {
                _pads.Add(new Pad(controller));
            }
            else
            {
                known.Present = true;
                _bridge.Release(controller); // we hold it already
            }
        }
        _seen.Clear();
        for (var i = _pads.Count - 1; i >= 0; i--)
        {
            if (!_pads[i].Present)
            {
                Drop(_pads[i]);
                _pads.RemoveAt(i);
            }
        }
        foreach (var p in _pads)
        {
            if (!p.Opened)
            {
                // Once per pad: one without haptics is not asked again until it is plugged in anew.
                p.Opened = true;
                p.Name = _bridge.Name(p.Controller)?.Trim();
                p.Engine = _bridge.StartEngine(p.Controller);
            }
        }
    }

    private bool Play(Pad p, float strength, double seconds)
    {
        if (p.Engine == 0)
        {
            return false;
        }
        if (p.Player != 0)
        {
            // A new request replaces the buzz still playing rather than adding to it.
            var old = p.Player;
            p.Player = 0;
            _bridge.StopPlayer(old);
            _bridge.Release(old);
        }
        p.Player = _bridge.Play(p.Engine, strength, seconds);
        return p.Player != 0;
    }

    private void Drop(Pad p)
    {
        if (p.Player != 0)
        {
            _bridge.StopPlayer(p.Player);
            _bridge.Release(p.Player);
            p.Player = 0;
        }
        if (p.Engine != 0)
        {
            _bridge.StopEngine(p.Engine);
            _bridge.Release(p.Engine);
            p.Engine = 0;
        }
        _bridge.Release(p.Controller);
    }

    private void DropAll()
    {
        while (_pads.Count > 0)
        {
            var p = _pads[^1];
            _pads.RemoveAt(_pads.Count - 1);
            Drop(p);
        }
    }

    private void TurnOff(Exception ex)
    {
        if (!_off)
        {
            _off = true;
            _log.Info($"Gamepad rumble is off: {ex.GetType().Name}: {ex.Message}");
        }
        try
        {
            DropAll();
        }
        catch (Exception)
        {
            // Already off: whatever is left is let go with the process.
            _pads.Clear();
        }
    }

    private sealed class Pad(nint controller)
    {
        public nint Controller { get; } = controller;

        public string? Name { get; set; }

        public nint Engine { get; set; }

        public nint Player { get; set; }

        public bool Opened { get; set; }

        public bool Present { get; set; } = true;
    }
}
