using System.Runtime.InteropServices;
using System.Text;

namespace Shaftfall.Platform.Resources;

/// <summary>What a path names, links followed.</summary>
public enum FileKind
{
    Missing,

    /// <summary>A plain file: the only kind that is read.</summary>
    Regular,

    Folder,

    /// <summary>A pipe, a device or a socket: opening a pipe waits for a writer, a device reads forever.</summary>
    Special,
}

/// <summary>
/// Tells a path's kind without opening it. .NET reports a pipe or a device as an ordinary file, so the type
/// bits come from the system's own stat call; where that call is not to be had, a file counts as regular.
/// </summary>
public static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int RegularBits = 0x8000;
    private const int FolderBits = 0x4000;

    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            return OfWindows(path);
        }
        var mode = Mode(path);
        if (mode is { } bits)
        {
            return (bits & TypeMask) switch
            {
                RegularBits => FileKind.Regular,
                FolderBits => FileKind.Folder,
                _ => FileKind.Special,
            };
        }
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    private static FileKind OfWindows(string path)
    {
        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }
        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>The file's mode bits, or null when the path is missing or the call is not available.</summary>
    private static int? Mode(string path)
    {
        var name = Encoding.UTF8.GetBytes(path + "\0");
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // struct statx has one layout on every Linux architecture; stx_mode is the 16 bits at byte 28.
                var buffer = new byte[256];
                return Native.Statx(AtFdCwd, name, 0, StatxType, buffer) == 0 ? BitConverter.ToUInt16(buffer, 28) : null;
            }
            if (OperatingSystem.IsMacOS())
            {
                // struct stat (64-bit inodes): a 32-bit device number, then the 16-bit mode.
                var buffer = new byte[256];
                var result = RuntimeInformation.ProcessArchitecture == Architecture.Arm64
                    ? Native.Stat(name, buffer)
                    : Native.StatInode64(name, buffer);
                return result == 0 ? BitConverter.ToUInt16(buffer, 4) : null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    private static class Native
    {
        [DllImport("libc", EntryPoint = "statx")]
        public static extern int Statx(int dirfd, byte[] path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "stat")]
        public static extern int Stat(byte[] path, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "stat$INODE64")]
        public static extern int StatInode64(byte[] path, [Out] byte[] buffer);
    }
}
