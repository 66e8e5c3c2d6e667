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
                if (_file != null)
                {
                    try { _file.WriteLine(line); }
                    catch (Exception e) when (e is IOException or ObjectDisposedException) { _file = null; }
                }
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Appends every line to this file from now on; null closes the file. Failure to open is logged, not thrown.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (ToConsole) Console.Error.WriteLine("[Log] cannot open log file " + path + ": " + e.Message);
            }
        }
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
