using System.Collections;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Random;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.SceneGraph;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public Engine Engine => GameObject.Scene.Engine;

    public string Name => GameObject.Name;

    /// <summary>False once this component (or its object) has been destroyed.</summary>
    public bool Exists => _gameObject is not null && !IsDestroyed && _gameObject.Exists;

    internal bool IsDestroyed { get; set; }

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Called when the component is attached to an object (before any lifecycle call).</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called once when the component is destroyed (whether or not it ever woke).</summary>
    internal virtual void OnDetached()
    {
    }
}

/// <summary>
/// A component the engine ticks. Lifecycle: <see cref="Awake"/> once when the object is first active in
/// the hierarchy; <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/> once
/// before its first tick; <see cref="Update"/>, <see cref="FixedUpdate"/> and <see cref="LateUpdate"/>
/// while active and enabled; <see cref="OnDisable"/>; <see cref="OnDestroy"/> (only if it woke).
/// The engine only ticks the hooks a class overrides, so empty hooks cost nothing.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    // The newest of the routines running on this behaviour; they are linked through the routines
    // themselves, so starting and ending one never allocates.
    private Routine? _lastRoutine;

    internal bool Awoken { get; set; }
    internal bool Live { get; set; }
    internal bool Started { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int FixedSlot { get; set; } = -1;
    internal int LateSlot { get; set; } = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (!IsAttached)
            {
                // Set before the behaviour is added: AddComponent reads the flag.
                return;
            }
            if (value)
            {
                Scene.Lifecycle.Enable(this);
            }
            else
            {
                Scene.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public Clock Time => Engine.Time;

    public InputState Input => Engine.Input;

    public RandomService Random => Engine.Random;

    /// <summary>Runs once, the first time the object is active in the hierarchy. Fields are already set.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, before the first FixedUpdate or Update of this behaviour.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every frame, after the physics steps and input sampling.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Every physics step (0.02 s of scaled time), before the physics world advances.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame, after routines, tweens and animation.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>When the object is destroyed (end of frame); only for behaviours that woke.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Physics contact hooks; they run after a physics step. Destroying here is deferred as usual.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once to its first wait. It stops when the object
    /// is deactivated or destroyed. Starting on an inactive object does nothing and returns a finished handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine);
    }

    /// <summary>
    /// As <see cref="StartRoutine"/>, but an ended routine of this behaviour is started again on its own
    /// handle, so a routine run over and over allocates no handle. Only for a handle its caller alone keeps:
    /// whoever else held it sees it running again. A handle still running, or another's, is left alone and
    /// a new one is made.
    /// </summary>
    public Routine RestartRoutine(Routine? ended, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine, ended);
    }

    /// <summary>A handle of this behaviour that has run nothing, for a first <see cref="RestartRoutine"/> that allocates no handle either.</summary>
    public Routine IdleRoutine() => new(this, null);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (_lastRoutine is null || StoppingRoutines)
        {
            return;
        }
        // Stop removes the routine (and any nested one) from the list. While this runs, a routine of ours
        // waiting on one just stopped must not resume: it is about to be stopped too.
        StoppingRoutines = true;
        try
        {
            while (_lastRoutine is not null)
            {
                Engine.Routines.Stop(_lastRoutine);
            }
        }
        finally
        {
            StoppingRoutines = false;
        }
    }

    internal bool StoppingRoutines { get; private set; }

    internal void TrackRoutine(Routine r)
    {
        if (r.Tracked)
        {
            return;
        }
        r.Tracked = true;
        r.PrevOfOwner = _lastRoutine;
        r.NextOfOwner = null;
        if (_lastRoutine is not null)
        {
            _lastRoutine.NextOfOwner = r;
        }
        _lastRoutine = r;
    }

    internal void UntrackRoutine(Routine r)
    {
        if (!r.Tracked)
        {
            return;
        }
        r.Tracked = false;
        if (r.PrevOfOwner is not null)
        {
            r.PrevOfOwner.NextOfOwner = r.NextOfOwner;
        }
        if (r.NextOfOwner is null)
        {
            _lastRoutine = r.PrevOfOwner;
        }
        else
        {
            r.NextOfOwner.PrevOfOwner = r.PrevOfOwner;
        }
        r.PrevOfOwner = null;
        r.NextOfOwner = null;
    }

    public void SendMessage(string method, object? arg = null) => GameObject.SendMessage(method, arg);
}
