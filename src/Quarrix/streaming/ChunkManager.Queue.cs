using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkManager
{
    /// <summary>Appends the chunk to the update queue unless it is queued already.</summary>
    public static void AddChunkToUpdateQueue(Chunk chunk)
    {
        if (!ChunkUpdateQueue.Contains(chunk)) ChunkUpdateQueue.Add(chunk);
    }

    /// <summary>
    /// Processes the first queued chunk: its first mesh unless it is empty, has meshes disabled or never got voxels
    /// (a bare neighbour holds no terrain); a chunk with voxels is no longer fresh either way.
    /// </summary>
    private void ProcessChunkQueue()
    {
        var chunk = ChunkUpdateQueue[0];
        if (!chunk.Empty && !chunk.DisableMesh && chunk.VoxelsDone && !chunk.IsDestroyed)
        {
            // The first mesh covers every edit made while the chunk was fresh.
            chunk.FlaggedToUpdate = false;
            chunk.RebuildMesh();
        }
        // A chunk without voxels stays fresh, so that the next pass that reaches it fills it instead of taking it
        // for finished.
        if (chunk.VoxelsDone) chunk.Fresh = false;
        ChunkUpdateQueue.RemoveAt(0);
    }

    /// <summary>Works the update queue off between spawn passes, within the frame budget.</summary>
    private IEnumerator<Wait> ProcessChunkQueueLoop()
    {
        ProcessChunkQueueLoopActive = true;
        ResumeWork();
        try
        {
            while (ChunkUpdateQueue.Count > 0 && !SpawningChunks && !StopSpawning)
            {
                ProcessChunkQueue();
                if (BudgetSpent)
                {
                    PauseWork();
                    yield return Wait.EndOfFrame;
                    ResumeWork();
                }
            }
        }
        finally
        {
            PauseWork();
            ProcessChunkQueueLoopActive = false;
        }
    }

    /// <summary>Per-frame update: works out this frame's chunk work slice, then starts a waiting pass or the queue task.</summary>
    public override void Update()
    {
        RollSlice();
        ReformRing();
        if (SpawnQueue == 1 && Done)
        {
            SpawnQueue = 0;
            var r = LastRequest!;
            StartSpawnChunks(r.x, r.y, r.z);
        }
        if (!SpawningChunks && !ProcessChunkQueueLoopActive && ChunkUpdateQueue is { Count: > 0 })
            StartTask(ProcessChunkQueueLoop());
    }
}
