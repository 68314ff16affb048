using System.Buffers.Binary;
using System.Numerics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Replays;

/// <summary>
/// The replay file's numbers, shared by the writer and the reader (docs/REPLAYS.md describes the layout).
/// Little-endian throughout.
/// </summary>
internal static class ReplayFormat
{
    public const ushort Version = 1;

    /// <summary>Where the header keeps the frame the replay is meant to be watched from.</summary>
    public const int ViewFromOffset = 16;

    /// <summary>A state check is written after every this many frames (a second at 60 frames a second).</summary>
    public const int CheckEvery = 60;

    /// <summary>Input changes one frame can hold: every key, pad button and the rest changing at once fits.</summary>
    public const int MaxEvents = 48;

    /// <summary>The most one frame record can take, so the writer checks for room once per frame.</summary>
    public const int MaxFrameBytes = 1 + 4 + 4 + 1 + (MaxEvents * 9) + StateCheck.Size;

    /// <summary>Longest start save taken along; a save file is a few hundred bytes.</summary>
    public const int MaxSaveBytes = 1 << 20;

    public const byte NewDelta = 1;
    public const byte NewView = 2;
    public const byte HasEvents = 4;
    public const byte HasCheck = 8;
    public const byte EndMark = 0x80;

    // Input events: the high nibble is the kind, the low one an argument.
    public const byte PointerEvent = 0x10; // low nibble: Held, Pressed, Released, Moved; then x, y when Moved
    public const byte KeyEvent = 0x20; // low nibble: the key; then one byte of Held, Pressed, Released
    public const byte PadButtonEvent = 0x30; // low nibble: the button; then the edge byte
    public const byte FocusEvent = 0x40; // bit 0: focused
    public const byte PadEvent = 0x50; // bit 0: connected; bit 1: went away this frame
    public const byte StickEvent = 0x60; // then the stick's travel as a float

    public const byte Held = 1;
    public const byte Pressed = 2;
    public const byte Released = 4;
    public const byte Moved = 8;

    /// <summary>Keys and pad buttons go in the low nibble of their event.</summary>
    public static readonly Key LastKey = Enum.GetValues<Key>().Max();

    public static readonly PadButton LastPadButton = Enum.GetValues<PadButton>().Max();

    public static ReadOnlySpan<byte> Magic => "SFRP"u8;
}

/// <summary>One change of input in a frame, as written down.</summary>
internal readonly record struct InputEvent(byte Kind, byte Arg, byte Edges, Vector2 Position);

/// <summary>The standard CRC-32 (the one zip uses), to tell a damaged file from a whole one.</summary>
internal static class Crc32
{
    private static readonly uint[] _table = Build();

    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        crc = ~crc;
        foreach (var b in bytes)
        {
            crc = _table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}

/// <summary>
/// Reads frame records one at a time from a replay's bytes, carrying the delta time and view size over from
/// frame to frame as the writer left them out when unchanged. Decodes into its own fields: nothing is
/// allocated per frame.
/// </summary>
internal sealed class FrameDecoder
{
    private readonly byte[] _data;
    private readonly int _end;

    public FrameDecoder(byte[] data, int start, int end, int width, int height)
    {
        _data = data;
        Position = start;
        _end = end;
        Width = width;
        Height = height;
    }

    public enum Result
    {
        Frame,
        End,
        Truncated,
        Corrupt,
    }

    public int Position { get; private set; }

    /// <summary>Where the record just read began.</summary>
    public int RecordStart { get; private set; }

    public float Delta { get; private set; } = float.NaN;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool ViewChanged { get; private set; }

    public InputEvent[] Events { get; } = new InputEvent[ReplayFormat.MaxEvents];

    public int EventCount { get; private set; }

    public bool HasCheck { get; private set; }

    public StateCheck Check { get; private set; }

    /// <summary>After <see cref="Result.End"/>: the frames the file says it holds, and its checksum.</summary>
    public int EndFrames { get; private set; }

    public uint EndCrc { get; private set; }

    /// <summary>What was wrong, after <see cref="Result.Corrupt"/>.</summary>
    public string? Problem { get; private set; }

    public Result Next()
    {
        RecordStart = Position;
        ViewChanged = false;
        EventCount = 0;
        HasCheck = false;
        if (!Take(1, out var at))
        {
            return Result.Truncated;
        }
        var flags = _data[at];
        if (flags == ReplayFormat.EndMark)
        {
            if (!Take(4 + StateCheck.Size + 4, out at))
            {
                return Result.Truncated;
            }
            EndFrames = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at));
            Check = StateCheck.ReadFrom(_data.AsSpan(at + 4));
            EndCrc = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(at + 4 + StateCheck.Size));
            return Result.End;
        }
        if ((flags & ~(ReplayFormat.NewDelta | ReplayFormat.NewView | ReplayFormat.HasEvents | ReplayFormat.HasCheck)) != 0)
        {
            return Bad($"unknown frame flags 0x{flags:x2}");
        }
        if ((flags & ReplayFormat.NewDelta) != 0)
        {
            if (!Take(4, out at))
            {
                return Result.Truncated;
            }
            var delta = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at));
            if (!float.IsFinite(delta) || delta < 0f || delta > 60f)
            {
                return Bad($"a frame time of {delta} s");
            }
            Delta = delta;
        }
        else if (float.IsNaN(Delta))
        {
            return Bad("the first frame has no frame time");
        }
        if ((flags & ReplayFormat.NewView) != 0)
        {
            if (!Take(4, out at))
            {
                return Result.Truncated;
            }
            var w = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(at));
            var h = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(at + 2));
            if (w == 0 || h == 0)
            {
                return Bad($"a view of {w}x{h}");
            }
            Width = w;
            Height = h;
            ViewChanged = true;
        }
        if ((flags & ReplayFormat.HasEvents) != 0)
        {
            var r = ReadEvents();
            if (r != Result.Frame)
            {
                return r;
            }
        }
        if ((flags & ReplayFormat.HasCheck) != 0)
        {
            if (!Take(StateCheck.Size, out at))
            {
                return Result.Truncated;
            }
            Check = StateCheck.ReadFrom(_data.AsSpan(at));
            HasCheck = true;
        }
        return Result.Frame;
    }

    private Result ReadEvents()
    {
        if (!Take(1, out var at))
        {
            return Result.Truncated;
        }
        int count = _data[at];
        if (count is 0 or > ReplayFormat.MaxEvents)
        {
            return Bad($"{count} input changes in one frame");
        }
        for (var i = 0; i < count; i++)
        {
            if (!Take(1, out at))
            {
                return Result.Truncated;
            }
            var head = _data[at];
            var kind = (byte)(head & 0xF0);
            var arg = (byte)(head & 0x0F);
            byte edges = 0;
            Vector2 position = default;
            switch (kind)
            {
                case ReplayFormat.PointerEvent:
                    edges = arg;
                    if ((arg & ReplayFormat.Moved) != 0)
                    {
                        if (!Take(8, out at))
                        {
                            return Result.Truncated;
                        }
                        position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at)),
                            BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at + 4)));
                        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
                        {
                            return Bad("a pointer position that is not a number");
                        }
                    }
                    break;
                case ReplayFormat.KeyEvent or ReplayFormat.PadButtonEvent:
                    if (arg == 0 || arg > (kind == ReplayFormat.KeyEvent ? (int)ReplayFormat.LastKey : (int)ReplayFormat.LastPadButton))
                    {
                        return Bad($"unknown {(kind == ReplayFormat.KeyEvent ? "key" : "pad button")} {arg}");
                    }
                    if (!Take(1, out at))
                    {
                        return Result.Truncated;
                    }
                    edges = _data[at];
                    if (edges > (ReplayFormat.Held | ReplayFormat.Pressed | ReplayFormat.Released))
                    {
                        return Bad($"unknown key edges 0x{edges:x2}");
                    }
                    break;
                case ReplayFormat.FocusEvent or ReplayFormat.PadEvent:
                    if (arg > (kind == ReplayFormat.FocusEvent ? 1 : 3))
                    {
                        return Bad($"input change 0x{head:x2}");
                    }
                    break;
                case ReplayFormat.StickEvent:
                    if (!Take(4, out at))
                    {
                        return Result.Truncated;
                    }
                    position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at)), 0f);
                    if (!(position.X is >= -1f and <= 1f))
                    {
                        return Bad($"a stick travel of {position.X}");
                    }
                    break;
                default:
                    return Bad($"unknown input change 0x{head:x2}");
            }
            Events[i] = new InputEvent(kind, arg, edges, position);
        }
        EventCount = count;
        return Result.Frame;
    }

    private bool Take(int bytes, out int at)
    {
        at = Position;
        if (_end - Position < bytes)
        {
            Position = _end;
            return false;
        }
        Position += bytes;
        return true;
    }

    private Result Bad(string problem)
    {
        Problem = problem;
        return Result.Corrupt;
    }
}
