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

    /// <summary>
    /// The largest region file read. The largest region a chunk side of at most 38 can give is 1000 records of
    /// 38³ = 54,872 runs, each two code units of at most three UTF-8 bytes, plus 999 separators: 329,234,997 bytes.
    /// The cap is well above that; anything larger is not a region file and is never read into memory.
    /// </summary>
    public const int RegionFileCap = 512 * 1024 * 1024;

    /// <summary>The three UTF-8 bytes of <see cref="RecordSeparator"/>.</summary>
    private static ReadOnlySpan<byte> SeparatorBytes => [0xEF, 0xBF, 0xBF];

    // Regions whose file was damaged when loaded: before the region is written back, a copy of the file is kept
    // aside, so nothing it still holds is lost.
    private static readonly HashSet<string> DamagedRegions = new();

    // Regions whose file could not be read, is not a regular file, or is too large: the file is left alone and the
    // region is never written in this session (its cached records stay in memory, so its chunks keep their state
    // within the session).
    private static readonly HashSet<string> UnusableRegions = new();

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
        var file = WorldFiles.Probe(path);
        if (file.Kind == WorldFileKind.Missing) return false;
        LoadedRegions[key] = ReadRegionFile(key, path, file.Kind, file.Length, file.What);
        return true;
    }

    /// <summary>
    /// The records of a region file, each reported problem once. A file that cannot be read, is not a regular file or
    /// is larger than <see cref="RegionFileCap"/> is left alone and its region is not written in this session; its
    /// chunks read as absent (they are generated). A damaged file (wrong record count, records that are not UTF-8 or
    /// do not decode into a chunk) gives every record that decodes, the others read as absent, and a copy of the
    /// file is kept aside before the region is rewritten.
    /// </summary>
    private static string[] ReadRegionFile(string key, string path, WorldFileKind kind, long length, string what)
    {
        string? refusal = null;
        byte[]? bytes = null;
        if (kind != WorldFileKind.Regular) refusal = "it is " + what;
        else
        {
            try
            {
                bytes = WorldFiles.ReadAtMost(path, length, RegionFileCap);
                if (bytes is null)
                    refusal = "it is larger than any region file can be (" + Math.Max(length, RegionFileCap + 1L).ToString(CultureInfo.InvariantCulture)
                        + " bytes or more, the limit is " + RegionFileCap.ToString(CultureInfo.InvariantCulture) + ")";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = "it could not be read (" + e.Message + ")";
            }
        }
        if (refusal is not null || bytes is null)
        {
            UnusableRegions.Add(key);
            Log.Error("Quarrix: Region file " + path + " cannot be used: " + refusal + ". The file is left as it is and the region is not saved in this session; its chunks are generated for play.");
            return EmptyRegion();
        }

        var records = SplitRecords(bytes, Engine.ChunkSideLength * Engine.SquaredSideLength, out int count, out int bad, out int placed);
        if (count == RegionRecords && bad == 0) return records;

        DamagedRegions.Add(key);
        string problem = count == RegionRecords
            ? bad.ToString(CultureInfo.InvariantCulture) + " of its chunk records do not decode into a chunk of side " + Engine.ChunkSideLength.ToString(CultureInfo.InvariantCulture)
            : "it holds " + count.ToString(CultureInfo.InvariantCulture) + " records instead of 1000 (" + bad.ToString(CultureInfo.InvariantCulture)
                + " of them do not decode into a chunk of side " + Engine.ChunkSideLength.ToString(CultureInfo.InvariantCulture) + "), so only "
                + placed.ToString(CultureInfo.InvariantCulture) + " slots can be told";
        Log.Error("Quarrix: Region file " + path + " is damaged: " + problem + ". The records that decode are used, the chunks it cannot supply are generated, and a copy of the file is kept as "
            + path + CorruptSuffix + " when the region is next saved.");
        return records;
    }

    /// <summary>
    /// Splits a region file's bytes at the separators and places each record that decodes (UTF-8, runs covering the
    /// chunk exactly) in its slot; the others stay empty. With 1000 records every record keeps its position. With
    /// another count some separators were lost or added where records are damaged: the records before the first
    /// damaged one keep their positions counted from the start, those after the last damaged one counted from the
    /// end, and those in between cannot be placed. Without any damaged record the positions are counted from the
    /// start (a file cut short at a record boundary, or records added at its end).
    /// </summary>
    internal static string[] SplitRecords(ReadOnlySpan<byte> bytes, int voxelCount, out int count, out int bad, out int placed)
    {
        var decoded = new List<string?>(RegionRecords);
        while (true)
        {
            int end = bytes.IndexOf(SeparatorBytes);
            var piece = end < 0 ? bytes : bytes[..end];
            string? record = null;
            if (System.Text.Unicode.Utf8.IsValid(piece))
            {
                record = Encoding.UTF8.GetString(piece);
                if (record.Length > 0 && RecordLength(record, voxelCount) != record.Length) record = null;
            }
            decoded.Add(record);
            if (end < 0) break;
            bytes = bytes[(end + SeparatorBytes.Length)..];
        }

        count = decoded.Count;
        int first = decoded.IndexOf(null);
        int last = decoded.LastIndexOf(null);
        bad = decoded.Count(r => r is null);
        var records = EmptyRegion();
        placed = 0;
        if (count == RegionRecords)
        {
            for (int i = 0; i < count; i++) records[i] = decoded[i] ?? "";
            placed = count - bad;
            return records;
        }
        int head = Math.Min(first < 0 ? count : first, RegionRecords);
        for (int i = 0; i < head; i++) records[i] = decoded[i]!;
        placed = head;
        if (last >= 0)
        {
            for (int i = last + 1; i < count; i++)
            {
                int slot = RegionRecords - (count - i);
                if (slot < head) continue;
                records[slot] = decoded[i]!;
                placed++;
            }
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
        WorldFiles.CreateFolder(Engine.WorldPath);
        AtomicFile.WriteAllText(GetRegionPath(regionIndex), new string(RecordSeparator, RegionRecords - 1));
        WorldFiles.SyncFolder(Engine.WorldPath);
    }

    /// <summary>
    /// Writes one cached region to its file atomically (temporary file, flushed to the disk, renamed over the old
    /// one). For a damaged file a copy is written and flushed first, and only then is the file replaced, so a full
    /// region file stays under its name throughout. False, with an error naming the file, when anything fails; the
    /// region then stays cached.
    /// </summary>
    private static bool WriteRegionFile(string regionIndex)
    {
        var index = Index.FromString(regionIndex);
        if (index is null) return false;
        string path = GetRegionPath(index);
        try
        {
            WorldFiles.CreateFolder(Engine.WorldPath);
            string text = string.Join(RecordSeparator, LoadedRegions[regionIndex]);
            if (DamagedRegions.Contains(regionIndex))
            {
                KeepDamagedCopy(path);
                DamagedRegions.Remove(regionIndex);
            }
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EncoderFallbackException)
        {
            Log.Error("Quarrix: Could not write region file " + path + ": " + e.Message + " Its chunks stay in memory for the next save.");
            return false;
        }
    }

    /// <summary>Copies a damaged region file, byte for byte, to the first free ".corrupt" name and flushes the copy.</summary>
    private static void KeepDamagedCopy(string path)
    {
        var file = WorldFiles.Probe(path);
        if (file.Kind != WorldFileKind.Regular) return;
        byte[] bytes = WorldFiles.ReadAtMost(path, file.Length, RegionFileCap)
            ?? throw new IOException("the damaged file grew beyond " + RegionFileCap.ToString(CultureInfo.InvariantCulture) + " bytes and is left as it is.");
        string aside = FreeName(path + CorruptSuffix);
        AtomicFile.WriteAllBytes(aside, bytes);
        WorldFiles.SyncFolder(Engine.WorldPath);
        Log.Warning("Quarrix: A copy of the damaged region file " + path + " was kept as " + aside + ".");
    }

    /// <summary><paramref name="name"/>, or the first of name1, name2, … that nothing stands at.</summary>
    internal static string FreeName(string name)
    {
        string free = name;
        for (int i = 1; File.Exists(free) || Directory.Exists(free); i++) free = name + i.ToString(CultureInfo.InvariantCulture);
        return free;
    }
}
