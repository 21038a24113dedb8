using System.Globalization;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    /// <summary>Name of the seed file inside <see cref="WorldPath"/>.</summary>
    public const string SeedFileName = "seed";

    /// <summary><see cref="WorldPath"/> := data folder + "/Worlds/" + <see cref="WorldName"/> + "/".</summary>
    public static void UpdateWorldPath() => WorldPath = DataFolder.Path + "/Worlds/" + WorldName + "/";

    /// <summary>
    /// Starts a new world: counter + 1 under "worldInt" (past any world folder that already has that number, which the
    /// world list leaves when it plays an older world), new name, seed 0, new path. The old folder stays.
    /// </summary>
    public static void NewWorldName()
    {
        int counter = WorldCatalog.FreeNumberFrom(Preferences.GetInt("worldInt", 0) + 1);
        Preferences.SetInt("worldInt", counter);
        WorldName = counter.ToString(CultureInfo.InvariantCulture);
        WorldSeed = 0;
        UpdateWorldPath();
    }

    /// <summary>Largest seed magnitude used as it stands; the terrain adds the seed to float coordinates.</summary>
    public const int MaxSeedMagnitude = 65535;

    /// <summary>The largest seed file read; a seed is a few digits.</summary>
    private const int SeedFileCap = 1024 * 1024;

    /// <summary>
    /// A seed the terrain can use: values within ±<see cref="MaxSeedMagnitude"/> as they are, larger ones folded
    /// into 1…65534 (beyond that size the float coordinates the noise is sampled at turn the ground into steps).
    /// </summary>
    public static int FoldSeed(int seed) => Math.Abs((long)seed) > MaxSeedMagnitude ? (int)((uint)seed % 65534u) + 1 : seed;

    /// <summary>
    /// Makes <see cref="WorldSeed"/> known: read from the world's seed file, or drawn (1…65534) and written when the
    /// file is missing. An existing file is never rewritten. When the seed cannot be read or stored, the world is
    /// played with a seed for this session only and nothing is saved into it: chunks saved with that seed would not
    /// match the ground generated in later runs.
    /// </summary>
    public static void GetSeed()
    {
        string path = WorldPath + SeedFileName;
        var file = WorldFiles.Probe(path);
        if (file.Kind == WorldFileKind.Missing)
        {
            while (WorldSeed == 0) WorldSeed = GameRandom.Range(0, 65535);
            // A world this game may not write gets nothing written; the seed then lives for this session only.
            if (!WorldLock.MayWrite) return;
            try
            {
                WorldFiles.CreateFolder(WorldPath);
                AtomicFile.WriteAllText(path, WorldSeed.ToString(CultureInfo.InvariantCulture));
                WorldFiles.SyncFolder(WorldPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WorldLock.StopWriting("has no seed file that could be stored");
                Log.Error("Quarrix: Could not write the seed file " + path + ": " + e.Message + " This game plays the world without saving it; seed "
                    + WorldSeed.ToString(CultureInfo.InvariantCulture) + " is used for this session only.");
            }
            return;
        }

        string? text = null;
        string problem = "it is " + file.What;
        if (file.Kind == WorldFileKind.Regular)
        {
            try
            {
                byte[]? bytes = WorldFiles.ReadAtMost(path, file.Length, SeedFileCap);
                if (bytes is null) problem = "it is larger than " + SeedFileCap.ToString(CultureInfo.InvariantCulture) + " bytes";
                // Read as File.ReadAllText reads (UTF-8, a byte-order mark honoured), so a seed derived from the text
                // stays the same as in earlier versions.
                else text = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "it could not be read (" + e.Message + ")";
            }
        }
        if (text is null)
        {
            while (WorldSeed == 0) WorldSeed = GameRandom.Range(0, 65535);
            WorldLock.StopWriting("has a seed file that could not be read");
            Log.Error("Quarrix: The seed file " + path + " cannot be used: " + problem + ". This game plays the world without saving it; new ground uses seed "
                + WorldSeed.ToString(CultureInfo.InvariantCulture) + " for this session only.");
            return;
        }

        if (Index.TryParseInt(text, out int seed) && seed != 0)
        {
            WorldSeed = FoldSeed(seed);
            if (WorldSeed != seed)
                Log.Info("Quarrix: The seed " + seed.ToString(CultureInfo.InvariantCulture) + " of " + path + " is folded to "
                    + WorldSeed.ToString(CultureInfo.InvariantCulture) + ".");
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
