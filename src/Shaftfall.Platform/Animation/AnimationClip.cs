using System.Numerics;

namespace Shaftfall.Platform.Animation;

/// <summary>A local rotation at a time of the clip, as Euler degrees (Z, then X, then Y).</summary>
/// <remarks>
/// Keys are turned into quaternions once and slerped, so the shorter way between two keys is taken:
/// a turn of more than 180 degrees needs a key in between.
/// </remarks>
public readonly record struct RotationKey(float Time, Vector3 Euler);

/// <summary>A local position or scale at a time of the clip.</summary>
public readonly record struct VectorKey(float Time, Vector3 Value);

/// <summary>
/// A call by name on the animator's object when the clip passes <see cref="Time"/> (seconds into the clip).
/// The method may take no parameter or one, which receives <see cref="Argument"/>.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function, object? Argument = null);

/// <summary>Keys of one part of the rig, found by its child path under the animator's object.</summary>
public sealed class BoneCurve
{
    /// <summary>Names from the animator's object down, joined by '/'; empty for the object itself.</summary>
    public string Path { get; set; } = "";

    public List<RotationKey> Rotation { get; init; } = new();

    public List<VectorKey> Position { get; init; } = new();

    public List<VectorKey> Scale { get; init; } = new();
}

/// <summary>
/// One animation state: keyframed local rotations, positions and scales of the rig's parts, plus events.
/// Plain data, authored in code with object initialisers or the chaining helpers below. A channel that a
/// clip does not key is brought back to the rig's rest pose while the clip plays, so clips need only key
/// what they move.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The state name the animator plays it by.</summary>
    public string Name { get; set; } = "";

    /// <summary>Seconds, more than 0. Keys and events lie within [0, Length].</summary>
    public float Length { get; set; } = 1f;

    /// <summary>A looping clip starts over at its end; one that does not holds its last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Playback rate of this state, 0 or more (multiplied by the animator's own speed).</summary>
    public float Speed { get; set; } = 1f;

    public List<BoneCurve> Bones { get; init; } = new();

    public List<AnimationEvent> Events { get; init; } = new();

    /// <summary>The curve of that bone, added when it has none yet.</summary>
    public BoneCurve Bone(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var b in Bones)
        {
            if (b.Path == path)
            {
                return b;
            }
        }
        var curve = new BoneCurve { Path = path };
        Bones.Add(curve);
        return curve;
    }

    /// <summary>Adds a rotation key (Euler degrees).</summary>
    public AnimationClip Key(string bone, float time, Vector3 euler)
    {
        Bone(bone).Rotation.Add(new RotationKey(time, euler));
        return this;
    }

    public AnimationClip Key(string bone, float time, float x, float y, float z) => Key(bone, time, new Vector3(x, y, z));

    /// <summary>Adds a local position key.</summary>
    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        Bone(bone).Position.Add(new VectorKey(time, localPosition));
        return this;
    }

    public AnimationClip Move(string bone, float time, float x, float y, float z) => Move(bone, time, new Vector3(x, y, z));

    /// <summary>Adds a local scale key.</summary>
    public AnimationClip Resize(string bone, float time, Vector3 localScale)
    {
        Bone(bone).Scale.Add(new VectorKey(time, localScale));
        return this;
    }

    public AnimationClip Resize(string bone, float time, float uniform) => Resize(bone, time, new Vector3(uniform));

    public AnimationClip Event(float time, string function, object? argument = null)
    {
        Events.Add(new AnimationEvent(time, function, argument));
        return this;
    }
}

/// <summary>A set of named states for animators. Several animators may share one controller.</summary>
public sealed class AnimatorController
{
    private CompiledController? _compiled;

    public string Name { get; set; } = "";

    /// <summary>State played when an animator first binds the controller; none when null.</summary>
    public string? DefaultState { get; set; }

    public List<AnimationClip> States { get; init; } = new();

    public AnimatorController Add(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        States.Add(clip);
        return this;
    }

    public AnimationClip? Find(string state)
    {
        foreach (var s in States)
        {
            if (s.Name == state)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Checks the data and throws <see cref="AnimationDataException"/> naming every problem found.
    /// Animators do this when the controller is assigned.
    /// </summary>
    public void Validate() => Compile();

    /// <summary>
    /// Drops the compiled form after the clips were edited. The controller is compiled the first time an
    /// animator takes it; edits after that reach animators assigned (or rebound) after this call.
    /// </summary>
    public void MarkChanged() => _compiled = null;

    internal CompiledController Compile() => _compiled ??= CompiledController.Build(this);
}

/// <summary>Bad animation data: a malformed file or values out of range. The message names the place.</summary>
public sealed class AnimationDataException : FormatException
{
    public AnimationDataException(string message)
        : base(message)
    {
    }

    public AnimationDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
