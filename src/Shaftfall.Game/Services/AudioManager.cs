using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Services;

/// <summary>
/// Keeper of the saved sound and music switches (true = on). The game manager keeps them in the saved data;
/// the sound service writes them and never reads them.
/// </summary>
public interface ISoundPreferences
{
    bool Sound { get; set; }

    bool BGM { get; set; }
}

/// <summary>
/// The sound service: loads the 21 effect clips at boot and plays them by <see cref="SFX"/> member as
/// one-shots on a single effect source, so effects overlap freely. Also carries the effect and music
/// switches. Everything runs on the main thread.
/// </summary>
public sealed class AudioManager : SingletonService<AudioManager>
{
    /// <summary>Effect clips by <see cref="SFX"/> value; null until the preload, an entry null when its clip is missing.</summary>
    public List<AudioClip?>? SFXClip;

    /// <summary>Music loops by <see cref="BGM"/> value; null until the preload, an entry null when its clip is missing.</summary>
    public List<AudioClip?>? BGMClip;

    public AudioSource? audioSourceBGM;

    public AudioSource? audioSourceSFX;

    /// <summary>
    /// Adds the two sources to this object, creates the clip lists and loads every effect clip, then the music
    /// loops, strictly one after the other through the preloader. Run it as a nested routine; it ends when the
    /// last clip is in.
    /// </summary>
    public IEnumerator Preload()
    {
        audioSourceSFX = GameObject.AddComponent<AudioSource>();
        audioSourceBGM = GameObject.AddComponent<AudioSource>();
        audioSourceSFX.PlayOnAwake = false;
        audioSourceBGM.PlayOnAwake = false;

        SFXClip = new List<AudioClip?>(new AudioClip?[Const.TOTAL_SFX]);
        BGMClip = new List<AudioClip?>(new AudioClip?[Const.TOTAL_BGM]);

        yield return WaitForFixedUpdate.Instance;

        for (var i = 0; i < Const.TOTAL_SFX; i++)
        {
            var clipName = SBSFX((SFX)i);
            if (clipName.Length == 0)
            {
                continue;
            }
            AudioClip? kept = null;
            yield return PreLoader.LoadAudio(Const.SFX_PATH + clipName, clip => kept = clip);
            if (kept is not null)
            {
                // Hand the samples to the device now, so that playing an effect never loads anything.
                Engine.Audio.Prepare(kept);
            }
            SFXClip[i] = kept;
        }
        for (var i = 0; i < Const.TOTAL_BGM; i++)
        {
            AudioClip? kept = null;
            yield return PreLoader.LoadAudio(BgmClips.PathOf((BGM)i), clip => kept = clip);
            BGMClip[i] = kept;
        }
    }

    /// <summary>Plays the member's clip once on the effect source. Before the preload, or for a missing clip, nothing.</summary>
    public void PlaySFX(SFX sfx)
    {
        if (SFXClip is null || audioSourceSFX is null || (uint)sfx >= (uint)SFXClip.Count)
        {
            return;
        }
        audioSourceSFX.PlayOneShot(SFXClip[(int)sfx]);
    }

    /// <summary>Loops a music clip on the music source, restarting a running one. Without a source or clips, nothing.</summary>
    public void PlayBGM(BGM bgm)
    {
        if (audioSourceBGM is null || BGMClip is null || BGMClip.Count == 0 || (uint)bgm >= (uint)BGMClip.Count)
        {
            return;
        }
        audioSourceBGM.Loop = true;
        audioSourceBGM.Clip = BGMClip[(int)bgm];
        audioSourceBGM.Play();
    }

    /// <summary>Mutes (true) or unmutes the effect source, effects already playing included, and saves the sound switch as the opposite.</summary>
    public void MuteSound(bool sound)
    {
        if (audioSourceSFX is not null)
        {
            audioSourceSFX.Mute = sound;
        }
        var keeper = Keeper();
        if (keeper is not null)
        {
            keeper.Sound = !sound;
        }
        else
        {
            SaveDirectly(d => d.sound = !sound);
        }
    }

    /// <summary>Saves the music switch as the opposite of <paramref name="sound"/>. No source is touched: there is no music.</summary>
    public void MuteBGM(bool sound)
    {
        var keeper = Keeper();
        if (keeper is not null)
        {
            keeper.BGM = !sound;
        }
        else
        {
            SaveDirectly(d => d.BGM = !sound);
        }
    }

    /// <summary>The clip name of a member; the empty text for any value outside 0 to 20.</summary>
    internal static string SBSFX(SFX tag) => (uint)tag > 20u ? "" : SfxClips.SBSFX[(int)tag];

    private ISoundPreferences? Keeper() => Scene.FindObjectOfType<ISoundPreferences>();

    // With no keeper in the scene (the game manager not yet there), the switch still reaches the saved
    // record, which a keeper created later reads at its preload.
    private static void SaveDirectly(Action<UserData> change)
    {
        var data = UserData.Load();
        change(data);
        data.Save();
    }
}
