namespace Quarrix.Desktop;

/// <summary>Checks a file path given on the command line before any work is done for it.</summary>
internal static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot take the file that <paramref name="option"/> writes (one sentence with what to do), or null.</summary>
    public static string? WhyNot(string path, string option)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"{option} {full} is a folder; give the path of a .png file.";
        string? folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
            return $"{option} {full}: the folder {folder} does not exist; create it first or choose another path.";
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"{option} {full}: the file name must end in .png.";
        return null;
    }
}
