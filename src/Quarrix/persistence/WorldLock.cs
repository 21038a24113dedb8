using System.Globalization;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// One writer per world: while a world is open with saving on, the game holds an exclusive lock on a file in its
/// folder. A second game that opens the same world plays it without writing anything to it; so does a game whose
/// world folder cannot be written, or that must not write it for another reason found later (its seed cannot be read).
/// </summary>
public static class WorldLock
{
    /// <summary>Name of the lock file inside the world folder.</summary>
    public const string FileName = "session.lock";

    /// <summary>What a temporary file that may hold the only copy of a file gets after that file's name.</summary>
    public const string RecoveredSuffix = ".recovered";

    private const string HeldElsewhere = "is open in another game";

    private static FileStream? _stream;

    /// <summary>The world folder whose lock this game holds, or null.</summary>
    public static string? HeldFolder { get; private set; }

    /// <summary>The world folder this game must not write (another game holds it, or it cannot be written), or null.</summary>
    public static string? BusyFolder { get; private set; }

    // Why BusyFolder is not written, as words after "World <folder> ".
    private static string _reason = HeldElsewhere;

    /// <summary>False when this game must not write the current world: nothing may be written to its folder.</summary>
    public static bool MayWrite => BusyFolder is null || BusyFolder != Engine.WorldPath;

    /// <summary>Why saving does nothing in a game that may not write its world.</summary>
    public static string ReadOnlyMessage => "Quarrix: World " + Engine.WorldPath + " " + _reason + "; this game does not save it.";

    /// <summary>
    /// Takes the lock of a world folder (created if missing); false, with an error, when another game holds it or
    /// the folder cannot be written. Then temporary files that interrupted writes left behind are cleared away.
    /// </summary>
    public static bool Acquire(string worldPath)
    {
        Release();
        string path = worldPath + FileName;
        try
        {
            WorldFiles.CreateFolder(worldPath);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The process id is only a hint for people; the lock itself is what the operating system holds.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
            stream.Flush();
            _stream = stream;
            HeldFolder = worldPath;
            ClearLeftoverTemporaryFiles(worldPath);
            return true;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            Refuse(worldPath, HeldElsewhere);
            Log.Error("Quarrix: World " + worldPath + " is already open in another game (" + path + " is locked: " + e.Message
                + "). This game plays it without saving.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(worldPath, "cannot be written");
            Log.Error("Quarrix: World " + worldPath + " cannot be written (" + e.Message + "). This game plays it without saving.");
            return false;
        }
    }

    /// <summary>
    /// From now on nothing is written to the current world's folder in this session (the lock, if held, is kept);
    /// <paramref name="reason"/> says why in later save messages, as words after "World &lt;folder&gt; ".
    /// </summary>
    public static void StopWriting(string reason) => Refuse(Engine.WorldPath, reason);

    // The first reason found for a folder is the one reported.
    private static void Refuse(string worldPath, string reason)
    {
        if (BusyFolder == worldPath) return;
        BusyFolder = worldPath;
        _reason = reason;
    }

    // A lock another process holds: EWOULDBLOCK from flock (11 on Linux, 35 on the BSDs and macOS); on Windows a
    // sharing or lock violation. Every other failure means the folder or the lock file cannot be written.
    private static bool IsLockConflict(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    // A game killed in the middle of a write leaves its temporary file (".NAME.PID.XXXXXXXX.tmp") behind. Only the
    // lock holder writes here, so no running write owns one. When NAME still exists, the temporary file is an
    // unfinished newer version and is removed. When NAME is missing, the temporary file may hold the only copy of
    // its data: it is kept as NAME.recovered (a name no start removes) and reported.
    private static void ClearLeftoverTemporaryFiles(string worldPath)
    {
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(worldPath, ".*.tmp").ToArray())
            {
                string? target = TargetOf(Path.GetFileName(tmp));
                if (target is not null && WorldFiles.Probe(worldPath + target).Kind != WorldFileKind.Missing)
                {
                    File.Delete(tmp);
                    continue;
                }
                string kept = ChunkDataFiles.FreeName(worldPath + (target ?? Path.GetFileName(tmp).TrimStart('.')) + RecoveredSuffix);
                File.Move(tmp, kept);
                WorldFiles.SyncFolder(worldPath);
                Log.Warning("Quarrix: " + tmp + " was left by an interrupted write and may hold the only copy of its data; it was kept as " + kept + ".");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Quarrix: Could not clear the temporary files in " + worldPath + ": " + e.Message);
        }
    }

    // NAME of ".NAME.PID.XXXXXXXX.tmp", or null when the name has another shape.
    private static string? TargetOf(string tmpName)
    {
        if (tmpName.Length < 6 || tmpName[0] != '.' || !tmpName.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        string inner = tmpName[1..^4];
        int random = inner.LastIndexOf('.');
        if (random <= 0) return null;
        int pid = inner.LastIndexOf('.', random - 1);
        if (pid <= 0) return null;
        return inner[..pid];
    }

    /// <summary>Lets go of the lock (the file stays, so that no other game can be fooled by a new one).</summary>
    public static void Release()
    {
        _stream?.Dispose();
        _stream = null;
        HeldFolder = null;
        BusyFolder = null;
        _reason = HeldElsewhere;
    }
}
