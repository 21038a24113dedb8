using System.Globalization;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>One world on disk, as the world list shows it.</summary>
/// <param name="Name">The world's name: the decimal text of its number, also its folder's name.</param>
/// <param name="Number">The world counter value that plays it.</param>
/// <param name="Seed">The seed its seed file holds, or null when it has none that can be read.</param>
/// <param name="Type">The world type it was last played with (0 hilly, 1 flat).</param>
/// <param name="LastPlayedUtc">When it was last written: the newest time among its folder and the files in it.</param>
public sealed record WorldEntry(string Name, int Number, int? Seed, int Type, DateTime LastPlayedUtc);

/// <summary>
/// The worlds in the data folder's "Worlds" folder: listing them with seed, type and last play time, remembering
/// the type a world is played with, and deleting a world's folder. A world is a folder whose name is a world
/// counter value (the names <see cref="Engine.NewWorldName"/> gives); anything else in the folder is left alone.
/// </summary>
public static class WorldCatalog
{
    /// <summary>Preference key prefix of a world's type; the world's name follows it.</summary>
    public const string TypeKeyPrefix = "WorldType:";

    private const int SeedFileCap = 64;

    /// <summary>The folder holding the worlds: data folder + "/Worlds/".</summary>
    public static string WorldsFolder => DataFolder.Path + "/Worlds/";

    /// <summary>The folder of the world named <paramref name="name"/>, as <see cref="Engine.UpdateWorldPath"/> spells it.</summary>
    public static string FolderOf(string name) => WorldsFolder + name + "/";

    /// <summary>The worlds on disk, the one played last first (ties: the higher number first).</summary>
    public static List<WorldEntry> List()
    {
        var worlds = new List<WorldEntry>();
        DirectoryInfo[] folders;
        try
        {
            var root = new DirectoryInfo(WorldsFolder);
            if (!root.Exists) return worlds;
            folders = root.GetDirectories();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Quarrix: The worlds in " + WorldsFolder + " cannot be listed: " + e.Message);
            return worlds;
        }
        foreach (var folder in folders)
        {
            if (!TryNumber(folder.Name, out int number) || folder.LinkTarget is not null) continue;
            worlds.Add(new WorldEntry(folder.Name, number, ReadSeed(folder.FullName), TypeOf(folder.Name), LastWritten(folder)));
        }
        worlds.Sort((a, b) => b.LastPlayedUtc != a.LastPlayedUtc ? b.LastPlayedUtc.CompareTo(a.LastPlayedUtc) : b.Number.CompareTo(a.Number));
        return worlds;
    }

    /// <summary>The type a world was last played with; the current choice for a world never started from the menu.</summary>
    public static int TypeOf(string name)
        => Preferences.GetInt(TypeKeyPrefix + name, Preferences.GetInt(MenuManager.WorldTypeKey, 0));

    /// <summary>Remembers that world <paramref name="name"/> is played with world type <paramref name="type"/>.</summary>
    public static void RememberType(string name, int type) => Preferences.SetInt(TypeKeyPrefix + name, type);

    /// <summary>
    /// The first world number from <paramref name="counter"/> on whose folder does not exist yet, so that a new world
    /// never opens an older one that the world list played with a lower counter.
    /// </summary>
    public static int FreeNumberFrom(int counter)
    {
        while (counter < int.MaxValue && Directory.Exists(FolderOf(counter.ToString(CultureInfo.InvariantCulture)))) counter++;
        return counter;
    }

    /// <summary>
    /// Deletes the folder of world <paramref name="name"/> with everything in it; null on success, otherwise why
    /// nothing (or not everything) was deleted. Only a folder directly inside the worlds folder with a world's name
    /// is deleted; links inside it are removed themselves, never what they point to; a world open in another game
    /// is refused.
    /// </summary>
    public static string? Delete(string name)
    {
        if (!TryNumber(name, out _)) return "\"" + name + "\" is not a world's name";
        string root = Path.GetFullPath(WorldsFolder);
        string path = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(path) + Path.DirectorySeparatorChar, root, StringComparison.Ordinal))
            return path + " is not inside " + root;
        var folder = new DirectoryInfo(path);
        if (folder.LinkTarget is not null) return path + " is a link, not a world's folder";
        if (!folder.Exists) return "there is no world " + name;
        string worldPath = FolderOf(name);
        if (WorldLock.HeldFolder == worldPath) WorldLock.Release();
        if (IsOpenElsewhere(path)) return "world " + name + " is open in another game";
        try
        {
            DeleteTree(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Quarrix: World " + worldPath + " could not be deleted completely: " + e.Message);
            return "world " + name + " could not be deleted completely: " + e.Message;
        }
        Preferences.DeleteKey(TypeKeyPrefix + name);
        Log.Info("Quarrix: Deleted world " + worldPath + ".");
        return null;
    }

    // A world counter value as its folder is named: plain decimal digits, no sign, no leading zeros.
    private static bool TryNumber(string name, out int number)
    {
        number = 0;
        if (name.Length == 0 || name.Length > 10 || (name.Length > 1 && name[0] == '0')) return false;
        foreach (char c in name)
            if (c is < '0' or > '9') return false;
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    // Children first; a link (to a file or a folder) is unlinked, so nothing outside the world is ever touched.
    private static void DeleteTree(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null || entry is FileInfo) File.Delete(entry.FullName);
            else DeleteTree((DirectoryInfo)entry);
        }
        folder.Delete(recursive: false);
    }

    // Another game holds the lock file while it plays the world.
    private static bool IsOpenElsewhere(string folder)
    {
        string lockPath = Path.Combine(folder, WorldLock.FileName);
        if (WorldFiles.Probe(lockPath).Kind != WorldFileKind.Regular) return false;
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // As WorldLock tells a lock another process holds from other failures.
    private static bool IsLockConflict(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    private static int? ReadSeed(string folder)
    {
        string path = Path.Combine(folder, Engine.SeedFileName);
        var file = WorldFiles.Probe(path);
        if (file.Kind != WorldFileKind.Regular) return null;
        try
        {
            byte[]? bytes = WorldFiles.ReadAtMost(path, file.Length, SeedFileCap);
            if (bytes is null) return null;
            string text = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
            return Index.TryParseInt(text, out int seed) && seed != 0 ? Engine.FoldSeed(seed) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Saving rewrites region files, and opening a world rewrites its lock file: the newest time is the last play.
    private static DateTime LastWritten(DirectoryInfo folder)
    {
        DateTime newest = folder.LastWriteTimeUtc;
        try
        {
            foreach (var file in folder.EnumerateFiles())
                if (file.LastWriteTimeUtc > newest) newest = file.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder's own time stands.
        }
        return newest;
    }
}
