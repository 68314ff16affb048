using Shaftfall.Platform.Input;

namespace Shaftfall.Platform;

/// <summary>
/// Sees what drives each frame as the engine takes it: the real time it was given, the screen size, and the
/// input state once sampled, whichever source filled it (a device, a script, a bot). Together with the seed
/// and the save that is all a frame depends on, so a recorder can write a run down and play it again.
/// Called on the engine's thread; it must not change the game.
/// </summary>
public interface IFrameRecorder
{
    /// <summary>First thing in <see cref="Engine.Tick"/>, before the clocks move.</summary>
    void BeginFrame(float realDelta, AppState app);

    /// <summary>Right after the input source filled the state; not called on frames with no source.</summary>
    void InputSampled(InputState input);

    /// <summary>Last thing in the frame, once everything has run.</summary>
    void EndFrame();
}
