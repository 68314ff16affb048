using System.Globalization;
using System.Runtime.InteropServices;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Desktop.Input;

/// <summary>
/// Rumble on Linux through the kernel's force feedback, on the pad's event device (/dev/input/eventN) found
/// by the name the window library reports for it. Writing to it needs the seat's access, which desktop
/// sessions give to game controllers; without it the pad just does not rumble.
/// </summary>
internal sealed partial class EvdevRumble : IRumbleDevice
{
    internal const int FfRumble = 0x50;
    private const ushort EvFf = 0x15;
    private const int ReadWrite = 2;
    private const int CloseOnExec = 0x80000;

    private readonly Log _log;
    private readonly string _sysRoot;
    private int _fd = -1;
    private string? _openFor;
    private bool _cannotOpen;
    private short _effect = -1;

    public EvdevRumble(Log log, string sysRoot = "/sys/class/input")
    {
        _log = log;
        _sysRoot = sysRoot;
    }

    /// <summary>EVIOCSFF: _IOW('E', 0x80, struct ff_effect).</summary>
    internal static nuint UploadEffectRequest => (nuint)((1u << 30) | ((uint)Marshal.SizeOf<FfEffect>() << 16) | ('E' << 8) | 0x80u);

    public bool Start(int pad, string? padName, float strength, int milliseconds, double now)
    {
        if (_openFor != padName)
        {
            CloseDevice();
            _openFor = padName;
            _cannotOpen = false;
        }
        if (_fd < 0 && !_cannotOpen)
        {
            OpenDevice(padName);
        }
        if (_fd < 0)
        {
            return false;
        }
        var magnitude = (ushort)Math.Clamp(strength * ushort.MaxValue, 0f, ushort.MaxValue);
        var effect = new FfEffect
        {
            Type = FfRumble,
            Id = _effect,
            ReplayLength = (ushort)Math.Clamp(milliseconds, 1, ushort.MaxValue),
            StrongMagnitude = magnitude,
            WeakMagnitude = magnitude,
        };
        // Uploading with the id of the last upload replaces that effect rather than adding one.
        if (Ioctl(_fd, UploadEffectRequest, ref effect) < 0)
        {
            // Most likely unplugged: find it afresh on the next request.
            CloseDevice();
            return false;
        }
        _effect = effect.Id;
        var play = new InputEvent { Type = EvFf, Code = (ushort)effect.Id, Value = 1 };
        if (Write(_fd, ref play, Marshal.SizeOf<InputEvent>()) < 0)
        {
            CloseDevice();
            return false;
        }
        return true;
    }

    public void Update(double now)
    {
    }

    public void Dispose() => CloseDevice();

    /// <summary>
    /// The event node ("event5") of a rumble-capable device named <paramref name="name"/>, else of the first
    /// rumble-capable one, else null.
    /// </summary>
    internal static string? FindDevice(string sysRoot, string? name)
    {
        if (!Directory.Exists(sysRoot))
        {
            return null;
        }
        string? first = null;
        var nodes = Directory.EnumerateDirectories(sysRoot, "event*")
            .Select(Path.GetFileName)
            .OrderBy(n => int.TryParse(n.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : int.MaxValue);
        foreach (var node in nodes)
        {
            var device = Path.Combine(sysRoot, node!, "device");
            if (!HasBit(ReadOrEmpty(Path.Combine(device, "capabilities", "ff")), FfRumble))
            {
                continue;
            }
            if (name is not null && ReadOrEmpty(Path.Combine(device, "name")).Trim() == name)
            {
                return node;
            }
            first ??= node;
        }
        return first;
    }

    /// <summary>A sysfs bitmask: hexadecimal 64-bit words, most significant first, separated by spaces.</summary>
    internal static bool HasBit(string mask, int bit)
    {
        var words = mask.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var index = words.Length - 1 - bit / 64;
        return index >= 0
            && ulong.TryParse(words[index], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var word)
            && ((word >> (bit % 64)) & 1) != 0;
    }

    private void OpenDevice(string? name)
    {
        var node = FindDevice(_sysRoot, name);
        if (node is null)
        {
            _cannotOpen = true;
            return;
        }
        var path = "/dev/input/" + node;
        _fd = Open(path, ReadWrite | CloseOnExec);
        _effect = -1;
        if (_fd < 0)
        {
            _cannotOpen = true;
            _log.Info($"Gamepad rumble is off: {path} cannot be opened for writing ({Marshal.GetLastPInvokeErrorMessage()}).");
        }
    }

    private void CloseDevice()
    {
        if (_fd >= 0)
        {
            _ = Close(_fd);
            _fd = -1;
        }
        _effect = -1;
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>struct ff_effect of 64-bit Linux, with the rumble member of its union.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    internal struct FfEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(4)] public ushort Direction;
        [FieldOffset(6)] public ushort TriggerButton;
        [FieldOffset(8)] public ushort TriggerInterval;
        [FieldOffset(10)] public ushort ReplayLength;
        [FieldOffset(12)] public ushort ReplayDelay;
        [FieldOffset(16)] public ushort StrongMagnitude;
        [FieldOffset(18)] public ushort WeakMagnitude;
    }

    /// <summary>struct input_event of 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct InputEvent
    {
        public long Seconds;
        public long Microseconds;
        public ushort Type;
        public ushort Code;
        public int Value;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, nuint request, ref FfEffect effect);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ref InputEvent data, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
