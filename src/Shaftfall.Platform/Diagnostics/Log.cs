using System.Globalization;
using System.Text;

namespace Shaftfall.Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Line logger writing to stderr and, optionally, appending to a file. Logging never throws: a file that
/// cannot be opened or written is dropped and the game keeps going. Exceptions from <see cref="Message"/>
/// listeners are the listener's own and do propagate. The file is kept to a size: once it reaches it, it
/// becomes "<name>.1" (replacing the one before) and a new file starts.
/// </summary>
public sealed class Log : IDisposable
{
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly string? _filePath;
    private readonly bool _writeToStderr;
    private readonly long _maxFileBytes;
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _fileFailed;
    private bool _rotateFailed;
    private bool _disposed;

    public Log(string? logFilePath = null, bool writeToStderr = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _filePath = string.IsNullOrWhiteSpace(logFilePath) ? null : logFilePath;
        _writeToStderr = writeToStderr;
        _maxFileBytes = maxFileBytes;
    }

    /// <summary>Where the file goes once it is full.</summary>
    public static string PreviousFile(string path) => path + ".1";

    /// <summary>Raised for every line, whatever the sinks did with it.</summary>
    public event Action<LogLevel, string>? Message;

    public string? FilePath => _filePath;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        var line = Prefix(level) + message;

        lock (_gate)
        {
            if (_writeToStderr)
            {
                try
                {
                    Console.Error.WriteLine(line);
                }
                catch (Exception)
                {
                    // A closed or broken stderr is not worth stopping the game for.
                }
            }

            WriteToFile(line);
        }

        Message?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try
            {
                _file?.Dispose();
            }
            catch (Exception)
            {
                // Flushing the tail can fail on a full disk; nothing more to do about it.
            }

            _file = null;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    private void WriteToFile(string line)
    {
        if (_filePath is null || _fileFailed || _disposed)
        {
            return;
        }

        try
        {
            if (_file is null)
            {
                _file = Open(_filePath);
                _fileBytes = _file.BaseStream.Length;
                if (_fileBytes >= _maxFileBytes)
                {
                    Rotate();
                }
            }
            var stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            var text = stamp + " " + line;
            _file!.WriteLine(text);
            _fileBytes += Encoding.UTF8.GetByteCount(text) + _file.NewLine.Length;
            if (_fileBytes >= _maxFileBytes)
            {
                Rotate();
            }
        }
        catch (Exception ex)
        {
            // Give up on the file for this run so every line doesn't retry a broken path.
            _fileFailed = true;
            try
            {
                _file?.Dispose();
            }
            catch (Exception)
            {
                // Already broken.
            }

            _file = null;
            if (_writeToStderr)
            {
                try
                {
                    Console.Error.WriteLine($"[warn] log file '{_filePath}' unavailable, continuing without it: {ex.Message}");
                }
                catch (Exception)
                {
                    // Nowhere left to report to.
                }
            }
        }
    }

    // The full file becomes the previous one and writing goes on in a new file. If it cannot be moved
    // (a read-only folder), the file keeps growing rather than losing lines, and no move is tried again.
    private void Rotate()
    {
        if (_rotateFailed)
        {
            return;
        }
        _file!.Dispose();
        _file = null;
        try
        {
            File.Move(_filePath!, PreviousFile(_filePath!), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _rotateFailed = true;
        }
        _file = Open(_filePath!);
        _fileBytes = _file.BaseStream.Length;
    }

    private static StreamWriter Open(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        // Flush every line so the tail survives a crash.
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }
}
