using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkManager
{
    /// <summary>Chunks created by spawn passes (diagnostics and benchmarks).</summary>
    internal int ChunksCreated;

    /// <summary>Spawn passes started (diagnostics and tests).</summary>
    internal int PassesStarted;

    /// <summary>Origin of the latest pass started.</summary>
    internal Index? LastPassOrigin;

    private void TrySpawnChunks(int x, int y, int z)
    {
        if (Done)
        {
            StartSpawnChunks(x, y, z);
            return;
        }
        LastRequest = new Index(x, y, z);
        SpawnQueue = 1;
        StopSpawning = true;
        ChunkUpdateQueue.Clear();
    }

    private void TrySpawnChunks(Index index) => TrySpawnChunks(index.x, index.y, index.z);

    private void StartSpawnChunks(int originX, int originY, int originZ)
    {
        SpawningChunks = true;
        Done = false;
        PassesStarted++;
        LastPassOrigin = new Index(originX, originY, originZ);
        StartTask(SpawnMissingChunks(originX, originY, originZ, Engine.ChunkSpawnDistance));
    }

    /// <summary>
    /// The spawn pass: removal selection, then ring by ring around the origin. It works within the frame's chunk work
    /// slice and yields after real work (a chunk handled, a queued chunk meshed, a neighbour linked) once the slice is
    /// spent; positions that are outside the region or finished cost a lookup, and a run of them yields only when it
    /// has spent the slice itself, so a pass after a border crossing runs through the part of the world that is done
    /// and carries on where work is left.
    /// </summary>
    private IEnumerator<Wait> SpawnMissingChunks(int originX, int originY, int originZ, int range)
    {
        ResumeWork();
        try
        {
            foreach (var wait in SpawnMissingChunksWork(originX, originY, originZ, range))
            {
                PauseWork();
                yield return wait;
                ResumeWork();
            }
        }
        finally
        {
            PauseWork();
        }
    }

    private IEnumerable<Wait> SpawnMissingChunksWork(int originX, int originY, int originZ, int range)
    {
        int heightRange = Engine.HeightRange;
        ChunkUpdateQueue = new List<Chunk>();
        ChunksToDestroy = new List<Chunk>();

        foreach (var wait in SelectForRemoval(originX, originY, originZ, range + Engine.ChunkDespawnDistance))
        {
            yield return wait;
            if (StopSpawning)
            {
                EndSequence();
                yield break;
            }
        }

        int passed = 0;
        foreach (var at in PassPositions(originX, originY, originZ, range, heightRange))
        {
            int x = at.x, y = at.y, z = at.z;
            while (ChunkUpdateQueue.Count > 0)
            {
                ProcessChunkQueue();
                if (BudgetSpent) yield return Wait.EndOfFrame;
            }

            var chunk = GetChunkComponent(x, y, z);
            bool handle = true;
            if (chunk is not null)
            {
                if (chunk.DisableMesh || chunk.EnableTimeout)
                {
                    chunk.DisableMesh = false;
                    chunk.EnableTimeout = false;
                    chunk.Fresh = true;
                }
                // A chunk is finished once the queue has taken it with its voxels (one spawned alone,
                // without voxels, stays fresh for this pass to fill).
                handle = chunk.Fresh;
                // A chunk that has its voxels, all six links and a task waiting for its neighbours needs nothing
                // more (a pass after a border crossing meets many).
                if (handle && chunk.VoxelsDone && chunk.WaitingForQueue && chunk.GetNeighbors()) handle = false;
            }
            else
            {
                chunk = CreateChunkObject(x, y, z);
                ChunksCreated++;
                handle = chunk is not null;
            }

            if (handle)
            {
                // Link the six neighbours, creating bare ones where none exist. Linking one that exists is
                // a lookup and costs no frame: a chunk a stopped pass had handled (its queue task ended with
                // that pass) is taken up again at once.
                var index = chunk!.ChunkIndex;
                for (int d = 0; d < 6; d++)
                {
                    int nx = index.x + DirectionExtensions.StepX[d];
                    int ny = index.y + DirectionExtensions.StepY[d];
                    int nz = index.z + DirectionExtensions.StepZ[d];
                    var neighbour = GetChunkComponent(nx, ny, nz);
                    bool created = false;
                    if (neighbour is null)
                    {
                        neighbour = CreateChunkObject(nx, ny, nz);
                        ChunksCreated++;
                        created = true;
                    }
                    chunk.NeighborChunks[d] = neighbour;
                    if (created && BudgetSpent) yield return Wait.EndOfFrame;
                    if (StopSpawning)
                    {
                        EndSequence();
                        yield break;
                    }
                }
                // Voxels are made once in a chunk's life: loading or generating them again would undo the
                // edits made since, and would create the chunk's plants, trees, animals and objects twice.
                bool filled = !chunk.VoxelsDone;
                if (filled) chunk.CreateVoxel();
                chunk.AddToQueueWhenReady();
                if (filled && BudgetSpent) yield return Wait.EndOfFrame;
            }

            if (StopSpawning)
            {
                EndSequence();
                yield break;
            }
            // Finished positions cost only a lookup, but a pass after a border crossing at a far view meets a
            // hundred thousand of them before the new edge: the clock is read every few hundred, so that run
            // too stays within the slice.
            if (!handle && (++passed & 255) == 0 && BudgetSpent) yield return Wait.EndOfFrame;
        }

        yield return Wait.EndOfFrame;
        EndSequence();
    }

    /// <summary>
    /// The positions a pass visits, ring by ring around the origin: in ring r, the positions at Chebyshev distance r
    /// in x, y, z order, within the world's heights and the diamond of the range in x and z. This is the order in
    /// which a sweep of each ring's whole cube first meets them; the positions inside a ring were visited by the
    /// rings before it.
    /// </summary>
    internal static IEnumerable<(int x, int y, int z)> PassPositions(int originX, int originY, int originZ, int range, int heightRange)
    {
        float diamond = range * 1.3f;
        for (int ring = 0; ring <= range; ring++)
        {
            int y0 = Math.Max(originY - ring, -heightRange), y1 = Math.Min(originY + ring, heightRange);
            for (int x = originX - ring; x <= originX + ring; x++)
                for (int y = y0; y <= y1; y++)
                {
                    // Off the shell's x and y faces only its two z faces remain.
                    int zStep = ring > 0 && Math.Abs(x - originX) < ring && Math.Abs(y - originY) < ring ? 2 * ring : 1;
                    for (int z = originZ - ring; z <= originZ + ring; z += zStep)
                        if (Math.Abs(originX - x) + Math.Abs(originZ - z) < diamond) yield return (x, y, z);
                }
        }
    }

    // The registry as the running removal selection found it.
    private readonly List<Chunk> _removalScan = new();

    /// <summary>
    /// The removal selection: every chunk beyond <paramref name="removeBeyond"/> chunks of the origin goes on
    /// <c>ChunksToDestroy</c>. A far view holds tens of thousands of chunks, more than one slice looks at: the selection
    /// goes through a copy of the registry taken at its start and yields when the slice is spent (chunks are made
    /// only by the pass, after the selection).
    /// </summary>
    private IEnumerable<Wait> SelectForRemoval(int originX, int originY, int originZ, float removeBeyond)
    {
        var scan = _removalScan;
        scan.Clear();
        scan.AddRange(Chunks.Values);
        try
        {
            for (int n = 0; n < scan.Count; n++)
            {
                var chunk = scan[n];
                if (!chunk.IsDestroyed)
                {
                    var i = chunk.ChunkIndex;
                    float dx = i.x - originX, dz = i.z - originZ;
                    if (MathF.Sqrt(dx * dx + dz * dz) > removeBeyond) ChunksToDestroy.Add(chunk);
                    else if (Math.Abs(i.y - originY) > removeBeyond) ChunksToDestroy.Add(chunk);
                    // A chunk an earlier pass flagged that this pass wants again stays: it may still be waiting for its
                    // removal save, and destroying it now would leave a hole that no later pass refills (it is finished).
                    else chunk.FlaggedToRemove = false;
                }
                if ((n & 1023) == 1023 && BudgetSpent) yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            scan.Clear();
        }
    }

    /// <summary>Ends a pass: back to idle, and the chunks it selected are flagged for removal.</summary>
    private void EndSequence()
    {
        SpawningChunks = false;
        // The runtime keeps no asset cache to release: unreferenced meshes go with the garbage collector.
        Done = true;
        StopSpawning = false;
        foreach (var chunk in ChunksToDestroy)
            if (!chunk.IsDestroyed) chunk.FlagToRemove();
    }
}
