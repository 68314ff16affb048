using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Services;

// Entry points the flow calls; the sound service lands with its own work.
public sealed class AudioManager : SingletonService<AudioManager>
{
    public IEnumerator Preload()
    {
        yield break;
    }

    public void PlaySFX(SFX sfx)
    {
    }
}
