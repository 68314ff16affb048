using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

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
        StartRoutine(_StartParticle(obj, pos, rot, time));

    /// <summary>At the scene root, at a world position, turned as the template is.</summary>
    public void StartParticle(string obj, Vector3 pos, float time) =>
        StartRoutine(_StartParticle(obj, pos, time));

    /// <summary>Under a parent, raised 2.5 units and turned toward the camera, then sent a message.</summary>
    public void StartParticle(string obj, float time, Transform parent, string msg, object par) =>
        StartRoutine(_StartParticle(obj, time, parent, msg, par));

    /// <summary>Under a parent, at a local or a world position.</summary>
    public void StartParticle(string obj, Vector3 pos, float time, Transform parent, bool local) =>
        StartRoutine(_StartParticle(obj, pos, time, parent, local));

    /// <summary>Under a parent, placed as the template places it there.</summary>
    public void StartParticle(string obj, float time, Transform parent) =>
        StartRoutine(_StartParticle(obj, time, parent));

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

#pragma warning disable IDE1006 // routine names mirror their operation
    private IEnumerator _StartParticle(string obj, Vector3 pos, Quaternion rot, float time)
    {
        GameObject? copy = null;
        yield return WaitForFixedUpdate.Instance;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, go => copy = go, null);
        if (copy is null)
        {
            yield break;
        }
        copy.Transform.SetPositionAndRotation(pos, rot);
        yield return Expire(copy, time);
    }

    private IEnumerator _StartParticle(string obj, Vector3 pos, float time)
    {
        GameObject? copy = null;
        yield return WaitForFixedUpdate.Instance;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, go => copy = go, null);
        if (copy is null)
        {
            yield break;
        }
        copy.Transform.Position = pos;
        yield return Expire(copy, time);
    }

    private IEnumerator _StartParticle(string obj, float time, Transform parent, string msg, object par)
    {
        GameObject? copy = null;
        yield return WaitForFixedUpdate.Instance;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, go => copy = go, parent);
        if (copy is null)
        {
            yield break;
        }
        copy.Transform.Position += _messageRaise;
        copy.Transform.Rotation = _messageRotation;
        if (!string.IsNullOrEmpty(msg))
        {
            copy.SendMessage(msg, par);
        }
        yield return Expire(copy, time);
    }

    private IEnumerator _StartParticle(string obj, Vector3 pos, float time, Transform parent, bool local)
    {
        GameObject? copy = null;
        yield return WaitForFixedUpdate.Instance;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, go => copy = go, parent);
        if (copy is null)
        {
            yield break;
        }
        if (local)
        {
            copy.Transform.LocalPosition = pos;
        }
        else
        {
            copy.Transform.Position = pos;
        }
        yield return Expire(copy, time);
    }

    private IEnumerator _StartParticle(string obj, float time, Transform parent)
    {
        GameObject? copy = null;
        yield return WaitForFixedUpdate.Instance;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, go => copy = go, parent);
        if (copy is null)
        {
            yield break;
        }
        yield return Expire(copy, time);
    }
#pragma warning restore IDE1006

    // One physics step after placing, then the copy's time; a time of 0 leaves it to its parent or stage.
    private IEnumerator Expire(GameObject copy, float time)
    {
        yield return WaitForFixedUpdate.Instance;
        yield return new WaitForSeconds(time);
        if (time != 0f)
        {
            Scene.Destroy(copy);
        }
    }
}
