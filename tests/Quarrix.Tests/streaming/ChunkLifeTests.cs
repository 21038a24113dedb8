using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// A chunk's life across passes: voxels made once, edits kept, chunks wanted again kept, chunks spawned alone filled,
/// and nothing generated twice on a walk.
/// </summary>
public class ChunkLifeTests
{
    private static WorldFixture World(Action<WorldSettings>? configure = null) => SpawnPassTests.World(configure);

    private static void RunPass(WorldFixture f, int x, int y, int z) => SpawnPassTests.RunPass(f, x, y, z);

    [Fact]
    public void ChunksAroundAPlayerWhoComesStraightBackStay()
    {
        // The pass at 10 flags everything around 0; with one removal save a frame most of it is still there when the
        // player is back, and must stay.
        using var f = World(s => { s.ChunkSpawnDistance = 2; s.MaxChunkSaves = 1; s.HeightRange = 1; });
        RunPass(f, 0, 0, 0);
        f.Step(5);
        RunPass(f, 10, 0, 0);
        RunPass(f, 0, 0, 0);
        f.Step(200);
        for (int x = -2; x <= 2; x++)
        for (int y = -1; y <= 1; y++)
        for (int z = -2; z <= 2; z++)
        {
            if (Math.Abs(x) + Math.Abs(z) >= 2.6f) continue;
            var c = ChunkManager.GetChunkComponent(x, y, z);
            Assert.True(c is { IsDestroyed: false, VoxelsDone: true, FlaggedToRemove: false }, $"chunk {x},{y},{z}");
        }
        Assert.NotNull(ChunkManager.GetChunkComponent(0, 0, 0)!.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void ABorderCrossingWithAStarvedBudgetSelectsExactlyTheChunksBeyondTheRangeForRemoval()
    {
        // Over a thousand chunks, so the removal selection takes several slices of a budget that is nearly nothing.
        using var f = World(s => { s.ChunkSpawnDistance = 9; s.HeightRange = 1; });
        RunPass(f, 0, 0, 0);
        Assert.True(ChunkManager.Chunks.Count > 1024, $"{ChunkManager.Chunks.Count} chunks");
        // The chunks there before the crossing are the ones the selection goes through (the new pass adds bare
        // neighbours beyond the range afterwards).
        var before = ChunkManager.Chunks.Values.ToList();
        f.Manager.targetFrameDuration = 1e-5f;
        f.Step(); // the frame's slice follows the new budget
        ChunkManager.SpawnChunks(3, 0, 0);
        Assert.True(f.StepUntil(() => f.Manager.Done, 100000));
        foreach (var c in before.Where(c => !c.IsDestroyed))
        {
            var i = c.ChunkIndex;
            bool beyond = MathF.Sqrt((i.x - 3) * (i.x - 3) + i.z * i.z) > 9;
            Assert.True(beyond == c.FlaggedToRemove, $"chunk {i}: beyond {beyond}, flagged {c.FlaggedToRemove}");
        }
        // The chunks the new pass wants are all there, with their voxels.
        foreach (var (x, y, z) in ChunkManager.PassPositions(3, 0, 0, 9, 1))
            Assert.True(ChunkManager.GetChunkComponent(x, y, z) is { IsDestroyed: false, VoxelsDone: true }, $"chunk {x},{y},{z}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEditToAChunkWithoutAMeshSurvivesTheNextPass(bool stored)
    {
        using var f = World(s => { s.ChunkSpawnDistance = 2; s.HeightRange = 1; });
        RunPass(f, 0, 0, 0);
        f.Step(3);
        if (stored) Engine.SaveWorldInstant(); // the rim chunk now has a record on disk as well
        var rim = ChunkManager.GetChunkComponent(2, 0, 0)!;
        Assert.True(rim.VoxelsDone && rim.Fresh);
        rim.SetVoxel(3, 3, 3, 45, true);
        rim.SetVoxel(3, 0, 3, 0, true);
        int generated = RecordingGenerator.Generated.Count;

        RunPass(f, 1, 0, 0);
        f.Step(3);
        Assert.Same(rim, ChunkManager.GetChunkComponent(2, 0, 0));
        Assert.Equal(45, rim.GetVoxelSimple(3, 3, 3));
        Assert.Equal(0, rim.GetVoxelSimple(3, 0, 3));
        Assert.DoesNotContain("2,0,0", RecordingGenerator.Generated.Skip(generated));
        Assert.Equal(1, rim.Generations);
    }

    [Fact]
    public void AChunkSpawnedAloneGetsItsVoxelsAndMeshFromTheNextPass()
    {
        using var f = World();
        var alone = ChunkManager.SpawnChunk(0, 0, 0)!.GetComponent<Chunk>()!;
        f.Step(2); // the queue takes it without voxels
        Assert.Empty(ChunkManager.ChunkUpdateQueue);
        Assert.False(alone.VoxelsDone);

        RunPass(f, 0, 0, 0);
        f.Step(3);
        Assert.True(alone.VoxelsDone);
        Assert.False(alone.Fresh);
        Assert.NotNull(alone.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void ATreeNeverWritesIntoLoadedOrEditedNeighbours()
    {
        using var f = WorldFixture.Create(s => { s.ChunkSpawnDistance = 0; s.SaveVoxelData = false; });
        var grower = f.SpawnBareChunk(0, 0, 0);
        var edited = f.SpawnBareChunk(-1, 0, 0);
        var loaded = f.SpawnBareChunk(0, 0, -1);
        var generated = f.SpawnBareChunk(1, 0, 0);
        var bare = f.SpawnBareChunk(0, 0, 1);
        foreach (var c in new[] { grower, edited, generated }) c.GetComponent<TerrainGenerator>()!.InitializeGenerator();
        foreach (var c in new[] { edited, loaded, generated }) c.ClearVoxelData();
        edited.SetVoxel(0, 0, 0, 1, false); // any edit makes the voxels the player's
        loaded.VoxelsDone = true;           // as a record read from disk leaves it
        generated.Empty = true;
        var editedBefore = edited.VoxelData.ToArray();
        grower.GetNeighbors();

        // Crowns reach at least one voxel over each border of a trunk standing at the chunk's edge.
        var trees = grower.GetComponent<ExampleTerrainGeneratorWithTrees>()!;
        trees.AddTree(0, 1, 0);
        trees.AddTree(15, 1, 15);

        static bool Leaves(ushort v) => v is 9 or 152 or 154;
        Assert.Equal(editedBefore, edited.VoxelData);
        Assert.DoesNotContain(loaded.VoxelData, Leaves);
        Assert.Contains(generated.VoxelData, Leaves);
        Assert.False(generated.Empty); // so that the queue meshes it
        Assert.Contains(bare.VoxelData, Leaves);
    }

    [Fact]
    public void LooseObjectsGoWithTheirChunk()
    {
        using var f = WorldFixture.Create(s => { s.ChunkSpawnDistance = 4; s.SaveVoxelData = false; });
        f.Manager.targetFrameDuration = float.PositiveInfinity;
        using var audit = new StreamingAudit();
        RunPass(f, 0, 0, 0);
        var holder = ChunkManager.Chunks.Values.FirstOrDefault(c => c.Props is { Count: > 0 });
        Assert.NotNull(holder);
        var props = holder!.Props!.ToList();
        GameObject.Destroy(holder.gameObject);
        f.Step();
        Assert.All(props, p => Assert.True(p.IsDestroyed));
    }

    [Fact]
    public void AWalkOutAndBackGeneratesEachChunkOnceAndLeavesNoHoles()
    {
        // Hilly world, range 3, 400 blocks along +x and back at 20 blocks a second, with the default frame budget.
        using var f = WorldFixture.Create(s => { s.ChunkSpawnDistance = 3; s.MaxChunkSaves = 2; }, withPlayer: true);
        using var audit = new StreamingAudit();
        var player = f.Player!;
        var start = new Vector3(0.5f, 8f, 0.5f);
        player.transform.position = start;
        // The first pass of the world takes frames of its own, within the budget; holes count once it has run.
        var m = f.Manager;
        Assert.True(f.StepUntil(() => m.Done && m.SpawnQueue == 0 && ChunkManager.ChunkUpdateQueue.Count == 0, 2000));
        for (int i = 0; i < 240; i++) { f.Step(); audit.Observe(start); }
        for (float walked = 0; walked < 800; walked += 20f / 60f)
        {
            float x = walked <= 400 ? walked : 800 - walked;
            player.transform.position = start + new Vector3(x, 0, 0);
            f.Step();
            audit.Observe(player.transform.position);
        }
        for (int i = 0; i < 240; i++) { f.Step(); audit.Observe(start); }

        Assert.True(audit.ChunksGenerated > 500, audit.Summary());
        Assert.Equal(0, audit.Regenerations);
        Assert.Equal(0, audit.DuplicatePropFrames);
        Assert.True(audit.PropsCreated > 0, audit.Summary());
        Assert.True(audit.InnerHoleFrames == 0 && audit.IdleHoleFrames == 0, audit.Summary());
        Assert.Empty(Log.Messages(LogLevel.Error));
    }
}
