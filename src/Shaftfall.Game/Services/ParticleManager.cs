using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Services;

/// <summary>
/// The effect spawner: each request loads the effect's template from "Prefabs/VFX/" + name, makes a fresh
/// copy, places it, optionally sends it a message, and destroys it after its time in scaled seconds
/// (0: never). Requests are fire-and-forget routines on this behaviour; nothing is pooled or cached.
/// </summary>
public sealed class ParticleManager : SingletonService<ParticleManager>
{
    private static readonly Quaternion _messageRotation = MathUtil.FromEuler(-45f, 180f, 0f);
    private static readonly Vector3 _messageRaise = new(0f, 2.5f, 0f);

    /// <summary>At the scene root, at a world position and rotation.</summary>
    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time) =>
        StartRoutine(new Request(this, obj, Placement.WorldPose, time) { Position = pos, Rotation = rot });

    /// <summary>At the scene root, at a world position, turned as the template is.</summary>
    public void StartParticle(string obj, Vector3 pos, float time) =>
        StartRoutine(new Request(this, obj, Placement.World, time) { Position = pos });

    /// <summary>Under a parent, raised 2.5 units and turned toward the camera, then sent a message.</summary>
    public void StartParticle(string obj, float time, Transform parent, string msg, object par) =>
        StartRoutine(new Request(this, obj, Placement.Message, time) { Parent = parent, Message = msg, Argument = par });

    /// <summary>Under a parent, at a local or a world position.</summary>
    public void StartParticle(string obj, Vector3 pos, float time, Transform parent, bool local) =>
        StartRoutine(new Request(this, obj, local ? Placement.Local : Placement.World, time) { Position = pos, Parent = parent });

    /// <summary>Under a parent, placed as the template places it there.</summary>
    public void StartParticle(string obj, float time, Transform parent) =>
        StartRoutine(new Request(this, obj, Placement.AsTemplate, time) { Parent = parent });

    /// <summary>
    /// Loads the template at <paramref name="path"/> and calls <paramref name="act"/> once with a new copy
    /// under <paramref name="parent"/> (the scene root when null), or with null when there is no template.
    /// The copy appears no earlier than the physics step after the load is done.
    /// </summary>
    public IEnumerator LoadParticle(string path, Action<GameObject?> act, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(act);
        var request = Engine.Resources.LoadAsync<ObjectTemplate>(path);
        while (!request.IsDone)
        {
            yield return WaitForFixedUpdate.Instance;
        }
        yield return WaitForFixedUpdate.Instance;
        if (request.Asset is not ObjectTemplate template)
        {
            MDL.LogWarning("This Path: " + path + " may not be found, therefore return null");
            act(null);
            yield break;
        }
        if (parent is not null && !parent.GameObject.Exists)
        {
            // The parent went away while loading: nowhere to show the effect.
            act(null);
            yield break;
        }
        act(Scene.Instantiate(template, parent));
    }

    private enum Placement
    {
        WorldPose,
        World,
        Local,
        Message,
        AsTemplate,
    }

    /// <summary>
    /// One effect request as a routine: a physics step, the load (<see cref="LoadParticle"/>'s steps, taken
    /// here in line), the placement, a step, then the effect's time and its end. Everything it needs is
    /// made with it, so the steps between the request and the copy, and the copy's wait, allocate nothing.
    /// </summary>
    private sealed class Request : IEnumerator
    {
        private readonly ParticleManager _owner;
        private readonly string _path;
        private readonly Placement _placement;
        private readonly float _time;
        private readonly WaitForSeconds _expiry;
        private ResourceRequest? _load;
        private GameObject? _copy;
        private int _state;

        public Request(ParticleManager owner, string obj, Placement placement, float time)
        {
            _owner = owner;
            _path = Const.PARTICLE_PATH + obj;
            _placement = placement;
            _time = time;
            _expiry = new WaitForSeconds(time);
        }

        public Vector3 Position { get; init; }

        public Quaternion Rotation { get; init; }

        public Transform? Parent { get; init; }

        public string? Message { get; init; }

        public object? Argument { get; init; }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    return Wait(WaitForFixedUpdate.Instance);
                case 1:
                    _load = _owner.Engine.Resources.LoadAsync<ObjectTemplate>(_path);
                    _state = 2;
                    goto case 2;
                case 2:
                    // Polled once a step until done, then one step more, as the load routine does.
                    if (_load!.IsDone)
                    {
                        _state = 3;
                    }
                    return Wait(WaitForFixedUpdate.Instance);
                case 3:
                    if (!Arrive())
                    {
                        return Done();
                    }
                    _state = 4;
                    return Wait(WaitForFixedUpdate.Instance);
                case 4:
                    _state = 5;
                    return Wait(_expiry);
                case 5:
                    if (_time != 0f)
                    {
                        _owner.Scene.Destroy(_copy);
                    }
                    return Done();
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>The copy appears and is placed; false when there is none (no template, or the parent is gone).</summary>
        private bool Arrive()
        {
            if (_load!.Asset is not ObjectTemplate template)
            {
                MDL.LogWarning("This Path: " + _path + " may not be found, therefore return null");
                return false;
            }
            var parent = _placement is Placement.WorldPose ? null : Parent;
            if (parent is not null && !parent.GameObject.Exists)
            {
                return false;
            }
            var copy = _owner.Scene.Instantiate(template, parent);
            _copy = copy;
            var t = copy.Transform;
            switch (_placement)
            {
                case Placement.WorldPose:
                    t.SetPositionAndRotation(Position, Rotation);
                    break;
                case Placement.World:
                    t.Position = Position;
                    break;
                case Placement.Local:
                    t.LocalPosition = Position;
                    break;
                case Placement.Message:
                    t.Position += _messageRaise;
                    t.Rotation = _messageRotation;
                    if (!string.IsNullOrEmpty(Message))
                    {
                        copy.SendMessage(Message, Argument);
                    }
                    break;
            }
            return true;
        }

        private bool Wait(object wait)
        {
            Current = wait;
            return true;
        }

        private bool Done()
        {
            _state = 6;
            Current = null;
            return false;
        }
    }
}
