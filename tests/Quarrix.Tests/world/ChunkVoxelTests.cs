/*
 * Follows a chunk through its life: registration, voxel reads and writes across borders, mesh
 * rebuilds, saving and removal. Each test opens its own WorldFixture, often with changed settings,
 * spawns bare chunks whose VoxelsDone is still false, sets their flags by hand and steps frames to
 * let the chunks and ChunkManager act. The registry, the update queue, the engine settings and the
 * log are static, so the fixture has to be disposed before the next test starts. Access across a
 * border goes through NeighborChunks, which GetNeighbors fills, so a test must link its chunks
 * before it reads or writes past an edge.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class ChunkVoxelTests
{
    /// <summary>
    /// Side length of the chunks spawned here; the expected border cells 0 and S - 1 and the flat
    /// array positions depend on it.
    /// </summary>
    private const int S = 16;

    /// <summary>A chunk at the origin with the given neighbours created and linked (both ways).</summary>
    private static Chunk Centre(WorldFixture f, params Direction[] neighbours)
    {
        var c = f.SpawnBareChunk(0, 0, 0);
        foreach (var d in neighbours)
        {
            // The step tables turn a direction into a chunk index next to the origin: left gives
            // (-1, 0, 0).
            var n = f.SpawnBareChunk(DirectionExtensions.StepX[(int)d], DirectionExtensions.StepY[(int)d], DirectionExtensions.StepZ[(int)d]);
            n.GetNeighbors();
        }
        // Runs after all the neighbours are spawned, so that it finds each of them.
        c.GetNeighbors();
        return c;
    }

    /// <summary>
    /// Meant for directions that were linked before; for a missing neighbour it hands back null in
    /// spite of its type.
    /// </summary>
    private static Chunk N(Chunk c, Direction d) => c.NeighborChunks[(int)d]!;

    [Fact]
    public void NewChunkTakesItsIndexRegistersAndMovesToItsPlace()
    {
        using var f = WorldFixture.Create();
        var c = f.SpawnBareChunk(-2, 1, 3);
        Assert.Equal("-2,1,3", c.ChunkIndex.ToString());
        Assert.Same(c, ChunkManager.Chunks["-2,1,3"]);
        // The position is the index times the side: -2 * 16 = -32, 1 * 16 = 16 and 3 * 16 = 48.
        Assert.Equal(new System.Numerics.Vector3(-32, 16, 48), c.transform.position);
        Assert.Equal(S * S * S, c.GetDataLength());
        Assert.True(c.Fresh);
        Assert.False(c.VoxelsDone);
    }

    [Fact]
    public void WriteAcrossTheLeftBorderFlagsTheNeighbourAndItsOtherSide()
    {
        using var f = WorldFixture.Create();
        var c = Centre(f, Direction.left);
        var l = N(c, Direction.left);
        // Local x = -1 becomes -1 + 16 = 15 in the left neighbour, a border cell there too, which
        // is why both chunks need a new mesh.
        c.SetVoxel(-1, 0, 0, 5, true);
        Assert.Equal(5, l.GetVoxelSimple(S - 1, 0, 0));
        Assert.True(l.FlaggedToUpdate);
        Assert.True(c.FlaggedToUpdate); // l's right neighbour, since x = S − 1 there
        Assert.Equal(5, c.GetVoxel(-1, 0, 0));
    }

    [Fact]
    public void ReadsAndWritesTowardsMissingNeighboursAreDroppedSilently()
    {
        using var f = WorldFixture.Create();
        var c = Centre(f);
        c.SetVoxel(S, 0, 0, 7, true);
        Assert.False(c.FlaggedToUpdate);
        // The whole array is searched because x = 16 used unchecked in the flat layout would land
        // on cell (0, 1, 0) of this same chunk.
        Assert.DoesNotContain((ushort)7, c.VoxelData);
        // 65535 marks a cell that cannot be reached, as distinct from 0 for an empty one.
        Assert.Equal(ushort.MaxValue, c.GetVoxel(0, -1, 0));
        Assert.Equal(ushort.MaxValue, c.GetVoxel(new Index(0, 0, S)));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void WriteOnAnEdgeFlagsOneNeighbourPerAxis()
    {
        using var f = WorldFixture.Create();
        var c = Centre(f, Direction.up, Direction.down, Direction.right, Direction.left, Direction.forward, Direction.back);
        // x = 0 touches the left border and z = 15 the forward one, while y = 5 lies inside, so
        // exactly two neighbours share a face with this cell.
        c.SetVoxel(0, 5, S - 1, 3, true);
        Assert.True(c.FlaggedToUpdate);
        Assert.True(N(c, Direction.left).FlaggedToUpdate);
        Assert.True(N(c, Direction.forward).FlaggedToUpdate);
        foreach (var d in new[] { Direction.up, Direction.down, Direction.right, Direction.back })
            Assert.False(N(c, d).FlaggedToUpdate);
        // Inside the chunk nothing but the chunk itself is flagged; without updateMesh nothing at all.
        c.FlaggedToUpdate = false;
        c.SetVoxel(3, 3, 3, 1, false);
        Assert.False(c.FlaggedToUpdate);
    }

    [Fact]
    public void ReadWalksXFirstThenY()
    {
        using var f = WorldFixture.Create();
        var c = f.SpawnBareChunk(0, 0, 0);
        var l = f.SpawnBareChunk(-1, 0, 0);
        var ld = f.SpawnBareChunk(-1, -1, 0);
        f.SpawnBareChunk(0, -1, 0); // present but not linked to c: the walk must not need it
        // The links are set by hand and one way only, leaving c to l to ld as the single route. A
        // walk along y first would meet c's missing lower link.
        c.NeighborChunks[(int)Direction.left] = l;
        l.NeighborChunks[(int)Direction.down] = ld;
        ld.SetVoxelSimple(S - 1, S - 1, 0, 42);
        // (-1, -1, 0) becomes (15, -1, 0) in l and then (15, 15, 0) in ld.
        Assert.Equal(42, c.GetVoxel(-1, -1, 0));
        c.SetVoxel(-1, -1, 0, 43, false);
        Assert.Equal(43, ld.GetVoxelSimple(S - 1, S - 1, 0));
        // Several chunks away along one axis walks several chunks.
        Assert.Equal(ushort.MaxValue, c.GetVoxel(-S - 1, 0, 0));
    }

    [Fact]
    public void SimpleFormsUseTheFlatLayoutAndVoxelInfoFollowsTheChunk()
    {
        using var f = WorldFixture.Create();
        var c = Centre(f);
        c.SetVoxelSimple(1, 2, 3, 11);
        // x runs fastest, then y, then z: 1 + 2 * 16 + 3 * 256 = 801.
        Assert.Equal(11, c.VoxelData[1 + 2 * S + 3 * S * S]);
        Assert.Equal(11, c.GetVoxelSimple(1 + 2 * S + 3 * S * S));
        Assert.Equal(11, c.GetVoxelSimple(new Index(1, 2, 3)));
        // The second index names the cell next to the first; (1, 3, 3) was never written, so the
        // adjacent voxel reads 0.
        var info = new VoxelInfo(new Index(1, 2, 3), new Index(1, 3, 3), c);
        Assert.Equal(11, info.GetVoxel());
        Assert.Equal(0, info.GetAdjacentVoxel());
        Assert.Equal("Cactus", info.GetVoxelType()!.VName);
        info.SetVoxel(2, true);
        Assert.Equal(2, c.GetVoxelSimple(1, 2, 3));
        Assert.True(c.FlaggedToUpdate);
        c.ClearVoxelData();
        Assert.All(c.VoxelData, v => Assert.Equal(0, v));
    }

    [Fact]
    public void NeighbourDataTestIgnoresMissingNeighboursOnly()
    {
        using var f = WorldFixture.Create();
        var c = Centre(f);
        // The two answers differ on absent sides: GetNeighbors reports false while links are
        // missing, whereas AllNeighborsHaveData skips them and is true with no neighbour at all.
        Assert.False(c.GetNeighbors());
        Assert.True(c.AllNeighborsHaveData());
        var up = f.SpawnBareChunk(0, 1, 0);
        Assert.False(c.GetNeighbors());
        Assert.Same(up, N(c, Direction.up));
        Assert.False(c.AllNeighborsHaveData());
        // A linked neighbour counts as having data once this flag is set, even if its voxels are
        // all 0.
        up.VoxelsDone = true;
        Assert.True(c.AllNeighborsHaveData());
    }

    [Fact]
    public void TimeoutFlagsRemovalOnlyOnceLifetimeExceedsTheLimit()
    {
        using var f = WorldFixture.Create(s => s.ChunkTimeout = 0.1f);
        var c = f.SpawnBareChunk(0, 0, 0);
        c.EnableTimeout = true;
        f.Step(1, 0.05f); // the frame the chunk was created in adds its own delta too
        // Set after the first step, so the time counted so far does not matter. The next frame
        // brings Lifetime to 0.05 + 0.05 = 0.1, equal to the limit, and the one after to 0.15,
        // above it.
        c.Lifetime = 0.1f - 0.05f;
        c.FlaggedToRemove = false;
        f.Step(1, 0.05f);
        Assert.False(c.IsDestroyed); // equals the limit: stays
        f.Step(1, 0.05f);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void RemovalSavesAtMostTheBudgetPerFrame()
    {
        using var f = WorldFixture.Create(s => { s.SaveVoxelData = true; s.MaxChunkSaves = 2; });
        // Every third index is used, so none of these chunks touch each other.
        var chunks = Enumerable.Range(0, 5).Select(i => f.SpawnBareChunk(i * 3, 0, 0)).ToList();
        foreach (var c in chunks) { c.VoxelsDone = true; c.FlagToRemove(); }
        int[] alive = new int[3];
        for (int frame = 0; frame < 3; frame++)
        {
            f.Step();
            alive[frame] = chunks.Count(c => !c.IsDestroyed);
        }
        // Two saves are allowed in a frame, so five chunks shrink to 3, then 1, then 0, and each
        // is saved exactly once.
        Assert.Equal(new[] { 3, 1, 0 }, alive);
        Assert.All(chunks, c => Assert.Equal(1, c.SaveCount));
        Assert.Empty(ChunkManager.Chunks);
    }

    [Fact]
    public void RemovalsBeyondTheCapOfAFrameWaitForTheNextInCreationOrder()
    {
        using var f = WorldFixture.Create(s => s.SaveVoxelData = false);
        // Two full frames of removals and a rest of 5 for the third. Saving is off, so only the
        // removal cap limits the pace.
        int n = ChunkManager.MaxRemovalsPerFrame * 2 + 5;
        var chunks = Enumerable.Range(0, n).Select(i => f.SpawnBareChunk(i * 3, 0, 0)).ToList();
        foreach (var c in chunks) { c.VoxelsDone = true; c.FlagToRemove(); }
        var removed = new List<int>();
        for (int frame = 0; frame < 4; frame++)
        {
            f.Step();
            removed.Add(chunks.Count(c => c.IsDestroyed));
        }
        int cap = ChunkManager.MaxRemovalsPerFrame;
        // The counts are cumulative; the fourth frame finds nothing left to remove.
        Assert.Equal(new[] { cap, 2 * cap, n, n }, removed);
        Assert.Empty(ChunkManager.Chunks);
    }

    [Fact]
    public void RemovalWaitsWhileAWorldSaveRunsAndDropsAtOnceWithSavingOff()
    {
        using var f = WorldFixture.Create(s => s.SaveVoxelData = true);
        var c = f.SpawnBareChunk(0, 0, 0);
        c.VoxelsDone = true;
        c.FlagToRemove();
        // Stands for a world save in progress: while it is set, the flagged chunk has to survive
        // the frames.
        ChunkDataFiles.SavingChunks = true;
        f.Step(3);
        Assert.False(c.IsDestroyed);
        ChunkDataFiles.SavingChunks = false;
        f.Step();
        Assert.True(c.IsDestroyed);

        Engine.SaveVoxelData = false;
        // Twenty chunks go in a single frame because the save budget does not apply with saving
        // off. This relies on MaxRemovalsPerFrame being at least 20.
        var many = Enumerable.Range(0, 20).Select(i => f.SpawnBareChunk(i * 3, 5, 0)).ToList();
        foreach (var m in many) { m.VoxelsDone = true; m.FlagToRemove(); }
        f.Step();
        Assert.All(many, m => Assert.True(m.IsDestroyed));
        Assert.All(many, m => Assert.Equal(0, m.SaveCount));
        // SaveData warns when saving is off, so an empty list shows that the removals did not call
        // it.
        Assert.Empty(Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ChunkWithoutVoxelsIsNeverMeshedOrSaved()
    {
        using var f = WorldFixture.Create(s => s.SaveVoxelData = true);
        var bare = f.SpawnBareChunk(0, 0, 0);
        bare.FlagToUpdate();
        // The chunk is both flagged and queued, so neither way to a mesh may build one while
        // VoxelsDone is false.
        ChunkManager.AddChunkToUpdateQueue(bare);
        f.Step(2);
        Assert.Equal(0, bare.RebuildCount);
        Assert.True(bare.Fresh); // taken off the queue, but without voxels it stays fresh for a pass to fill
        Assert.True(bare.FlaggedToUpdate);
        Assert.Null(bare.GetComponent<MeshFilter>()!.sharedMesh);

        bare.FlagToRemove();
        f.Step();
        Assert.True(bare.IsDestroyed);
        Assert.Equal(0, bare.SaveCount);
        // The removal did not use up any of the frame's save budget either.
        Assert.Equal(0, ChunkManager.SavesThisFrame);
    }

    [Fact]
    public void FlaggedChunkRebuildsOnceMeshesAreSwitchedOn()
    {
        using var f = WorldFixture.Create(s => s.GenerateMeshes = false);
        var c = f.SpawnBareChunk(0, 0, 0);
        c.VoxelsDone = true;
        // Only a chunk that is no longer fresh rebuilds from its flag alone; a fresh one would
        // wait for the queue.
        c.Fresh = false;
        c.FlagToUpdate();
        f.Step(2);
        // The flag must outlast the frames without meshes, or the change would be lost once they
        // are switched on.
        Assert.True(c.FlaggedToUpdate);
        Assert.Equal(0, c.RebuildCount);
        Engine.GenerateMeshes = true;
        f.Step();
        Assert.False(c.FlaggedToUpdate);
        Assert.Equal(1, c.RebuildCount);
        // The rebuild cleared the flag, so another frame must not build the mesh again.
        f.Step();
        Assert.Equal(1, c.RebuildCount);
    }

    [Fact]
    public void FreshChunkWaitsForTheQueueToBuildItsFirstMesh()
    {
        using var f = WorldFixture.Create();
        var c = f.SpawnBareChunk(0, 0, 0);
        c.VoxelsDone = true;
        c.SetVoxel(1, 1, 1, 3, true); // a neighbour's tree writing into a chunk that has no mesh yet
        f.Step(2);
        Assert.Equal(0, c.RebuildCount);
        Assert.True(c.FlaggedToUpdate);

        // The queue is what starts a first mesh; building it clears both Fresh and the flag left
        // by the write.
        ChunkManager.AddChunkToUpdateQueue(c);
        f.Step(3);
        Assert.Equal(1, c.RebuildCount);
        Assert.False(c.Fresh);
        Assert.False(c.FlaggedToUpdate);
    }

    [Fact]
    public void SaveWithSavingOffOnlyWarns()
    {
        using var f = WorldFixture.Create(s => s.SaveVoxelData = false);
        var c = f.SpawnBareChunk(0, 0, 0);
        c.SaveData();
        Assert.Equal(new[] { "Quarrix: Saving is disabled. You can enable it in the Engine Settings." }, Log.Messages(LogLevel.Warning));
        // SaveCount rises only for saves that are carried out, not for refused calls.
        Assert.Equal(0, c.SaveCount);
    }

    [Fact]
    public void RebuildQueuesMeshedNeighboursThatDidNotKnowTheChunk()
    {
        using var f = WorldFixture.Create();
        var old = f.SpawnBareChunk(1, 0, 0);
        old.VoxelsDone = true;
        old.RebuildMesh(); // meshed before its left neighbour existed
        Assert.Null(old.NeighborChunks[(int)Direction.left]);

        var c = f.SpawnBareChunk(0, 0, 0);
        c.VoxelsDone = true;
        c.GetNeighbors();
        // Empties the queue so that whatever is in it afterwards comes from the rebuild under
        // test.
        ChunkManager.ChunkUpdateQueue.Clear();
        c.RebuildMesh();
        // c's rebuild enters c into the links of old and queues old, whose border was meshed
        // without knowing what lies beyond it.
        Assert.Same(c, old.NeighborChunks[(int)Direction.left]);
        Assert.Contains(old, ChunkManager.ChunkUpdateQueue);
        // A second rebuild finds the link in place and queues nothing more.
        ChunkManager.ChunkUpdateQueue.Clear();
        c.RebuildMesh();
        Assert.Empty(ChunkManager.ChunkUpdateQueue);
    }

    [Fact]
    public void DestroyedChunkLeavesTheRegistry()
    {
        using var f = WorldFixture.Create();
        var c = f.SpawnBareChunk(2, 0, 0);
        Assert.NotNull(ChunkManager.GetChunk(2, 0, 0));
        GameObject.Destroy(c.gameObject);
        // Destroy takes effect during the frame, so the registry is checked only after a step.
        f.Step();
        Assert.Null(ChunkManager.GetChunk(2, 0, 0));
        Assert.Null(ChunkManager.GetChunkComponent(new Index(2, 0, 0)));
        Assert.False(ChunkManager.Chunks.ContainsKey("2,0,0"));
    }

    [Fact]
    public void DestroyedNeighbourIsUnlinkedSoItsSuccessorGetsTheBorderWrites()
    {
        using var f = WorldFixture.Create();
        var c = Centre(f, Direction.right);
        var old = N(c, Direction.right);
        GameObject.Destroy(old.gameObject);
        f.Step();
        Assert.Null(c.NeighborChunks[(int)Direction.right]);
        // Reads as unreachable again; a link left in place would still return voxels of the
        // destroyed chunk.
        Assert.Equal(ushort.MaxValue, c.GetVoxel(S, 0, 0));

        var successor = f.SpawnBareChunk(1, 0, 0);
        // Spawning the successor does not link it to c, so c has to look up its neighbours again
        // before the write.
        c.GetNeighbors();
        c.SetVoxel(S, 0, 0, 4, true);
        Assert.Equal(4, successor.GetVoxelSimple(0, 0, 0));
        // The destroyed chunk's voxel array can still be read, which shows that the write did not
        // go there.
        Assert.Equal(0, old.GetVoxelSimple(0, 0, 0));
    }
}
