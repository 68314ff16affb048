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
                if (!Raylib.ExportImage(image, full))
                {
                    problem = $"writing '{full}' failed";
                    return false;
                }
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
}
