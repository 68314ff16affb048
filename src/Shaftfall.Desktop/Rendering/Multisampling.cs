namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Whether the window gets 4x multisampling. A software rasteriser (Mesa's llvmpipe, as on any machine
/// without a GPU driver and under Xvfb) spends more than twice the CPU on a multisampled frame, so there
/// it is off; a GPU keeps it. The window opens without unless the renderer last seen (kept in the data
/// folder) was a GPU; a first start that finds a GPU opens it again with multisampling. (Raylib can add
/// multisampling to a window it opens again, never take it away.)
/// </summary>
public static class Multisampling
{
    public const string FileName = "renderer.txt";

    // Names the common software rasterisers give as their GL_RENDERER string.
    private static readonly string[] _software =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic",
        "microsoft basic render driver", "apple software renderer",
    ];

    /// <summary>True when the renderer string names a software rasteriser; false for a GPU or an unknown one.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }
        foreach (var name in _software)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>4x for the game as it asks, unless the renderer is a software one.</summary>
    public static bool Wanted(string? renderer, bool gameAsks) => gameAsks && !IsSoftware(renderer);

    /// <summary>The renderer seen at the last start, or null.</summary>
    public static string? Remembered(string dataDir)
    {
        try
        {
            var file = Path.Combine(dataDir, FileName);
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the renderer for the next start; a folder that cannot be written only costs that start a reopening.</summary>
    public static void Remember(string dataDir, string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer) || renderer == Remembered(dataDir))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, FileName), renderer + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Decided again at the next start.
        }
    }
}
