/*
 * Checks that logging survives a disk that fails and that session files are kept and shared by
 * fixed rules. Log is static, so the constructor clears its capture and turns the console off, and
 * Dispose closes the file and restores the console for the next test. Standard error goes to a
 * StringWriter meanwhile, where the tests look for failure notices and for lines the file did not
 * take.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Robustness;

/// <summary>The log file: a disk that refuses writes never reaches the caller, and the session file's keeping and sharing rules.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrix-log-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real writer before it
    /// is replaced.
    /// </summary>
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _captured = new();

    public LogFileTests()
    {
        Log.ConsoleEnabled = false;
        Log.ClearCapture();
        Console.SetError(_captured);
    }

    public void Dispose()
    {
        // The file is closed before its folder is deleted, because an open file can block the
        // deletion on some systems.
        Log.CloseFile();
        Console.SetError(_stderr);
        Log.ConsoleEnabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A stream that takes a few bytes and then fails as a full disk does.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a refused block leaves no part of itself in the
            // stream.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so they meet the same limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    /// <summary>
    /// On Linux, /dev/full opens normally and fails each write with "no space left", which tests a
    /// real file handle as well.
    /// </summary>
    public static TheoryData<string> FullDisks => OperatingSystem.IsLinux() ? new() { "stream", "/dev/full" } : new() { "stream" };

    [Theory]
    [MemberData(nameof(FullDisks))]
    public void A_full_disk_never_throws_and_falls_back_to_standard_error_with_one_notice(string disk)
    {
        // With room for 40 bytes, "[info] first line fits" and its newline take 23; the second
        // line needs 37 more, which makes 60 and fails.
        if (disk == "stream") Log.AttachFile(new FillingStream(room: 40), "quarrix.log");
        else Log.OpenFile(disk);

        Log.Info("first line fits");
        Log.Warning("second line needs a new block");
        Log.Error("third line");

        Assert.True(Log.FileLost);
        Assert.Null(Log.FilePath);
        var lines = _captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Later lines must not repeat the notice, though they too miss the file.
        Assert.Single(lines, l => l.Contains("could not write the log file", StringComparison.Ordinal));
        // Every line the file did not take is on standard error, once.
        Assert.Single(lines, l => l == "[error] third line");
        Assert.Single(lines, l => l == "[warn] second line needs a new block");
        // The in-memory capture still records messages after the file is lost, without the level
        // prefix.
        Assert.Equal(new[] { "third line" }, Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_the_game_goes_on()
    {
        // A plain file stands where a folder is needed, so a path below it cannot be opened.
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        Assert.False(Log.OpenFile(Path.Combine(blocker, "quarrix.log")));
        Assert.Null(Log.OpenSessionFile(blocker, "quarrix.log"));
        Log.Info("still logging");
        var lines = _captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two failed opens give two notices, one for each attempt; the line logged afterwards adds
        // none.
        Assert.Equal(2, lines.Count(l => l.Contains("could not write the log file", StringComparison.Ordinal)));
        Assert.Contains("[info] still logging", lines);
    }

    [Fact]
    public void The_session_log_keeps_the_previous_run_as_dot_1()
    {
        Assert.Equal(Path.Combine(_dir, "quarrix.log"), Log.OpenSessionFile(_dir, "quarrix.log"));
        Log.Info("run one");
        Log.CloseFile();
        // Opening again is what moves the first run's file to quarrix.log.1 and starts an empty
        // one.
        Log.OpenSessionFile(_dir, "quarrix.log");
        Log.Info("run two");
        Log.CloseFile();

        // Whole contents are compared, so a session that opens normally may add no line of its
        // own. Line endings are evened out because they differ by platform.
        Assert.Equal("[info] run one\n", File.ReadAllText(Path.Combine(_dir, "quarrix.log.1")).ReplaceLineEndings("\n"));
        Assert.Equal("[info] run two\n", File.ReadAllText(Path.Combine(_dir, "quarrix.log")).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_second_game_on_the_folder_writes_its_own_log_and_says_so()
    {
        // The first game holds quarrix.log (its own open file, as another process would).
        using var first = LogFiles.OpenSession(_dir, "quarrix.log", out string firstPath, out string? firstNote);
        Assert.Equal(Path.Combine(_dir, "quarrix.log"), firstPath);
        Assert.Null(firstNote);
        first.Write("[info] first game\n"u8);
        first.Flush();

        // The name is taken, so the session falls back to one with the process id in it, and the
        // note about this goes into that file.
        string? second = Log.OpenSessionFile(_dir, "quarrix.log");
        Log.Info("second game");
        Log.CloseFile();

        Assert.Equal(Path.Combine(_dir, $"quarrix.{Environment.ProcessId}.log"), second);
        string own = File.ReadAllText(second!);
        Assert.Contains("is in use by another game", own);
        Assert.Contains("[info] second game", own);
        // Closed early so that the file can be read back; the using declaration disposes it once
        // more at the end.
        first.Dispose();
        // Neither the held file nor the previous-run file was touched by the second game.
        Assert.Equal("[info] first game\n", File.ReadAllText(firstPath));
        Assert.False(File.Exists(firstPath + ".1"));
    }
}
