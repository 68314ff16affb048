using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>
/// One-shot actions after scaled or real-time delays, run as routines on a hidden host object that the
/// class creates on first use. Pending actions die with the host; nothing can cancel one. A wait and its
/// routine handle are used again once their run is over, so scheduling allocates nothing after the
/// busiest moment so far.
/// </summary>
public sealed class Chronos : Behaviour
{
    private static readonly Stack<PendingAction> _idle = new();
    private static bool _chronosInit;
    private static int _made;

    static Chronos()
    {
        GameRuntime.RegisterReset(static () =>
        {
            instance = null;
            _chronosInit = false;
            _idle.Clear();
            _made = 0;
        });
    }

    public static Chronos? instance { get; set; }

    /// <summary>True once the first scheduled action of the process came due.</summary>
    public static bool chronosInit => _chronosInit;

    public static void WaitOnSecond(Action act, float delay)
    {
        CheckInit();
        instance!.Run(instance._WaitOnSecond(act, delay));
    }

    public static void WaitOnRealtimeSecond(Action act, float delay)
    {
        CheckInit();
        instance!.Run(instance._WaitOnRealtimeSecond(act, delay));
    }

    public static void CheckInit()
    {
        if (instance is not null && instance.Exists)
        {
            return;
        }
        MDL.Log("Chronos usage detected!!");
        MDL.Log("Chronos Init...");
        var host = new GameObject(GameRuntime.Scene, "[UTILITY]Chronos") { Hidden = true };
        instance = host.AddComponent<Chronos>();
    }

    public void IsInitDone()
    {
        if (!_chronosInit)
        {
            MDL.Log("Chronos Init Done!");
            _chronosInit = true;
        }
    }

    protected override void Awake()
    {
        if (instance is not null && instance.Exists && instance != this)
        {
            Scene.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    /// <summary>The routine: waits <paramref name="delay"/> scaled seconds, then <see cref="IsInitDone"/> and the action.</summary>
    private PendingAction _WaitOnSecond(Action act, float delay) => PendingAction.For(this, act, delay, realtime: false);

    private PendingAction _WaitOnRealtimeSecond(Action act, float delay) => PendingAction.For(this, act, delay, realtime: true);

    private void Run(PendingAction wait) => wait.Handle = RestartRoutine(wait.Handle, wait);

    private sealed class PendingAction : DelayedCall
    {
        private Chronos? _host;
        private Action? _act;

        /// <summary>The routine of its last run; started again for the next one when the host is the same.</summary>
        public Routine? Handle { get; set; }

        public static PendingAction For(Chronos host, Action act, float delay, bool realtime)
        {
            PendingAction wait;
            if (_idle.Count > 0)
            {
                wait = _idle.Pop();
            }
            else
            {
                wait = new PendingAction();
                _made++;
                // Room for all of them, so their way back never grows the stack mid-frame.
                _idle.EnsureCapacity(_made);
            }
            wait._host = host;
            wait._act = act;
            wait.Arm(delay, realtime);
            return wait;
        }

        protected override void Due()
        {
            var act = _act;
            _host!.IsInitDone();
            act!();
        }

        protected override void OnFreed()
        {
            _host = null;
            _act = null;
            _idle.Push(this);
        }
    }
}
