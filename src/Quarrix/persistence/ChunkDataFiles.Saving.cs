using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkDataFiles
{
    private const string DisabledMessage = "Quarrix: Saving is disabled. You can enable it in the Engine Settings.";

    /// <summary>
    /// The paced world save, a frame task: waits for a running one, then compresses the registered chunks at
    /// <c>MaxChunkSaves</c> + 1 per frame while chunk removal waits, and writes every region in the last frame.
    /// </summary>
    public static IEnumerator<Wait> SaveAllChunks()
    {
        if (!Engine.SaveVoxelData)
        {
            Log.Warning(DisabledMessage);
            yield break;
        }
        if (!WorldLock.MayWrite)
        {
            Log.Warning(WorldLock.ReadOnlyMessage);
            yield break;
        }
        while (SavingChunks) yield return Wait.EndOfFrame;

        SavingChunks = true;
        bool written;
        try
        {
            int counter = 0;
            var chunks = ChunkManager.Chunks.Values.ToList();
            foreach (var chunk in chunks)
            {
                if (!IsSavable(chunk)) continue;
                chunk.GetComponent<ChunkDataFiles>()?.SaveData();
                counter++;
                if (counter > Engine.MaxChunkSaves)
                {
                    yield return Wait.EndOfFrame;
                    counter = 0;
                }
            }
            written = WriteLoadedChunks();
        }
        finally
        {
            // Also when the task fails, so that removals never wait for a save that has ended.
            SavingChunks = false;
        }
        if (written) Log.Info("Quarrix: World saved successfully.");
        else Log.Error(SaveFailedMessage);
    }

    /// <summary>The instant world save: every registered chunk, then every region, within this call.</summary>
    public static void SaveAllChunksInstant()
    {
        if (!Engine.SaveVoxelData)
        {
            Log.Warning(DisabledMessage);
            return;
        }
        if (!WorldLock.MayWrite)
        {
            Log.Warning(WorldLock.ReadOnlyMessage);
            return;
        }
        foreach (var chunk in ChunkManager.Chunks.Values.ToArray())
            if (IsSavable(chunk)) chunk.GetComponent<ChunkDataFiles>()?.SaveData();
        if (WriteLoadedChunks()) Log.Info("Quarrix: World saved successfully. (Instant)");
        else Log.Error(SaveFailedMessage);
    }

    private const string SaveFailedMessage = "Quarrix: The world was not saved completely; the chunks that could not be written stay in memory for the next save.";

    // A chunk whose voxels were never created holds no terrain; its all-empty record would later replace the
    // generated ground, so it is not saved.
    private static bool IsSavable(Chunk chunk) => !chunk.IsDestroyed && chunk.VoxelsDone;

    /// <summary>
    /// Merges <see cref="TempChunkData"/> into the regions, then writes every cached region to its file. True when
    /// every file was written; a region that could not be written stays cached (with its new records) for the next
    /// save, and another game holding the world gets nothing written.
    /// </summary>
    public static bool WriteLoadedChunks()
    {
        if (!WorldLock.MayWrite)
        {
            Log.Error(WorldLock.ReadOnlyMessage);
            return false;
        }
        foreach (var (key, record) in TempChunkData)
        {
            var index = Index.FromString(key);
            if (index is null) continue;
            var region = GetParentRegion(index);
            string regionKey = region.ToString();
            // A region without a file starts as 1000 empty records in memory; its file appears when it is written
            // below, so no half-made region is ever on disk.
            if (!LoadRegionData(region)) LoadedRegions[regionKey] = EmptyRegion();
            LoadedRegions[regionKey][GetChunkRegionIndex(index)] = record;
        }
        TempChunkData.Clear();

        bool all = true;
        foreach (var regionKey in LoadedRegions.Keys.ToArray())
        {
            if (WriteRegionFile(regionKey)) LoadedRegions.Remove(regionKey);
            else all = false;
        }
        return all;
    }
}
