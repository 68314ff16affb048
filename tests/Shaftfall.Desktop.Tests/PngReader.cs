/*
 * Decodes a PNG file into a flat byte array so that tests can check colours. Read walks the
 * chunks, takes the size and format from IHDR, joins the IDAT data, inflates it and undoes the row
 * filters from top to bottom. The indexer and Median then read from the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shaftfall.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNGs the game writes, enough to look at pixels.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// Rows from top to bottom without their filter bytes, with _channels bytes per pixel.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // In an RGBA image 100 wide, pixel (3, 2) starts at (200 + 3) * 4 = 812. The alpha
            // byte at 815 is not returned.
            var i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>Per-channel median of the square patch around (x, y), so a stray particle does not decide a check.</summary>
    public (int R, int G, int B) Median(float x, float y, int radius = 3)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                // Clamping repeats edge pixels when the patch hangs over the border, so the sample
                // count stays the same: 49 for radius 3.
                var px = Math.Clamp((int)MathF.Round(x) + dx, 0, Width - 1);
                var py = Math.Clamp((int)MathF.Round(y) + dy, 0, Height - 1);
                var (r, g, b) = this[px, py];
                rs.Add(r);
                gs.Add(g);
                bs.Add(b);
            }
        }
        // Channels are sorted separately, so the result may be a mix that no single pixel has.
        // With 49 samples the median is at index 24.
        rs.Sort();
        gs.Sort();
        bs.Sort();
        return (rs[rs.Count / 2], gs[gs.Count / 2], bs[bs.Count / 2]);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G')
        {
            throw new InvalidDataException($"{path} is not a PNG.");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    // Byte 8 is the bit depth, 9 the colour type (2 for RGB, 6 for RGBA) and 12
                    // the interlace method.
                    if (body[8] != 8 || body[12] != 0 || body[9] is not (2 or 6))
                    {
                        throw new InvalidDataException("Only 8-bit RGB or RGBA, non-interlaced.");
                    }
                    channels = body[9] == 2 ? 3 : 4;
                    break;
                case "IDAT":
                    // The IDAT chunks are slices of one zlib stream, so they must be joined in
                    // file order before inflating.
                    idat.Write(body);
                    break;
            }
            // The 12 bytes are length, type and checksum. A 13-byte IHDR at 8 puts the next chunk
            // at 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes, hence the stride + 1.
            var filter = bytes[y * (stride + 1)];
            var src = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, taken from output already decoded;
                // outside the image they count as zero.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The cast wraps modulo 256 as the filters require: 250 + 10 gives 4.
                row[i] = (byte)(src[i] + predictor);
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties go to a, then b, in the order PNG prescribes. For a = 10, b = 20, c = 12, p is 18
        // and the distances are 8, 2 and 6, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
