using System.Collections;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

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
/// The sound service: loads the 21 effect clips and the music loops at boot and plays effects by
/// <see cref="SFX"/> member as one-shots on a single effect source, so effects overlap freely. Music loops
/// on the music source; a new track crossfades with the old, and the music switch, the pause duck and
/// every fade run on real time, so a stopped game (time scale 0) still hears them through. Everything runs
/// on the main thread.
/// </summary>
public sealed class AudioManager : SingletonService<AudioManager>
{
    /// <summary>How long one track takes to hand over to the next.</summary>
    public const float CrossfadeSeconds = 0.8f;

    /// <summary>How long the music switch takes to fade the music out or in.</summary>
    public const float SwitchFadeSeconds = 0.5f;

    /// <summary>The music's level while ducked (about -10 dB), and how long it takes to get there and back.</summary>
    public const float DuckLevel = 0.32f;

    public const float DuckFadeSeconds = 0.3f;

    /// <summary>Most effects sounding at once; a crowd past it gives way by priority, so it never buries the music.</summary>
    public const int MaxEffectVoices = 10;

    // By SFX value: how much an effect matters (3 the screens' own feedback, 2 what happens to the player,
    // 1 shots, 0 steps and groans) and how many of it may sound at once.
    private static readonly (int Priority, int MaxOfClip)[] _voiceRules =
    [
        (3, 3), (3, 2), (3, 4), (3, 2), (3, 1), (3, 1), (3, 3), (3, 1), // ACCEPT .. GETSKIN
        (3, 1), (3, 1), (1, 2), (0, 3), (1, 2), (1, 2), (2, 2), (1, 3), // FINISH .. PISTOL
        (0, 1), (1, 3), (0, 2), (0, 2), (2, 2),                         // RELOAD .. COLLECT
    ];

    /// <summary>Effect clips by <see cref="SFX"/> value; null until the preload, an entry null when its clip is missing.</summary>
    public List<AudioClip?>? SFXClip;

    /// <summary>Music loops by <see cref="BGM"/> value; null until the preload, an entry null when its clip is missing.</summary>
    public List<AudioClip?>? BGMClip;

    /// <summary>The source of the current track; during a crossfade the old track fades on a second source.</summary>
    public AudioSource? audioSourceBGM;

    public AudioSource? audioSourceSFX;

    private readonly List<MusicFade> _music = new();
    private BGM? _currentBGM;
    private bool _musicOn = true;
    private bool _ducked;
    private float _switchGain = 1f;
    private float _duckGain = 1f;

    /// <summary>The track asked for last, or null before any (or when its clip is missing).</summary>
    public BGM? CurrentBGM => _currentBGM;

    /// <summary>True while the music is ducked under a paused game or a result screen.</summary>
    public bool IsDucked => _ducked;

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
        audioSourceSFX.MaxVoices = MaxEffectVoices;
        _music.Clear();
        _music.Add(new MusicFade(audioSourceBGM));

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

    /// <summary>
    /// Plays the member's clip once on the effect source, over whatever still sounds; past its own limit or the
    /// source's cap, the least important voice gives way. Before the preload, or for a missing clip, nothing.
    /// </summary>
    public void PlaySFX(SFX sfx)
    {
        if (SFXClip is null || audioSourceSFX is null || (uint)sfx >= (uint)SFXClip.Count)
        {
            return;
        }
        var (priority, maxOfClip) = _voiceRules[(int)sfx];
        audioSourceSFX.PlayOneShot(SFXClip[(int)sfx], 1f, priority, maxOfClip);
    }

    /// <summary>
    /// Loops a music clip on the music source, fading it in while the track before fades out
    /// (<see cref="CrossfadeSeconds"/>); asked for the track already playing, it starts that one again the same
    /// way. A missing clip lets the old track fade out into silence. Without a source or clips, nothing.
    /// </summary>
    public void PlayBGM(BGM bgm)
    {
        if (audioSourceBGM is null || BGMClip is null || BGMClip.Count == 0 || (uint)bgm >= (uint)BGMClip.Count)
        {
            return;
        }
        foreach (var m in _music)
        {
            m.Target = 0f;
        }
        var clip = BGMClip[(int)bgm];
        _currentBGM = clip is null ? null : bgm;
        var incoming = QuietMusicSource();
        incoming.Target = 1f;
        incoming.Level = 0f;
        var source = incoming.Source;
        source.Loop = true;
        source.Clip = clip;
        source.Volume = 0f;
        source.Play();
        audioSourceBGM = source;
    }

    /// <summary>Plays the track unless it is the one already playing (returning to the menu from its dialogs keeps the music going).</summary>
    public void CueBGM(BGM bgm)
    {
        if (_currentBGM != bgm || audioSourceBGM is not { IsPlaying: true })
        {
            PlayBGM(bgm);
        }
    }

    /// <summary>Lowers the music to <see cref="DuckLevel"/> (true) or brings it back, over <see cref="DuckFadeSeconds"/>.</summary>
    public void DuckBGM(bool duck) => _ducked = duck;

    /// <summary>
    /// Applies the saved music switch at boot, at once and without saving it again: the music starts silent
    /// when the player turned it off.
    /// </summary>
    public void InitBGM(bool musicOn)
    {
        _musicOn = musicOn;
        _switchGain = musicOn ? 1f : 0f;
        ApplyMusicVolume();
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

    /// <summary>
    /// Fades the music out (true) or back in over <see cref="SwitchFadeSeconds"/> and saves the music switch as
    /// the opposite of <paramref name="sound"/>. The track plays on silently, so it comes back in time.
    /// </summary>
    public void MuteBGM(bool sound)
    {
        _musicOn = !sound;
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

    // Fades count real time: the pause dialog stops the game clock, not the music.
    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f || _music.Count == 0)
        {
            return;
        }
        _switchGain = Toward(_switchGain, _musicOn ? 1f : 0f, dt / SwitchFadeSeconds);
        _duckGain = Toward(_duckGain, _ducked ? DuckLevel : 1f, dt * (1f - DuckLevel) / DuckFadeSeconds);
        foreach (var m in _music)
        {
            m.Level = Toward(m.Level, m.Target, dt / CrossfadeSeconds);
        }
        ApplyMusicVolume();
    }

    /// <summary>The clip name of a member; the empty text for any value outside 0 to 20.</summary>
    internal static string SBSFX(SFX tag) => (uint)tag > 20u ? "" : SfxClips.SBSFX[(int)tag];

    private void ApplyMusicVolume()
    {
        var master = _switchGain * _duckGain;
        foreach (var m in _music)
        {
            // Equal-power curve: the crossfade keeps the loudness level while one track gives way to the other.
            m.Source.Volume = MathF.Sin(m.Level * MathF.PI / 2f) * master;
            if (m.Level == 0f && m.Target == 0f && m.Source.IsPlaying)
            {
                m.Source.Stop();
            }
        }
    }

    // A source whose track has faded out (or the first, before any track), else a new one on this object.
    private MusicFade QuietMusicSource()
    {
        foreach (var m in _music)
        {
            if (!m.Source.IsPlaying || (m.Level == 0f && m.Target == 0f))
            {
                m.Source.Stop();
                return m;
            }
        }
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var fade = new MusicFade(source);
        _music.Add(fade);
        return fade;
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);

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

/// <summary>One music source and where its crossfade stands (0 silent, 1 full).</summary>
internal sealed class MusicFade
{
    public MusicFade(AudioSource source) => Source = source;

    public AudioSource Source { get; }

    public float Level { get; set; }

    public float Target { get; set; }
}
