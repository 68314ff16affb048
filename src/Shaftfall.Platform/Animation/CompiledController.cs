/*
 * Turns an authored AnimatorController into flat arrays for playback and samples keyed values from
 * them. Build walks the states once, gives each distinct bone path a slot number and notes
 * problems as it goes; it constructs a CompiledController only if it noted none. The slot ties the
 * pieces together: BonePaths, BoneSegments and BoneChannels are parallel arrays indexed by it, and
 * a curve's Bone holds the same number. During playback the animator picks a clip from States,
 * samples its curves through Segment, and writes the channels that BoneChannels marks.
 */
using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Animation;

/// <summary>
/// BoneChannels combines these as bits, while a curve carries a single one. Animator's sampling
/// switch treats whatever is neither Rotation nor Position as Scale, so a new channel needs its own
/// case there.
/// </summary>
[Flags]
internal enum Channel : byte
{
    None = 0,
    Rotation = 1,
    Position = 2,
    Scale = 4,
}

/// <summary>One channel of one bone: key times in order with their values, ready to sample.</summary>
internal sealed class CompiledCurve
{
    /// <summary>
    /// Nothing is checked here. Times must be non-empty, ascending and as long as the value array;
    /// Rotations is set for the rotation channel and Vectors for the other two, with the unused one
    /// null.
    /// </summary>
    public CompiledCurve(int bone, Channel channel, float[] times, Quaternion[]? rotations, Vector3[]? vectors)
    {
        Bone = bone;
        Channel = channel;
        Times = times;
        Rotations = rotations;
        Vectors = vectors;
    }

    public int Bone { get; }

    public Channel Channel { get; }

    public float[] Times { get; }

    public Quaternion[]? Rotations { get; }

    public Vector3[]? Vectors { get; }

    public Quaternion SampleRotation(float t)
    {
        var r = Rotations!;
        var i = Segment(t, out var f);
        // At the last key Segment returns a fraction of 0, and this test then keeps r[i + 1] from
        // reading past the end.
        return f <= 0f ? r[i] : Quaternion.Slerp(r[i], r[i + 1], f);
    }

    public Vector3 SampleVector(float t)
    {
        var v = Vectors!;
        var i = Segment(t, out var f);
        return f <= 0f ? v[i] : Vector3.Lerp(v[i], v[i + 1], f);
    }

    /// <summary>Index of the last key at or before t, and how far t is towards the next key (0 when none).</summary>
    private int Segment(float t, out float fraction)
    {
        var times = Times;
        fraction = 0f;
        // Times outside the keyed range hold the nearest end value, so a curve with one key is
        // constant.
        if (t <= times[0])
        {
            return 0;
        }
        var last = times.Length - 1;
        if (t >= times[last])
        {
            return last;
        }
        var lo = 0;
        var hi = last;
        // Keeps times[lo] <= t < times[hi]. With keys at 0, 0.5, 1 and 2 and t = 0.75, lo becomes
        // 1, then hi becomes 2, giving index 1 and fraction 0.5.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            // The <= moves past equal times, so two keys at the same time make a jump: with keys
            // at 0, 1, 1 and 2, t = 1 samples the third key.
            if (times[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 0f;
        return lo;
    }
}

internal sealed class CompiledClip
{
    /// <summary>
    /// Copies the scalar settings, so editing the source clip later does not alter a clip already
    /// compiled.
    /// </summary>
    public CompiledClip(AnimationClip source, CompiledCurve[] curves, AnimationEvent[] events)
    {
        Name = source.Name;
        Length = source.Length;
        Loop = source.Loop;
        Speed = source.Speed;
        Curves = curves;
        Events = events;
    }

    public string Name { get; }

    /// <summary>
    /// Build rejects 0 and below, which lets Animator divide by it and take remainders.
    /// </summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>
    /// Never negative after Build, so clip time does not run backwards and event spans stay in
    /// order.
    /// </summary>
    public float Speed { get; }

    public CompiledCurve[] Curves { get; }

    /// <summary>Sorted by time; events at the same time keep their authored order.</summary>
    public AnimationEvent[] Events { get; }
}

/// <summary>
/// A controller checked and flattened for playback: every bone path used by any state gets one slot, so
/// an animator resolves each path once and all its states share the slots.
/// </summary>
internal sealed class CompiledController
{
    private const int MaxReportedProblems = 12;

    private CompiledController(string[] bonePaths, Channel[] boneChannels, CompiledClip[] states, int defaultState)
    {
        BonePaths = bonePaths;
        BoneChannels = boneChannels;
        States = states;
        DefaultState = defaultState;
        BoneSegments = new string[bonePaths.Length][];
        for (var i = 0; i < bonePaths.Length; i++)
        {
            // The empty path must give no segments, so that Animator's Resolve returns its own
            // transform; Split would give one empty name to search for.
            BoneSegments[i] = bonePaths[i].Length == 0 ? [] : bonePaths[i].Split('/');
        }
        StateIndex = new Dictionary<string, int>(states.Length, StringComparer.Ordinal);
        for (var i = 0; i < states.Length; i++)
        {
            StateIndex[states[i].Name] = i;
        }
    }

    public string[] BonePaths { get; }

    public string[][] BoneSegments { get; }

    /// <summary>Channels any state keys, per bone slot: these are written every frame a state plays.</summary>
    public Channel[] BoneChannels { get; }

    public CompiledClip[] States { get; }

    public Dictionary<string, int> StateIndex { get; }

    /// <summary>-1 when the controller names none.</summary>
    public int DefaultState { get; }

    /// <summary>
    /// A bad entry is noted and the walk goes on, so one AnimationDataException can report many
    /// mistakes. The lists may hold bad data meanwhile, but the throw at the end discards them.
    /// </summary>
    public static CompiledController Build(AnimatorController source)
    {
        var problems = new List<string>();
        var paths = new List<string>();
        var slots = new Dictionary<string, int>(StringComparer.Ordinal);
        var channels = new List<Channel>();
        var states = new List<CompiledClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);

        for (var s = 0; s < source.States.Count; s++)
        {
            var clip = source.States[s];
            if (clip is null)
            {
                problems.Add($"state #{s} is missing");
                continue;
            }
            var where = $"state '{clip.Name}'";
            if (string.IsNullOrEmpty(clip.Name))
            {
                where = $"state #{s}";
                problems.Add($"{where} has no name");
            }
            else if (!names.Add(clip.Name))
            {
                problems.Add($"{where} is defined twice");
            }
            if (!float.IsFinite(clip.Length) || clip.Length <= 0f)
            {
                problems.Add($"{where}: length {clip.Length} must be more than 0 seconds");
            }
            if (!float.IsFinite(clip.Speed) || clip.Speed < 0f)
            {
                problems.Add($"{where}: speed {clip.Speed} must be 0 or more");
            }

            var curves = new List<CompiledCurve>();
            var seenBones = new HashSet<string>(StringComparer.Ordinal);
            foreach (var bone in clip.Bones)
            {
                if (bone is null)
                {
                    problems.Add($"{where}: a bone entry is missing");
                    continue;
                }
                var path = NormalizePath(bone.Path);
                var bw = $"{where}: bone '{bone.Path}'";
                if (path is null)
                {
                    problems.Add($"{bw}: a path is names joined by '/', without empty parts");
                    continue;
                }
                if (!seenBones.Add(path))
                {
                    problems.Add($"{bw} is listed twice");
                    continue;
                }
                if (!slots.TryGetValue(path, out var slot))
                {
                    // Paths and channels grow together, so the next slot is their shared count. If
                    // one state uses "hip" and "arm" and the next "arm" and "leg", the slots are
                    // 0, 1 and 2, with "arm" reused.
                    slot = paths.Count;
                    slots[path] = slot;
                    paths.Add(path);
                    channels.Add(Channel.None);
                }
                // Without keys there is no curve and no channel bit. If another state keys the
                // channel, Animator writes the rest value while this state plays.
                if (bone.Rotation.Count > 0)
                {
                    var keys = bone.Rotation.OrderBy(k => k.Time).ToArray();
                    CheckKeys(keys.Select(k => (k.Time, k.Euler)), clip.Length, $"{bw}: rotation", problems);
                    // Angles become quaternions once, here, and sampling takes the shorter way
                    // between them. A full turn between two neighbouring keys therefore shows no
                    // motion; it needs keys in between.
                    curves.Add(new CompiledCurve(slot, Channel.Rotation, keys.Select(k => k.Time).ToArray(),
                        keys.Select(k => MathUtil.FromEuler(k.Euler)).ToArray(), null));
                    channels[slot] |= Channel.Rotation;
                }
                if (bone.Position.Count > 0)
                {
                    curves.Add(VectorCurve(slot, Channel.Position, bone.Position, clip.Length, $"{bw}: position", problems));
                    channels[slot] |= Channel.Position;
                }
                if (bone.Scale.Count > 0)
                {
                    curves.Add(VectorCurve(slot, Channel.Scale, bone.Scale, clip.Length, $"{bw}: scale", problems));
                    channels[slot] |= Channel.Scale;
                }
            }

            for (var e = 0; e < clip.Events.Count; e++)
            {
                var ev = clip.Events[e];
                if (string.IsNullOrWhiteSpace(ev.Function))
                {
                    problems.Add($"{where}: event #{e} names no function");
                }
                // Both ends are allowed. In a looping clip, an event at the full length and one at
                // 0 come due at the same moment, when the clip wraps.
                if (!float.IsFinite(ev.Time) || ev.Time < 0f || ev.Time > clip.Length)
                {
                    problems.Add($"{where}: event '{ev.Function}' at {ev.Time} s lies outside the clip (0 to {clip.Length} s)");
                }
            }
            // Animator stops scanning a looping pass at the first event later than now, so
            // unsorted events would be missed.
            var events = clip.Events.OrderBy(e => e.Time).ToArray();
            states.Add(new CompiledClip(clip, curves.ToArray(), events));
        }

        var defaultState = -1;
        if (source.DefaultState is not null)
        {
            // Searches the compiled list, so the index fits States.
            defaultState = states.FindIndex(c => c.Name == source.DefaultState);
            if (defaultState < 0)
            {
                problems.Add($"default state '{source.DefaultState}' is not one of its states");
            }
        }

        if (problems.Count > 0)
        {
            var name = string.IsNullOrEmpty(source.Name) ? "(unnamed)" : source.Name;
            var shown = problems.Take(MaxReportedProblems);
            // With 15 problems, 12 are listed and the message ends with "... and 3 more".
            var more = problems.Count > MaxReportedProblems ? $"\n  ... and {problems.Count - MaxReportedProblems} more" : "";
            throw new AnimationDataException($"Animator controller '{name}' is invalid:\n  {string.Join("\n  ", shown)}{more}");
        }
        return new CompiledController(paths.ToArray(), channels.ToArray(), states.ToArray(), defaultState);
    }

    /// <summary>"" and "." mean the animator's own object; null for a path with empty parts.</summary>
    private static string? NormalizePath(string? path)
    {
        // These spellings share one key, so listing both "" and "." in a state counts as a
        // duplicate bone.
        if (string.IsNullOrEmpty(path) || path == ".")
        {
            return "";
        }
        foreach (var part in path.Split('/'))
        {
            // Catches "/arm", "arm/" and "arm//hand".
            if (part.Length == 0)
            {
                return null;
            }
        }
        return path;
    }

    private static CompiledCurve VectorCurve(int slot, Channel channel, List<VectorKey> source, float length, string where, List<string> problems)
    {
        // OrderBy is stable, so keys at equal times keep their authored order, which decides the
        // value sampled at a jump.
        var keys = source.OrderBy(k => k.Time).ToArray();
        CheckKeys(keys.Select(k => (k.Time, k.Value)), length, where, problems);
        return new CompiledCurve(slot, channel, keys.Select(k => k.Time).ToArray(), null, keys.Select(k => k.Value).ToArray());
    }

    private static void CheckKeys(IEnumerable<(float Time, Vector3 Value)> keys, float length, string where, List<string> problems)
    {
        foreach (var (time, value) in keys)
        {
            // NaN fails both range comparisons, so it needs the IsFinite test to be caught.
            if (!float.IsFinite(time) || time < 0f || time > length)
            {
                problems.Add($"{where} key at {time} s lies outside the clip (0 to {length} s)");
            }
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                problems.Add($"{where} key at {time} s has a value that is not a finite number");
            }
        }
    }
}
