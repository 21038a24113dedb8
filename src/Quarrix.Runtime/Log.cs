namespace Quarrix.Runtime;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One captured log entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// Process-wide log. Messages are passed to every sink exactly as given (no prefix is added to the text the
/// sinks receive; the console and file sinks add a level tag in front of the line only).
/// Logging never throws: a log file that cannot be written is given up with one notice on standard error, and
/// from then on every line goes to standard error.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Captured = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static bool _fileLost;

    /// <summary>Whether entries are echoed to standard error. On by default.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Whether entries are kept in memory for <see cref="Entries"/>. On by default.</summary>
    public static bool CaptureEnabled { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath => _filePath;

    /// <summary>True when the last log file could not be opened or written and lines go to standard error instead.</summary>
    public static bool FileLost => _fileLost;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Logs an information message.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message, echo: true);

    /// <summary>
    /// Logs an information message; with <paramref name="echoToConsole"/> false it is kept off standard error
    /// (for a line the caller prints to standard output itself), unless the log file has been lost.
    /// </summary>
    public static void Info(string message, bool echoToConsole) => Write(LogLevel.Info, message, echoToConsole);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message, echo: true);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, echo: true);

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

    /// <summary>
    /// Starts writing entries to a log file, replacing its content (the previous file, if any, is closed).
    /// Returns false, after one notice on standard error, when the file cannot be opened.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                AttachLocked(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LoseFileLocked(path, e);
                return false;
            }
        }
    }

    /// <summary>
    /// Opens the session log <paramref name="fileName"/> in <paramref name="folder"/>: the previous run's file is kept
    /// as <paramref name="fileName"/>".1", and the file is held exclusively, so a second game on the same folder
    /// writes a log of its own, named with its process id, and says so in it. Returns the path in use, or null when
    /// no log file could be opened (lines then go to standard error, after one notice).
    /// </summary>
    public static string? OpenSessionFile(string folder, string fileName)
    {
        string? note;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                var stream = LogFiles.OpenSession(folder, fileName, out string path, out note);
                AttachLocked(stream, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LoseFileLocked(Path.Combine(folder, fileName), e);
                return null;
            }
        }
        if (note != null) Info(note);
        return _filePath;
    }

    /// <summary>Writes entries to <paramref name="stream"/> as the log file <paramref name="path"/> (tests use failing streams).</summary>
    internal static void AttachFile(Stream stream, string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            AttachLocked(stream, path);
        }
    }

    /// <summary>Flushes and closes the log file; later lines go to the console and capture only.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
            _fileLost = false;
        }
    }

    private static void AttachLocked(Stream stream, string path)
    {
        _file = new StreamWriter(stream) { AutoFlush = true };
        _filePath = path;
        _fileLost = false;
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
    }

    /// <summary>Gives the file up after a failure: one notice on standard error, later lines go there too.</summary>
    private static void LoseFileLocked(string path, Exception e)
    {
        var file = _file;
        _file = null;
        _filePath = null;
        _fileLost = true;
        if (file != null)
        {
            // The writer still holds the line that failed; dropping the stream underneath keeps Dispose from retrying it.
            try { file.BaseStream.Dispose(); } catch (Exception x) when (x is IOException or ObjectDisposedException or NotSupportedException) { }
            try { file.Dispose(); } catch (Exception x) when (x is IOException or ObjectDisposedException or NotSupportedException) { }
        }
        string notice = $"Log: could not write the log file {path} ({e.Message}); log lines go to standard error from now on.";
        if (CaptureEnabled) Captured.Add(new LogEntry(LogLevel.Warning, notice));
        ToStandardError("[warn] " + notice);
    }

    private static void ToStandardError(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private static void Write(LogLevel level, string message, bool echo)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            if (CaptureEnabled) Captured.Add(entry);
            string tag = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            bool toConsole = ConsoleEnabled && echo;
            if (toConsole) ToStandardError(tag + message);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(tag + message);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    LoseFileLocked(_filePath ?? "", e);
                    if (!toConsole) ToStandardError(tag + message);
                }
            }
            else if (_fileLost && !toConsole)
            {
                ToStandardError(tag + message);
            }
        }
        Logged?.Invoke(entry);
    }
}
