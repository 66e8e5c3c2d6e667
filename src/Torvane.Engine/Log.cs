using System.Globalization;

namespace Torvane.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The platform log: console (stderr), an optional log file, and listeners (tests capture through them).
/// Callable from any thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    // The file asked for, kept so that a file that failed is opened again once the disk takes writes again.
    static string? _path;
    static long _reopenAt;
    static bool _linesLost;
    static string? _lastFailure;

    /// <summary>How long a log file that failed waits before it is opened again (tests shorten it).</summary>
    internal static int ReopenMs = 10000;

    /// <summary>Raised after every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lines below this level are not written to the console or file (listeners still see them).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Set false to keep the console quiet (tests).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        if (level >= ConsoleLevel)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}");
            lock (Gate)
            {
                if (ToConsole)
                {
                    try { Console.Error.WriteLine(line); } catch (IOException) { }
                }
                if (_path != null) WriteToFile(line);
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>
    /// Appends every line to this file from now on; null closes the file. A file that cannot be opened or written
    /// is said so once on stderr, never thrown; it is tried again every <see cref="ReopenMs"/> while lines come.
    /// </summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            CloseFile();
            _path = path;
            _linesLost = false;
            _lastFailure = null;
            if (path != null) OpenFile();
        }
    }

    // Under Gate. A full or read-only disk fails every line: one line on stderr per cause, not one per line.
    static void WriteToFile(string line)
    {
        if (_file == null && (Environment.TickCount64 < _reopenAt || !OpenFile())) return;
        try
        {
            if (_linesLost) _file!.WriteLine("[Log] lines are missing before this one: the file could not be written");
            _file!.WriteLine(line);
            _linesLost = false;
            _lastFailure = null;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            FileFailed("cannot write the log file ", e);
        }
    }

    static bool OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
            // A named pipe in the file's place would wait for a reader before the first line.
            _file = new StreamWriter(RegularFile.OpenAppend(_path!))
            {
                AutoFlush = true,
            };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed("cannot open log file ", e);
            return false;
        }
    }

    static void FileFailed(string what, Exception e)
    {
        CloseFile();
        _linesLost = true;
        _reopenAt = Environment.TickCount64 + ReopenMs;
        if (e.Message == _lastFailure) return;
        _lastFailure = e.Message;
        if (ToConsole)
        {
            try { Console.Error.WriteLine("[Log] " + what + _path + ": " + e.Message + " (lines go to stderr only until it can be written)"); }
            catch (IOException) { }
        }
    }

    // Closing flushes what a failed write left in the buffer, which fails again on the same disk.
    static void CloseFile()
    {
        StreamWriter? file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>Collects every line logged while it is open; dispose to stop.</summary>
    public static LogCapture Capture() => new();

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "W",
        LogLevel.Error => "E",
        _ => "I",
    };
}

public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = new();

    internal LogCapture() => Log.Written += OnWritten;

    void OnWritten(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnWritten;
}
