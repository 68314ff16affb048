/*
 * Turns WAV bytes into 16-bit interleaved clips and clips back into WAV bytes. Reading walks the
 * chunks in stream order: the format chunk is checked and boiled down to a small Format value,
 * unknown chunks are skipped, and the first data chunk is decoded with that value and ends the
 * read. Decoding does no checks of its own and leans on those made while parsing the format.
 * Writing builds header and samples in one buffer and hands it over in a single call. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Shaftfall.Platform.Audio;

/// <summary>
/// RIFF/WAVE files: reads integer PCM (8, 16, 24, 32 bit) and IEEE float (32, 64 bit), plain or extensible
/// headers, any channel count up to 8; writes 16-bit PCM. A broken file raises
/// <see cref="InvalidDataException"/> whose message names the file and what is wrong with it.
/// </summary>
public static class WavFile
{
    public const int MaxChannels = 8;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    // Well past any effect or music track; guards against a corrupt size asking for gigabytes.
    private const long MaxDataBytes = 512L * 1024 * 1024;

    /// <summary>Reads a file; the clip is named after the file without its extension.</summary>
    public static AudioClip Read(string file) => Read(file, System.IO.Path.GetFileNameWithoutExtension(file));

    /// <summary>
    /// The path doubles as the source name in error messages, and the stream is closed even when
    /// parsing throws.
    /// </summary>
    public static AudioClip Read(string file, string clipName)
    {
        using var stream = File.OpenRead(file);
        return Read(stream, clipName, file);
    }

    /// <summary>Reads from a stream; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip Read(Stream stream, string clipName, string source)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var header = new byte[12];
        // Bytes 4 to 7 hold the RIFF size, which is not compared with the real length; the chunk
        // sizes alone drive the read.
        if (ReadUpTo(stream, header) < 12
            || !Tag(header, 0, "RIFF") || !Tag(header, 8, "WAVE"))
        {
            throw Bad(source, "not a WAV file (no RIFF/WAVE header)");
        }

        // Stays null until a format chunk is parsed, which is how a data chunk that comes too
        // early is detected. A later format chunk before the data replaces the earlier one.
        Format? format = null;
        var chunkHeader = new byte[8];
        while (true)
        {
            var got = ReadUpTo(stream, chunkHeader);
            // Zero bytes means the stream ended cleanly between chunks; 1 to 7 bytes means it
            // broke off inside a header.
            if (got == 0)
            {
                throw Bad(source, format is null ? "no 'fmt ' chunk" : "no 'data' chunk");
            }
            if (got < 8)
            {
                throw Bad(source, "truncated chunk header");
            }
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHeader.AsSpan(4));
            if (Tag(chunkHeader, 0, "fmt "))
            {
                // ParseFormat reads fields up to byte 15 without checking, so 16 is the least it
                // can take. The upper limit keeps a corrupt size from causing a large allocation.
                if (size < 16 || size > 1024)
                {
                    throw Bad(source, $"'fmt ' chunk of {size} bytes");
                }
                var body = ReadExactly(stream, (int)size, source, "'fmt ' chunk");
                format = ParseFormat(body, source);
                SkipPad(stream, size);
            }
            else if (Tag(chunkHeader, 0, "data"))
            {
                if (format is null)
                {
                    throw Bad(source, "'data' chunk before the 'fmt ' chunk");
                }
                // Checked before the cast below, so the size fits an int.
                if (size > MaxDataBytes)
                {
                    throw Bad(source, $"'data' chunk of {size} bytes is too large");
                }
                var data = ReadExactly(stream, (int)size, source, "'data' chunk");
                return new AudioClip(clipName, Decode(data, format.Value), format.Value.SampleRate, format.Value.Channels);
            }
            else
            {
                // Chunks are padded to an even length that the size field leaves out: a 5-byte
                // chunk takes up 6 bytes.
                Skip(stream, size + (size & 1), source);
            }
        }
    }

    /// <summary>Writes 16-bit PCM.</summary>
    public static void Write(string file, AudioClip clip)
    {
        // Checked before File.Create, which would already have emptied an existing file.
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = File.Create(file);
        Write(stream, clip.Samples, clip.SampleRate, clip.Channels);
    }

    /// <summary>
    /// Writes at the stream's current position and leaves the stream open for the caller.
    /// </summary>
    public static void Write(Stream stream, ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (sampleRate <= 0 || channels <= 0 || channels > MaxChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Sample rate must be positive and channels 1 to 8.");
        }
        var dataBytes = samples.Length * 2;
        // The 44 bytes are the RIFF header (12), the format chunk (8 + 16) and the data chunk's
        // header (8).
        var buf = new byte[44 + dataBytes];
        var s = buf.AsSpan();
        WriteTag(s, 0, "RIFF");
        // Counts everything after this field, so 44 - 8 = 36 plus the data: 3 samples give 42.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        WriteTag(s, 8, "WAVE");
        WriteTag(s, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        // Bytes per second, then bytes per frame below: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        WriteTag(s, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        }
        stream.Write(buf);
    }

    private static Format ParseFormat(byte[] b, string source)
    {
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(2));
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(12));
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(14));
        if (tag == FormatExtensible)
        {
            // The sub-format GUID fills bytes 24 to 39, so a complete extensible header needs 40.
            if (b.Length < 40)
            {
                throw Bad(source, "extensible format header is too short");
            }
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(24));
        }
        if (tag != FormatPcm && tag != FormatFloat)
        {
            throw Bad(source, $"format {tag} is not supported (only PCM and IEEE float)");
        }
        if (channels == 0 || channels > MaxChannels)
        {
            throw Bad(source, $"{channels} channels (1 to {MaxChannels} are supported)");
        }
        // The upper bound also guarantees that the cast to int below keeps the value.
        if (rate == 0 || rate > 768_000)
        {
            throw Bad(source, $"sample rate {rate} Hz");
        }
        var valid = tag == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!valid)
        {
            throw Bad(source, $"{bits}-bit {(tag == FormatPcm ? "PCM" : "float")} samples are not supported");
        }
        // Decode steps by the bit depth alone, so samples stored in wider slots must be refused:
        // stereo 24-bit needs 2 * 24 / 8 = 6, and a block of 8 is rejected.
        if (blockAlign != channels * bits / 8)
        {
            throw Bad(source, $"block size {blockAlign} does not match {channels} channels of {bits} bits");
        }
        return new Format(tag == FormatFloat, channels, (int)rate, bits / 8);
    }

    private static short[] Decode(byte[] data, Format f)
    {
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, so 4 samples, and the last 2 bytes are ignored.
        var frames = data.Length / (f.BytesPerSample * f.Channels);
        var count = frames * f.Channels;
        var samples = new short[count];
        var span = data.AsSpan();
        for (var i = 0; i < count; i++)
        {
            var at = span[(i * f.BytesPerSample)..];
            // 8-bit PCM is unsigned around 128, so 0 becomes -32768 and 255 becomes 32512. Wider
            // PCM keeps its top 16 bits, without rounding. ParseFormat lets through only 4 bytes
            // for the last PCM case and 8 for the last float case.
            samples[i] = (f.IsFloat, f.BytesPerSample) switch
            {
                (false, 1) => (short)((at[0] - 128) << 8),
                (false, 2) => BinaryPrimitives.ReadInt16LittleEndian(at),
                (false, 3) => (short)((at[1] | (at[2] << 8)) & 0xFFFF),
                (false, _) => (short)(BinaryPrimitives.ReadInt32LittleEndian(at) >> 16),
                (true, 4) => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(at)),
                (true, _) => FromFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(at)),
            };
        }
        return samples;
    }

    private static short FromFloat(float v)
    {
        // NaN would pass through Clamp unchanged and has no meaningful value as a short, so it
        // becomes silence.
        if (float.IsNaN(v))
        {
            return 0;
        }
        // Scaling by 32767 keeps both ends in range: 1 gives 32767 and -1 gives -32767. Louder
        // values, infinities included, are clipped.
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
    }

    /// <summary>
    /// Exact match, case and trailing space included; the caller makes sure four bytes are there.
    /// </summary>
    private static bool Tag(byte[] b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static void WriteTag(Span<byte> s, int at, string tag)
    {
        for (var i = 0; i < 4; i++)
        {
            s[at + i] = (byte)tag[i];
        }
    }

    /// <summary>
    /// A stream may return fewer bytes than asked before its end, so this loops. A result below the
    /// buffer's length therefore means the end was reached.
    /// </summary>
    private static int ReadUpTo(Stream stream, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }

    private static byte[] ReadExactly(Stream stream, int size, string source, string what)
    {
        // With a seekable stream a false size is caught before the buffer is allocated; otherwise
        // it shows only once reading falls short.
        if (stream.CanSeek && stream.Length - stream.Position < size)
        {
            throw Bad(source, $"{what} is truncated ({size} bytes announced, {stream.Length - stream.Position} present)");
        }
        var buf = new byte[size];
        if (ReadUpTo(stream, buf) < size)
        {
            throw Bad(source, $"{what} is truncated");
        }
        return buf;
    }

    private static void SkipPad(Stream stream, uint size)
    {
        if ((size & 1) != 0)
        {
            // The result is ignored, so a missing pad byte at the end of the stream raises nothing
            // here.
            stream.ReadByte();
        }
    }

    private static void Skip(Stream stream, long bytes, string source)
    {
        if (stream.CanSeek)
        {
            // One byte fewer than asked is accepted, so a last chunk of odd size may lack its pad
            // byte. The Min below then stops the seek at the end of the stream.
            if (stream.Length - stream.Position < bytes - 1)
            {
                throw Bad(source, "a chunk runs past the end of the file");
            }
            stream.Seek(Math.Min(bytes, stream.Length - stream.Position), SeekOrigin.Current);
            return;
        }
        // Without seeking, the bytes have to be read and thrown away, a block at a time.
        var buf = new byte[4096];
        while (bytes > 0)
        {
            var n = stream.Read(buf, 0, (int)Math.Min(buf.Length, bytes));
            if (n == 0)
            {
                throw Bad(source, "a chunk runs past the end of the file");
            }
            bytes -= n;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that call sites say throw and the compiler
    /// knows the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string source, string what) => new($"{source}: {what}.");

    /// <summary>
    /// Built only by ParseFormat after its checks, so channels and bytes per sample are never zero
    /// and Decode can divide by them.
    /// </summary>
    private readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int BytesPerSample);
}
