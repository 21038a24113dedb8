namespace Quarrix.Runtime.Tests;

/// <summary>Folders with awkward properties for robustness tests (both test projects use this file).</summary>
internal static class TestFolders
{
    /// <summary>A folder this process cannot write to, made in <paramref name="parent"/>, or null when there is none.</summary>
    public static string? ReadOnlyFolder(string parent)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var dir = Directory.CreateDirectory(Path.Combine(parent, "read-only")).FullName;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            File.Delete(Path.Combine(dir, "probe"));
        }
        catch (UnauthorizedAccessException)
        {
            return dir;
        }
        // Root writes through permissions; sysfs refuses new files to everyone.
        return Directory.Exists("/sys/kernel") ? "/sys/kernel" : null;
    }
}
