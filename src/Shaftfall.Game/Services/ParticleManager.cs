using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Services;

// The request form the zombies and projectiles call; the effect spawner's full behaviour lands with its own work.
public sealed class ParticleManager : SingletonService<ParticleManager>
{
    public void StartParticle(string obj, Vector3 pos, float time)
    {
    }
}
