using System.Globalization;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkDataFiles
{
    /// <summary>Chunks along each side of a region.</summary>
    public const int RegionSize = 10;

    /// <summary>Records in a region file.</summary>
    public const int RegionRecords = RegionSize * RegionSize * RegionSize;

    /// <summary>The code unit between two records of a region file.</summary>
    public const char RecordSeparator = '\uFFFF';

    /// <summary>What a region file name ends with after the region index text.</summary>
    public const string RegionFileSuffix = ",.region";

    /// <summary>What a damaged region file's name gets when it is moved aside.</summary>
    public const string CorruptSuffix = ".corrupt";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Regions whose file was found damaged or unreadable when loaded: the file is moved aside before the region is
    // written back, so nothing it still holds is lost.
    private static readonly HashSet<string> DamagedRegions = new();

    /// <summary>The region of a chunk index: floor division by 10 on each axis.</summary>
    internal static Index GetParentRegion(Index index) => new(RegionOf(index.x), RegionOf(index.y), RegionOf(index.z));

    // Floor of c / 10 written so that no value overflows (the same as (c − 9) / 10 for negatives).
    private static int RegionOf(int c) => c >= 0 ? c / RegionSize : -(~c / RegionSize) - 1;

    /// <summary>The slot of a chunk in its region: each coordinate folded (−c − 1 for negatives), then 100·z′ + 10·y′ + x′ mod 1000.</summary>
    internal static int GetChunkRegionIndex(Index index)
    {
        long x = index.x >= 0 ? index.x : ~index.x;
        long y = index.y >= 0 ? index.y : ~index.y;
        long z = index.z >= 0 ? index.z : ~index.z;
        return (int)((100 * z + 10 * y + x) % RegionRecords);
    }

    /// <summary>The region file of a region: world folder + "x,y,z" + ",.region".</summary>
    internal static string GetRegionPath(Index regionIndex) => Engine.WorldPath + regionIndex + RegionFileSuffix;

    /// <summary>Makes sure the region is in <see cref="LoadedRegions"/>; false when it has no file.</summary>
    internal static bool LoadRegionData(Index regionIndex)
    {
        string key = regionIndex.ToString();
        if (LoadedRegions.ContainsKey(key)) return true;
        string path = GetRegionPath(regionIndex);
        if (!File.Exists(path)) return false;
        LoadedRegions[key] = ReadRegionFile(key, path);
        return true;
    }

    /// <summary>
    /// The records of a region file. A file that cannot be read, is not UTF-8, does not split into 1000 records or
    /// holds records that do not fit a chunk is reported once; the records it cannot supply read as empty (their
    /// chunks are generated) and the file is marked to be moved aside before it is rewritten.
    /// </summary>
    private static string[] ReadRegionFile(string key, string path)
    {
        string? problem;
        string[] records;
        try
        {
            string text = StrictUtf8.GetString(File.ReadAllBytes(path));
            records = text.Split(RecordSeparator);
            problem = records.Length == RegionRecords ? null
                : "it holds " + records.Length.ToString(CultureInfo.InvariantCulture) + " records instead of 1000";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            records = Array.Empty<string>();
            problem = e is DecoderFallbackException ? "it is not valid UTF-8 text" : "it could not be read (" + e.Message + ")";
        }

        if (problem is not null)
        {
            records = EmptyRegion();
        }
        else
        {
            int voxelCount = Engine.ChunkSideLength * Engine.SquaredSideLength;
            int bad = 0;
            for (int i = 0; i < records.Length; i++)
            {
                if (records[i].Length == 0 || RecordFits(records[i], voxelCount)) continue;
                records[i] = "";
                bad++;
            }
            if (bad > 0)
                problem = bad.ToString(CultureInfo.InvariantCulture) + " of its chunk records do not fit a chunk of side "
                    + Engine.ChunkSideLength.ToString(CultureInfo.InvariantCulture);
        }

        if (problem is not null)
        {
            DamagedRegions.Add(key);
            Log.Error("Quarrix: Region file " + path + " is damaged: " + problem + ". The chunks it cannot supply are generated; the file is kept as "
                + path + CorruptSuffix + " when the region is next saved.");
        }
        return records;
    }

    /// <summary>1000 empty records.</summary>
    private static string[] EmptyRegion()
    {
        var records = new string[RegionRecords];
        Array.Fill(records, "");
        return records;
    }

    /// <summary>The cached records of a region (read from its file when needed), or null when it has no file.</summary>
    internal static string[]? GetRegionData(Index regionIndex)
        => LoadRegionData(regionIndex) ? LoadedRegions[regionIndex.ToString()] : null;

    /// <summary>Writes an empty region file (999 separators), creating the world folder when missing.</summary>
    internal static void CreateRegionFile(Index regionIndex)
    {
        Directory.CreateDirectory(Engine.WorldPath);
        AtomicFile.WriteAllText(GetRegionPath(regionIndex), new string(RecordSeparator, RegionRecords - 1));
    }

    /// <summary>
    /// Writes one cached region to its file atomically (temporary file, flushed to the disk, renamed over the old
    /// one). A damaged file is first moved aside. False, with an error naming the file, when anything fails; the
    /// region then stays cached.
    /// </summary>
    private static bool WriteRegionFile(string regionIndex)
    {
        var index = Index.FromString(regionIndex);
        if (index is null) return false;
        string path = GetRegionPath(index);
        try
        {
            Directory.CreateDirectory(Engine.WorldPath);
            if (DamagedRegions.Contains(regionIndex))
            {
                if (File.Exists(path))
                {
                    string aside = path + CorruptSuffix;
                    for (int i = 1; File.Exists(aside); i++) aside = path + CorruptSuffix + i.ToString(CultureInfo.InvariantCulture);
                    File.Move(path, aside);
                    Log.Warning("Quarrix: The damaged region file " + path + " was moved to " + aside + ".");
                }
                DamagedRegions.Remove(regionIndex);
            }
            AtomicFile.WriteAllText(path, string.Join(RecordSeparator, LoadedRegions[regionIndex]));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EncoderFallbackException)
        {
            Log.Error("Quarrix: Could not write region file " + path + ": " + e.Message + " Its chunks stay in memory for the next save.");
            return false;
        }
    }
}
