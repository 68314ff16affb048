using System.Collections;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>
/// One-shot actions after scaled or real-time delays, run as routines on a hidden host object that the
/// class creates on first use. Pending actions die with the host; nothing can cancel one.
/// </summary>
public sealed class Chronos : Behaviour
{
    private static bool _chronosInit;

    static Chronos()
    {
        GameRuntime.RegisterReset(static () =>
        {
            instance = null;
            _chronosInit = false;
        });
    }

    public static Chronos? instance { get; set; }

    /// <summary>True once the first scheduled action of the process came due.</summary>
    public static bool chronosInit => _chronosInit;

    public static void WaitOnSecond(Action act, float delay)
    {
        CheckInit();
        instance!.StartRoutine(instance._WaitOnSecond(act, delay));
    }

    public static void WaitOnRealtimeSecond(Action act, float delay)
    {
        CheckInit();
        instance!.StartRoutine(instance._WaitOnRealtimeSecond(act, delay));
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

    private IEnumerator _WaitOnSecond(Action act, float delay)
    {
        yield return new WaitForSeconds(delay);
        IsInitDone();
        act();
    }

    private IEnumerator _WaitOnRealtimeSecond(Action act, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        IsInitDone();
        act();
    }
}
