using System.Buffers.Binary;
using System.Reflection;
using System.Text;

namespace Shaftfall.Game.Replays;

/// <summary>How a replay file failed to read.</summary>
public enum ReplayFault
{
    None,
    Unreadable,
    NotAReplay,
    OtherVersion,
    Truncated,
    Corrupt,
}

/// <summary>
/// A replay read whole and checked end to end before anything plays: its header (format and game version,
/// seed, view size, the save the run started from, the frame it is to be watched from) and its frames.
/// </summary>
public sealed class Replay
{
    /// <summary>Larger files are refused before they are read: an hour of play is a few megabytes.</summary>
    public const long MaxFileBytes = 256L << 20;

    private Replay(byte[] data, string gameVersion, int seed, int width, int height, int viewFrom, byte[] startSave,
        int framesStart, int framesEnd, int frameCount, int checkCount, StateCheck endCheck)
    {
        Data = data;
        GameVersion = gameVersion;
        Seed = seed;
        Width = width;
        Height = height;
        ViewFrom = viewFrom;
        StartSave = startSave;
        FramesStart = framesStart;
        FramesEnd = framesEnd;
        FrameCount = frameCount;
        CheckCount = checkCount;
        EndCheck = endCheck;
    }

    /// <summary>The game's own version, written into every replay it makes.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public string GameVersion { get; }

    public int Seed { get; }

    /// <summary>The view's size in pixels when the game was built; pointer positions are in these pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The frame the interesting part begins at (0: all of it); the frames before only set the game up.</summary>
    public int ViewFrom { get; }

    /// <summary>The save file's bytes as they were at the start (empty: there was none).</summary>
    public byte[] StartSave { get; }

    public int FrameCount { get; }

    /// <summary>State checks inside the frames, besides the one at the end.</summary>
    public int CheckCount { get; }

    /// <summary>The state after the last frame.</summary>
    public StateCheck EndCheck { get; }

    internal byte[] Data { get; }

    internal int FramesStart { get; }

    internal int FramesEnd { get; }

    /// <summary>Reads and checks a replay file; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static Replay? Read(string path, out ReplayFault fault, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                fault = ReplayFault.Unreadable;
                error = $"there is no replay file '{path}'";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                fault = ReplayFault.Corrupt;
                error = $"'{path}' is {info.Length / (1 << 20)} MB, larger than any replay ({MaxFileBytes >> 20} MB at most)";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            fault = ReplayFault.Unreadable;
            error = $"cannot read '{path}': {ex.Message}";
            return null;
        }
        var replay = Parse(bytes, out fault, out var problem);
        error = replay is null ? $"'{path}' {problem}" : null;
        return replay;
    }

    /// <summary>Checks replay bytes; on failure <paramref name="problem"/> completes "the file ...".</summary>
    public static Replay? Parse(byte[] bytes, out ReplayFault fault, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 8 || !span[..4].SequenceEqual(ReplayFormat.Magic))
        {
            return Fail(ReplayFault.NotAReplay, "is not a Shaftfall replay", out fault, out problem);
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != ReplayFormat.Version)
        {
            return Fail(ReplayFault.OtherVersion,
                $"is a replay of format version {version}; this game plays version {ReplayFormat.Version}", out fault, out problem);
        }
        if (span.Length < 21)
        {
            return Fail(ReplayFault.Truncated, "is cut short inside its header", out fault, out problem);
        }
        var seed = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(span[12..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
        var viewFrom = BinaryPrimitives.ReadInt32LittleEndian(span[ReplayFormat.ViewFromOffset..]);
        int versionLength = span[20];
        var at = 21 + versionLength;
        if (span.Length < at + 4)
        {
            return Fail(ReplayFault.Truncated, "is cut short inside its header", out fault, out problem);
        }
        var saveLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        if (saveLength is < 0 or > ReplayFormat.MaxSaveBytes)
        {
            return Fail(ReplayFault.Corrupt, $"is damaged: its header gives a save of {saveLength} bytes", out fault, out problem);
        }
        if (width == 0 || height == 0 || viewFrom < 0)
        {
            return Fail(ReplayFault.Corrupt, $"is damaged: its header gives a {width}x{height} view from frame {viewFrom}", out fault, out problem);
        }
        at += 4;
        if (span.Length < at + saveLength)
        {
            return Fail(ReplayFault.Truncated, "is cut short inside the save it starts from", out fault, out problem);
        }
        string gameVersion;
        try
        {
            gameVersion = new UTF8Encoding(false, true).GetString(span.Slice(21, versionLength));
        }
        catch (DecoderFallbackException)
        {
            return Fail(ReplayFault.Corrupt, "is damaged: its game version is not text", out fault, out problem);
        }
        var save = span.Slice(at, saveLength).ToArray();
        at += saveLength;

        var decoder = new FrameDecoder(bytes, at, bytes.Length, width, height);
        var frames = 0;
        var checks = 0;
        while (true)
        {
            switch (decoder.Next())
            {
                case FrameDecoder.Result.Frame:
                    frames++;
                    checks += decoder.HasCheck ? 1 : 0;
                    continue;
                case FrameDecoder.Result.Truncated:
                    return Fail(ReplayFault.Truncated, $"is cut short: it ends inside frame {frames + 1}, before its end mark", out fault, out problem);
                case FrameDecoder.Result.Corrupt:
                    return Fail(ReplayFault.Corrupt, $"is damaged at frame {frames + 1} (byte {decoder.RecordStart}): {decoder.Problem}", out fault, out problem);
            }
            break;
        }
        var framesEnd = decoder.RecordStart;
        if (decoder.EndFrames != frames)
        {
            return Fail(ReplayFault.Corrupt, $"is damaged: it holds {frames} frames but its end mark says {decoder.EndFrames}", out fault, out problem);
        }
        if (Crc32.Append(0, span[..framesEnd]) != decoder.EndCrc)
        {
            return Fail(ReplayFault.Corrupt, "is damaged: its checksum does not match its contents", out fault, out problem);
        }
        if (decoder.Position != bytes.Length)
        {
            return Fail(ReplayFault.Corrupt, $"is damaged: {bytes.Length - decoder.Position} bytes follow its end mark", out fault, out problem);
        }
        fault = ReplayFault.None;
        problem = null;
        return new Replay(bytes, gameVersion, seed, width, height, Math.Min(viewFrom, frames), save, at, framesEnd, frames, checks, decoder.Check);
    }

    internal FrameDecoder Frames() => new(Data, FramesStart, Data.Length, Width, Height);

    private static Replay? Fail(ReplayFault kind, string text, out ReplayFault fault, out string? problem)
    {
        fault = kind;
        problem = text;
        return null;
    }
}
