using System.Numerics;

namespace Shaftfall.Platform;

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
///     .Tap(Key.Escape);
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
        }
    }

    private readonly record struct Step(Op Op, Vector2 Position = default, Key Key = Key.None, bool Flag = false);
}
