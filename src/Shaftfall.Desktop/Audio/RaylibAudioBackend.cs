using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the audio device. Each clip becomes one sound plus a few aliases sharing its
/// samples, so up to <see cref="VoicesPerClip"/> copies of a clip overlap; a further play takes over the
/// oldest. Looping voices (the music) are streamed instead: the device's thread reads them straight from
/// the clip's samples and wraps round at the end, so a loop joins itself sample for sample, and the clip is
/// never copied onto the device. The final mix passes through a <see cref="Limiter"/>, so voices piling up
/// are turned down instead of clipping. With no device every sound is invalid: plays return no voice and
/// nothing is heard, and nothing crashes (aliases are only made of valid sounds).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int VoicesPerClip = 8;

    /// <summary>Looping voices at once: the current track, the one it crossfades from, and one spare.</summary>
    public const int LoopStreams = 3;

    /// <summary>The mix's gain ahead of the limiter (-3 dB).</summary>
    public const float Headroom = 0.708f;

    // The device calls back with no context, so the streams' state and the limiter are static; there is
    // one audio device, and one backend owns it at a time.
    private static readonly LoopSlot[] _loops = [new(), new(), new()];
    private static Limiter? _limiter;

    private readonly Log _log;
    private readonly bool _ownsDevice;
    private readonly List<ClipSounds> _clips = new();
    private readonly List<Voice> _voices = new();
    private int _nextId = 1;
    private long _sequence;
    private bool _disposed;
    private bool _limiting;

    private RaylibAudioBackend(Log log, bool ownsDevice)
    {
        _log = log;
        _ownsDevice = ownsDevice;
    }

    public bool IsAvailable => !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>How long the default device may take to open before the game starts without sound.</summary>
    public static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Opens the default audio device. Null when the native audio library cannot be used at all, or when the
    /// device did not open within <see cref="OpenLimit"/> (then it is left alone for the rest of the run).
    /// </summary>
    public static RaylibAudioBackend? TryCreate(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var wasReady = Raylib.IsAudioDeviceReady();
            if (!wasReady)
            {
                // Without a sound card the audio libraries explain at length why not; the one line below says it.
                QuietAlsa();
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                var answered = OpenDevice(OpenLimit);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                if (!answered)
                {
                    log.Warning($"No audio device could be opened (the default device did not answer in {OpenLimit.TotalSeconds:0.#} s); the game runs without sound.");
                    return null;
                }
            }
            var backend = new RaylibAudioBackend(log, ownsDevice: !wasReady);
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device could be opened; the game runs without sound.");
            }
            else
            {
                backend.StartLimiter();
            }
            return backend;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio is unavailable ({ex.Message}); the game runs without sound.");
            return null;
        }
    }

    // A default device can block on open for good (a stuck sound server, a pipe nobody reads), which would
    // keep the first frame from ever drawing: open it on its own thread and wait only so long. A device that
    // answers later is never used, so nothing races the thread still inside the library.
    private static bool OpenDevice(TimeSpan limit)
    {
        var open = Task.Factory.StartNew(Raylib.InitAudioDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (Task.WaitAny([open], limit) < 0)
        {
            return false;
        }
        // A library that could not be loaded fails here as it would have on this thread.
        open.GetAwaiter().GetResult();
        return true;
    }

    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SoundsOf(clip);
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (loop)
        {
            return PlayLoop(clip, volume);
        }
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
        _voices.Add(new Voice(id, sounds, slot, Loop: false));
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
        if (v.Loop)
        {
            StopLoop(v.Slot);
        }
        else
        {
            ref var s = ref v.Clip!.Slots[v.Slot];
            Raylib.StopSound(s.Sound);
            s.VoiceId = 0;
        }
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
        return v.Loop || Raylib.IsSoundPlaying(v.Clip!.Slots[v.Slot].Sound);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        var i = IndexOf(voice);
        if (i >= 0)
        {
            var v = _voices[i];
            var level = Math.Clamp(volume, 0f, 1f);
            if (v.Loop)
            {
                Raylib.SetAudioStreamVolume(_loops[v.Slot].Stream, level);
            }
            else
            {
                Raylib.SetSoundVolume(v.Clip!.Slots[v.Slot].Sound, level);
            }
        }
    }

    /// <summary>Forgets finished one-shots; looping voices play until stopped.</summary>
    public void Update(float realDelta)
    {
        var kept = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Loop)
            {
                ref var s = ref v.Clip!.Slots[v.Slot];
                if (!Raylib.IsSoundPlaying(s.Sound))
                {
                    s.VoiceId = 0;
                    continue;
                }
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
        StopLimiter();
        for (var i = 0; i < _loops.Length; i++)
        {
            var slot = _loops[i];
            if (slot.HasStream)
            {
                Raylib.StopAudioStream(slot.Stream);
                Raylib.UnloadAudioStream(slot.Stream);
            }
            _loops[i] = new LoopSlot();
        }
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

    private AudioVoice PlayLoop(AudioClip clip, float volume)
    {
        if (_disposed || !Raylib.IsAudioDeviceReady() || clip.Samples.Length < clip.Channels)
        {
            return AudioVoice.None;
        }
        var index = 0;
        for (var i = 0; i < _loops.Length; i++)
        {
            if (_loops[i].VoiceId == 0)
            {
                index = i;
                break;
            }
            if (_loops[i].Started < _loops[index].Started)
            {
                index = i;
            }
        }
        var slot = _loops[index];
        if (slot.VoiceId != 0)
        {
            var taken = slot.VoiceId;
            StopLoop(index);
            Release(taken);
        }
        if (!slot.HasStream || slot.SampleRate != clip.SampleRate || slot.Channels != clip.Channels)
        {
            if (slot.HasStream)
            {
                Raylib.UnloadAudioStream(slot.Stream);
            }
            slot.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            slot.HasStream = Raylib.IsAudioStreamValid(slot.Stream);
            slot.SampleRate = clip.SampleRate;
            slot.Channels = clip.Channels;
            if (!slot.HasStream)
            {
                _log.Warning($"Music '{clip.Name}' could not be streamed to the audio device.");
                return AudioVoice.None;
            }
            Raylib.SetAudioStreamCallback(slot.Stream, index switch { 0 => &FillLoop0, 1 => &FillLoop1, _ => &FillLoop2 });
        }
        // Set before the stream starts: starting it takes the device's lock, so its thread sees all of this.
        slot.Samples = clip.Samples;
        slot.Position = 0;
        var id = _nextId++;
        slot.VoiceId = id;
        slot.Started = ++_sequence;
        Raylib.SetAudioStreamVolume(slot.Stream, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayAudioStream(slot.Stream);
        _voices.Add(new Voice(id, null, index, Loop: true));
        return new AudioVoice(id);
    }

    private static void StopLoop(int index)
    {
        var slot = _loops[index];
        if (slot.HasStream)
        {
            // Stopping takes the device's lock: once it returns, the device no longer reads the samples.
            Raylib.StopAudioStream(slot.Stream);
        }
        slot.Samples = null;
        slot.VoiceId = 0;
    }

    private void StartLimiter()
    {
        // The device mixes at its own rate (48 kHz on the usual servers); only the release time depends on it.
        // 3 dB of headroom: one effect over the music passes untouched, only a pile-up is held down.
        _limiter = new Limiter(48000, 2, inputGain: Headroom);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        _limiting = true;
    }

    private void StopLimiter()
    {
        if (!_limiting)
        {
            return;
        }
        _limiting = false;
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        if (_limiter is { Frames: > 0 } l)
        {
            _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Audio mix: {l.Frames} frames, {l.LimitedFrames} turned down by the limiter by more than 1 dB, lowest gain {20 * Math.Log10(l.LowestGain):0.0} dB."));
        }
        _limiter = null;
    }

    // Runs on the device's thread, inside its lock, after every voice has been mixed: two interleaved channels.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        try
        {
            _limiter?.Process(new Span<float>(buffer, (int)frames * 2));
        }
        catch (Exception)
        {
            // Nothing may escape to the native thread; an unlimited buffer is the worst that happens.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillLoop0(void* buffer, uint frames) => FillLoop(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillLoop1(void* buffer, uint frames) => FillLoop(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillLoop2(void* buffer, uint frames) => FillLoop(2, buffer, frames);

    // On the device's thread: the next frames of the loop, wrapping from its end straight to its start.
    private static void FillLoop(int index, void* buffer, uint frames)
    {
        try
        {
            var slot = _loops[index];
            var dst = new Span<short>(buffer, (int)frames * slot.Channels);
            var samples = slot.Samples;
            if (samples is null || samples.Length == 0)
            {
                dst.Clear();
                return;
            }
            var at = slot.Position;
            while (dst.Length > 0)
            {
                var n = Math.Min(dst.Length, samples.Length - at);
                samples.AsSpan(at, n).CopyTo(dst);
                dst = dst[n..];
                at = (at + n) % samples.Length;
            }
            slot.Position = at;
        }
        catch (Exception)
        {
            // Nothing may escape to the native thread.
        }
    }

    // Without a sound card, ALSA prints some thirty lines of configuration errors while the device is
    // looked for; its error handler is process-wide, so a silent one keeps them off the terminal.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
        }
        // The library stays loaded: the device code opens the same one and must find the handler in place.
    }

    // The real handler is variadic; the arguments past the format are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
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

    /// <summary>A sound slot of a clip, or (looping) a stream slot.</summary>
    private readonly record struct Voice(int Id, ClipSounds? Clip, int Slot, bool Loop);

    private sealed class LoopSlot
    {
        public AudioStream Stream;
        public bool HasStream;
        public int SampleRate;
        public int Channels = 1;
        public volatile short[]? Samples;
        public int Position;
        public int VoiceId;
        public long Started;
    }
}
