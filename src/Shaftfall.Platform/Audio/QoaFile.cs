/*
 * Decodes QOA data into an AudioClip and encodes 16-bit samples back into it. Read loads the whole
 * stream, takes the format from the first frame's header, then decodes frame by frame; Write emits
 * an 8-byte file header and hands each frame to EncodeFrame. Both directions share the Lms
 * predictor and the dequantization table, and must step the predictor with identical values, or
 * the decoded sound drifts from what the encoder measured. Predictor state is stored at the start
 * of each frame and runs on from slice to slice within it.
 */
using System.Buffers.Binary;

namespace Shaftfall.Platform.Audio;

/// <summary>
/// QOA files ("quite OK audio"): 16-bit samples predicted by a 4-tap LMS filter and stored as 3-bit residuals,
/// 3.2 bits a sample. The music is kept this way, a fifth of its WAV size at full bandwidth; Raylib reads the
/// same files. A broken file raises <see cref="InvalidDataException"/> naming the file and the fault.
/// </summary>
public static class QoaFile
{
    public const int MaxChannels = 8;
    /// <summary>
    /// A slice is one 64-bit word: a 4-bit scale factor index plus 20 codes of 3 bits.
    /// </summary>
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    /// <summary>
    /// 5120 samples per channel; only a clip's last frame may be shorter when written here.
    /// </summary>
    public const int FrameLength = SliceLength * SlicesPerFrame;

    private const uint Magic = 0x716f6166; // "qoaf"
    private const int LmsLength = 4;

    // Tables of the format: residuals in -8..8 to 3-bit codes, the 16 scale factors (round((i + 1)^2.75)),
    // their 16.16 reciprocals and each scale factor's eight reconstruction steps.
    private static readonly int[] _quant = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    private static readonly int[] _scale = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
    /// <summary>
    /// Rounded up, not to nearest: 65536 / 7 is 9362.3 and is stored as 9363.
    /// </summary>
    private static readonly int[] _reciprocal = [65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32];
    /// <summary>
    /// Must stay below _scale: static fields initialize in textual order and BuildDequant reads
    /// that table.
    /// </summary>
    private static readonly int[,] _dequant = BuildDequant();

    /// <summary>Reads a file; the clip is named after the file without its extension.</summary>
    public static AudioClip Read(string file, string clipName)
    {
        using var stream = File.OpenRead(file);
        return Read(stream, clipName, file);
    }

    /// <summary>Reads from a stream; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip Read(Stream stream, string clipName, string source)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer exposes the stream's whole internal array, which can be longer than the data,
        // so it is cut to Length.
        var b = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        // 16 bytes cover the file header and the first frame's header, so the fixed-offset reads
        // below stay in bounds.
        if (b.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(b) != Magic)
        {
            throw Bad(source, "not a QOA file (no 'qoaf' header)");
        }
        var total = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        if (total == 0)
        {
            throw Bad(source, "no sample count (streamed QOA is not supported)");
        }
        // The file header holds only the magic and the sample count, so channels and rate are
        // peeked from the first frame; the loop reads that frame again from byte 8.
        var first = BinaryPrimitives.ReadUInt64BigEndian(b[8..]);
        var channels = (int)(first >> 56);
        var rate = (int)((first >> 32) & 0xFFFFFF);
        if (channels is 0 or > MaxChannels)
        {
            throw Bad(source, $"{channels} channels (1 to {MaxChannels} are supported)");
        }
        if (rate == 0)
        {
            throw Bad(source, "sample rate 0 Hz");
        }
        // Rejects an implausible count before the output array is allocated. The bound is
        // generous: 3 bits a sample instead of 3.2, plus one frame of slack. A stereo file of 1008
        // bytes may announce at most 2666 + 10240 = 12906 values over both channels.
        if ((long)total * channels > (b.Length - 8) * 8L / 3 + FrameLength * channels)
        {
            throw Bad(source, $"{total} samples announced in {b.Length} bytes (truncated)");
        }

        var samples = new short[total * channels];
        var lms = new Lms[channels];
        // p is the byte offset of the current frame; done counts samples per channel already
        // decoded.
        var p = 8;
        var done = 0;
        while (done < total)
        {
            if (b.Length - p < 8)
            {
                throw Bad(source, $"truncated after {done} of {total} samples");
            }
            var header = BinaryPrimitives.ReadUInt64BigEndian(b[p..]);
            var fChannels = (int)(header >> 56);
            var fRate = (int)((header >> 32) & 0xFFFFFF);
            var fSamples = (int)((header >> 16) & 0xFFFF);
            var fSize = (int)(header & 0xFFFF);
            // Slices of all channels together. A full stereo frame has 4136 bytes: (4136 - 8 - 32)
            // / 8 = 512, which is 256 per channel.
            var slices = (fSize - 8 - LmsLength * 4 * channels) / 8;
            if (fChannels != channels || fRate != rate)
            {
                throw Bad(source, $"frame at byte {p} changes the format");
            }
            // Refusing an empty frame guarantees that the loop advances; the last test keeps the
            // slice reads below within the frame's declared size.
            if (fSamples == 0 || fSamples > FrameLength || fSamples > total - done || fSamples * channels > slices * SliceLength)
            {
                throw Bad(source, $"frame at byte {p} has a bad size");
            }
            if (fSize > b.Length - p)
            {
                throw Bad(source, $"truncated in the frame at byte {p}");
            }
            var q = p + 8;
            for (var c = 0; c < channels; c++)
            {
                var history = BinaryPrimitives.ReadUInt64BigEndian(b[q..]);
                var weights = BinaryPrimitives.ReadUInt64BigEndian(b[(q + 8)..]);
                lms[c] = Lms.Unpack(history, weights);
                q += 16;
            }
            for (var s = 0; s < fSamples; s += SliceLength)
            {
                // Slices alternate by channel: 20 samples of the first, the same 20 of the next,
                // and so on.
                for (var c = 0; c < channels; c++)
                {
                    var slice = BinaryPrimitives.ReadUInt64BigEndian(b[q..]);
                    q += 8;
                    var sf = (int)(slice >> 60);
                    // Drops the scale factor so that the next code is always in the top three
                    // bits.
                    slice <<= 4;
                    // The final slice may be partly filled; its leftover bits are ignored, but it
                    // still takes 8 bytes.
                    var end = Math.Min(s + SliceLength, fSamples);
                    for (var i = s; i < end; i++)
                    {
                        var predicted = lms[c].Predict();
                        var dq = _dequant[sf, (int)(slice >> 61)];
                        var r = ClampS16(predicted + dq);
                        samples[(done + i) * channels + c] = (short)r;
                        slice <<= 3;
                        // Takes the clamped output and the dequantized residual, exactly as
                        // EncodeFrame does.
                        lms[c].Update(r, dq);
                    }
                }
            }
            p += fSize;
            done += fSamples;
        }
        return new AudioClip(clipName, samples, rate, channels);
    }

    public static void Write(string file, AudioClip clip, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = File.Create(file);
        Write(stream, clip.Samples, clip.SampleRate, clip.Channels, loop);
    }

    /// <summary>
    /// Encodes interleaved samples. With <paramref name="loop"/> the predictor starts as it would be after the
    /// clip's own end, so a clip played round and round decodes as cleanly at its start as anywhere else.
    /// The same samples always give the same bytes.
    /// </summary>
    public static void Write(Stream stream, short[] samples, int sampleRate, int channels, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is <= 0 or > 0xFFFFFF || channels is <= 0 or > MaxChannels || samples.Length % channels != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Sample rate 1 to 16777215 Hz, 1 to 8 channels, whole frames.");
        }
        var total = samples.Length / channels;
        if (total == 0)
        {
            throw new ArgumentException("A QOA file needs at least one sample.", nameof(samples));
        }
        var lms = new Lms[channels];
        for (var c = 0; c < channels; c++)
        {
            lms[c] = Lms.Initial;
        }
        if (loop)
        {
            // Run the encoder over the last frame's worth and throw that away: only its predictor state is kept.
            var warm = Math.Min(total, FrameLength);
            var tail = samples.AsSpan((total - warm) * channels);
            var scratch = new byte[FrameSize(channels, (warm + SliceLength - 1) / SliceLength)];
            EncodeFrame(tail, warm, sampleRate, channels, lms, scratch);
        }

        var header = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(header, ((ulong)Magic << 32) | (uint)total);
        stream.Write(header);
        // One buffer, sized for a full frame, serves all frames; only the first size bytes are
        // written out.
        var frame = new byte[FrameSize(channels, SlicesPerFrame)];
        for (var at = 0; at < total; at += FrameLength)
        {
            var len = Math.Min(FrameLength, total - at);
            // lms is updated in place, so each frame continues from the predictor state the
            // previous one left.
            var size = EncodeFrame(samples.AsSpan(at * channels), len, sampleRate, channels, lms, frame);
            stream.Write(frame, 0, size);
        }
    }

    /// <summary>
    /// Header, then 16 bytes of state and 8 bytes per slice for each channel. Eight channels with
    /// 256 slices make 16520 bytes, which fits the header's 16-bit size field.
    /// </summary>
    private static int FrameSize(int channels, int slices) => 8 + LmsLength * 4 * channels + 8 * slices * channels;

    /// <summary>
    /// Encodes len samples per channel into output, which must hold FrameSize bytes, and returns
    /// the bytes used. On return lms holds the state a decoder would have after this frame.
    /// </summary>
    private static int EncodeFrame(ReadOnlySpan<short> x, int len, int rate, int channels, Lms[] lms, byte[] output)
    {
        var slices = (len + SliceLength - 1) / SliceLength;
        var size = FrameSize(channels, slices);
        var o = output.AsSpan();
        BinaryPrimitives.WriteUInt64BigEndian(o, ((ulong)channels << 56) | ((ulong)rate << 32) | ((ulong)len << 16) | (uint)size);
        var p = 8;
        for (var c = 0; c < channels; c++)
        {
            // The decoder starts each frame from the 16-bit state written here; so does the encoder.
            var (history, weights) = lms[c].Pack();
            lms[c] = Lms.Unpack(history, weights);
            BinaryPrimitives.WriteUInt64BigEndian(o[p..], history);
            BinaryPrimitives.WriteUInt64BigEndian(o[(p + 8)..], weights);
            p += 16;
        }
        Span<int> prevScale = stackalloc int[MaxChannels];
        for (var s = 0; s < len; s += SliceLength)
        {
            var sliceLen = Math.Min(SliceLength, len - s);
            for (var c = 0; c < channels; c++)
            {
                var bestRank = ulong.MaxValue;
                ulong bestSlice = 0;
                var bestLms = lms[c];
                var bestScale = 0;
                // Every scale factor is tried; the previous slice's first, as neighbours usually share one.
                for (var k = 0; k < 16; k++)
                {
                    // Wraps around: after a previous choice of 14 the order is 14, 15, 0, 1 and so
                    // on. On equal rank the first one tried wins.
                    var sf = (k + prevScale[c]) & 15;
                    // Lms is a struct, so this is a copy and each trial starts from the same
                    // state.
                    var trial = lms[c];
                    var slice = (ulong)sf;
                    ulong rank = 0;
                    for (var i = s; i < s + sliceLen; i++)
                    {
                        int sample = x[i * channels + c];
                        var predicted = trial.Predict();
                        var residual = sample - predicted;
                        var quantized = _quant[Math.Clamp(Div(residual, sf), -8, 8) + 8];
                        var dq = _dequant[sf, quantized];
                        var r = ClampS16(predicted + dq);
                        // Weights that grow large make the filter ring: such a choice pays a penalty.
                        var penalty = Math.Max(0, (trial.WeightPower() >> 18) - 0x8ff);
                        long error = sample - r;
                        rank += (ulong)(error * error) + (ulong)((long)penalty * penalty);
                        // Rank only grows, so this trial has lost. Breaking with rank above
                        // bestRank also makes the test below fail, so a half-built slice is never
                        // kept.
                        if (rank > bestRank)
                        {
                            break;
                        }
                        trial.Update(r, dq);
                        slice = (slice << 3) | (uint)quantized;
                    }
                    if (rank < bestRank)
                    {
                        bestRank = rank;
                        bestSlice = slice;
                        bestLms = trial;
                        bestScale = sf;
                    }
                }
                prevScale[c] = bestScale;
                lms[c] = bestLms;
                // Left-aligns a short slice, since the decoder reads from the top. With 5 samples,
                // 4 + 15 = 19 bits are used and the shift is 45; a full slice shifts by 0.
                bestSlice <<= (SliceLength - sliceLen) * 3;
                BinaryPrimitives.WriteUInt64BigEndian(o[p..], bestSlice);
                p += 8;
            }
        }
        return p;
    }

    // Division by a scale factor through its reciprocal, rounded away from zero.
    private static int Div(int v, int sf)
    {
        // Rounds to the nearest step. With scale 7, v = 10 gives (93630 + 32768) >> 16 = 1.
        var n = (v * _reciprocal[sf] + (1 << 15)) >> 16;
        // Turns a nonzero v that came out as 0 into 1 or -1: with scale 7, v = 3 gives 0 and then
        // 1.
        return n + (Math.Sign(v) - Math.Sign(n));
    }

    private static int ClampS16(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;

    private static int[,] BuildDequant()
    {
        // Indexed by 3-bit code: even codes are positive steps, odd ones their negatives.
        double[] steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var t = new int[16, 8];
        for (var s = 0; s < 16; s++)
        {
            for (var q = 0; q < 8; q++)
            {
                // The midpoint mode matters: at scale 1 the step 2.5 must become 3, where
                // Math.Round's default would give 2.
                t[s, q] = (int)Math.Round(_scale[s] * steps[q], MidpointRounding.AwayFromZero);
            }
        }
        return t;
    }

    private static InvalidDataException Bad(string source, string what) => new($"{source}: {what}.");

    /// <summary>
    /// Predictor for one channel: H0 to H3 are the last four output samples, oldest first, and W0
    /// to W3 their weights with 13 fractional bits.
    /// </summary>
    private struct Lms
    {
        public int H0, H1, H2, H3;
        public int W0, W1, W2, W3;

        /// <summary>
        /// Weights of -1 and 2 on the two newest samples continue a straight line: 100 then 110
        /// predicts 120.
        /// </summary>
        public static Lms Initial => new() { W2 = -(1 << 13), W3 = 1 << 14 };

        public readonly int Predict() => (H0 * W0 + H1 * W1 + H2 * W2 + H3 * W3) >> 13;

        public readonly int WeightPower() => W0 * W0 + W1 * W1 + W2 * W2 + W3 * W3;

        public void Update(int sample, int residual)
        {
            // Each weight moves by a sixteenth of the residual, up or down by its sample's sign.
            // This has to precede the history shift, because it needs the samples the prediction
            // used.
            var delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1;
            H1 = H2;
            H2 = H3;
            H3 = sample;
        }

        public readonly (ulong History, ulong Weights) Pack()
        {
            // The ushort casts stop a negative value's sign bits from spilling into the
            // neighbouring fields.
            static ulong P(int a, int b, int c, int d) =>
                ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;
            return (P(H0, H1, H2, H3), P(W0, W1, W2, W3));
        }

        /// <summary>
        /// The inverse of Pack; the short casts restore the signs.
        /// </summary>
        public static Lms Unpack(ulong h, ulong w) => new()
        {
            H0 = (short)(h >> 48),
            H1 = (short)(h >> 32),
            H2 = (short)(h >> 16),
            H3 = (short)h,
            W0 = (short)(w >> 48),
            W1 = (short)(w >> 32),
            W2 = (short)(w >> 16),
            W3 = (short)w,
        };
    }
}
