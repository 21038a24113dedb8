namespace Quarrix.Runtime;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One captured log entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// Process-wide log. Messages are passed to every sink exactly as given (no prefix is added to the text the
/// sinks receive; the console and file sinks add a level tag in front of the line only).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Captured = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Whether entries are echoed to standard error. On by default.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Whether entries are kept in memory for <see cref="Entries"/>. On by default.</summary>
    public static bool CaptureEnabled { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath => _filePath;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Logs an information message.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Asks the scene editor to pause play. There is no editor in this runtime, so this does nothing.
    /// </summary>
    public static void EditorPause() { }

    /// <summary>A snapshot of the captured entries, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    /// <summary>Captured entries of one level.</summary>
    public static IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (Gate) return Captured.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Forgets every captured entry.</summary>
    public static void ClearCapture()
    {
        lock (Gate) Captured.Clear();
    }

    /// <summary>Starts appending entries to a log file (the previous file, if any, is closed).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _filePath = path;
        }
    }

    /// <summary>Flushes and closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Flush();
        _file?.Dispose();
        _file = null;
        _filePath = null;
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            if (CaptureEnabled) Captured.Add(entry);
            string tag = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (ConsoleEnabled) Console.Error.WriteLine(tag + message);
            _file?.WriteLine(tag + message);
        }
        Logged?.Invoke(entry);
    }
}
