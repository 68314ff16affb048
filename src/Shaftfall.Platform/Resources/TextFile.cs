using System.Globalization;
using System.Text;

namespace Shaftfall.Platform.Resources;

/// <summary>Reads a text file of bounded size; one that grows past the limit while it is read is refused too.</summary>
public static class TextFile
{
    public static string Read(string file, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException(TooBig(stream.Length, maxBytes));
        }
        var text = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (text.Length + n > maxBytes)
            {
                throw new InvalidDataException(TooBig(text.Length + n, maxBytes));
            }
            text.Write(chunk, 0, n);
        }
        text.Position = 0;
        // As File.ReadAllText: UTF-8 unless a byte-order mark says otherwise.
        using var reader = new StreamReader(text, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>"is 2,000,000 bytes, more than the 1,048,576 it may have" (at least that many when read so far).</summary>
    public static string TooBig(long size, long maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"is {size:N0} bytes, more than the {maxBytes:N0} it may have");
}
