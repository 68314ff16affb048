using System.Numerics;
using Raylib_cs;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Platform.Input;

namespace Shaftfall.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch, keyboard, gamepads and focus into the engine's input state once per frame.
/// Pointer positions are in pixels of the letterboxed view (origin at its top-left corner), which the
/// host keeps current in <see cref="View"/>. Key presses also come from the library's press queue, so a
/// key pressed and released between two frames still counts as a press and a release. Every connected pad
/// counts (buttons of any of them, the stick pushed furthest); pads come and go while the game runs.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private const int MaxPads = 4;

    private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static readonly (PadButton Ours, GamepadButton Theirs)[] _padButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly bool[] _padHeld = new bool[_padButtons.Length];

    private readonly bool[] _queued = new bool[_keys.Max(k => (int)k) + 1];

    private readonly ScriptedTap[] _taps;
    private readonly ScriptedHold[] _holds;
    private bool _dragging;
    private readonly Func<double> _now;
    private int _nextTap;
    private Key _tapKeyDown;
    private Vector2? _tapPointerDown;

    /// <param name="taps">Scripted taps played on top of the real devices, in time order.</param>
    /// <param name="now">Seconds of real time (the engine's clock) the taps are timed against.</param>
    /// <param name="holds">Scripted key holds and pointer drags, also played on top of the devices.</param>
    public RaylibInput(IReadOnlyList<ScriptedTap> taps, Func<double> now, IReadOnlyList<ScriptedHold>? holds = null)
    {
        ArgumentNullException.ThrowIfNull(taps);
        _taps = taps.OrderBy(t => t.Seconds).ToArray();
        _holds = holds?.ToArray() ?? [];
        _now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public ViewRect View { get; set; }

    /// <summary>The connected pad that was used last (where rumble goes), or -1 when none is connected.</summary>
    public int ActivePad { get; private set; } = -1;

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.SetFocus(Raylib.IsWindowFocused());
        SampleDevices(state);
        SamplePads(state);
        PlayDrags(state);
        PlayTaps(state);
    }

    private bool ScriptedHeld(Key key, double now)
    {
        foreach (var h in _holds)
        {
            if (h.IsKey && h.Key == key && now >= h.Start && now < h.End)
            {
                return true;
            }
        }
        return false;
    }

    // A drag holds the pointer from its start to its end, moving evenly; the mouse is not read meanwhile.
    private void PlayDrags(InputState state)
    {
        var now = _now();
        var scale = View.Height / (float)WindowSizing.ReferenceHeight;
        foreach (var h in _holds)
        {
            if (!h.IsKey && now >= h.Start && now < h.End)
            {
                state.SetPointer(h.PointerAt(now) * scale, true);
                _dragging = true;
                return;
            }
        }
        if (_dragging)
        {
            _dragging = false;
            state.SetPointer(state.PointerPosition, false);
        }
    }

    // A scripted tap is down for one frame and up the next, like a quick real tap.
    private void PlayTaps(InputState state)
    {
        if (_tapKeyDown != Key.None)
        {
            state.SetKey(_tapKeyDown, false);
            _tapKeyDown = Key.None;
        }
        if (_tapPointerDown is { } at)
        {
            state.SetPointer(at, false);
            _tapPointerDown = null;
            return;
        }
        if (_nextTap >= _taps.Length || _taps[_nextTap].Seconds > _now())
        {
            return;
        }
        var tap = _taps[_nextTap++];
        if (tap.IsKey)
        {
            state.SetKey(tap.Key, true);
            _tapKeyDown = tap.Key;
        }
        else
        {
            var scale = View.Height / (float)WindowSizing.ReferenceHeight;
            var p = tap.Position * scale;
            state.SetPointer(p, false);
            state.SetPointer(p, true);
            _tapPointerDown = p;
        }
    }

    private void SamplePads(InputState state)
    {
        Array.Clear(_padHeld);
        var stick = 0f;
        var connected = false;
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }
            connected = true;
            var used = false;
            for (var i = 0; i < _padButtons.Length; i++)
            {
                if (Raylib.IsGamepadButtonDown(pad, _padButtons[i].Theirs))
                {
                    _padHeld[i] = used = true;
                }
            }
            var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            used |= MathF.Abs(x) > InputState.StickDeadZone;
            if (MathF.Abs(x) > MathF.Abs(stick))
            {
                stick = x;
            }
            if (used || ActivePad < 0 || !Raylib.IsGamepadAvailable(ActivePad))
            {
                ActivePad = pad;
            }
        }
        if (!connected)
        {
            ActivePad = -1;
        }
        state.SetPadConnected(connected);
        if (!connected || !state.HasFocus)
        {
            // Another window has the player's attention: its pad presses are not ours.
            return;
        }
        for (var i = 0; i < _padButtons.Length; i++)
        {
            state.SetPadButton(_padButtons[i].Ours, _padHeld[i]);
        }
        state.SetStick(stick);
    }

    private void SampleDevices(InputState state)
    {

        // Pointer: the first touch when there is one, else the mouse.
        var touching = Raylib.GetTouchPointCount() > 0;
        var raw = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = new Vector2(raw.X - View.X, raw.Y - View.Y);
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        // While a scripted tap or drag holds the pointer, the mouse is not read.
        if (_tapPointerDown is null && !_dragging)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down)
            {
                // Pressed and released again before this frame: report both edges.
                state.SetPointer(position, true);
            }
            else if (Raylib.IsMouseButtonReleased(MouseButton.Left) && down && state.PointerHeld)
            {
                state.SetPointer(position, false);
            }
            state.SetPointer(position, down);
        }

        Array.Clear(_queued);
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            for (var i = 0; i < _keys.Length; i++)
            {
                if ((int)RaylibConvert.Key(_keys[i]) == code || (int)RaylibConvert.SecondKey(_keys[i]) == code)
                {
                    _queued[(int)_keys[i]] = true;
                }
            }
        }
        var now = _now();
        for (var i = 0; i < _keys.Length; i++)
        {
            var key = _keys[i];
            var second = RaylibConvert.SecondKey(key);
            var held = Raylib.IsKeyDown(RaylibConvert.Key(key))
                || (second != KeyboardKey.Null && Raylib.IsKeyDown(second))
                || ScriptedHeld(key, now);
            if (_queued[(int)key] && state.IsHeld(key) == held)
            {
                // A press the held state alone would miss: a tap within the frame, or up and down again.
                state.SetKey(key, !held);
            }
            state.SetKey(key, held);
        }
    }
}
