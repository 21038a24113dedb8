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

    /// <summary>Uses this folder from now on (created if missing) and opens its preference store.</summary>
    public static void Use(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        Directory.CreateDirectory(full);
        _path = full;
        Preferences.Open(System.IO.Path.Combine(full, Preferences.FileName));
    }
}
