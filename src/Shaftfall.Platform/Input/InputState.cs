using System.Numerics;

namespace Shaftfall.Platform.Input;

public enum Key
{
    None,
    A,
    D,
    P,
    Escape,
    Space,
    Enter,
    F3,
    F4,
    Left,
    Right,

    /// <summary>The window's keys: F11 and Alt+Enter switch fullscreen. Either Alt key.</summary>
    F11,
    Alt,

    /// <summary>The window's "save a replay" key.</summary>
    F9,
}

/// <summary>Gamepad buttons by where they sit: South is A / Cross, East is B / Circle.</summary>
public enum PadButton
{
    None,
    South,
    East,
    Start,
    DpadLeft,
    DpadRight,
}

/// <summary>Fills an <see cref="InputState"/> once per frame.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

/// <summary>
/// One frame's sampled input. Hosts call <see cref="BeginFrame"/> and then report the current raw state;
/// pressed/released edges are derived from the previous frame. Several changes in one frame all count,
/// so a press and release between two samples shows up as both.
/// </summary>
public sealed class InputState
{
    /// <summary>Stick travel (0 to 1) that counts as rest: worn sticks never quite centre.</summary>
    public const float StickDeadZone = 0.2f;

    private const int KeyCount = (int)Key.F9 + 1;
    private const int PadButtonCount = (int)PadButton.DpadRight + 1;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _padHeld = new bool[PadButtonCount];
    private readonly bool[] _padPressed = new bool[PadButtonCount];
    private readonly bool[] _padReleased = new bool[PadButtonCount];
    private float _stickX;
    private float _lastPadSteer;

    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The platform's "back" action: Escape, or the pad's B / Circle.</summary>
    public bool BackPressed => WasPressed(Key.Escape) || WasPadPressed(PadButton.East);

    /// <summary>
    /// Press the screen's main button: Enter or Space, as desktop dialogs answer to, or the pad's A / Cross.
    /// Alt+Enter belongs to the window (fullscreen), not to the dialog.
    /// </summary>
    public bool ConfirmPressed =>
        (WasPressed(Key.Enter) && !IsHeld(Key.Alt)) || WasPressed(Key.Space) || WasPadPressed(PadButton.South);

    /// <summary>F11 or Alt+Enter: the desktop's switch between a window and the whole screen.</summary>
    public bool FullscreenTogglePressed => WasPressed(Key.F11) || (WasPressed(Key.Enter) && IsHeld(Key.Alt));

    /// <summary>Steer left: A, or the left arrow.</summary>
    public bool SteerLeftHeld => IsHeld(Key.A) || IsHeld(Key.Left);

    public bool SteerRightHeld => IsHeld(Key.D) || IsHeld(Key.Right);

    /// <summary>A steering key went up this frame.</summary>
    public bool SteerKeyReleased =>
        WasReleased(Key.A) || WasReleased(Key.D) || WasReleased(Key.Left) || WasReleased(Key.Right);

    public bool PadConnected { get; private set; }

    /// <summary>The pad went away this frame (unplugged, or out of battery).</summary>
    public bool PadDisconnected { get; private set; }

    /// <summary>The left stick's sideways travel as read, -1 (left) to 1.</summary>
    public float StickX => _stickX;

    /// <summary>
    /// Steering from the pad, -1 (full left) to 1: the d-pad at full tilt (left wins over right, as A over
    /// D), else the stick past its dead zone, rescaled so the edge of the dead zone is 0 and the rim is 1.
    /// </summary>
    public float PadSteer
    {
        get
        {
            if (IsPadHeld(PadButton.DpadLeft))
            {
                return -1f;
            }
            if (IsPadHeld(PadButton.DpadRight))
            {
                return 1f;
            }
            var travel = MathF.Abs(_stickX);
            return travel <= StickDeadZone ? 0f : MathF.CopySign(MathF.Min(1f, (travel - StickDeadZone) / (1f - StickDeadZone)), _stickX);
        }
    }

    /// <summary>The pad's steering came back to rest this frame.</summary>
    public bool PadSteerEnded => _lastPadSteer != 0f && PadSteer == 0f;

    public bool IsPadHeld(PadButton button) => ValidPad(button) && _padHeld[(int)button];

    public bool WasPadPressed(PadButton button) => ValidPad(button) && _padPressed[(int)button];

    public bool WasPadReleased(PadButton button) => ValidPad(button) && _padReleased[(int)button];

    public bool IsHeld(Key key) => Valid(key) && _held[(int)key];

    public bool WasPressed(Key key) => Valid(key) && _pressed[(int)key];

    public bool WasReleased(Key key) => Valid(key) && _released[(int)key];

    /// <summary>Clears this frame's edges; held state carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
        PadDisconnected = false;
        _lastPadSteer = PadSteer;
        PointerPressed = false;
        PointerReleased = false;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!held && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (Valid(key))
        {
            Set(_held, _pressed, _released, (int)key, held);
        }
    }

    /// <summary>A pad came or went. Going releases its buttons and centres its stick.</summary>
    public void SetPadConnected(bool connected)
    {
        if (PadConnected && !connected)
        {
            ReleasePad();
            PadDisconnected = true;
        }
        PadConnected = connected;
    }

    public void SetPadButton(PadButton button, bool held)
    {
        if (ValidPad(button))
        {
            Set(_padHeld, _padPressed, _padReleased, (int)button, held);
        }
    }

    /// <summary>The left stick's sideways travel, clamped to -1..1.</summary>
    public void SetStick(float x) => _stickX = float.IsNaN(x) ? 0f : Math.Clamp(x, -1f, 1f);

    /// <summary>Losing focus releases everything, since the matching key-ups may never arrive.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus && !focused)
        {
            for (var i = 0; i < KeyCount; i++)
            {
                SetKey((Key)i, false);
            }

            SetPointer(PointerPosition, false);
            ReleasePad();
        }

        HasFocus = focused;
    }

    private void ReleasePad()
    {
        for (var i = 1; i < PadButtonCount; i++)
        {
            SetPadButton((PadButton)i, false);
        }
        _stickX = 0f;
    }

    private static void Set(bool[] heldNow, bool[] pressed, bool[] released, int i, bool held)
    {
        if (held && !heldNow[i])
        {
            pressed[i] = true;
        }
        else if (!held && heldNow[i])
        {
            released[i] = true;
        }
        heldNow[i] = held;
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    private static bool ValidPad(PadButton button) => button > PadButton.None && (int)button < PadButtonCount;
}
