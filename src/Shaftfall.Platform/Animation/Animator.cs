using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Animation;

/// <summary>
/// Plays the named states of an <see cref="AnimatorController"/> on the rig under this object.
///
/// Frame contract: animators advance in the animation stage, after Update, routines and tweens and before
/// LateUpdate (<see cref="AnimationSystem"/>). Events fire during that advance, before the pose of the frame
/// is written; a handler may call <see cref="Play"/> or <see cref="CrossFade"/> (the new state starts from
/// there and this clip fires no more events this frame), disable the animator (the pose then stays as it
/// was) or destroy objects (deferred as usual).
///
/// Each channel that any state of the controller keys is written every frame a state plays: from the
/// state's keys, or from the rest pose (the local values when the controller was bound) where the state has
/// none. Other channels are left alone, so code and tweens may move the rig's root.
/// </summary>
public sealed class Animator : Behaviour, IClockedItem
{
    // A tiny looping clip in a long frame could otherwise fire thousands of events.
    private const int MaxPassesPerFrame = 100;

    private AnimatorController? _controller;
    private CompiledController? _compiled;
    private bool _bound;
    private Transform?[] _bones = [];
    private Quaternion[] _restRot = [];
    private Vector3[] _restPos = [];
    private Vector3[] _restScale = [];
    private Quaternion[] _fromRot = [];
    private Vector3[] _fromPos = [];
    private Vector3[] _fromScale = [];
    private Quaternion[] _poseRot = [];
    private Vector3[] _posePos = [];
    private Vector3[] _poseScale = [];
    private int _state = -1;
    private double _time;
    private bool _startPending;
    private bool _fading;
    private float _fadeElapsed;
    private float _fadeDuration;
    private int _version;
    private float _speed = 1f;
    private HashSet<string>? _warnedStates;
    private HashSet<string>? _warnedEvents;

    /// <summary>
    /// The states this animator plays. Assigning checks the data (throwing <see cref="AnimationDataException"/>
    /// on bad data), stops the current state and, once the object is awake, binds the rig and plays the
    /// controller's default state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller))
            {
                return;
            }
            var compiled = value?.Compile();
            _controller = value;
            _compiled = compiled;
            _bound = false;
            _state = -1;
            _fading = false;
            _version++;
            if (compiled is not null)
            {
                // Made now, as the rig is built: an animator woken mid-run then binds without allocating.
                SizeFor(compiled.BonePaths.Length);
            }
            if (Awoken)
            {
                Bind();
            }
        }
    }

    /// <summary>Playback rate of every state and cross-fade, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Animator speed must be 0 or more.");
            }
            _speed = value;
        }
    }

    /// <summary>Advance on real time (runs on while the game is paused), capped like scaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing, or being faded into; null before any state is played.</summary>
    public string? CurrentState => _state >= 0 ? _compiled!.States[_state].Name : null;

    /// <summary>
    /// Seconds into the current state over its length: 0.5 halfway through the first pass, 1.5 halfway
    /// through the second of a looping state; a non-looping state that has ended reports 1 or more.
    /// </summary>
    public float NormalizedTime => _state >= 0 ? (float)(_time / _compiled!.States[_state].Length) : 0f;

    /// <summary>A non-looping state that has reached its last frame.</summary>
    public bool IsFinished => _state >= 0 && !_compiled!.States[_state].Loop && _time >= _compiled.States[_state].Length;

    public bool IsInTransition => _fading;

    int IFrameListItem.FrameSlot { get; set; } = -1;

    void IClockedItem.Advance(float dt) => Advance(dt);

    public bool IsPlaying(string state) => _state >= 0 && _compiled!.States[_state].Name == state;

    public bool HasState(string state) => _compiled is not null && _compiled.StateIndex.ContainsKey(state);

    /// <summary>Starts the state from its beginning at once, ending any cross-fade. Unknown names: warning, no change.</summary>
    public void Play(string state)
    {
        if (TryFind(state, out var index))
        {
            Begin(index, fade: 0f);
        }
    }

    /// <summary>
    /// Starts the state from its beginning and blends from the pose as it is now into it over
    /// <paramref name="seconds"/> (0 or less: as <see cref="Play"/>). Cross-fading to the state that is
    /// already current (or being faded into) changes nothing, so callers may repeat it freely.
    /// Unknown names: warning, no change.
    /// </summary>
    public void CrossFade(string state, float seconds)
    {
        if (!TryFind(state, out var index) || index == _state)
        {
            return;
        }
        if (!(seconds > 0f) || !_bound)
        {
            Begin(index, fade: 0f);
            return;
        }
        CapturePose();
        Begin(index, seconds);
    }

    /// <summary>Finds the rig's parts again (after parts were replaced) and takes their current values as the rest pose.</summary>
    public void Rebind()
    {
        if (_compiled is not null)
        {
            Bind();
        }
    }

    protected internal override void Awake()
    {
        if (_compiled is not null && !_bound)
        {
            Bind();
        }
    }

    protected internal override void OnEnable() => Engine.Animation.Add(this);

    protected internal override void OnDisable() => Engine.Animation.Remove(this);

    /// <summary>One frame of <paramref name="dt"/> seconds: time, events, then the pose.</summary>
    internal void Advance(float dt)
    {
        if (_state < 0 || !_bound)
        {
            return;
        }
        var clip = _compiled!.States[_state];
        var step = dt * _speed;
        var prev = _time;
        var fromStart = _startPending;
        _startPending = false;
        _time += step * clip.Speed;
        if (_fading)
        {
            _fadeElapsed += step;
        }
        if (clip.Events.Length > 0)
        {
            FireEvents(clip, prev, _time, fromStart);
            if (!IsActiveAndEnabled || _state < 0 || !_bound)
            {
                return;
            }
        }
        ApplyPose();
    }

    private void Begin(int index, float fade)
    {
        _state = index;
        _time = 0;
        _startPending = true;
        _fading = fade > 0f;
        _fadeElapsed = 0f;
        _fadeDuration = fade;
        _version++;
    }

    private bool TryFind(string state, out int index)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_compiled is not null && _compiled.StateIndex.TryGetValue(state, out index))
        {
            return true;
        }
        index = -1;
        if ((_warnedStates ??= new HashSet<string>(StringComparer.Ordinal)).Add(state))
        {
            var what = _controller is null ? "it has no controller" : $"controller '{_controller.Name}' has no such state";
            Engine.Log.Warning($"Animator on '{Name}': cannot play \"{state}\": {what}; the pose stays as it is.");
        }
        return false;
    }

    private void SizeFor(int n)
    {
        if (_bones.Length == n)
        {
            return;
        }
        _bones = new Transform?[n];
        _restRot = new Quaternion[n];
        _restPos = new Vector3[n];
        _restScale = new Vector3[n];
        _fromRot = new Quaternion[n];
        _fromPos = new Vector3[n];
        _fromScale = new Vector3[n];
        _poseRot = new Quaternion[n];
        _posePos = new Vector3[n];
        _poseScale = new Vector3[n];
    }

    private void Bind()
    {
        var c = _compiled!;
        var n = c.BonePaths.Length;
        SizeFor(n);
        for (var i = 0; i < n; i++)
        {
            var t = Resolve(c.BoneSegments[i]);
            _bones[i] = t;
            if (t is null)
            {
                Engine.Log.Warning($"Animator on '{Name}': controller '{_controller!.Name}' animates '{c.BonePaths[i]}', which is not under it; that part is skipped.");
                _restRot[i] = Quaternion.Identity;
                _restPos[i] = Vector3.Zero;
                _restScale[i] = Vector3.One;
                continue;
            }
            _restRot[i] = t.LocalRotation;
            _restPos[i] = t.LocalPosition;
            _restScale[i] = t.LocalScale;
        }
        _bound = true;
        if (_state < 0 && c.DefaultState >= 0)
        {
            Begin(c.DefaultState, fade: 0f);
        }
    }

    private Transform? Resolve(string[] segments)
    {
        Transform? t = Transform;
        for (var i = 0; i < segments.Length && t is not null; i++)
        {
            t = t.Find(segments[i]);
        }
        return t;
    }

    private void CapturePose()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var t = _bones[i];
            if (t is null || !t.GameObject.Exists)
            {
                _fromRot[i] = _restRot[i];
                _fromPos[i] = _restPos[i];
                _fromScale[i] = _restScale[i];
                continue;
            }
            _fromRot[i] = t.LocalRotation;
            _fromPos[i] = t.LocalPosition;
            _fromScale[i] = t.LocalScale;
        }
    }

    /// <summary>
    /// Fires the events in (prev, now] of clip time, or [prev, now] on the first advance of a state, once for
    /// every pass of a looping clip that the span crosses, in time order.
    /// </summary>
    private void FireEvents(CompiledClip clip, double prev, double now, bool fromStart)
    {
        var version = _version;
        var events = clip.Events;
        double length = clip.Length;
        if (!clip.Loop)
        {
            var hi = Math.Min(now, length);
            for (var i = 0; i < events.Length; i++)
            {
                double t = events[i].Time;
                if ((t > prev || (fromStart && t >= prev)) && t <= hi)
                {
                    if (!Fire(events[i], version))
                    {
                        return;
                    }
                }
            }
            return;
        }

        var firstPass = (long)Math.Floor(prev / length);
        var lastPass = (long)Math.Floor(now / length);
        if (lastPass - firstPass > MaxPassesPerFrame)
        {
            firstPass = lastPass - MaxPassesPerFrame;
        }
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            for (var i = 0; i < events.Length; i++)
            {
                var t = start + events[i].Time;
                if (t > now)
                {
                    break;
                }
                if (t > prev || (fromStart && t >= prev))
                {
                    if (!Fire(events[i], version))
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Sends the event; false when the handler changed the state or switched the animator off.</summary>
    private bool Fire(in AnimationEvent ev, int version)
    {
        var go = GameObject;
        if (!go.ActiveInHierarchy || !go.Exists)
        {
            return false;
        }
        var received = false;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
            {
                received |= Scene.Messages.Invoke(b, ev.Function, ev.Argument);
            }
        }
        if (!received && (_warnedEvents ??= new HashSet<string>(StringComparer.Ordinal)).Add(ev.Function))
        {
            Engine.Log.Warning($"Animator on '{Name}': animation event '{ev.Function}' of state \"{CurrentState}\" has no receiver.");
        }
        return _version == version && IsActiveAndEnabled;
    }

    private void ApplyPose()
    {
        var c = _compiled!;
        var clip = c.States[_state];
        var n = _bones.Length;
        _restRot.AsSpan().CopyTo(_poseRot);
        _restPos.AsSpan().CopyTo(_posePos);
        _restScale.AsSpan().CopyTo(_poseScale);

        var t = clip.Loop ? (float)(_time % clip.Length) : (float)Math.Min(_time, clip.Length);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            switch (curve.Channel)
            {
                case Channel.Rotation:
                    _poseRot[curve.Bone] = curve.SampleRotation(t);
                    break;
                case Channel.Position:
                    _posePos[curve.Bone] = curve.SampleVector(t);
                    break;
                default:
                    _poseScale[curve.Bone] = curve.SampleVector(t);
                    break;
            }
        }

        var w = 1f;
        if (_fading)
        {
            w = _fadeElapsed / _fadeDuration;
            if (w >= 1f)
            {
                w = 1f;
                _fading = false;
            }
        }

        var channels = c.BoneChannels;
        for (var i = 0; i < n; i++)
        {
            var bone = _bones[i];
            if (bone is null || !bone.GameObject.Exists)
            {
                continue;
            }
            var ch = channels[i];
            if ((ch & Channel.Rotation) != 0)
            {
                bone.LocalRotation = w < 1f ? Quaternion.Slerp(_fromRot[i], _poseRot[i], w) : _poseRot[i];
            }
            if ((ch & Channel.Position) != 0)
            {
                bone.LocalPosition = w < 1f ? Vector3.Lerp(_fromPos[i], _posePos[i], w) : _posePos[i];
            }
            if ((ch & Channel.Scale) != 0)
            {
                bone.LocalScale = w < 1f ? Vector3.Lerp(_fromScale[i], _poseScale[i], w) : _poseScale[i];
            }
        }
    }
}
