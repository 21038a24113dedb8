/*
 * Pins down how ChunkManager runs a spawn pass: which positions it handles and in what order,
 * which far chunks it removes, and how requests, passes and the mesh queue take turns. A test
 * builds its world, calls SpawnChunks and steps frames until Manager.Done, then reads the static
 * chunk table, the update queue and the recording generator's list. World has to come first,
 * because it empties that list and sets the frame budget.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class SpawnPassTests
{
    /// <summary>
    /// A world with the recording generator and, unless the settings give a frame rate, no frame budget: a pass runs
    /// to its end at once.
    /// </summary>
    internal static WorldFixture World(Action<WorldSettings>? configure = null)
    {
        // The list is static and outlives a world, so without this a test would also see the
        // chunks of the test before it.
        RecordingGenerator.Generated.Clear();
        bool unbounded = true;
        var f = WorldFixture.Create(s =>
        {
            s.TerrainGenerator = typeof(RecordingGenerator);
            s.ChunkSpawnDistance = 1;
            s.HeightRange = 5;
            s.ChunkDespawnDistance = 0;
            configure?.Invoke(s);
            // Read after configure has run: a frame rate other than the default counts as one the
            // test asked for and keeps its budget.
            unbounded = s.TargetFPS == new WorldSettings().TargetFPS;
        });
        if (unbounded) f.Manager.targetFrameDuration = float.PositiveInfinity;
        return f;
    }

    internal static void RunPass(WorldFixture f, int x, int y, int z)
    {
        ChunkManager.SpawnChunks(x, y, z);
        Assert.True(f.StepUntil(() => f.Manager.Done, 100));
    }

    [Fact]
    public void RangeOneHandlesTheCrossInThreeLayersAndRingsItWithBareNeighbours()
    {
        using var f = World();
        RunPass(f, 0, 0, 0);
        // Range 1 gives a diamond limit of 1.3: column offsets summing to 1 are in, corners
        // summing to 2 are out. Five columns in layers -1 to 1 make 15 chunks; the range bounds y
        // here, before HeightRange 5 does.
        var expected = new HashSet<string>();
        for (int y = -1; y <= 1; y++)
            foreach (var (x, z) in new[] { (0, 0), (1, 0), (-1, 0), (0, 1), (0, -1) })
                expected.Add(Index.ToText(x, y, z));
        Assert.Equal(expected, RecordingGenerator.Generated.ToHashSet());
        // The set comparison hides repeats; equal counts show that no chunk was generated twice.
        Assert.Equal(expected.Count, RecordingGenerator.Generated.Count);
        foreach (var (key, chunk) in ChunkManager.Chunks)
        {
            Assert.Equal(expected.Contains(key), chunk.VoxelsDone);
            // A handled chunk needs every neighbour slot filled, which is why the pass puts bare
            // chunks around its edge.
            if (expected.Contains(key)) Assert.DoesNotContain(null, chunk.NeighborChunks);
        }
        Assert.Contains("0,2,0", ChunkManager.Chunks.Keys);   // bare neighbour above
        Assert.Contains("1,0,1", ChunkManager.Chunks.Keys);   // bare neighbour of (1,0,0) and (0,0,1)
        Assert.False(ChunkManager.Chunks.ContainsKey("1,2,1")); // touches no handled chunk
    }

    [Fact]
    public void RangeZeroSpawnsNothing()
    {
        // The diamond limit is 0 * 1.3 = 0 and the comparison is strict, so even the origin, at
        // distance 0, is left out.
        using var f = World(s => s.ChunkSpawnDistance = 0);
        RunPass(f, 0, 0, 0);
        Assert.Empty(ChunkManager.Chunks);
    }

    [Fact]
    public void PassHandlesTheDiamondWithinTheHeightRange()
    {
        using var f = World(s => { s.ChunkSpawnDistance = 4; s.HeightRange = 3; });
        RunPass(f, 0, 0, 0);
        var done = RecordingGenerator.Generated.ToHashSet();
        Assert.Contains("3,0,2", done);         // 3 + 2 = 5 < 5.2
        Assert.DoesNotContain("3,0,3", done);   // 6 ≥ 5.2
        Assert.DoesNotContain("0,4,0", done);   // beyond the height range
        Assert.Contains("0,-3,0", done);
        Assert.Contains("0,3,0", done);

        // Heights count from world height 0, not from the origin of the pass: ring 1 around y 3
        // reaches y 4, which is still over the limit of 3.
        RunPass(f, 0, 3, 0);
        Assert.DoesNotContain("0,4,0", RecordingGenerator.Generated);
    }

    [Fact]
    public void RingsGrowOutwardAndEachRingRunsXThenYThenZ()
    {
        using var f = World(s => s.ChunkSpawnDistance = 2);
        RunPass(f, 0, 0, 0);
        var order = RecordingGenerator.Generated.Select(t => Index.FromString(t)!).ToList();
        Assert.Equal("0,0,0", order[0].ToString());
        int Ring(Index i) => Math.Max(Math.Abs(i.x), Math.Max(Math.Abs(i.y), Math.Abs(i.z)));
        for (int k = 1; k < order.Count; k++)
        {
            Index a = order[k - 1], b = order[k];
            Assert.True(Ring(a) <= Ring(b), $"{a} before {b}");
            if (Ring(a) == Ring(b))
                Assert.True((a.x, a.y, a.z).CompareTo((b.x, b.y, b.z)) < 0, $"{a} before {b}");
        }
        // This corner belongs to the pass because 1 + 1 = 2 is under 2 * 1.3 = 2.6.
        Assert.Equal("-1,-1,-1", order[1].ToString()); // ring 1 starts at its lowest x, y, z
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 5)]
    [InlineData(0, 0, 0, 3, 5)]
    [InlineData(7, -4, -2, 6, 5)] // the origin near the lowest height: most of each ring's cube lies outside
    [InlineData(-3, 2, 9, 9, 1)]
    public void APassMeetsEachPositionOnceInTheOrderASweepOfEveryRingsCubeFirstMeetsIt(int ox, int oy, int oz, int range, int heights)
    {
        // The model sweeps the whole cube of each ring, and seen.Add drops positions met in an
        // inner ring, so the list keeps the order of first meeting. With origin y -4, range 6 and
        // heights 5 the cube spans y -10 to 2, of which only -5 to 2 counts.
        var expected = new List<(int, int, int)>();
        var seen = new HashSet<(int, int, int)>();
        float diamond = range * 1.3f;
        for (int ring = 0; ring <= range; ring++)
            for (int x = ox - ring; x <= ox + ring; x++)
                for (int y = oy - ring; y <= oy + ring; y++)
                    for (int z = oz - ring; z <= oz + ring; z++)
                        if (Math.Abs(y) <= heights && Math.Abs(ox - x) + Math.Abs(oz - z) < diamond && seen.Add((x, y, z)))
                            expected.Add((x, y, z));
        // The lists are compared in order, and range 0 expects an empty one. No world is created,
        // so PassPositions has to work from its arguments alone.
        Assert.Equal(expected, ChunkManager.PassPositions(ox, oy, oz, range, heights));
    }

    [Fact]
    public void FarChunksAreSelectedAtTheStartAndFlaggedAtTheEnd()
    {
        using var f = World(s => { s.ChunkSpawnDistance = 2; s.ChunkDespawnDistance = 1; });
        // Spawn distance 2 and despawn distance 1 add up to a limit of 3, and a chunk exactly 3
        // away stays. √10 is about 3.16, so that chunk goes.
        var keep = ChunkManager.SpawnChunk(3, 0, 0)!.GetComponent<Chunk>()!;      // exactly 3 away
        var far = ChunkManager.SpawnChunk(3, 0, 1)!.GetComponent<Chunk>()!;       // √10 away
        var high = ChunkManager.SpawnChunk(0, 4, 0)!.GetComponent<Chunk>()!;     // 4 above
        var edge = ChunkManager.SpawnChunk(0, -3, 0)!.GetComponent<Chunk>()!;    // 3 below
        ChunkManager.SpawnChunks(0, 0, 0);
        Assert.Equal(new[] { far, high }.ToHashSet(), ChunkManager.ChunksToDestroy.ToHashSet());
        Assert.False(far.FlaggedToRemove); // only when the pass ends
        Assert.True(f.StepUntil(() => f.Manager.Done, 100));
        // Done only promises that the far chunks are flagged; they get one more frame to be
        // destroyed.
        f.Step();
        Assert.True(far.IsDestroyed);
        Assert.True(high.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.False(edge.IsDestroyed);
    }

    [Fact]
    public void RequestDuringAPassStopsItAndOnlyTheLatestRunsNext()
    {
        // A budget of a few microseconds makes the pass yield after nearly every step.
        using var f = World(s => { s.TargetFPS = 1_000_000; s.ChunkSpawnDistance = 3; });
        var m = f.Manager;
        ChunkManager.SpawnChunks(0, 0, 0);
        f.Step();
        Assert.False(m.Done);
        Assert.True(ChunkManager.SpawningChunks);
        Assert.Equal(1, m.PassesStarted);

        // Queued only to show that a request made during a pass empties the update queue.
        ChunkManager.AddChunkToUpdateQueue(f.SpawnBareChunk(9, 9, 9));
        // Each request replaces LastRequest while SpawnQueue stays at 1, so (1,0,0) and (2,0,0)
        // get no pass; the final count of two passes confirms it.
        ChunkManager.SpawnChunks(1, 0, 0);
        ChunkManager.SpawnChunks(2, 0, 0);
        ChunkManager.SpawnChunks(3, 0, 0);
        // The call does not end the running pass itself; this flag asks it to stop, and is down
        // again once the next pass has started.
        Assert.True(ChunkManager.StopSpawning);
        Assert.Empty(ChunkManager.ChunkUpdateQueue);
        Assert.Equal(1, m.SpawnQueue);
        Assert.Equal("3,0,0", m.LastRequest!.ToString());

        f.Step(); // the pass ends at its next stop check, at the end of this frame; the latest request waits
        Assert.True(m.Done);
        Assert.Equal(1, m.PassesStarted);
        Assert.Equal(1, m.SpawnQueue);
        f.Step(); // the manager's next update starts it
        Assert.Equal(2, m.PassesStarted);
        Assert.Equal("3,0,0", m.LastPassOrigin!.ToString());
        Assert.False(ChunkManager.StopSpawning);
        Assert.True(f.StepUntil(() => m.Done, 5000));
        Assert.Equal(2, m.PassesStarted);
        Assert.Equal(0, m.SpawnQueue);
    }

    [Fact]
    public void QueueTaskNeverStartsDuringAPass()
    {
        using var f = World(s => { s.TargetFPS = 1_000_000; s.ChunkSpawnDistance = 3; });
        ChunkManager.SpawnChunks(0, 0, 0);
        // The tiny budget spreads the pass over frames, so the queue task can be checked after
        // each, including the one in which the pass ends.
        for (int i = 0; i < 30 && !f.Manager.Done; i++)
        {
            f.Step();
            Assert.False(f.Manager.ProcessChunkQueueLoopActive);
        }
    }

    [Fact]
    public void SingleChunksAreCreatedOnceAndServerChunksAreTimed()
    {
        using var f = World();
        Assert.Null(ChunkManager.GetChunk(4, 0, 4));
        var a = ChunkManager.SpawnChunk(4, 0, 4);
        Assert.NotNull(a);
        // Asking again for a taken index returns the existing object, through either overload.
        Assert.Same(a, ChunkManager.SpawnChunk(new Index(4, 0, 4)));
        Assert.Single(ChunkManager.Chunks);
        Assert.Contains(a!.GetComponent<Chunk>(), ChunkManager.ChunkUpdateQueue);
        Assert.False(a.GetComponent<Chunk>()!.VoxelsDone);

        var served = ChunkManager.SpawnChunkFromServer(5, 0, 4)!.GetComponent<Chunk>()!;
        Assert.True(served.EnableTimeout && served.DisableMesh);
        // This index already holds an ordinary chunk, so the server request returns it without
        // adding a timeout or switching off its mesh.
        var same = ChunkManager.SpawnChunkFromServer(4, 0, 4)!.GetComponent<Chunk>()!;
        Assert.False(same.EnableTimeout || same.DisableMesh);
    }

    [Fact]
    public void PassTakesOverAChunkSpawnedForARemotePlayer()
    {
        using var f = World();
        var served = ChunkManager.SpawnChunkFromServer(0, 0, 0)!.GetComponent<Chunk>()!;
        f.Step(); // the queue takes it without a mesh; without voxels it stays fresh, for the pass to fill
        Assert.True(served.Fresh);
        RunPass(f, 0, 0, 0);
        // Both marks have to go, or a chunk the pass now needs would still time out and stay
        // without a mesh.
        Assert.False(served.EnableTimeout || served.DisableMesh);
        Assert.True(served.VoxelsDone);
        Assert.Contains("0,0,0", RecordingGenerator.Generated);
    }

    [Fact]
    public void QueuedChunksAreBuiltOnceInOrderAndEmptyOnesGetNoMesh()
    {
        using var f = World();
        var a = f.SpawnBareChunk(0, 0, 0);
        var b = f.SpawnBareChunk(2, 0, 0);
        var empty = f.SpawnBareChunk(4, 0, 0);
        foreach (var c in new[] { a, b, empty }) c.VoxelsDone = true;
        empty.Empty = true;
        ChunkManager.AddChunkToUpdateQueue(b);
        ChunkManager.AddChunkToUpdateQueue(a);
        // Already queued, so b is neither added again nor moved behind a.
        ChunkManager.AddChunkToUpdateQueue(b);
        ChunkManager.AddChunkToUpdateQueue(empty);
        Assert.Equal(new[] { b, a, empty }, ChunkManager.ChunkUpdateQueue);
        f.Step();
        Assert.Empty(ChunkManager.ChunkUpdateQueue);
        Assert.Equal(1, a.RebuildCount);
        Assert.Equal(1, b.RebuildCount);
        // LastRebuild shows that the queue order was followed, not the order of creation.
        Assert.True(b.LastRebuild < a.LastRebuild);
        Assert.Equal(0, empty.RebuildCount);
        // The empty chunk is settled too: it stops being fresh without a rebuild.
        Assert.All(new[] { a, b, empty }, c => Assert.False(c.Fresh));
        Assert.False(f.Manager.ProcessChunkQueueLoopActive);
    }

    [Fact]
    public void PassMeshesItsChunksOnceTheirNeighboursHaveVoxels()
    {
        using var f = World(s => s.ChunkSpawnDistance = 2);
        RunPass(f, 0, 0, 0);
        // The queue task does not start during a pass, so the meshes need some frames after it.
        f.Step(3);
        var origin = ChunkManager.GetChunkComponent(0, 0, 0)!;
        Assert.False(origin.Fresh);
        Assert.NotNull(origin.GetComponent<MeshFilter>()!.sharedMesh);
        // An outermost handled chunk touches bare neighbours: it keeps its voxels but waits for its mesh.
        var rim = ChunkManager.GetChunkComponent(2, 0, 0)!;
        // Its neighbour (3,0,0) lies outside range 2 and stays bare, which holds this chunk's mesh
        // back.
        Assert.True(rim.VoxelsDone);
        Assert.True(rim.Fresh);
        Assert.Equal(0, rim.RebuildCount);
        Assert.All(ChunkManager.Chunks.Values.Where(c => !c.VoxelsDone), c => Assert.Equal(0, c.RebuildCount));
    }
}
