using System.Numerics;

namespace Shaftfall.Platform;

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
    private const int KeyCount = (int)Key.Right + 1;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The platform's "back" action.</summary>
    public bool BackPressed => WasPressed(Key.Escape);

    /// <summary>Press the screen's main button: Enter or Space, as desktop dialogs answer to.</summary>
    public bool ConfirmPressed => WasPressed(Key.Enter) || WasPressed(Key.Space);

    /// <summary>Steer left: A, or the left arrow.</summary>
    public bool SteerLeftHeld => IsHeld(Key.A) || IsHeld(Key.Left);

    public bool SteerRightHeld => IsHeld(Key.D) || IsHeld(Key.Right);

    /// <summary>A steering key went up this frame.</summary>
    public bool SteerKeyReleased =>
        WasReleased(Key.A) || WasReleased(Key.D) || WasReleased(Key.Left) || WasReleased(Key.Right);

    public bool IsHeld(Key key) => Valid(key) && _held[(int)key];

    public bool WasPressed(Key key) => Valid(key) && _pressed[(int)key];

    public bool WasReleased(Key key) => Valid(key) && _released[(int)key];

    /// <summary>Clears this frame's edges; held state carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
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
        if (!Valid(key))
        {
            return;
        }

        var i = (int)key;
        if (held && !_held[i])
        {
            _pressed[i] = true;
        }
        else if (!held && _held[i])
        {
            _released[i] = true;
        }

        _held[i] = held;
    }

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
        }

        HasFocus = focused;
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;
}
