namespace Shaftfall.Desktop;

/// <summary>
/// One copy of the game per data folder: two copies saving into one folder overwrite each other's
/// progress. The lock is a file in the folder held open without sharing (an flock on Unix) for the
/// process's life; the system lets go of it when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "shaftfall.lock";

    // What the runtime reports when another process holds the file: on Windows ERROR_SHARING_VIOLATION or
    // ERROR_LOCK_VIOLATION, on Unix the errno of a refused flock (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private static bool HeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Held: this process has the lock, or the folder cannot hold a lock file (then nothing guards it).</summary>
    public enum Outcome
    {
        Held,
        TakenByAnother,
        Unguarded,
    }

    /// <summary>Takes the folder's lock; <paramref name="problem"/> says why, when it is not held.</summary>
    public static DataFolderLock? TryTake(string dataDir, out Outcome outcome, out string? problem)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            outcome = Outcome.Held;
            problem = null;
            return new DataFolderLock(file);
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            outcome = Outcome.TakenByAnother;
            problem = $"Shaftfall is already running with the data folder '{Path.GetFullPath(dataDir)}'; close it first, or give this copy another folder with --data-dir.";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder still plays (saving fails and says so); only the guard is lost. A folder that
            // cannot be made at all is the game's to report, once.
            outcome = Outcome.Unguarded;
            problem = Directory.Exists(dataDir)
                ? $"the data folder '{dataDir}' cannot hold its lock file ({ex.Message}); a second copy of the game would not be stopped"
                : null;
            return null;
        }
    }

    public void Dispose() => _file?.Dispose();
}
