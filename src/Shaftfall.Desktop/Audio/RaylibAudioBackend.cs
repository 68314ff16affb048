using Raylib_cs;
using Shaftfall.Platform;

namespace Shaftfall.Desktop;

/// <summary>
/// Plays the engine's voices on the audio device. Each clip becomes one sound plus a few aliases sharing its
/// samples, so up to <see cref="VoicesPerClip"/> copies of a clip overlap; a further play takes over the
/// oldest. Looping voices are started again when they end. With no device every sound is invalid: plays
/// return no voice and nothing is heard, and nothing crashes (aliases are only made of valid sounds).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int VoicesPerClip = 8;

    private readonly Log _log;
    private readonly bool _ownsDevice;
    private readonly List<ClipSounds> _clips = new();
    private readonly List<Voice> _voices = new();
    private int _nextId = 1;
    private long _sequence;
    private bool _disposed;

    private RaylibAudioBackend(Log log, bool ownsDevice)
    {
        _log = log;
        _ownsDevice = ownsDevice;
    }

    public bool IsAvailable => !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default audio device. Null only when the native audio library cannot be used at all.</summary>
    public static RaylibAudioBackend? TryCreate(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var wasReady = Raylib.IsAudioDeviceReady();
            if (!wasReady)
            {
                Raylib.InitAudioDevice();
            }
            var backend = new RaylibAudioBackend(log, ownsDevice: !wasReady);
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device could be opened; the game runs without sound.");
            }
            return backend;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio is unavailable ({ex.Message}); the game runs without sound.");
            return null;
        }
    }

    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SoundsOf(clip);
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sounds = SoundsOf(clip);
        if (sounds is null || sounds.Slots.Length == 0)
        {
            return AudioVoice.None;
        }
        var slot = FreeOrOldestSlot(sounds);
        ref var s = ref sounds.Slots[slot];
        if (s.VoiceId != 0)
        {
            Release(s.VoiceId);
        }
        var id = _nextId++;
        s.VoiceId = id;
        s.Started = ++_sequence;
        Raylib.SetSoundVolume(s.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s.Sound);
        _voices.Add(new Voice(id, sounds, slot, loop));
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        var i = IndexOf(voice);
        if (i < 0)
        {
            return;
        }
        var v = _voices[i];
        ref var s = ref v.Clip.Slots[v.Slot];
        Raylib.StopSound(s.Sound);
        s.VoiceId = 0;
        _voices.RemoveAt(i);
    }

    public bool IsPlaying(AudioVoice voice)
    {
        var i = IndexOf(voice);
        if (i < 0)
        {
            return false;
        }
        var v = _voices[i];
        return v.Loop || Raylib.IsSoundPlaying(v.Clip.Slots[v.Slot].Sound);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        var i = IndexOf(voice);
        if (i >= 0)
        {
            var v = _voices[i];
            Raylib.SetSoundVolume(v.Clip.Slots[v.Slot].Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Restarts looping voices that reached their end and forgets finished one-shots.</summary>
    public void Update(float realDelta)
    {
        var kept = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            ref var s = ref v.Clip.Slots[v.Slot];
            if (!Raylib.IsSoundPlaying(s.Sound))
            {
                if (!v.Loop)
                {
                    s.VoiceId = 0;
                    continue;
                }
                Raylib.PlaySound(s.Sound);
            }
            _voices[kept++] = v;
        }
        _voices.RemoveRange(kept, _voices.Count - kept);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _voices.Clear();
        foreach (var c in _clips)
        {
            for (var i = c.Slots.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(c.Slots[i].Sound);
            }
            if (c.Slots.Length > 0)
            {
                Raylib.UnloadSound(c.Slots[0].Sound);
            }
            if (ReferenceEquals(c.Clip.NativeHandle, c))
            {
                c.Clip.NativeHandle = null;
            }
        }
        _clips.Clear();
        if (_ownsDevice && Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSounds mine && mine.Owner == this)
        {
            return mine;
        }
        if (_disposed)
        {
            return null;
        }
        var sounds = new ClipSounds(this, clip, Load(clip));
        clip.NativeHandle = sounds;
        _clips.Add(sounds);
        return sounds;
    }

    private Slot[] Load(AudioClip clip)
    {
        var frames = clip.Samples.Length / clip.Channels;
        if (frames == 0)
        {
            return Array.Empty<Slot>();
        }
        Sound sound;
        fixed (short* p = clip.Samples)
        {
            // LoadSoundFromWave copies the samples, so the managed array stays ours (never UnloadWave it).
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            // No device: an alias of this would crash, so the clip simply has no voices.
            if (Raylib.IsAudioDeviceReady())
            {
                _log.Warning($"Sound '{clip.Name}' could not be loaded onto the audio device.");
            }
            return Array.Empty<Slot>();
        }
        var slots = new Slot[VoicesPerClip];
        slots[0].Sound = sound;
        for (var i = 1; i < slots.Length; i++)
        {
            slots[i].Sound = Raylib.LoadSoundAlias(sound);
        }
        return slots;
    }

    private static int FreeOrOldestSlot(ClipSounds sounds)
    {
        var oldest = 0;
        for (var i = 0; i < sounds.Slots.Length; i++)
        {
            ref var s = ref sounds.Slots[i];
            if (s.VoiceId == 0 || !Raylib.IsSoundPlaying(s.Sound))
            {
                return i;
            }
            if (s.Started < sounds.Slots[oldest].Started)
            {
                oldest = i;
            }
        }
        Raylib.StopSound(sounds.Slots[oldest].Sound);
        return oldest;
    }

    private void Release(int voiceId)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voiceId)
            {
                _voices.RemoveAt(i);
                return;
            }
        }
    }

    private int IndexOf(AudioVoice voice)
    {
        if (voice.IsNone)
        {
            return -1;
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice.Id)
            {
                return i;
            }
        }
        return -1;
    }

    private struct Slot
    {
        public Sound Sound;
        public int VoiceId;
        public long Started;
    }

    private sealed class ClipSounds
    {
        public ClipSounds(RaylibAudioBackend owner, AudioClip clip, Slot[] slots)
        {
            Owner = owner;
            Clip = clip;
            Slots = slots;
        }

        public RaylibAudioBackend Owner { get; }

        public AudioClip Clip { get; }

        public Slot[] Slots { get; }
    }

    private readonly record struct Voice(int Id, ClipSounds Clip, int Slot, bool Loop);
}
