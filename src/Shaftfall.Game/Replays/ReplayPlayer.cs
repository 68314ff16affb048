using Shaftfall.Platform;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Replays;

/// <summary>
/// Plays a <see cref="Replay"/> into an engine: each <see cref="Step"/> sets the recorded view size, ticks the
/// engine with the recorded delta time and, as the engine's input source, sets the recorded input. After a
/// frame with a state check, and after the last, the game's state is compared with the recorded one; the first
/// difference stops the replay (<see cref="Divergence"/> says at which frame and in which field).
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly FrameDecoder _frames;
    private Engine? _engine;

    public ReplayPlayer(Replay replay)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        _frames = replay.Frames();
    }

    public Replay Replay { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Every frame played and every check agreed, the one at the end included.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The frame (counted from 1) after which the state first differed; 0 while it has not.</summary>
    public int DivergedAt { get; private set; }

    /// <summary>What differed there, as "health: recorded 2, replayed 3"; null while nothing has.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Checks compared so far, the one at the end included.</summary>
    public int ChecksPassed { get; private set; }

    /// <summary>The game's state after the last frame played.</summary>
    public StateCheck Current => _engine is null ? default : StateCheck.Read(_engine);

    /// <summary>
    /// Takes over <paramref name="engine"/>'s input and view size; call it before the game's scene is built, as
    /// the recording's view size was in place then.
    /// </summary>
    public void Attach(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        engine.App.ScreenWidth = Replay.Width;
        engine.App.ScreenHeight = Replay.Height;
        engine.InputSource = this;
    }

    /// <summary>Plays one frame; false once the replay has ended or diverged.</summary>
    public bool Step()
    {
        var engine = _engine ?? throw new InvalidOperationException("Attach the player to an engine first.");
        if (IsFinished || Divergence is not null)
        {
            return false;
        }
        if (_frames.Next() != FrameDecoder.Result.Frame)
        {
            // The file was checked whole on reading; here the end mark is next.
            Compare(Replay.EndCheck);
            IsFinished = Divergence is null;
            return false;
        }
        if (_frames.ViewChanged)
        {
            engine.App.ScreenWidth = _frames.Width;
            engine.App.ScreenHeight = _frames.Height;
        }
        engine.Tick(_frames.Delta);
        Frame++;
        if (_frames.HasCheck)
        {
            Compare(_frames.Check);
        }
        if (Divergence is null && Frame == Replay.FrameCount)
        {
            Compare(Replay.EndCheck);
            IsFinished = Divergence is null;
        }
        return !IsFinished && Divergence is null;
    }

    /// <summary>Plays to the end, or to the first difference; true when it all agreed.</summary>
    public bool PlayToEnd()
    {
        while (Step())
        {
        }
        return IsFinished;
    }

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var events = _frames.Events;
        for (var i = 0; i < _frames.EventCount; i++)
        {
            Apply(state, events[i]);
        }
    }

    private void Compare(StateCheck recorded)
    {
        var difference = recorded.FirstDifference(StateCheck.Read(_engine!));
        if (difference is null)
        {
            ChecksPassed++;
            return;
        }
        DivergedAt = Frame;
        Divergence = difference;
    }

    // Edges first, in the order that leaves the recorded held state: a tap inside one frame is a press and a
    // release, and a release and press again is the other way round.
    private static void Apply(InputState state, in InputEvent e)
    {
        Span<bool> steps = stackalloc bool[3];
        switch (e.Kind)
        {
            case ReplayFormat.FocusEvent:
                state.SetFocus((e.Arg & 1) != 0);
                break;
            case ReplayFormat.PadEvent:
                if ((e.Arg & 2) != 0)
                {
                    state.SetPadConnected(false);
                }
                state.SetPadConnected((e.Arg & 1) != 0);
                break;
            case ReplayFormat.KeyEvent:
                var key = (Key)e.Arg;
                foreach (var held in Steps(state.IsHeld(key), e.Edges, steps))
                {
                    state.SetKey(key, held);
                }
                break;
            case ReplayFormat.PadButtonEvent:
                var button = (PadButton)e.Arg;
                foreach (var held in Steps(state.IsPadHeld(button), e.Edges, steps))
                {
                    state.SetPadButton(button, held);
                }
                break;
            case ReplayFormat.PointerEvent:
                var at = (e.Arg & ReplayFormat.Moved) != 0 ? e.Position : state.PointerPosition;
                foreach (var held in Steps(state.PointerHeld, e.Edges, steps))
                {
                    state.SetPointer(at, held);
                }
                break;
            case ReplayFormat.StickEvent:
                state.SetStick(e.Position.X);
                break;
        }
    }

    /// <summary>The held values to set one after another to end with the recorded edges and held state.</summary>
    private static Span<bool> Steps(bool wasHeld, byte edges, Span<bool> steps)
    {
        var pressed = (edges & ReplayFormat.Pressed) != 0;
        var released = (edges & ReplayFormat.Released) != 0;
        var n = 0;
        if (wasHeld ? released : pressed)
        {
            steps[n++] = !wasHeld;
        }
        if (wasHeld ? pressed : released)
        {
            steps[n++] = wasHeld;
        }
        steps[n++] = (edges & ReplayFormat.Held) != 0;
        return steps[..n];
    }
}
