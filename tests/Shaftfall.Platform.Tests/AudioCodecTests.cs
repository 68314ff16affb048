/*
 * Checks the lossy QOA codec by encoding synthetic signals, decoding them and measuring how far
 * the result strays. The signals are computed, not random, so each run codes the same samples.
 * Broken inputs are made by damaging the bytes of a good encoding, and the last test goes through
 * the engine's resource store instead of calling the codec directly.
 */
using Shaftfall.Platform.Audio;

namespace Shaftfall.Platform.Tests;

public class AudioCodecTests
{
    // ----- QOA -----

    [Theory]
    [InlineData(1, 44100, QoaFile.FrameLength + 37)]
    [InlineData(2, 22050, 3 * QoaFile.FrameLength)]
    [InlineData(1, 8000, 7)]
    public void Qoa_reads_back_close_to_what_was_written_in_the_same_shape(int channels, int rate, int frames)
    {
        // The three shapes are a full QOA frame plus a short one, whole frames in stereo, and a
        // clip shorter than one slice.
        var samples = Music(frames, channels, rate);
        using var temp = new TempFolder();
        var file = temp.File("loop.qoa");
        QoaFile.Write(file, new AudioClip("x", samples, rate, channels));
        var again = new MemoryStream();
        QoaFile.Write(again, samples, rate, channels);

        var clip = QoaFile.Read(file, "loop");

        Assert.Equal(("loop", rate, channels, samples.Length), (clip.Name, clip.SampleRate, clip.Channels, clip.Samples.Length));
        // 20 dB means the signal carries 100 times the power of the coding error. The lengths were
        // compared first because Snr indexes both arrays by the first one's length.
        Assert.True(Snr(samples, clip.Samples) > 20, $"signal to noise {Snr(samples, clip.Samples):0.0} dB");
        Assert.Equal(File.ReadAllBytes(file), again.ToArray());
        // 3.2 bits a sample plus frame headers: about a fifth of 16-bit PCM.
        var qoaFrames = (frames + QoaFile.FrameLength - 1) / QoaFile.FrameLength;
        // The upper bound adds an 8-byte file header, 8 bytes plus 16 per channel for each frame,
        // and 8 for a last slice that is only partly filled. For 7 mono samples that is 2.8 + 8 +
        // 24 + 8 = 42.8 bytes.
        Assert.InRange(new FileInfo(file).Length, samples.Length * 0.4, samples.Length * 0.4 + 8 + qoaFrames * (8 + 16 * channels) + 8);
    }

    [Fact]
    public void A_qoa_loop_starts_with_the_predictor_warm_so_its_first_samples_are_as_clean_as_the_rest()
    {
        // Smooth, loud from its first sample as a loop cut on a downbeat is, and whole cycles long.
        var samples = new short[2 * QoaFile.FrameLength];
        for (var i = 0; i < samples.Length; i++)
        {
            var turn = 2 * Math.PI * i / samples.Length;
            // 51 and 153 whole cycles fit the buffer, so its end joins its start. The peak cannot
            // pass 22000, which keeps the cast to short from overflowing.
            samples[i] = (short)(16000 * Math.Cos(51 * turn) + 6000 * Math.Sin(153 * turn));
        }
        var cold = Decode(samples, loop: false);
        var warm = Decode(samples, loop: true);

        // Worst absolute error over the samples from "from" up to but not including "to".
        double Error(short[] decoded, int from, int to)
        {
            var e = 0.0;
            for (var i = from; i < to; i++)
            {
                e = Math.Max(e, Math.Abs(decoded[i] - samples[i]));
            }
            return e;
        }

        // Skips the first 200 samples so that the start under test does not raise its own
        // yardstick.
        var typical = Error(warm, 200, samples.Length);
        // Guards the test itself: if a cold start were not visibly worse, the warm check below
        // would prove nothing.
        Assert.True(Error(cold, 0, 20) > 2 * typical, "the test signal should show a cold start");
        Assert.True(Error(warm, 0, 20) <= typical, $"first slice off by {Error(warm, 0, 20)}, elsewhere at most {typical}");
    }

    public static TheoryData<string, byte[], string> BrokenQoa()
    {
        var good = new MemoryStream();
        QoaFile.Write(good, Music(3000, 1, 44100), 44100, 1);
        var bytes = good.ToArray();
        // Each fault is put into its own clone, so the faults don't mix and "cut short" still
        // slices good bytes. Bytes 4 to 7 hold the sample count, where zero marks a stream of
        // unknown length.
        var noCount = (byte[])bytes.Clone();
        noCount[4] = noCount[5] = noCount[6] = noCount[7] = 0;
        var nineChannels = (byte[])bytes.Clone();
        // Byte 8 opens the first frame's header and holds its channel count.
        nineChannels[8] = 9;
        var tooMany = (byte[])bytes.Clone();
        // The count is big-endian, so 3000 (0x0BB8) becomes 0xFFB8, or 65464, far more than the
        // data holds.
        tooMany[6] = 0xFF;
        return new()
        {
            { "empty", [], "not a QOA file" },
            { "a wav", "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "not a QOA file" },
            { "streamed", noCount, "no sample count" },
            { "nine channels", nineChannels, "9 channels" },
            { "cut short", bytes[..(bytes.Length / 2)], "truncated" },
            { "count past the data", tooMany, "truncated" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenQoa))]
    public void Broken_qoa_files_are_refused_with_the_file_and_the_fault_named(string name, byte[] bytes, string fault)
    {
        using var temp = new TempFolder();
        var file = temp.File(name.Replace(' ', '_') + ".qoa");
        File.WriteAllBytes(file, bytes);

        var ex = Assert.Throws<InvalidDataException>(() => QoaFile.Read(file, "x"));

        // The clip name passed in is only "x", so the path in the message has to come from the
        // file argument.
        Assert.Contains(file, ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Resource_store_loads_qoa_clips_by_path()
    {
        using var temp = new TempFolder();
        var dir = Path.Combine(temp.Path, "Audio", "BGM");
        Directory.CreateDirectory(dir);
        var samples = Music(500, 1, 22050);
        QoaFile.Write(Path.Combine(dir, "Menu.qoa"), new AudioClip("ignored", samples, 22050, 1));
        using var engine = new Engine(new EngineOptions { AssetsRoot = temp.Path });

        // The key is the path below the assets root, with forward slashes and no extension.
        var clip = engine.Resources.Load<AudioClip>("Audio/BGM/Menu");

        Assert.NotNull(clip);
        // The name comes from the file, not from the clip that was written.
        Assert.Equal(("Menu", 500), (clip.Name, clip.Samples.Length));
    }

    // A chord with a moving bass, a little noise and some sharp edges: hard enough to code, like music.
    private static short[] Music(int frames, int channels, int rate)
    {
        var s = new short[frames * channels];
        var seed = 12345u;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)rate;
            // The unsigned multiplication wraps, giving the same noise sequence on every run.
            seed = seed * 1664525 + 1013904223;
            // The upper 24 bits scaled to the range from -0.5 up to, but not including, 0.5.
            var noise = (seed >> 8) / (double)(1 << 24) - 0.5;
            var v = 0.3 * Math.Sin(2 * Math.PI * 110 * t * (1 + 0.1 * Math.Sin(t * 3))) + 0.2 * Math.Sin(2 * Math.PI * 659 * t)
                + 0.15 * Math.Sign(Math.Sin(2 * Math.PI * 220 * t)) + 0.02 * noise;
            for (var c = 0; c < channels; c++)
            {
                // The parts of v sum to at most 0.66, so the peak is about 19800 and fits a short.
                // The second channel is inverted and quieter, so swapped or merged channels would
                // show up as noise.
                s[i * channels + c] = (short)Math.Round(v * (c == 0 ? 30000 : -20000));
            }
        }
        return s;
    }

    /// <summary>
    /// Encodes to memory as 44100 Hz mono and decodes again. The stream must be rewound in between,
    /// as writing leaves it at its end.
    /// </summary>
    private static short[] Decode(short[] samples, bool loop)
    {
        var ms = new MemoryStream();
        QoaFile.Write(ms, samples, 44100, 1, loop);
        ms.Position = 0;
        return QoaFile.Read(ms, "x", "memory").Samples;
    }

    /// <summary>
    /// Signal to noise in decibels. The noise is floored at 1 so that identical arrays don't divide
    /// by zero, and the products are taken as doubles because a squared difference of two shorts
    /// can overflow an int.
    /// </summary>
    private static double Snr(short[] a, short[] b)
    {
        double signal = 0, noise = 0;
        for (var i = 0; i < a.Length; i++)
        {
            signal += (double)a[i] * a[i];
            noise += (double)(a[i] - b[i]) * (a[i] - b[i]);
        }
        return 10 * Math.Log10(signal / Math.Max(noise, 1));
    }
}
