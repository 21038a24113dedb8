using System.Globalization;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// One writer per world: while a world is open with saving on, the game holds an exclusive lock on a file in its
/// folder. A second game that opens the same world plays it without writing anything to it.
/// </summary>
public static class WorldLock
{
    /// <summary>Name of the lock file inside the world folder.</summary>
    public const string FileName = "session.lock";

    private static FileStream? _stream;

    /// <summary>The world folder whose lock this game holds, or null.</summary>
    public static string? HeldFolder { get; private set; }

    /// <summary>The world folder another game holds, or null.</summary>
    public static string? BusyFolder { get; private set; }

    /// <summary>False when another game holds the current world: nothing may be written to its folder.</summary>
    public static bool MayWrite => BusyFolder is null || BusyFolder != Engine.WorldPath;

    /// <summary>Why saving does nothing in a game that does not hold its world.</summary>
    public static string ReadOnlyMessage => "Quarrix: World " + Engine.WorldPath + " is open in another game; this game does not save it.";

    /// <summary>Takes the lock of a world folder (created if missing); false, with an error, when another game holds it.</summary>
    public static bool Acquire(string worldPath)
    {
        Release();
        string path = worldPath + FileName;
        try
        {
            Directory.CreateDirectory(worldPath);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The process id is only a hint for people; the lock itself is what the operating system holds.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
            stream.Flush();
            _stream = stream;
            HeldFolder = worldPath;
            RemoveLeftoverTemporaryFiles(worldPath);
            return true;
        }
        catch (IOException e)
        {
            BusyFolder = worldPath;
            Log.Error("Quarrix: World " + worldPath + " is already open in another game (" + path + " is locked: " + e.Message
                + "). This game plays it without saving.");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            BusyFolder = worldPath;
            Log.Error("Quarrix: World " + worldPath + " cannot be written (" + e.Message + "). This game plays it without saving.");
            return false;
        }
    }

    // A game killed in the middle of a write leaves its temporary file (".name.….tmp") behind; the old file is intact.
    // Only the lock holder writes here, so whatever temporary file is left belongs to no running write.
    private static void RemoveLeftoverTemporaryFiles(string worldPath)
    {
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(worldPath, ".*.tmp")) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Quarrix: Could not remove temporary files in " + worldPath + ": " + e.Message);
        }
    }

    /// <summary>Lets go of the lock (the file stays, so that no other game can be fooled by a new one).</summary>
    public static void Release()
    {
        _stream?.Dispose();
        _stream = null;
        HeldFolder = null;
        BusyFolder = null;
    }
}
