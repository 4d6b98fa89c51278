using System.Text;

namespace Dentmaker.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The diagnostic log: information, warnings and errors, to the console, a file and, in tests, a capture.
/// Nothing about the log can stop the game: a line the file cannot take is dropped, the failure is told once on
/// standard error and in <see cref="Failure"/>, and the file takes lines again as soon as it can.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _lock = new();
    private Stream? _file;
    private List<LogEntry>? _capture;
    private long _dropped;

    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Whether entries go to the console (standard error, so a summary on standard output stays clean).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console; the file and the capture get everything.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Why the log file is not taking lines (a short reason a player can act on); null while it is, or without a file.</summary>
    public string? Failure => _failure;

    // Written under the lock by whichever thread logs; read by the frame without it.
    private volatile string? _failure;

    public void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var kind = FileProbe.Inspect(path, out long size);
                // A pipe would block the open and a device never fills: either is renamed aside unopened.
                if (kind is not (EntryKind.Missing or EntryKind.Regular)) AtomicFile.KeepAside(path, null, out _);
                // Every run appends; past a few megabytes the old log steps aside so it cannot grow without end.
                else if (size > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Failed(e, $"the log file {path} cannot be opened");
            }
        }
    }

    /// <summary>Sends the file's lines to <paramref name="stream"/> instead of a file; the log owns it from now on.</summary>
    public void OpenStream(Stream stream)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = stream;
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
            if (_file != null) ToFile($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
            if (ToConsole && level >= ConsoleLevel) ToStandardError($"[{level}] {message}");
        }
    }

    /// <summary>One line to the file, or dropped when it cannot take it. Holds the lock.</summary>
    private void ToFile(string line)
    {
        try
        {
            if (Failure != null)
            {
                // The file takes lines again: it hears first how many it missed.
                var resumed = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{LogLevel.Warning}] {_dropped} log lines were dropped while {Failure}.";
                _file!.Write(Encoding.UTF8.GetBytes(resumed + "\n"));
                _failure = null;
                _dropped = 0;
                ToStandardError("dentmaker: the log file takes lines again.");
            }
            _file!.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            _dropped++;
            if (Failure == null) Failed(e, "the log file cannot be written");
        }
    }

    private void Failed(Exception e, string what)
    {
        _failure = AtomicFile.DiskProblem(e) ?? what;
        ToStandardError($"dentmaker: {what} ({e.Message}); its lines are dropped until it can take them again.");
    }

    private static void ToStandardError(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard error gone too (a closed terminal): there is nowhere left to tell.
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered: a failed close loses nothing.
            }
            _file = null;
        }
    }
}
