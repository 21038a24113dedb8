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
        int serial = ++_saveSerial;
        if (!Engine.SaveVoxelData)
        {
            Log.Warning(DisabledMessage);
            Engine.LastSaveFailed = false;
            yield break;
        }
        if (!WorldLock.MayWrite)
        {
            Log.Warning(WorldLock.ReadOnlyMessage);
            Engine.LastSaveFailed = true;
            yield break;
        }
        while (SavingChunks) yield return Wait.EndOfFrame;

        SavingChunks = true;
        bool written = false;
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
            // Also when the task fails or is abandoned, so that removals never wait for a save that has ended and
            // an unfinished save never reads as a success.
            SavingChunks = false;
            // A save started after this one (the quit save, for one) has the last word on how saving went.
            if (serial == _saveSerial) Engine.LastSaveFailed = !written;
        }
        if (written) Log.Info("Quarrix: World saved successfully.");
        else Log.Error(SaveFailedMessage);
    }

    /// <summary>The instant world save: every registered chunk, then every region, within this call.</summary>
    public static void SaveAllChunksInstant()
    {
        ++_saveSerial;
        if (!Engine.SaveVoxelData)
        {
            Log.Warning(DisabledMessage);
            Engine.LastSaveFailed = false;
            return;
        }
        if (!WorldLock.MayWrite)
        {
            Log.Warning(WorldLock.ReadOnlyMessage);
            Engine.LastSaveFailed = true;
            return;
        }
        // Set before the work, so that a save cut short by an exception never reads as a success.
        Engine.LastSaveFailed = true;
        foreach (var chunk in ChunkManager.Chunks.Values.ToArray())
            if (IsSavable(chunk)) chunk.GetComponent<ChunkDataFiles>()?.SaveData();
        bool written = WriteLoadedChunks();
        Engine.LastSaveFailed = !written;
        if (written) Log.Info("Quarrix: World saved successfully. (Instant)");
        else Log.Error(SaveFailedMessage);
    }

    // Counts the saves started, so that a paced save abandoned after a later save leaves that save's outcome.
    private static int _saveSerial;

    private const string SaveFailedMessage = "Quarrix: The world was not saved completely; the chunks that could not be written stay in memory (see the errors reported for their region files).";

    // A chunk whose voxels were never created holds no terrain; its all-empty record would later replace the
    // generated ground, so it is not saved.
    private static bool IsSavable(Chunk chunk) => !chunk.IsDestroyed && chunk.VoxelsDone;

    /// <summary>
    /// Merges <see cref="TempChunkData"/> into the regions, then writes every cached region to its file and flushes
    /// the world folder. True when every file was written; a region that could not be written stays cached (with its
    /// new records) for the next save, a region whose file could not be used is never written in this session, and a
    /// world this game may not write gets nothing written.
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
        bool wrote = false;
        foreach (var regionKey in LoadedRegions.Keys.ToArray())
        {
            if (UnusableRegions.Contains(regionKey))
            {
                // Its file was reported when it was loaded; chunk records of it that this save cannot write make the
                // save incomplete.
                if (LoadedRegions[regionKey].Any(r => r.Length > 0)) all = false;
                continue;
            }
            if (WriteRegionFile(regionKey))
            {
                LoadedRegions.Remove(regionKey);
                wrote = true;
            }
            else all = false;
        }
        if (wrote)
        {
            // The renames are durable only once the folder itself is on the disk.
            try { WorldFiles.SyncFolder(Engine.WorldPath); }
            catch (IOException e)
            {
                Log.Error("Quarrix: " + e.Message);
                all = false;
            }
        }
        return all;
    }
}
