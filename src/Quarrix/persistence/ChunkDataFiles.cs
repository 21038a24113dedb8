using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Chunk persistence: the run-length chunk record, region files of 10 × 10 × 10 chunks with their two in-memory
/// caches, and saving the world. One component sits on every chunk object and acts for the chunk beside it.
/// </summary>
public partial class ChunkDataFiles : Component
{
    /// <summary>A paced world save is in progress; chunk removal waits while it is set.</summary>
    public static bool SavingChunks;

    /// <summary>Chunk index text → chunk record, for every chunk saved since the last write to disk.</summary>
    public static Dictionary<string, string> TempChunkData = new();

    /// <summary>Region index text → the 1000 records of that region, as read or created since the last write.</summary>
    public static Dictionary<string, string[]> LoadedRegions = new();

    /// <summary>Back to the state of a fresh process: no save running, both caches and the marks of bad region files empty.</summary>
    public static void ResetSharedState()
    {
        SavingChunks = false;
        TempChunkData = new Dictionary<string, string>();
        LoadedRegions = new Dictionary<string, string[]>();
        DamagedRegions.Clear();
        UnusableRegions.Clear();
    }

    /// <summary>
    /// Fills the own chunk's voxels from its stored record and sets its <c>VoxelsDone</c>; true when a record was
    /// found (a record with a decoding error still counts as loaded).
    /// </summary>
    public bool LoadData()
    {
        var chunk = GetComponent<Chunk>();
        if (chunk is null) return false;
        string record = GetChunkData(chunk.ChunkIndex);
        if (record.Length == 0) return false;
        DecompressData(chunk, record);
        chunk.VoxelsDone = true;
        return true;
    }

    /// <summary>Compresses the own chunk into <see cref="TempChunkData"/>; nothing is written to disk.</summary>
    public void SaveData()
    {
        var chunk = GetComponent<Chunk>();
        if (chunk is null) return;
        WriteChunkData(chunk.ChunkIndex, StorableRecord(chunk));
    }

    /// <summary>
    /// The chunk's record in a form a region file can hold. Ids from 0xD800 up cannot be written as UTF-8 text or
    /// collide with the record separator (65535 is what reads past a short record leave behind); they are stored as
    /// the empty block, with a warning, instead of producing a file that cannot be read back.
    /// </summary>
    private static string StorableRecord(Chunk chunk)
    {
        string record = CompressData(chunk);
        if (record.AsSpan().IndexOfAnyInRange(FirstUnstorable, '\uFFFF') < 0) return record;

        var copy = (ushort[])chunk.VoxelData.Clone();
        foreach (ref ushort v in copy.AsSpan())
            if (v >= FirstUnstorable) v = 0;
        Log.Warning("Quarrix: Chunk " + chunk.ChunkIndex + " holds block ids of " + ((int)FirstUnstorable).ToString(CultureInfo.InvariantCulture)
            + " or more, which region files cannot hold; they are saved as empty blocks.");
        return Compress(copy);
    }

    /// <summary>The stored record of a chunk: the saved one in memory, else its slot in the region, else "".</summary>
    internal static string GetChunkData(Index index)
    {
        if (TempChunkData.TryGetValue(index.ToString(), out var record)) return record;
        var region = GetRegionData(GetParentRegion(index));
        return region is null ? "" : region[GetChunkRegionIndex(index)];
    }

    /// <summary><see cref="TempChunkData"/>[index text] := data.</summary>
    private static void WriteChunkData(Index index, string data) => TempChunkData[index.ToString()] = data;
}
