using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    /// <summary>Name of the seed file inside <see cref="WorldPath"/>.</summary>
    public const string SeedFileName = "seed";

    /// <summary><see cref="WorldPath"/> := data folder + "/Worlds/" + <see cref="WorldName"/> + "/".</summary>
    public static void UpdateWorldPath() => WorldPath = DataFolder.Path + "/Worlds/" + WorldName + "/";

    /// <summary>Starts a new world: counter + 1 under "worldInt", new name, seed 0, new path. The old folder stays.</summary>
    public static void NewWorldName()
    {
        int counter = Preferences.GetInt("worldInt", 0) + 1;
        Preferences.SetInt("worldInt", counter);
        WorldName = counter.ToString(CultureInfo.InvariantCulture);
        WorldSeed = 0;
        UpdateWorldPath();
    }

    /// <summary>
    /// Makes <see cref="WorldSeed"/> known: read from the world's seed file, or drawn (1…65534) and written when the
    /// file is missing. An existing file is never rewritten.
    /// </summary>
    public static void GetSeed()
    {
        string path = WorldPath + SeedFileName;
        if (!File.Exists(path))
        {
            while (WorldSeed == 0) WorldSeed = GameRandom.Range(0, 65535);
            // A world another game holds gets nothing written; the seed then lives for this session only.
            if (!WorldLock.MayWrite) return;
            try
            {
                Directory.CreateDirectory(WorldPath);
                AtomicFile.WriteAllText(path, WorldSeed.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Quarrix: Could not write the seed file " + path + ": " + e.Message);
            }
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = "";
            Log.Error("Quarrix: Could not read the seed file " + path + ": " + e.Message);
        }

        if (Index.TryParseInt(text, out int seed) && seed != 0)
        {
            WorldSeed = seed;
            return;
        }

        // A file that holds no usable number is left as it is. The seed is derived from its bytes, so the world
        // keeps the same ground in every run; 0 would mean "not fetched yet" and is never used.
        WorldSeed = SeedFromText(text);
        Log.Error("Quarrix: The seed file " + path + " does not hold a seed; using " + WorldSeed.ToString(CultureInfo.InvariantCulture) + " derived from its contents.");
    }

    /// <summary>A stable seed in 1…65534 from any text (FNV-1a over its UTF-16 code units).</summary>
    private static int SeedFromText(string text)
    {
        uint h = 2166136261u;
        foreach (char c in text) h = (h ^ c) * 16777619u;
        return (int)(h % 65534u) + 1;
    }
}
