using System.Globalization;

namespace Quarrix.Runtime;

/// <summary>
/// Opens the session log of a data folder: one game at a time holds "NAME" exclusively (a file lock, so a game
/// that crashed holds nothing); the previous run's file is kept as "NAME.1"; a game that finds the file held by
/// another writes "BASE.PID.EXT" instead.
/// </summary>
internal static class LogFiles
{
    /// <summary>
    /// The stream to write the session log to. <paramref name="path"/> is the file opened; <paramref name="note"/>
    /// says why it is not the usual one, or is null. Throws IOException or UnauthorizedAccessException when no log
    /// can be opened at all.
    /// </summary>
    public static FileStream OpenSession(string folder, string fileName, out string path, out string? note)
    {
        string main = Path.Combine(folder, fileName);
        note = null;
        var held = TryHold(main, FileMode.OpenOrCreate);
        if (held != null && held.Length > 0)
        {
            // The file is ours and holds the previous run: rename it (still held, so no other game takes it
            // meanwhile) and start a new one; if another game creates the new file first, it is theirs.
            if (TryMove(main, main + ".1"))
            {
                held.Dispose();
                held = TryHold(main, FileMode.CreateNew);
            }
            else
            {
                held.SetLength(0);
            }
        }
        if (held != null)
        {
            path = main;
            return held;
        }
        string own = Path.Combine(folder, Path.GetFileNameWithoutExtension(fileName) + "."
            + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(fileName));
        path = own;
        note = $"Log: {main} is in use by another game on this data folder; this game logs to {own}.";
        return new FileStream(own, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    /// <summary>The file opened and locked exclusively, or null when another process holds it or it already exists (CreateNew).</summary>
    private static FileStream? TryHold(string path, FileMode mode)
    {
        try
        {
            return new FileStream(path, mode, FileAccess.Write, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException
                                      && !IsDiskProblem(e))
        {
            return null;
        }
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Errors of the disk rather than of sharing: no other file name would do better.</summary>
    private static bool IsDiskProblem(IOException e) => e.HResult is 28 /* ENOSPC */ or 30 /* EROFS */ or 122 /* EDQUOT */;
}
