using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>
/// Base of the game's managers: one instance per class, reached through <see cref="Instance"/>. Found in
/// the scene on first use, created on a new object when absent, and never handed out again once an
/// instance of the class has been destroyed.
/// </summary>
public abstract class SingletonService<T> : Behaviour where T : SingletonService<T>, new()
{
    private static readonly object _lock = new();
    private static T? _instance;

    internal static bool applicationIsQuitting;

    static SingletonService()
    {
        GameRuntime.RegisterReset(static () =>
        {
            lock (_lock)
            {
                _instance = null;
                applicationIsQuitting = false;
            }
        });
    }

    /// <summary>The service, or null once an instance of this class has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }
            lock (_lock)
            {
                if (_instance is not null && _instance.Exists)
                {
                    return _instance;
                }
                var scene = GameRuntime.Scene;
                _instance = scene.FindObjectOfType<T>();
                if (_instance is not null && scene.CountObjectsOfType<T>() > 1)
                {
                    _instance.GameObject.SurvivesSceneLoads = true;
                    return _instance;
                }
                if (_instance is null)
                {
                    var obj = new GameObject(scene, "(singleton) " + typeof(T).Name);
                    _instance = obj.AddComponent<T>();
                    obj.SurvivesSceneLoads = true;
                }
                return _instance;
            }
        }
    }

    protected sealed override void OnDestroy()
    {
        applicationIsQuitting = true;
        OnServiceDestroy();
    }

    /// <summary>Derived services clean up here; the base has already closed the door on new lookups.</summary>
    protected virtual void OnServiceDestroy()
    {
    }
}
