// Stub: filled in by the persistence work.
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Chunk records, region files and their in-memory caches, and saving the world.</summary>
public class ChunkDataFiles : Component
{
    /// <summary>A world save is in progress; chunk removal waits while it is set.</summary>
    public static bool SavingChunks;

    /// <summary>Chunk index text → chunk record, for every chunk saved since the last write to disk.</summary>
    public static Dictionary<string, string> TempChunkData = new();

    /// <summary>Region index text → the 1000 records of that region, as read or created since the last write.</summary>
    public static Dictionary<string, string[]> LoadedRegions = new();

    /// <summary>Fills the own chunk's voxels from its stored record; true when a record was found.</summary>
    public bool LoadData() => false;

    /// <summary>Stores the own chunk's record in <see cref="TempChunkData"/>.</summary>
    public void SaveData() { }

    /// <summary>The chunk's run-length record.</summary>
    public static string CompressData(Chunk chunk) => "";

    /// <summary>Writes a record into the chunk's voxels.</summary>
    public static void DecompressData(Chunk chunk, string data) { }

    /// <summary>The paced world save (a frame task).</summary>
    public static IEnumerator<Wait> SaveAllChunks()
    {
        yield break;
    }

    /// <summary>The instant world save.</summary>
    public static void SaveAllChunksInstant() { }

    /// <summary>Merges <see cref="TempChunkData"/> into the regions and writes all cached regions to disk.</summary>
    public static void WriteLoadedChunks() { }
}
