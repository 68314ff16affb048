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
/// listeners are the listener's own and do propagate.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly Lock _gate = new();
    private readonly string? _filePath;
    private readonly bool _writeToStderr;
    private StreamWriter? _file;
    private bool _fileFailed;
    private bool _disposed;

    public Log(string? logFilePath = null, bool writeToStderr = true)
    {
        _filePath = string.IsNullOrWhiteSpace(logFilePath) ? null : logFilePath;
        _writeToStderr = writeToStderr;
    }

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
            _file ??= Open(_filePath);
            var stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            _file.WriteLine(stamp + " " + line);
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
