using System.Numerics;

namespace Shaftfall.Platform.Input;

/// <summary>
/// Input played back from a script, for headless runs and tests. Build the script frame by frame:
/// actions are added to the current frame and <see cref="NextFrame"/> / <see cref="Wait"/> move on.
/// Each <see cref="Sample"/> starts a new input frame and applies that frame's actions in order; frames
/// with nothing scripted just carry the held state over.
/// <code>
/// var script = new ScriptedInput()
///     .PointerDown(new(100, 400)).Wait(10)
///     .PointerMove(new(160, 400)).NextFrame()
///     .PointerUp()
///     .Tap(Key.Escape)
///     .PadConnect(true).Stick(0.6f).Wait(30).Stick(0f).PadTap(PadButton.South);
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<List<Step>> _frames = new();
    private int _cursor;

    private enum Op : byte
    {
        PointerDown,
        PointerMove,
        PointerUp,
        KeyDown,
        KeyUp,
        Focus,
        PadConnect,
        PadDown,
        PadUp,
        Stick,
    }

    /// <summary>How many frames have been sampled.</summary>
    public int Frame { get; private set; }

    /// <summary>True once every scripted frame has been sampled.</summary>
    public bool IsFinished => Frame >= _frames.Count;

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.BeginFrame();
        if (Frame < _frames.Count)
        {
            foreach (var step in _frames[Frame])
            {
                Apply(state, step);
            }
        }

        Frame++;
    }

    /// <summary>Further actions go into the next frame to be sampled, whatever was scripted before.</summary>
    public ScriptedInput FromNow()
    {
        _cursor = Frame;
        return this;
    }

    /// <summary>Further actions go into the next frame.</summary>
    public ScriptedInput NextFrame() => Wait(1);

    /// <summary>Further actions go <paramref name="frames"/> frames later.</summary>
    public ScriptedInput Wait(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _cursor += frames;
        return this;
    }

    public ScriptedInput PointerDown(Vector2 position) => Add(_cursor, new Step(Op.PointerDown, position));

    /// <summary>Moves the pointer without changing whether it is held.</summary>
    public ScriptedInput PointerMove(Vector2 position) => Add(_cursor, new Step(Op.PointerMove, position));

    /// <summary>Releases the pointer where it is.</summary>
    public ScriptedInput PointerUp() => Add(_cursor, new Step(Op.PointerUp));

    /// <summary>Down this frame, up the next.</summary>
    public ScriptedInput PointerTap(Vector2 position)
    {
        Add(_cursor, new Step(Op.PointerDown, position));
        return Add(_cursor + 1, new Step(Op.PointerUp));
    }

    public ScriptedInput KeyDown(Key key) => Add(_cursor, new Step(Op.KeyDown, Key: key));

    public ScriptedInput KeyUp(Key key) => Add(_cursor, new Step(Op.KeyUp, Key: key));

    /// <summary>Down this frame, up the next.</summary>
    public ScriptedInput Tap(Key key)
    {
        Add(_cursor, new Step(Op.KeyDown, Key: key));
        return Add(_cursor + 1, new Step(Op.KeyUp, Key: key));
    }

    public ScriptedInput Focus(bool focused) => Add(_cursor, new Step(Op.Focus, Flag: focused));

    /// <summary>A pad plugged in (true) or pulled out (false).</summary>
    public ScriptedInput PadConnect(bool connected) => Add(_cursor, new Step(Op.PadConnect, Flag: connected));

    public ScriptedInput PadDown(PadButton button) => Add(_cursor, new Step(Op.PadDown, Button: button));

    public ScriptedInput PadUp(PadButton button) => Add(_cursor, new Step(Op.PadUp, Button: button));

    /// <summary>Down this frame, up the next.</summary>
    public ScriptedInput PadTap(PadButton button)
    {
        Add(_cursor, new Step(Op.PadDown, Button: button));
        return Add(_cursor + 1, new Step(Op.PadUp, Button: button));
    }

    /// <summary>Leaves the left stick at this sideways travel (-1 to 1) until moved again.</summary>
    public ScriptedInput Stick(float x) => Add(_cursor, new Step(Op.Stick, Position: new Vector2(x, 0f)));

    private ScriptedInput Add(int frame, Step step)
    {
        while (_frames.Count <= frame)
        {
            _frames.Add(new List<Step>());
        }

        _frames[frame].Add(step);
        return this;
    }

    private static void Apply(InputState state, Step step)
    {
        switch (step.Op)
        {
            case Op.PointerDown:
                state.SetPointer(step.Position, true);
                break;
            case Op.PointerMove:
                state.SetPointer(step.Position, state.PointerHeld);
                break;
            case Op.PointerUp:
                state.SetPointer(state.PointerPosition, false);
                break;
            case Op.KeyDown:
                state.SetKey(step.Key, true);
                break;
            case Op.KeyUp:
                state.SetKey(step.Key, false);
                break;
            case Op.Focus:
                state.SetFocus(step.Flag);
                break;
            case Op.PadConnect:
                state.SetPadConnected(step.Flag);
                break;
            case Op.PadDown:
                state.SetPadButton(step.Button, true);
                break;
            case Op.PadUp:
                state.SetPadButton(step.Button, false);
                break;
            case Op.Stick:
                state.SetStick(step.Position.X);
                break;
        }
    }

    private readonly record struct Step(Op Op, Vector2 Position = default, Key Key = Key.None, bool Flag = false, PadButton Button = PadButton.None);
}
