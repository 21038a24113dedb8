namespace Quarrix.Runtime;

/// <summary>
/// The persistent data folder. Chosen in this order: an explicit folder (the --data-dir option), the
/// QUARRIX_DATA_DIR environment variable, $XDG_DATA_HOME/quarrix, ~/.local/share/quarrix.
/// </summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>The folder, without a trailing separator; created on first use.</summary>
    public static string Path
    {
        get
        {
            if (_path == null) Use(Resolve(null));
            return _path!;
        }
    }

    /// <summary>The folder the order of choices gives for an optional explicit folder.</summary>
    public static string Resolve(string? explicitFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return System.IO.Path.GetFullPath(explicitFolder);
        var env = Environment.GetEnvironmentVariable("QUARRIX_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(System.IO.Path.GetFullPath(xdg), "quarrix");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "quarrix");
    }

    /// <summary>
    /// Checks that <paramref name="folder"/> can be the data folder, creating it when missing. Returns why it cannot
    /// (a folder that is a file, cannot be created or cannot be written), or null. A full disk is not a reason: the
    /// game runs on and reports the writes that fail.
    /// </summary>
    public static string? WhyUnusable(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        if (full.Length == 0) full = "/";
        if (File.Exists(full)) return $"the data folder {full} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {full} cannot be created ({e.Message})";
        }
        var probe = System.IO.Path.Combine(full, ".quarrix-write-check." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (UnauthorizedAccessException e)
        {
            return $"the data folder {full} cannot be written ({e.Message})";
        }
        catch (IOException e) when (e.HResult == 30) // EROFS
        {
            return $"the data folder {full} cannot be written (it is on a read-only file system)";
        }
        catch (IOException)
        {
            // Out of space or similar: not the folder's fault, and the game can still run.
        }
        return null;
    }

    /// <summary>
    /// Uses this folder from now on (created if missing), removes temporary preference files that a crash during
    /// a write left behind, and opens its preference store.
    /// </summary>
    public static void Use(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        Directory.CreateDirectory(full);
        _path = full;
        var store = System.IO.Path.Combine(full, Preferences.FileName);
        int removed = AtomicFile.RemoveLeftovers(store);
        if (removed > 0) Log.Info($"Preferences: removed {removed} temporary file(s) left by an interrupted write of {store}.");
        Preferences.Open(store);
    }
}
