using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Animation;

/// <summary>
/// Advances every enabled animator once per frame in the animation stage (after tweens, before
/// LateUpdate), on scaled time unless the animator asks for real time. Animators enabled during the pass
/// (by an event, say) start on the next frame; ones disabled during it are skipped from then on.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly FrameList<Animator> _animators = new();

    public AnimationSystem(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    /// <summary>Animators being advanced each frame.</summary>
    public int Count => _animators.Count;

    public void Update(Clock clock) => _animators.AdvanceAll(clock, _engine, nameof(Animator));

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);
}
