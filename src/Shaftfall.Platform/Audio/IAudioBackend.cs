namespace Shaftfall.Platform.Audio;

/// <summary>One sound playing on a backend. <see cref="None"/> (id 0) is what a failed play returns.</summary>
public readonly record struct AudioVoice(int Id)
{
    public static readonly AudioVoice None = default;

    public bool IsNone => Id == 0;
}

/// <summary>
/// Where sounds are heard: the device on the desktop, a recorder in tests. All calls come from the main
/// thread. Calls with an unknown, ended or <see cref="AudioVoice.None"/> voice do nothing; no call throws
/// for a missing device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device: everything still works, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Turns the clip's samples into whatever the backend plays (done once per clip; later calls are free).</summary>
    void Prepare(AudioClip clip);

    /// <summary>Starts the clip from its beginning. Voices never cut each other off. Volume is 0 to 1.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);

    void Stop(AudioVoice voice);

    /// <summary>True while the voice sounds (a looping voice until stopped), whatever its volume.</summary>
    bool IsPlaying(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Once per engine frame, after everything else, with the frame's real (unscaled) seconds.</summary>
    void Update(float realDelta);
}
