using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Services;

// Request forms the character calls; the effect spawner's full behaviour lands with its own work.
public sealed class ParticleManager : SingletonService<ParticleManager>
{
    public void StartParticle(string obj, Vector3 pos, float time)
    {
    }

    public void StartParticle(string obj, float time, Transform parent, string msg, object par)
    {
    }

    public void StartParticle(string obj, Vector3 pos, float time, Transform parent, bool local)
    {
    }

    public void StartParticle(string obj, float time, Transform parent)
    {
    }
}
