using Quarrix.Runtime;

namespace Quarrix;

public partial class Chunk
{
    /// <summary>Fills the voxels: links neighbours, then loads stored data or runs the terrain generator.</summary>
    public void CreateVoxel()
    {
        GetNeighbors();
        // A connected client's world is the server's: its chunks ask the server for their voxels.
        if (WorldNetworkHooks.IsConnectedClient())
        {
            StartTask(RequestVoxelData());
            return;
        }
        if (Engine.SaveVoxelData && TryLoadVoxelData())
        {
            GeneratedUnchanged = false;
            return;
        }
        GetComponent<TerrainGenerator>()?.InitializeGenerator();
    }

    /// <summary>Loads this chunk's stored record; true when one existed and was decoded.</summary>
    public bool TryLoadVoxelData() => GetComponent<ChunkDataFiles>()?.LoadData() ?? false;

    /// <summary>Fills every empty neighbour slot from the registry; true when all six are linked afterwards.</summary>
    public bool GetNeighbors()
    {
        bool all = true;
        var n = NeighborChunks;
        var i = ChunkIndex;
        for (int d = 0; d < 6; d++)
        {
            if (n[d] is null)
                n[d] = ChunkManager.GetChunkComponent(i.x + DirectionExtensions.StepX[d], i.y + DirectionExtensions.StepY[d], i.z + DirectionExtensions.StepZ[d]);
            if (n[d] is null) all = false;
        }
        return all;
    }

    /// <summary>False when any linked neighbour has no voxels yet; missing neighbours do not count.</summary>
    public bool AllNeighborsHaveData()
    {
        foreach (var n in NeighborChunks)
            if (n is not null && !n.VoxelsDone) return false;
        return true;
    }

    /// <summary>Starts the task that queues this chunk for its first mesh once it and its neighbours have voxels.</summary>
    public void AddToQueueWhenReady()
    {
        // One waiting task per chunk: every pass that reaches a rim chunk asks again.
        if (WaitingForQueue) return;
        WaitingForQueue = true;
        StartTask(DoAddToQueueWhenReady());
    }

    private IEnumerator<Wait> DoAddToQueueWhenReady()
    {
        try
        {
            while (true)
            {
                if (VoxelsDone && AllNeighborsHaveData())
                {
                    ChunkManager.AddChunkToUpdateQueue(this);
                    yield break;
                }
                if (ChunkManager.StopSpawning) yield break;
                // Only this chunk or one beside it getting voxels, or one beside it going, can change the answer, and each
                // raises this chunk's signal: a rim chunk whose neighbours stay bare costs nothing while it waits.
                yield return NeighbourVoxels.Wait;
            }
        }
        finally
        {
            WaitingForQueue = false;
        }
    }

    /// <summary>Rebuilds the chunk's meshes, then tells meshed neighbours about this chunk.</summary>
    public void RebuildMesh()
    {
        RebuildCount++;
        RebuildTotal++;
        if (RebuildCount == 1) FirstMeshedCount++;
        LastRebuild = ++RebuildSequence;
        MeshCreator?.RebuildMesh();
        ConnectNeighbors();
    }

    /// <summary>
    /// Queues each meshed neighbour that does not know this chunk yet, and links it back, so that its border faces
    /// are rebuilt against this chunk's voxels.
    /// </summary>
    public void ConnectNeighbors()
    {
        for (int d = 0; d < 6; d++)
        {
            var n = NeighborChunks[d];
            if (n is null || n.IsDestroyed) continue;
            int o = (d & 1) == 0 ? d + 1 : d - 1;
            if (n.NeighborChunks[o] is not null) continue;
            if (n.GetComponent<MeshFilter>()?.sharedMesh is null) continue;
            n.AddToQueueWhenReady();
            n.NeighborChunks[o] = this;
        }
    }

    /// <summary>Flags the chunk's meshes for a rebuild in its next after-update step.</summary>
    public void FlagToUpdate() => FlaggedToUpdate = true;

    /// <summary>Flags the chunk for removal in its after-update step.</summary>
    public void FlagToRemove() => FlaggedToRemove = true;

    /// <summary>Saves the voxels through the persistence; only warns while saving is off.</summary>
    public void SaveData()
    {
        if (!Engine.SaveVoxelData)
        {
            Log.Warning("Quarrix: Saving is disabled. You can enable it in the Engine Settings.");
            return;
        }
        SaveCount++;
        GetComponent<ChunkDataFiles>()?.SaveData();
    }

    /// <summary>
    /// The chunk is in the chunk manager's list for the after-update step: it has a flag or a timeout to act on. A
    /// chunk with nothing to do is in no list and costs no frame time.
    /// </summary>
    internal bool ListedForAfterUpdate;

    /// <summary>The order of creation, which the after-update step keeps among the listed chunks.</summary>
    internal long CreationSerial;

    private static long s_creationSerial;

    private void ListForAfterUpdate()
    {
        if (ListedForAfterUpdate) return;
        ListedForAfterUpdate = true;
        ChunkManager.AfterUpdateList.Add(this);
    }

    /// <summary>Whether the after-update step has anything to act on (the chunk stays listed while it has).</summary>
    internal bool NeedsAfterUpdate => _enableTimeout || _flaggedToUpdate || _flaggedToRemove;

    /// <summary>
    /// After-update step: timeout, rebuild when flagged, removal when flagged. The chunk manager runs it each frame
    /// for the chunks that have a flag or a timeout, in their order of creation.
    /// </summary>
    public void AfterUpdate()
    {
        if (Engine.EnableChunkTimeout && EnableTimeout)
        {
            Lifetime += Time.deltaTime;
            if (Lifetime > Engine.ChunkTimeout) FlaggedToRemove = true;
        }

        // A fresh chunk still waits for its first mesh from the update queue, which reads the voxels as they are
        // then; building it here as well (neighbours writing trees into it flag it) costs a rebuild outside the
        // frame budget and shows the chunk at the edge of the world, where the queue never takes it, as floating
        // fragments. The flag is kept and the queue clears it when it builds the mesh.
        if (FlaggedToUpdate && VoxelsDone && !Fresh && !DisableMesh && Engine.GenerateMeshes)
        {
            FlaggedToUpdate = false;
            RebuildMesh();
        }

        if (FlaggedToRemove)
        {
            if (ChunkManager.RemovalsThisFrame >= ChunkManager.MaxRemovalsPerFrame) return;
            // A chunk whose voxels were never created holds no terrain: storing its all-empty record would later
            // be loaded in place of the generated ground, so it is removed without saving.
            if (Engine.SaveVoxelData && VoxelsDone)
            {
                if (ChunkDataFiles.SavingChunks || ChunkManager.SavesThisFrame >= Engine.MaxChunkSaves) return;
                ChunkManager.SavesThisFrame++;
                SaveData();
            }
            ChunkManager.RemovalsThisFrame++;
            Destroy(gameObject);
        }
    }

    /// <summary>Client mode: asks the server for this chunk's voxels, keeping the open requests within the limit.</summary>
    public IEnumerator<Wait> RequestVoxelData()
    {
        while (!WorldNetworkHooks.IsConnectedClient())
        {
            CurrentChunkDataRequests = 0;
            yield return Wait.EndOfFrame;
        }
        while (Engine.MaxChunkDataRequests != 0 && CurrentChunkDataRequests >= Engine.MaxChunkDataRequests)
            yield return Wait.EndOfFrame;
        CurrentChunkDataRequests++;
        WorldNetworkHooks.SendVoxelDataRequest(ChunkIndex);
    }
}
