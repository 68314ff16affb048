/*
 * Covers WAV reading and the playback rules of audio sources. The WAV tests feed the reader byte
 * arrays assembled by hand, so each encoding or fault can be set up exactly. The playback tests
 * run a source against the headless backend, which keeps a history of the voices started and lets
 * them run out as the engine ticks. No sound is needed: the tests advance time with Tick and then
 * compare the source's own counts with the backend's.
 */
using System.Buffers.Binary;
using System.Text;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class AudioTests
{
    // ----- WAV files -----

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void Written_wav_reads_back_sample_for_sample(int channels, int rate)
    {
        var samples = new short[channels * 301];
        for (var i = 0; i < samples.Length; i++)
        {
            // Strides through the 16-bit range so that neighbours differ widely: index 2 gives
            // 15838 - 32768 = -16930. The two extremes are then set by hand to be sure that both
            // are covered.
            samples[i] = (short)((i * 7919) % 65536 - 32768);
        }
        samples[0] = short.MinValue;
        samples[1] = short.MaxValue;
        using var temp = new TempFolder();
        var file = temp.File("tone.wav");
        WavFile.Write(file, new AudioClip("tone", samples, rate, channels));

        var clip = WavFile.Read(file);

        Assert.Equal("tone", clip.Name);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(samples, clip.Samples);
        // The length counts frames, not samples, so stereo gives the same 301 as mono.
        Assert.Equal(301f / rate, clip.Length, 6);
    }

    /// <summary>
    /// Expected values follow from the scaling. 8-bit samples are centred on 128 and multiplied by
    /// 256, so 255 gives 127 * 256 = 32512. Wider integers keep their top 16 bits: the
    /// little-endian bytes FF 34 12 are 0x1234FF and give 0x1234. Floats are clamped to -1..1,
    /// multiplied by 32767 and rounded, so 0.5 gives 16384 and -1 gives -32767, not -32768. The
    /// partial frame case has 5 bytes at 4 a frame, which leaves one stereo frame.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Encodings => new()
    {
        { "8-bit unsigned", Wav(1, 1, 8, new byte[] { 0, 128, 255 }), new short[] { -32768, 0, 32512 } },
        { "24-bit keeps the top 16 bits", Wav(1, 1, 24, new byte[] { 0xFF, 0x34, 0x12, 0x00, 0x00, 0x80 }), new short[] { 0x1234, -32768 } },
        { "32-bit integer", Wav(1, 1, 32, Int32s(0x7FFF0000, -65536)), new short[] { 32767, -1 } },
        { "float, clamped, NaN silent", Wav(3, 1, 32, Floats(0.5f, -1f, 2f, float.NaN)), new short[] { 16384, -32767, 32767, 0 } },
        { "64-bit float", Wav(3, 1, 64, Doubles(-0.25)), new short[] { -8192 } },
        { "extensible header naming PCM", Wav(1, 1, 16, Int16s(1234, -4321), extensible: true), new short[] { 1234, -4321 } },
        { "stereo frames stay interleaved", Wav(1, 2, 16, Int16s(1, 2, 3, 4)), new short[] { 1, 2, 3, 4 } },
        { "odd chunk before the data is skipped with its pad byte", Wav(1, 1, 16, Int16s(77), extraChunk: true), new short[] { 77 } },
        { "trailing partial frame is dropped", Wav(1, 2, 16, new byte[] { 1, 0, 2, 0, 9 }), new short[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Sample_formats_decode_to_16_bit(string because, byte[] file, short[] expected)
    {
        // The case's description goes in as the source label, so a refusal by the reader can name
        // the case.
        var clip = WavFile.Read(new MemoryStream(file), "x", because);
        Assert.Equal(expected, clip.Samples);
    }

    /// <summary>
    /// The slices rely on the plain layout built by Wav: 12 bytes of RIFF header, 24 of fmt chunk,
    /// 8 of data header, then samples from byte 44. Cutting at 36 leaves no data chunk, at 40 half
    /// of its header, and at 46 one sample of the four it declares.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAV file" },
        { "other container", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt "), "not a WAV file" },
        { "no chunks", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0WAVE"), "no 'fmt ' chunk" },
        { "fmt only", Wav(1, 1, 16, Array.Empty<byte>())[..36], "no 'data' chunk" },
        { "data first", DataBeforeFormat(), "before the 'fmt ' chunk" },
        { "compressed", Wav(2, 1, 16, Int16s(1)), "format 2 is not supported" },
        { "no channels", Wav(1, 0, 16, Int16s(1)), "0 channels" },
        { "12-bit", Wav(1, 1, 12, Int16s(1)), "12-bit PCM samples are not supported" },
        { "wrong block size", Wav(1, 2, 16, Int16s(1, 2), blockAlign: 2), "block size 2 does not match" },
        { "cut short", Wav(1, 1, 16, Int16s(1, 2, 3, 4))[..46], "'data' chunk is truncated" },
        { "half a chunk header", Wav(1, 1, 16, Int16s(1))[..40], "truncated chunk header" },
        { "tiny fmt", FormatOfSize(8), "'fmt ' chunk of 8 bytes" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Broken_files_are_refused_with_the_file_and_the_fault_named(string name, byte[] bytes, string fault)
    {
        using var temp = new TempFolder();
        // The case name becomes the file name, so the path looked for in the message differs from
        // case to case.
        var file = temp.File(name.Replace(' ', '_') + ".wav");
        File.WriteAllBytes(file, bytes);

        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(file));

        Assert.Contains(file, ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Resource_store_loads_wav_clips_by_path_and_reports_a_broken_one_without_throwing()
    {
        using var temp = new TempFolder();
        var dir = Path.Combine(temp.Path, "Audio", "SFX");
        Directory.CreateDirectory(dir);
        WavFile.Write(Path.Combine(dir, "Accept.wav"), new AudioClip("ignored", new short[] { 5, -5, 6 }, 22050, 1));
        File.WriteAllText(Path.Combine(dir, "Broken.wav"), "not audio");
        var warnings = new List<string>();
        var log = new Log(writeToStderr: false);
        // Keeps warnings only, so lines of other levels can't upset the count checked below.
        log.Message += (level, line) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(line);
            }
        };
        using var engine = new Engine(new EngineOptions { AssetsRoot = temp.Path, Log = log });

        var clip = engine.Resources.Load<AudioClip>("Audio/SFX/Accept");
        // Asks for a clip that is already loaded, yet the request must still wait for a tick
        // before it reports done.
        var request = engine.Resources.LoadAsync<AudioClip>("Audio/SFX/Accept");
        var broken = engine.Resources.Load<AudioClip>("Audio/SFX/Broken");

        Assert.NotNull(clip);
        Assert.Equal("Accept", clip.Name);
        Assert.Equal(new short[] { 5, -5, 6 }, clip.Samples);
        // The file exists but is not text, so asking for the wrong type gives null.
        Assert.Null(engine.Resources.Load<TextAsset>("Audio/SFX/Accept"));
        Assert.Null(broken);
        // Exactly one warning also proves that the null result for the text asset was not reported
        // as a fault.
        var warning = Assert.Single(warnings);
        Assert.Contains(Path.Combine(dir, "Broken.wav"), warning);
        Assert.Contains("not a WAV file", warning);

        Assert.False(request.IsDone);
        engine.Tick(1f / 60f);
        Assert.True(request.IsDone);
        // Both ways of loading share one cached instance.
        Assert.Same(clip, request.Asset);
    }

    // ----- audio sources -----

    [Fact]
    public void One_shots_overlap_without_cutting_each_other_off_and_end_with_their_clip()
    {
        var (engine, backend, source) = Rig();
        var clip = Clip(0.1f);

        source.PlayOneShot(clip);
        engine.Tick(0.05f);
        // Starts 0.05 s into the first shot, so the two overlap for 0.05 s.
        source.PlayOneShot(clip);

        Assert.Equal(2, backend.PlayingCount);
        Assert.Equal(2, source.OneShotCount);
        engine.Tick(0.06f); // the first is over, the second has 0.04 s left
        Assert.Equal(1, source.OneShotCount);
        Assert.True(source.IsPlaying);
        engine.Tick(0.05f);
        Assert.False(source.IsPlaying);
        // PlayCount is a running total and does not fall when voices end.
        Assert.Equal(2, backend.PlayCount);
    }

    [Fact]
    public void A_capped_source_makes_room_by_priority_then_age_and_drops_what_matters_least()
    {
        var (_, backend, source) = Rig();
        source.MaxVoices = 3;
        // Six separate clips with a per-clip limit of 9, so only the cap of three voices can come
        // into play.
        var (a, b, c, d, e, f) = (Clip(1f), Clip(1f), Clip(1f), Clip(1f), Clip(1f), Clip(1f));
        // The voice started most recently. Read it straight after a play that succeeded, because a
        // dropped one adds nothing to the history.
        AudioVoice Last() => backend.History[^1].Voice;

        source.PlayOneShot(a, 1f, priority: 1, maxOfClip: 9);
        var first = Last();
        source.PlayOneShot(b, 1f, priority: 0, maxOfClip: 9);
        var low = Last();
        source.PlayOneShot(c, 1f, priority: 1, maxOfClip: 9);
        source.PlayOneShot(d, 1f, priority: 1, maxOfClip: 9); // the cap is full: the low one gives way
        Assert.False(backend.IsPlaying(low));
        source.PlayOneShot(e, 1f, priority: 0, maxOfClip: 9); // everything playing matters more: not played
        // The four that started are a, b, c and d.
        Assert.Equal(4, backend.PlayCount);
        source.PlayOneShot(f, 1f, priority: 2, maxOfClip: 9); // the oldest of the lowest priority gives way
        Assert.False(backend.IsPlaying(first));

        // Playing are c, d and f. The one dropped is e, and the two stolen are b and a.
        Assert.Equal((3, 1, 2), (source.OneShotCount, source.VoicesDropped, source.VoicesStolen));
    }

    [Fact]
    public void A_clip_past_its_own_limit_replaces_its_oldest_voice_even_under_the_cap()
    {
        var (_, backend, source) = Rig();
        var shot = Clip(1f);

        for (var i = 0; i < 5; i++)
        {
            // The same clip every time. From the third shot on, each start pushes out the oldest,
            // which makes three steals in five shots.
            source.PlayOneShot(shot, 1f, priority: 1, maxOfClip: 2);
        }

        // The history is in starting order, so the ids come out oldest first and can be compared
        // as a list.
        var playing = backend.History.Where(p => backend.IsPlaying(p.Voice)).Select(p => p.Voice.Id).ToList();
        Assert.Equal([backend.History[3].Voice.Id, backend.History[4].Voice.Id], playing);
        Assert.Equal(3, source.VoicesStolen);
    }

    [Fact]
    public void Play_restarts_the_sources_clip_but_leaves_one_shots_playing()
    {
        var (_, backend, source) = Rig();
        source.Clip = Clip(1f);
        source.PlayOneShot(Clip(1f));

        source.Play();
        var first = backend.History[^1].Voice;
        source.Play();
        var second = backend.History[^1].Voice;

        Assert.False(backend.IsPlaying(first));
        Assert.True(backend.IsPlaying(second));
        // The clip's own voice is not counted as a one-shot, so two calls to Play leave the count
        // at 1.
        Assert.Equal(1, source.OneShotCount);
    }

    [Fact]
    public void Mute_silences_what_is_already_playing_and_what_comes_after_until_unmuted()
    {
        var (_, backend, source) = Rig();
        source.Volume = 0.8f;
        // Heard at the source's volume times the shot's own, 0.8 * 0.5 = 0.4.
        source.PlayOneShot(Clip(5f), 0.5f);
        var before = backend.History[^1].Voice;

        source.Mute = true;
        // A muted source still starts the voice, only silently, so that unmuting can bring it in
        // partway through.
        source.PlayOneShot(Clip(5f));
        var during = backend.History[^1].Voice;

        Assert.Equal(2, backend.PlayingCount);
        Assert.Equal(0, backend.AudibleCount);
        Assert.True(source.IsPlaying);

        source.Mute = false;

        // Each voice returns to its own product, 0.4 and 0.8, which shows that muting did not
        // overwrite the shot's scale.
        Assert.Equal(0.4f, backend.VolumeOf(before)!.Value, 5);
        Assert.Equal(0.8f, backend.VolumeOf(during)!.Value, 5);
    }

    [Fact]
    public void Looping_clip_plays_on_past_its_length_until_stopped()
    {
        var (engine, backend, source) = Rig();
        source.Clip = Clip(0.1f);
        source.Loop = true;

        source.Play();
        // 30 ticks of 0.05 s make 1.5 s, fifteen times the length of the clip.
        for (var i = 0; i < 30; i++)
        {
            engine.Tick(0.05f);
        }

        Assert.True(source.IsPlaying);
        Assert.True(backend.History[^1].Loop);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_awake_plays_the_clip_on_activation_only_when_set(bool playOnAwake)
    {
        using var engine = new Engine();
        var backend = (HeadlessAudioBackend)engine.Audio;
        var obj = new GameObject(engine.Scene, "speaker");
        // Inactive before the component is added, so the clip and the flag are both in place when
        // activation reads them.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.PlayOnAwake = playOnAwake;

        obj.SetActive(true);

        Assert.Equal(playOnAwake ? 1 : 0, backend.PlayCount);
        Assert.Equal(playOnAwake, source.IsPlaying);
    }

    [Fact]
    public void Deactivating_stops_the_sources_voices_and_an_inactive_or_clipless_source_plays_nothing()
    {
        var (_, backend, source) = Rig();
        source.PlayOneShot(Clip(1f));
        // A null clip is ignored without an exception and does not count as a play.
        source.PlayOneShot(null);

        source.GameObject.SetActive(false);
        source.PlayOneShot(Clip(1f));
        // Nothing can start here for two reasons: the object is inactive and the source has no
        // clip.
        source.Play();

        // The one play is the shot fired before deactivation, which also had to be stopped for the
        // playing count to reach 0.
        Assert.Equal(1, backend.PlayCount);
        Assert.Equal(0, backend.PlayingCount);
    }

    /// <summary>
    /// An engine made without options has the headless backend, which the cast depends on. The
    /// source sits on an active object and has no clip until a test sets one.
    /// </summary>
    private static (Engine Engine, HeadlessAudioBackend Backend, AudioSource Source) Rig()
    {
        var engine = new Engine();
        var source = new GameObject(engine.Scene, "speaker").AddComponent<AudioSource>();
        // Leaves every start to the test, so that the play counts hold only what the test asked
        // for.
        source.PlayOnAwake = false;
        return (engine, (HeadlessAudioBackend)engine.Audio, source);
    }

    /// <summary>
    /// Silence at 1000 samples a second, so 0.1 s is 100 samples. Each call makes a new clip, so a
    /// test of the limit per clip has to reuse one.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("clip", new short[(int)(seconds * 1000)], 1000, 1);

    // ----- hand-built files -----

    private static byte[] Wav(ushort format, ushort channels, ushort bits, byte[] data, bool extensible = false,
        bool extraChunk = false, int? blockAlign = null)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Room for the RIFF size, filled in at the end when the length is known.
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(extensible ? 40u : 16u);
        // 0xFFFE marks the extensible header, which carries the real format further on.
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(8000u);
        w.Write(8000u * channels * bits / 8);
        // Computed unless the caller passes a wrong value on purpose. Stereo 16-bit gives 4.
        w.Write((ushort)(blockAlign ?? channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            // The 24 extra bytes that take the chunk from 16 to 40: a size field saying 22 follow,
            // the valid bits, an empty channel mask, and a 16-byte sub-format whose first two
            // bytes are the format.
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0u);
            w.Write(format);
            w.Write(new byte[14]);
        }
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // Chunks are aligned to two bytes, so a size of 3 is followed by a pad byte that the
            // size leaves out. A reader that forgets it looks for the next chunk one byte early.
            w.Write(3u);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write((uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself, hence 8 less: a file with
        // one 16-bit mono sample has 46 bytes and stores 38.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Reorders a valid file without changing its length, so the RIFF size stays right and the
    /// order is the only fault.
    /// </summary>
    private static byte[] DataBeforeFormat()
    {
        var proper = Wav(1, 1, 16, Int16s(1));
        // RIFF header, then the data chunk (8 + 2 bytes), then the fmt chunk (8 + 16 bytes).
        return proper[..12].Concat(proper[36..]).Concat(proper[12..36]).ToArray();
    }

    /// <summary>
    /// Overwrites the fmt chunk's size, which lies at byte 16 after the 12-byte RIFF header and the
    /// 4-byte tag. The chunk's body stays as it was.
    /// </summary>
    private static byte[] FormatOfSize(uint size)
    {
        var b = Wav(1, 1, 16, Int16s(1));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), size);
        return b;
    }

    /// <summary>
    /// These helpers give bytes in the machine's own order, which has to be little-endian to match
    /// WAV.
    /// </summary>
    private static byte[] Int16s(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] Int32s(params int[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] Floats(params float[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] Doubles(params double[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();
}
