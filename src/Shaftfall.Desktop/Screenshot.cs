using Raylib_cs;

namespace Shaftfall.Desktop;

public static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG. Call before EndDrawing: the batch is flushed
    /// first (else 2D drawn this frame is missing), and the buffer is undefined after the swap.
    /// </summary>
    public static bool Save(string path, out string? problem)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // Drop alpha: translucent drawing can leave it below 1, which would show as holes in the file.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                var png = EncodePng(image);
                if (png is null)
                {
                    problem = $"the picture for '{full}' could not be encoded";
                    return false;
                }
                // Written here rather than by the library, which reports success when a full disk took
                // nothing and leaves an empty file behind.
                Write(full, png);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        using var type = ".png".ToUtf8Buffer();
        var data = Raylib.ExportImageToMemory(image, type.AsPointer(), &size);
        if (data is null)
        {
            return null;
        }
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private static void Write(string path, byte[] png)
    {
        var existed = File.Exists(path);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(png);
        }
        catch (IOException)
        {
            // No half picture left behind; what was there before (a device such as /dev/full) is not ours.
            if (!existed)
            {
                File.Delete(path);
            }
            throw;
        }
    }
}
