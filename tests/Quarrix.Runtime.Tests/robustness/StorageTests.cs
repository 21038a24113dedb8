/*
 * Checks how small files are stored: preferences, atomic writes and the choice and cleaning of the
 * data folder. Each test works in its own temporary folder, which Dispose deletes. Preferences are
 * checked by opening a second PreferenceStore on the same path, so the values must come from disk
 * and not from the first store's memory. The log capture is cleared before each test because some
 * tests count warnings.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Robustness;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrix-storage-").FullName;

    public StorageTests() => Log.ClearCapture();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void PreferencesRoundTripAndAreWrittenAtOnce()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var store = new PreferenceStore(path);
        Assert.Equal(7, store.GetInt("missing", 7));
        store.SetInt("worldInt", 3);
        store.SetInt("unblock", -2);
        store.SetInt("gone", 1);
        // A deleted key has to disappear from the file too, not only from this store.
        store.DeleteKey("gone");

        var reread = new PreferenceStore(path);
        Assert.Equal(3, reread.GetInt("worldInt"));
        Assert.Equal(-2, reread.GetInt("unblock"));
        Assert.False(reread.HasKey("gone"));
        // Temporary files end in .tmp, so one left behind by a write would be caught here.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => !f.EndsWith("preferences.json"));
    }

    /// <summary>
    /// The three contents fail at different depths: text that is not JSON, JSON whose root is not
    /// an object, and an object whose value is not an integer.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": \"text\"}")]
    public void UnreadablePreferencesAreReportedOnceMovedAsideAndReplaced(string content)
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, content);

        var store = new PreferenceStore(path);
        Assert.Equal(0, store.GetInt("worldInt"));
        Assert.Single(Log.Messages(LogLevel.Warning));
        // The unreadable text survives unchanged beside the new file, so a user can still recover
        // it.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        store.SetInt("worldInt", 1);
        Assert.Equal(1, new PreferenceStore(path).GetInt("worldInt"));
        // Still one warning: neither the write nor the second store, which reads the replaced
        // file, adds another.
        Assert.Single(Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AtomicWriteReplacesWholeFileAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_dir, "seed");
        AtomicFile.WriteAllText(path, "a much longer old content");
        // The new text is shorter on purpose: writing 5 characters over the old 25 without cutting
        // the file would leave the old tail behind.
        AtomicFile.WriteAllText(path, "12345");
        Assert.Equal("12345", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Equal(5, new FileInfo(path).Length); // UTF-8 without byte-order mark
    }

    [Fact]
    public void DataFolderPrefersTheOptionThenTheEnvironment()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("QUARRIX_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("QUARRIX_DATA_DIR", Path.Combine(_dir, "env"));
            Assert.Equal(Path.GetFullPath(Path.Combine(_dir, "opt")), Path.GetFullPath(DataFolder.Resolve(Path.Combine(_dir, "opt"))));
            Assert.Equal(Path.GetFullPath(Path.Combine(_dir, "env")), Path.GetFullPath(DataFolder.Resolve(null)));
            Environment.SetEnvironmentVariable("QUARRIX_DATA_DIR", null);
            // With neither option nor variable set, the default folder is used, and only its last
            // part is checked because the rest depends on the machine.
            Assert.EndsWith("quarrix", DataFolder.Resolve(null).TrimEnd('/'));
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUARRIX_DATA_DIR", saved);
        }
    }

    [Fact]
    public void OpeningTheDataFolderRemovesOnlyOurOwnTemporaryPreferenceFilesOfEndedProcesses()
    {
        // Sleeps long enough to be alive while the folder is cleaned, which makes its id that of a
        // running process.
        using var running = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        int ended = EndedProcessId(), alive = running.Id;
        // The second name carries this process's own id: it is removed although the process is
        // running, unlike a file of another live process.
        string[] leftovers = { $".preferences.json.{ended}.0123abcd.tmp", $".preferences.json.{Environment.ProcessId}.89abcdef.tmp" };
        // Each of these misses one condition: the owner still runs, the process id is absent, the
        // name is not that of a preference file, or the last part is not eight hex digits.
        string[] kept =
        {
            $".preferences.json.{alive}.0123abcd.tmp", // a live process may be writing it right now
            ".preferences.json.tmp", "notes.tmp", $".seed.{ended}.0123abcd.tmp", $".preferences.json.{ended}.xyz.tmp",
        };
        foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(_dir, name), "{}");

        DataFolder.Use(_dir);

        foreach (var name in leftovers) Assert.False(File.Exists(Path.Combine(_dir, name)), name);
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(_dir, name)), name);
        running.Kill();
    }

    [Fact]
    public void AFolderThatIsAFileOrCannotBeWrittenIsNoDataFolder()
    {
        string file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        // WhyUnusable returns the reason as text, or null when the folder can be used.
        Assert.Contains("is a file", DataFolder.WhyUnusable(file));
        Assert.Contains("cannot be created", DataFolder.WhyUnusable(Path.Combine(file, "below")));
        Assert.Null(DataFolder.WhyUnusable(Path.Combine(_dir, "new", "folder")));
        // Asking also creates the folder, missing parents included.
        Assert.True(Directory.Exists(Path.Combine(_dir, "new", "folder")));
        // ReadOnlyFolder may return null, and the check is then skipped.
        if (TestFolders.ReadOnlyFolder(_dir) is { } readOnly) Assert.Contains("cannot be written", DataFolder.WhyUnusable(readOnly));
    }

    /// <summary>
    /// Starts a process that exits at once and waits for it, so the id returned belongs to a
    /// process that has ended.
    /// </summary>
    private static int EndedProcessId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
