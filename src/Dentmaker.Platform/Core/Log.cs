namespace Dentmaker.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The diagnostic log: information, warnings and errors, to the console, a file and, in tests, a capture.</summary>
public sealed class Log : IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;
    private List<LogEntry>? _capture;

    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Whether entries go to the console (standard error, so a summary on standard output stays clean).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console; the file and the capture get everything.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Every run appends; past a few megabytes the old log steps aside so it cannot grow without end.
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Starts keeping every entry in memory, for tests to read.</summary>
    public List<LogEntry> StartCapture()
    {
        lock (_lock) return _capture = new List<LogEntry>();
    }

    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (_lock) return _capture?.ToArray() ?? Array.Empty<LogEntry>(); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            _capture?.Add(new LogEntry(level, message));
            var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
            _file?.WriteLine(line);
            if (ToConsole && level >= ConsoleLevel) Console.Error.WriteLine($"[{level}] {message}");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
