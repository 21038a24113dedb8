using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    /// <summary>True when the latest world save did not write every file it should have (the quit save included).</summary>
    public static bool LastSaveFailed { get; internal set; }

    /// <summary>Starts the paced world save as a frame task on the engine component.</summary>
    public static void SaveWorld()
    {
        if (EngineInstance is { IsDestroyed: false } engine) engine.StartTask(ChunkDataFiles.SaveAllChunks());
    }

    /// <summary>Saves the whole world within this call.</summary>
    public static void SaveWorldInstant() => ChunkDataFiles.SaveAllChunksInstant();

    /// <summary>
    /// Start-up of the world's files, after the settings are copied: no save is running in a new scene; a chunk
    /// side whose records cannot be stored switches saving off; with saving on, the world folder is locked, and a
    /// world another game holds is played without writing to it.
    /// </summary>
    private void OpenWorldFiles()
    {
        ChunkDataFiles.ResetSharedState();
        WorldLock.Release();
        if (SaveVoxelData && ChunkSideLength > ChunkDataFiles.MaxStorableSideLength)
        {
            Log.Error("Quarrix: Chunk side length " + ChunkSideLength.ToString(CultureInfo.InvariantCulture) + " is too large to save: region files hold chunks of side "
                + ChunkDataFiles.MaxStorableSideLength.ToString(CultureInfo.InvariantCulture) + " at most. Saving is switched off.");
            lSaveVoxelData = false;
            SaveVoxelData = false;
        }
        if (SaveVoxelData) WorldLock.Acquire(WorldPath);
    }

    /// <summary>
    /// Leaving the world (quitting, which destroys every object, or a scene load): with saving on, the world is
    /// saved at once, while its chunks are still alive (this object is the scene's first), into the folder that
    /// was opened, even when a new world name was chosen meanwhile. Then the world's lock is let go.
    /// </summary>
    public override void OnDestroy()
    {
        if (EngineInstance != this) return;
        if (SaveVoxelData && WorldLock.HeldFolder is { } folder)
        {
            string current = WorldPath;
            WorldPath = folder;
            try { SaveWorldInstant(); }
            finally { WorldPath = current; }
        }
        WorldLock.Release();
    }
}
