namespace Quarrix;

/// <summary>Resets every process-wide static of the world engine, as in a fresh process.</summary>
public static class QuarrixStatics
{
    /// <summary>Engine settings and world, chunk registries, persistence caches, network hooks.</summary>
    public static void ResetAll()
    {
        Engine.ResetStatics();
        ChunkManager.ResetStatics();
        Chunk.CurrentChunkDataRequests = 0;
        ChunkDataFiles.SavingChunks = false;
        ChunkDataFiles.TempChunkData = new Dictionary<string, string>();
        ChunkDataFiles.LoadedRegions = new Dictionary<string, string[]>();
        ChunkDataFiles.ResetSharedState();
        WorldLock.Release();
        WorldNetworkHooks.Reset();
    }
}
