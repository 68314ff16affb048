using System.Runtime.InteropServices;

namespace Shaftfall.Desktop;

/// <summary>
/// The Windows release is a windowed program with no console of its own; started from a command prompt it
/// borrows that prompt's console, so --help and error messages still show there.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint ParentProcess = unchecked((uint)-1);

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            _ = AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
