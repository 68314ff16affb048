using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Shaftfall.Platform;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Replays;

/// <summary>
/// Writes a session down from its first frame: each frame's delta time and view size when they change, the
/// input that changed once the source has sampled it, and a <see cref="StateCheck"/> every
/// <see cref="ReplayFormat.CheckEvery"/> frames. Whatever drives the input (a player, scripted taps, the bot)
/// is seen the same way, at the engine's input state.
///
/// Frames go into a buffer sized up front, so a steady frame allocates nothing. With a file to stream to
/// (<c>--record</c>), the buffer is emptied into it after every check; without one it keeps the whole session
/// (a replay must start from the boot to rebuild the game's state) and stops writing, with
/// <see cref="IsFull"/> set, once the buffer is full. <see cref="Save"/> writes everything so far to a file,
/// marked to be watched from a given frame.
/// </summary>
public sealed class ReplayRecorder : IFrameRecorder, IDisposable
{
    /// <summary>The buffer of a session kept in memory: several hours of play in a window.</summary>
    public const int DefaultCapacity = 16 << 20;

    private const int StreamCapacity = 64 << 10;
    private static readonly int _keyCount = (int)ReplayFormat.LastKey + 1;
    private static readonly int _padCount = (int)ReplayFormat.LastPadButton + 1;

    private readonly Engine _engine;
    private readonly byte[] _header;
    private readonly byte[] _buffer;
    private readonly FileStream? _stream;
    private readonly string? _streamPath;
    private readonly bool[] _keys = new bool[_keyCount];
    private readonly bool[] _pads = new bool[_padCount];
    private int _length;
    private long _streamed;
    private uint _streamCrc;
    private int _flagsAt = -1;
    private int _countAt;
    private uint _deltaBits;
    private bool _hasDelta;
    private int _width;
    private int _height;
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _focus = true;
    private bool _padConnected;
    private float _stick;
    private bool _finished;

    // The frame count as each whole second of real time began, the last two minutes of them.
    private readonly int[] _secondMarks = new int[128];
    private int _second;

    private ReplayRecorder(Engine engine, int seed, byte[] startSave, int capacity, FileStream? stream, string? streamPath)
    {
        _engine = engine;
        _width = engine.App.ScreenWidth;
        _height = engine.App.ScreenHeight;
        _header = Header(seed, _width, _height, startSave);
        _buffer = new byte[capacity];
        _stream = stream;
        _streamPath = streamPath;
        if (stream is not null)
        {
            stream.Write(_header);
            _streamCrc = Crc32.Append(0, _header);
        }
    }

    /// <summary>Frames written down so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The buffer filled up (hours of play): later frames were not written, and saving says so.</summary>
    public bool IsFull { get; private set; }

    /// <summary>The first frame of the last <paramref name="seconds"/> of real time (whole seconds, up to two minutes back).</summary>
    public int FrameSecondsAgo(int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var back = Math.Min(seconds, Math.Min(_secondMarks.Length - 1, _second));
        return back <= 0 ? Frames : _secondMarks[(_second - back) % _secondMarks.Length];
    }

    /// <summary>
    /// Starts writing down <paramref name="engine"/>'s frames, in memory only. Call it once the game is built and
    /// before its first frame, with the save file's bytes as they were before the game opened it.
    /// </summary>
    public static ReplayRecorder InMemory(Engine engine, int seed, byte[] startSave, int capacity = DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, ReplayFormat.MaxFrameBytes * 2);
        var r = new ReplayRecorder(engine, seed, startSave, capacity, null, null);
        engine.Recorder = r;
        return r;
    }

    /// <summary>Starts writing <paramref name="engine"/>'s frames to the file at <paramref name="path"/> as they go.</summary>
    public static ReplayRecorder ToFile(Engine engine, int seed, byte[] startSave, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var r = new ReplayRecorder(engine, seed, startSave, StreamCapacity, stream, path);
        engine.Recorder = r;
        return r;
    }

    /// <summary>The save file in <paramref name="dataDir"/> as it is now, to start a recording from; empty when there is none.</summary>
    public static byte[] ReadStartSave(string dataDir)
    {
        var path = Path.Combine(dataDir, "prefs.json");
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > ReplayFormat.MaxSaveBytes)
            {
                return [];
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public void BeginFrame(float realDelta, AppState app)
    {
        if (IsFull || _finished)
        {
            return;
        }
        if (_buffer.Length - _length < ReplayFormat.MaxFrameBytes && !MakeRoom())
        {
            IsFull = true;
            _engine.Log.Warning($"The replay buffer is full after {Frames} frames; the rest of the session is not kept.");
            return;
        }
        _flagsAt = _length++;
        byte flags = 0;
        var bits = BitConverter.SingleToUInt32Bits(realDelta);
        if (!_hasDelta || bits != _deltaBits)
        {
            flags |= ReplayFormat.NewDelta;
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), bits);
            _length += 4;
            _deltaBits = bits;
            _hasDelta = true;
        }
        if (app.ScreenWidth != _width || app.ScreenHeight != _height)
        {
            flags |= ReplayFormat.NewView;
            _width = app.ScreenWidth;
            _height = app.ScreenHeight;
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), (ushort)Math.Clamp(_width, 1, ushort.MaxValue));
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length + 2), (ushort)Math.Clamp(_height, 1, ushort.MaxValue));
            _length += 4;
        }
        _buffer[_flagsAt] = flags;
        _countAt = -1;
    }

    public void InputSampled(InputState input)
    {
        if (_flagsAt < 0)
        {
            return;
        }
        if (input.HasFocus != _focus)
        {
            _focus = input.HasFocus;
            Event((byte)(ReplayFormat.FocusEvent | (_focus ? 1 : 0)));
        }
        if (input.PadConnected != _padConnected || input.PadDisconnected)
        {
            _padConnected = input.PadConnected;
            Event((byte)(ReplayFormat.PadEvent | (_padConnected ? 1 : 0) | (input.PadDisconnected ? 2 : 0)));
        }
        for (var k = 1; k < _keyCount; k++)
        {
            var key = (Key)k;
            Button(ReplayFormat.KeyEvent, k, _keys, input.IsHeld(key), input.WasPressed(key), input.WasReleased(key));
        }
        var pointerEdges = Edges(input.PointerHeld, input.PointerPressed, input.PointerReleased);
        var moved = input.PointerPosition != _pointer;
        if (moved || input.PointerHeld != _pointerHeld || pointerEdges > ReplayFormat.Held)
        {
            _pointerHeld = input.PointerHeld;
            Event((byte)(ReplayFormat.PointerEvent | pointerEdges | (moved ? ReplayFormat.Moved : 0)));
            if (moved)
            {
                _pointer = input.PointerPosition;
                BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), _pointer.X);
                BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length + 4), _pointer.Y);
                _length += 8;
            }
        }
        for (var b = 1; b < _padCount; b++)
        {
            var button = (PadButton)b;
            Button(ReplayFormat.PadButtonEvent, b, _pads, input.IsPadHeld(button), input.WasPadPressed(button), input.WasPadReleased(button));
        }
        if (BitConverter.SingleToUInt32Bits(input.StickX) != BitConverter.SingleToUInt32Bits(_stick))
        {
            _stick = input.StickX;
            Event(ReplayFormat.StickEvent);
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), _stick);
            _length += 4;
        }
    }

    public void EndFrame()
    {
        if (_flagsAt < 0)
        {
            return;
        }
        Frames++;
        while (_second < (int)_engine.Time.RealtimeAsDouble)
        {
            _second++;
            _secondMarks[_second % _secondMarks.Length] = Frames;
        }
        if (Frames % ReplayFormat.CheckEvery == 0)
        {
            _buffer[_flagsAt] |= ReplayFormat.HasCheck;
            StateCheck.Read(_engine).Write(_buffer.AsSpan(_length));
            _length += StateCheck.Size;
            if (_stream is not null)
            {
                Flush();
            }
        }
        _flagsAt = -1;
    }

    /// <summary>
    /// Writes the session so far to <paramref name="path"/>, to be watched from frame <paramref name="viewFrom"/>
    /// on, and ends it with the state the game is in now. Call it between frames. False, with the reason, when
    /// the file could not be written.
    /// </summary>
    public bool Save(string path, int viewFrom, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var header = (byte[])_header.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ReplayFormat.ViewFromOffset), Math.Clamp(viewFrom, 0, Frames));
        var temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                var crc = Crc32.Append(0, header);
                if (_stream is not null)
                {
                    Flush();
                    _stream.Flush(); // to the file, where it is read back from
                    using var earlier = new FileStream(_streamPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    earlier.Position = _header.Length;
                    var chunk = new byte[StreamCapacity];
                    for (var left = _streamed; left > 0;)
                    {
                        var n = earlier.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
                        if (n <= 0)
                        {
                            throw new IOException("the recording being written is shorter than expected");
                        }
                        file.Write(chunk, 0, n);
                        crc = Crc32.Append(crc, chunk.AsSpan(0, n));
                        left -= n;
                    }
                }
                var frames = _buffer.AsSpan(0, _length);
                file.Write(frames);
                crc = Crc32.Append(crc, frames);
                file.Write(EndRecord(crc));
            }
            File.Move(temp, path, overwrite: true);
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do about a half-written file that cannot go either.
            }
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Ends a streamed recording with its end mark (the state now); no frame is written after it.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        if (ReferenceEquals(_engine.Recorder, this))
        {
            _engine.Recorder = null;
        }
        if (_stream is null)
        {
            return;
        }
        Flush();
        _stream.Write(EndRecord(_streamCrc));
        _stream.Flush();
    }

    public void Dispose()
    {
        Finish();
        _stream?.Dispose();
    }

    // A key or pad button, written when it changed or had an edge this frame.
    private void Button(byte kind, int index, bool[] wasHeld, bool held, bool pressed, bool released)
    {
        var edges = Edges(held, pressed, released);
        if (held != wasHeld[index] || edges > ReplayFormat.Held)
        {
            wasHeld[index] = held;
            Event((byte)(kind | index));
            _buffer[_length++] = edges;
        }
    }

    private static byte Edges(bool held, bool pressed, bool released) =>
        (byte)((held ? ReplayFormat.Held : 0) | (pressed ? ReplayFormat.Pressed : 0) | (released ? ReplayFormat.Released : 0));

    private void Event(byte head)
    {
        if (_countAt < 0)
        {
            _buffer[_flagsAt] |= ReplayFormat.HasEvents;
            _countAt = _length++;
            _buffer[_countAt] = 0;
        }
        _buffer[_countAt]++;
        _buffer[_length++] = head;
    }

    private byte[] EndRecord(uint crc)
    {
        var end = new byte[1 + 4 + StateCheck.Size + 4];
        end[0] = ReplayFormat.EndMark;
        BinaryPrimitives.WriteInt32LittleEndian(end.AsSpan(1), Frames);
        StateCheck.Read(_engine).Write(end.AsSpan(5));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(5 + StateCheck.Size), crc);
        return end;
    }

    private bool MakeRoom()
    {
        if (_stream is null)
        {
            return false;
        }
        Flush();
        return true;
    }

    private void Flush()
    {
        var bytes = _buffer.AsSpan(0, _length);
        _stream!.Write(bytes);
        _streamCrc = Crc32.Append(_streamCrc, bytes);
        _streamed += _length;
        _length = 0;
    }

    private static byte[] Header(int seed, int width, int height, byte[] save)
    {
        var version = Encoding.UTF8.GetBytes(Replay.CurrentGameVersion);
        if (version.Length > 255)
        {
            version = version[..255];
        }
        save = save.Length > ReplayFormat.MaxSaveBytes ? [] : save;
        var header = new byte[21 + version.Length + 4 + save.Length];
        var s = header.AsSpan();
        ReplayFormat.Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], ReplayFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], seed);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)Math.Clamp(width, 1, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], (ushort)Math.Clamp(height, 1, ushort.MaxValue));
        s[20] = (byte)version.Length;
        version.CopyTo(s[21..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(21 + version.Length)..], save.Length);
        save.CopyTo(s[(25 + version.Length)..]);
        return header;
    }
}
