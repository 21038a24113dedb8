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

    /// <summary>
    /// Per-frame update: starts the frame's removal save count at 0, works out this frame's chunk work slice, then
    /// starts a waiting pass or the queue task.
    /// </summary>
    public override void Update()
    {
        SavesThisFrame = 0;
        RemovalsThisFrame = 0;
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

    /// <summary>
    /// The after-update step of the listed chunks, in their order of creation (as if each ran its own); a chunk left
    /// with nothing to act on leaves the list. Chunks listed during the step run in the next frame.
    /// </summary>
    public override void LateUpdate()
    {
        RunAfterUpdates();
        // The regions of far chunks that changed this frame are rebuilt before it is drawn.
        Regions.RebuildDirty();
    }

    private void RunAfterUpdates()
    {
        var list = AfterUpdateList;
        if (list.Count == 0) return;
        var run = _afterUpdateRun;
        run.Clear();
        run.AddRange(list);
        run.Sort(static (a, b) => a.CreationSerial.CompareTo(b.CreationSerial));
        foreach (var c in run)
        {
            if (c.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            // One chunk's failure is reported as its own step's would be, and the others still run.
            try { c.AfterUpdate(); }
            catch (Exception e) { Log.Error($"{nameof(Chunk)} on {c.gameObject.name} failed: {e}"); }
        }
        run.Clear();
        list.RemoveAll(static c =>
        {
            bool done = c.IsDestroyed || !c.NeedsAfterUpdate;
            if (done) c.ListedForAfterUpdate = false;
            return done;
        });
    }
}
