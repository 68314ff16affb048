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
/// (0: never). Requests are fire-and-forget routines on this behaviour; no template or copy is kept. The
/// request objects themselves (a routine's body and handle) are used again once their run is over, so a
/// request in a quiet frame allocates nothing.
/// </summary>
public sealed class ParticleManager : SingletonService<ParticleManager>
{
    private static readonly Quaternion _messageRotation = MathUtil.FromEuler(-45f, 180f, 0f);
    private static readonly Vector3 _messageRaise = new(0f, 2.5f, 0f);

    // Ended requests by effect name; each keeps its path, so a request builds no string either.
    private static readonly Dictionary<string, Pool> _idle = new(StringComparer.Ordinal);

    static ParticleManager()
    {
        GameRuntime.RegisterReset(static () => _idle.Clear());
    }

    /// <summary>At the scene root, at a world position and rotation.</summary>
    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time)
    {
        var r = Request.For(this, obj, Placement.WorldPose, time);
        r.Position = pos;
        r.Rotation = rot;
        Run(r);
    }

    /// <summary>At the scene root, at a world position, turned as the template is.</summary>
    public void StartParticle(string obj, Vector3 pos, float time)
    {
        var r = Request.For(this, obj, Placement.World, time);
        r.Position = pos;
        Run(r);
    }

    /// <summary>Under a parent, raised 2.5 units and turned toward the camera, then sent a message.</summary>
    public void StartParticle(string obj, float time, Transform parent, string msg, object par)
    {
        var r = Request.For(this, obj, Placement.Message, time);
        r.Parent = parent;
        r.Message = msg;
        r.Argument = par;
        Run(r);
    }

    /// <summary>Under a parent, at a local or a world position.</summary>
    public void StartParticle(string obj, Vector3 pos, float time, Transform parent, bool local)
    {
        var r = Request.For(this, obj, local ? Placement.Local : Placement.World, time);
        r.Position = pos;
        r.Parent = parent;
        Run(r);
    }

    /// <summary>Under a parent, placed as the template places it there.</summary>
    public void StartParticle(string obj, float time, Transform parent)
    {
        var r = Request.For(this, obj, Placement.AsTemplate, time);
        r.Parent = parent;
        Run(r);
    }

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

    private void Run(Request r) => r.Handle = RestartRoutine(r.Handle, r);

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
    private sealed class Request : IEnumerator, IDisposable
    {
        private readonly Pool _pool;
        private readonly string _path;
        private readonly WaitForSeconds _expiry = new(0f);
        private ParticleManager? _owner;
        private Placement _placement;
        private float _time;
        private ResourceRequest? _load;
        private GameObject? _copy;
        private int _state;
        private bool _inUse;

        private Request(Pool pool, string name)
        {
            _pool = pool;
            _path = Const.PARTICLE_PATH + name;
        }

        /// <summary>The routine of its last run, started again for the next.</summary>
        public Routine? Handle { get; set; }

        public Vector3 Position { get; set; }

        public Quaternion Rotation { get; set; }

        public Transform? Parent { get; set; }

        public string? Message { get; set; }

        public object? Argument { get; set; }

        /// <summary>An ended request for this effect, or a new one, set up for the placement and time.</summary>
        public static Request For(ParticleManager owner, string obj, Placement placement, float time)
        {
            if (!_idle.TryGetValue(obj, out var pool))
            {
                pool = new Pool();
                _idle[obj] = pool;
            }
            Request r;
            if (pool.Free.Count > 0)
            {
                r = pool.Free.Pop();
            }
            else
            {
                r = new Request(pool, obj);
                pool.Made++;
                // Room for every request of this effect, so their way back never grows the stack mid-frame.
                pool.Free.EnsureCapacity(pool.Made);
            }
            r._inUse = true;
            r._owner = owner;
            r._placement = placement;
            r._time = time;
            r._expiry.Seconds = time;
            r._state = 0;
            r.Current = null;
            return r;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    return Wait(WaitForFixedUpdate.Instance);
                case 1:
                    _load = _owner!.Engine.Resources.LoadAsync<ObjectTemplate>(_path);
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
                        _owner!.Scene.Destroy(_copy);
                    }
                    return Done();
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>The run has ended or been stopped: back to the idle requests of its effect.</summary>
        public void Dispose()
        {
            if (!_inUse)
            {
                return;
            }
            _inUse = false;
            _owner = null;
            _load = null;
            _copy = null;
            Current = null;
            Position = default;
            Rotation = default;
            Parent = null;
            Message = null;
            Argument = null;
            _pool.Free.Push(this);
        }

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
            var copy = _owner!.Scene.Instantiate(template, parent);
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

    private sealed class Pool
    {
        public Stack<Request> Free { get; } = new();

        public int Made { get; set; }
    }
}
