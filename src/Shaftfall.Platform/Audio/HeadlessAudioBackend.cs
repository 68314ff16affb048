namespace Shaftfall.Platform.Audio;

/// <summary>What a headless backend saw played.</summary>
public readonly record struct PlayedSound(AudioClip Clip, AudioVoice Voice, float Volume, bool Loop, int Frame);

/// <summary>
/// The backend with no device: voices last as long as their clips in real time and nothing is heard.
/// It records every play so tests can see what the game would have sounded like.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>Older records are dropped beyond this, so a long run keeps a bounded history.</summary>
    public const int HistoryLimit = 4096;

    private readonly List<PlayedSound> _history = new();
    private readonly List<VoiceState> _voices = new();
    private readonly HashSet<AudioClip> _prepared = new(ReferenceEqualityComparer.Instance);
    private int _nextId = 1;
    private int _frame;

    public bool IsAvailable => false;

    /// <summary>Plays since creation, including any dropped from <see cref="History"/>.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The most recent plays, oldest first.</summary>
    public IReadOnlyList<PlayedSound> History => _history;

    public int PreparedCount => _prepared.Count;

    /// <summary>Voices that have not ended or been stopped.</summary>
    public int PlayingCount => _voices.Count;

    /// <summary>Playing voices with a volume above zero.</summary>
    public int AudibleCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
            {
                if (v.Volume > 0f)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public bool IsPrepared(AudioClip clip) => _prepared.Contains(clip);

    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _prepared.Add(clip);
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _prepared.Add(clip);
        var voice = new AudioVoice(_nextId++);
        volume = Math.Clamp(volume, 0f, 1f);
        _voices.Add(new VoiceState(voice, clip, volume, loop, clip.Length));
        if (_history.Count >= HistoryLimit)
        {
            _history.RemoveRange(0, HistoryLimit / 2);
        }
        _history.Add(new PlayedSound(clip, voice, volume, loop, _frame));
        PlayCount++;
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        var i = IndexOf(voice);
        if (i >= 0)
        {
            _voices.RemoveAt(i);
        }
    }

    public bool IsPlaying(AudioVoice voice) => IndexOf(voice) >= 0;

    /// <summary>True while the voice plays at a volume above zero.</summary>
    public bool IsAudible(AudioVoice voice)
    {
        var i = IndexOf(voice);
        return i >= 0 && _voices[i].Volume > 0f;
    }

    /// <summary>The voice's current volume, or null once it has ended.</summary>
    public float? VolumeOf(AudioVoice voice)
    {
        var i = IndexOf(voice);
        return i >= 0 ? _voices[i].Volume : null;
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        var i = IndexOf(voice);
        if (i >= 0)
        {
            _voices[i] = _voices[i] with { Volume = Math.Clamp(volume, 0f, 1f) };
        }
    }

    public void Update(float realDelta)
    {
        _frame++;
        var kept = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Loop)
            {
                v = v with { Remaining = v.Remaining - realDelta };
                if (v.Remaining <= 0f)
                {
                    continue;
                }
            }
            _voices[kept++] = v;
        }
        _voices.RemoveRange(kept, _voices.Count - kept);
    }

    public void Dispose()
    {
        _voices.Clear();
    }

    private int IndexOf(AudioVoice voice)
    {
        if (voice.IsNone)
        {
            return -1;
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Voice == voice)
            {
                return i;
            }
        }
        return -1;
    }

    private readonly record struct VoiceState(AudioVoice Voice, AudioClip Clip, float Volume, bool Loop, float Remaining);
}
