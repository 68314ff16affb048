using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Audio;

/// <summary>
/// Plays clips through the engine's audio backend. <see cref="Play"/> runs the source's own clip (one at a
/// time, restarting it); <see cref="PlayOneShot"/> adds a voice that plays once to its end and overlaps
/// freely with everything else on the source. Mute and volume act at once on every voice of the source,
/// including those already playing. A source that is not active and enabled plays nothing, and disabling
/// or destroying it stops its voices. With <see cref="MaxVoices"/> set, one-shots have a priority and a
/// limit per clip: a crowd of them never grows past the cap, and what gives way is the least important.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new();
    private long _started;
    private AudioVoice _main;
    private IAudioBackend? _backend;
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>Read when <see cref="Play"/> starts the clip.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// Most one-shots sounding at once (0: no limit). At the cap a new one-shot takes the place of the oldest of
    /// the lowest priority, unless every one playing matters more, in which case the new one is not played.
    /// </summary>
    public int MaxVoices { get; set; }

    /// <summary>One-shots not played because the cap was full of more important ones.</summary>
    public int VoicesDropped { get; private set; }

    /// <summary>One-shots stopped early to make room (by the cap or by their clip's own limit).</summary>
    public int VoicesStolen { get; private set; }

    /// <summary>Plays the clip when the source becomes active and enabled. Off for every source the game makes.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute != value)
            {
                _mute = value;
                ApplyVolume();
            }
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_volume != v)
            {
                _volume = v;
                ApplyVolume();
            }
        }
    }

    /// <summary>True while the clip started by <see cref="Play"/> or any one-shot still sounds (muted or not).</summary>
    public bool IsPlaying
    {
        get
        {
            var backend = CurrentBackend();
            if (backend is null)
            {
                return false;
            }
            if (backend.IsPlaying(_main))
            {
                return true;
            }
            foreach (var v in _oneShots)
            {
                if (backend.IsPlaying(v.Voice))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>One-shots of this source that still sound.</summary>
    public int OneShotCount
    {
        get
        {
            Prune(CurrentBackend());
            return _oneShots.Count;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning; a clip already started this way restarts. No clip: nothing.</summary>
    public void Play()
    {
        var backend = CurrentBackend();
        if (backend is null || !IsActiveAndEnabled)
        {
            return;
        }
        backend.Stop(_main);
        _main = Clip is null ? AudioVoice.None : backend.Play(Clip, EffectiveVolume(1f), Loop);
    }

    /// <summary>Plays the clip once at the source's volume times <paramref name="volumeScale"/>. A null clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => PlayOneShot(clip, volumeScale, 0, int.MaxValue);

    /// <summary>
    /// Plays the clip once with a priority (higher matters more) and a limit on how many of this clip sound
    /// at once: past it, the clip's oldest voice makes way. Then <see cref="MaxVoices"/> applies.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale, int priority, int maxOfClip)
    {
        var backend = CurrentBackend();
        if (backend is null || clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        Prune(backend);
        var sameClip = 0;
        var oldestOfClip = -1;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            if (ReferenceEquals(_oneShots[i].Clip, clip))
            {
                sameClip++;
                oldestOfClip = oldestOfClip < 0 || _oneShots[i].Order < _oneShots[oldestOfClip].Order ? i : oldestOfClip;
            }
        }
        if (sameClip >= Math.Max(1, maxOfClip))
        {
            Steal(backend, oldestOfClip);
        }
        else if (MaxVoices > 0 && _oneShots.Count >= MaxVoices)
        {
            var victim = 0;
            for (var i = 1; i < _oneShots.Count; i++)
            {
                var (v, w) = (_oneShots[i], _oneShots[victim]);
                if (v.Priority < w.Priority || (v.Priority == w.Priority && v.Order < w.Order))
                {
                    victim = i;
                }
            }
            if (_oneShots[victim].Priority > priority)
            {
                VoicesDropped++;
                return;
            }
            Steal(backend, victim);
        }
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        var voice = backend.Play(clip, EffectiveVolume(scale), loop: false);
        if (!voice.IsNone)
        {
            _oneShots.Add(new OneShot(voice, scale, priority, clip, ++_started));
        }
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_backend is null)
        {
            return;
        }
        _backend.Stop(_main);
        _main = AudioVoice.None;
        foreach (var v in _oneShots)
        {
            _backend.Stop(v.Voice);
        }
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        if (_backend is null || !Exists)
        {
            return;
        }
        _backend.SetVolume(_main, EffectiveVolume(1f));
        foreach (var v in _oneShots)
        {
            _backend.SetVolume(v.Voice, EffectiveVolume(v.Scale));
        }
    }

    // Voices belong to the backend that made them; when the engine's backend is replaced the old ones are let go.
    private IAudioBackend? CurrentBackend()
    {
        if (!Exists)
        {
            return null;
        }
        var backend = Engine.Audio;
        if (!ReferenceEquals(backend, _backend))
        {
            Stop();
            _backend = backend;
        }
        return backend;
    }

    private void Prune(IAudioBackend? backend)
    {
        if (backend is null)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            if (backend.IsPlaying(_oneShots[i].Voice))
            {
                _oneShots[kept++] = _oneShots[i];
            }
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    private void Steal(IAudioBackend backend, int index)
    {
        backend.Stop(_oneShots[index].Voice);
        _oneShots.RemoveAt(index);
        VoicesStolen++;
    }

    private readonly record struct OneShot(AudioVoice Voice, float Scale, int Priority, AudioClip Clip, long Order);
}
