using System.Collections;
using Shaftfall.Platform;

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
    public static IEnumerator LoadRaw(string path, Action<ObjectTemplate?> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        ObjectTemplate? template = null;
        var request = GameRuntime.Engine.Resources.LoadAsync<ObjectTemplate>(path);
        while (!request.IsDone)
        {
            yield return WaitForFixedUpdate.Instance;
        }
        template = request.Asset as ObjectTemplate;
        yield return WaitForFixedUpdate.Instance;
        if (template is not null)
        {
            act(template);
        }
        else
        {
            Missing(path);
            act(null);
        }
    }

    public static IEnumerator LoadAudio(string path, Action<AudioClip?> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        AudioClip? clip = null;
        var request = GameRuntime.Engine.Resources.LoadAsync<AudioClip>(path);
        while (!request.IsDone)
        {
            yield return WaitForFixedUpdate.Instance;
        }
        clip = request.Asset as AudioClip;
        yield return WaitForFixedUpdate.Instance;
        if (clip is not null)
        {
            act(clip);
        }
        else
        {
            Missing(path);
            act(null);
        }
    }

    public static T? Get<T>(GameObject? obj) where T : class => obj is not null && obj.Exists ? obj.GetComponent<T>() : null;

    private static IEnumerator LoadCopy(string path, Action<GameObject?> act, Transform? parent, bool? active)
    {
        ArgumentNullException.ThrowIfNull(act);
        ObjectTemplate? template = null;
        var request = GameRuntime.Engine.Resources.LoadAsync<ObjectTemplate>(path);
        while (!request.IsDone)
        {
            yield return WaitForFixedUpdate.Instance;
        }
        template = request.Asset as ObjectTemplate;
        yield return WaitForFixedUpdate.Instance;

        GameObject? copy = null;
        if (template is not null)
        {
            var scene = GameRuntime.Scene;
            copy = parent is null ? scene.Instantiate(template) : scene.Instantiate(template, parent);
        }
        if (copy is not null)
        {
            act(copy);
            if (active.HasValue)
            {
                copy.SetActive(active.Value);
            }
        }
        else
        {
            Missing(path);
            act(null);
        }
    }

    private static void Missing(string path) =>
        MDL.LogWarning("This Path: " + path + " may not be found, therefore return null");
}
