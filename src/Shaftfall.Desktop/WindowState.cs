using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shaftfall.Desktop;

/// <summary>A rectangle of the desktop in pixels (a monitor, or a window's client area).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>Shared area in square pixels; in long arithmetic, since a hand-edited file may hold any position.</summary>
    public long Overlap(ScreenRect other)
    {
        var w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        var h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// How the player left the window: where it stood and how big it was while windowed, and whether it was
/// fullscreen. Kept in its own file beside the save ("window.json"), never in the saved data.
/// </summary>
public sealed record WindowState
{
    public const string FileName = "window.json";

    public int X { get; init; }

    public int Y { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public bool Fullscreen { get; init; }

    [JsonIgnore]
    public ScreenRect Rect => new(X, Y, Width, Height);

    private static readonly JsonSerializerOptions _json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads the file in <paramref name="dataDir"/>. No file gives null and no problem; a file that cannot be
    /// used gives null and <paramref name="problem"/> says why, for the log.
    /// </summary>
    public static WindowState? Load(string dataDir, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var state = JsonSerializer.Deserialize<WindowState>(File.ReadAllText(path), _json);
            if (state is null || state.Width is < 100 or > 16384 || state.Height is < 100 or > 16384)
            {
                problem = $"The window state in {path} has no usable size; the window opens at its default size.";
                return null;
            }
            return state;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"The window state in {path} could not be read ({FirstLine(ex.Message)}); the window opens at its default size.";
            return null;
        }
    }

    /// <summary>Writes the file beside the save, replacing it whole; returns a problem for the log, or null.</summary>
    public string? Save(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, _json));
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (IOException)
            {
            }
            return $"The window state could not be saved to {path}: {ex.Message}";
        }
    }

    /// <summary>
    /// Where to put the saved window now: on the monitor it overlaps most, or centred on the first monitor
    /// when it overlaps none (that monitor is gone); no bigger than that monitor and wholly on it.
    /// </summary>
    public static (ScreenRect Window, int Monitor) Place(ScreenRect saved, IReadOnlyList<ScreenRect> monitors, int minWidth, int minHeight)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return (saved, -1);
        }
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var area = saved.Overlap(monitors[i]);
            if (area > bestArea)
            {
                bestArea = area;
                best = i;
            }
        }
        var m = monitors[Math.Max(best, 0)];
        var w = Math.Clamp(saved.Width, Math.Min(minWidth, m.Width), m.Width);
        var h = Math.Clamp(saved.Height, Math.Min(minHeight, m.Height), m.Height);
        int x, y;
        if (best < 0)
        {
            x = m.X + (m.Width - w) / 2;
            y = m.Y + (m.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(saved.X, m.X, m.X + m.Width - w);
            y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - h);
        }
        return (new ScreenRect(x, y, w, h), Math.Max(best, 0));
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
