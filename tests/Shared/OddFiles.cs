using System.Diagnostics;

namespace Shaftfall.Tests.Shared;

/// <summary>Files that only look like data: the game must refuse them rather than block or read without end.
/// One source, linked into each test project.</summary>
internal static class OddFiles
{
    /// <summary>Makes a "folder", a "pipe" (a FIFO nobody writes to) or a "device" (a link to /dev/zero) at
    /// <paramref name="path"/>; false, and nothing made, for any other kind.</summary>
    public static bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                return true;
            case "pipe":
                MakePipe(path);
                return true;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            default:
                return false;
        }
    }

    public static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
