using System.Collections;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>
/// Asynchronous loads with a callback, run as nested routines of the caller. The callback is called
/// exactly once, at least one physics step after the request, with null when nothing of the requested
/// type is at the path.
/// </summary>
public sealed class PreLoader : Behaviour
{
    public static IEnumerator Load(string path, Action<GameObject?> act) => LoadCopy(path, act, null, null);

    public static IEnumerator Load(string path, Action<GameObject?> act, Transform parent) => LoadCopy(path, act, parent, null);

    public static IEnumerator Load(string path, Action<GameObject?> act, bool active) => LoadCopy(path, act, null, active);

    public static IEnumerator Load(string path, Action<GameObject?> act, Transform parent, bool active) =>
        LoadCopy(path, act, parent, active);

    /// <summary>Hands over the template itself, not a copy.</summary>
    public static IEnumerator LoadRaw(string path, Action<ObjectTemplate?> act) => LoadAsset(path, act);

    public static IEnumerator LoadAudio(string path, Action<AudioClip?> act) => LoadAsset(path, act);

    public static T? Get<T>(GameObject? obj) where T : class => obj is not null && obj.Exists ? obj.GetComponent<T>() : null;

    private static IEnumerator LoadAsset<T>(string path, Action<T?> act) where T : class
    {
        ArgumentNullException.ThrowIfNull(act);
        T? asset = null;
        var request = GameRuntime.Engine.Resources.LoadAsync<T>(path);
        while (!request.IsDone)
        {
            yield return WaitForFixedUpdate.Instance;
        }
        asset = request.Asset as T;
        yield return WaitForFixedUpdate.Instance;
        if (asset is not null)
        {
            act(asset);
        }
        else
        {
            Missing(path);
            act(null);
        }
    }

    private static IEnumerator LoadCopy(string path, Action<GameObject?> act, Transform? parent, bool? active)
    {
        ArgumentNullException.ThrowIfNull(act);
        // Stepped through here rather than nested, so it waits exactly the steps the other forms wait.
        var load = LoadAsset<ObjectTemplate>(path, template =>
        {
            if (template is null)
            {
                act(null);
                return;
            }
            var scene = GameRuntime.Scene;
            var copy = parent is null ? scene.Instantiate(template) : scene.Instantiate(template, parent);
            act(copy);
            if (active.HasValue)
            {
                copy.SetActive(active.Value);
            }
        });
        while (load.MoveNext())
        {
            yield return load.Current;
        }
    }

    private static void Missing(string path) =>
        MDL.LogWarning("This Path: " + path + " may not be found, therefore return null");
}
