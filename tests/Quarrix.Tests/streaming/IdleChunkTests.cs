using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// Chunks with nothing to do cost no frame time: only chunks with a flag or a timeout take part in the after-update
/// step, which runs them in their order of creation, as each chunk's own step did.
/// </summary>
public class IdleChunkTests
{
    private static Chunk Meshable(WorldFixture f, int x)
    {
        var c = f.SpawnBareChunk(x, 0, 0);
        c.CreateVoxel();
        c.Fresh = false;
        return c;
    }

    [Fact]
    public void FlaggedChunksRebuildInTheirOrderOfCreationWhateverOrderTheFlagsCameIn()
    {
        using var f = WorldFixture.Create(s => s.ChunkSpawnDistance = 0);
        var chunks = new[] { Meshable(f, 0), Meshable(f, 3), Meshable(f, 6) };
        f.Step();
        chunks[2].FlaggedToUpdate = true;
        chunks[0].SetVoxel(1, 1, 1, 1, true);
        chunks[1].FlagToUpdate();
        f.Step();

        Assert.All(chunks, c => Assert.Equal(1, c.RebuildCount));
        Assert.True(chunks[0].LastRebuild < chunks[1].LastRebuild && chunks[1].LastRebuild < chunks[2].LastRebuild);
        Assert.All(chunks, c => Assert.False(c.FlaggedToUpdate));
        Assert.Empty(ChunkManager.AfterUpdateList);
    }

    [Fact]
    public void ASettledWorldStepsOnlyTheChunksThatHaveSomethingToDo()
    {
        using var f = WorldFixture.Create(s => { s.ChunkSpawnDistance = 3; s.ChunkTimeout = 0.5f; }, withPlayer: true);
        Assert.True(f.StepUntil(() => f.Manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0, 3000));
        f.Step(10);
        Assert.All(ChunkManager.AfterUpdateList, c => Assert.True(c.NeedsAfterUpdate));
        Assert.True(ChunkManager.AfterUpdateList.Count < ChunkManager.Chunks.Count / 4,
            $"{ChunkManager.AfterUpdateList.Count} of {ChunkManager.Chunks.Count} chunks listed");

        // A timed chunk stays listed while its timeout runs, and goes when it has run out.
        var timed = ChunkManager.SpawnChunkFromServer(40, 0, 0)!.GetComponent<Chunk>()!;
        Assert.Contains(timed, ChunkManager.AfterUpdateList);
        Assert.True(f.StepUntil(() => timed.IsDestroyed, 120));
        f.Step();
        Assert.DoesNotContain(timed, ChunkManager.AfterUpdateList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChunkWaitingForABareNeighbourSleepsUntilTheNeighbourGetsVoxelsOrGoes(bool neighbourGoes)
    {
        using var f = WorldFixture.Create(s => s.ChunkSpawnDistance = 0);
        Preferences.SetInt("WorldType", 1);
        f.Step();
        var bare = f.SpawnBareChunk(1, 0, 0);
        var waiting = f.SpawnBareChunk(0, 0, 0);
        waiting.CreateVoxel();
        bare.GetNeighbors(); // linked both ways, so that the bare one unlinks itself when it goes
        waiting.AddToQueueWhenReady();
        f.Step(5);
        Assert.True(waiting.WaitingForQueue);
        Assert.True(waiting.Fresh);
        Assert.Equal(1, waiting.NeighbourVoxels.WaitingCount); // parked, not looked at every frame
        // A chunk that is not beside it getting voxels leaves it parked (a raised signal takes its tasks off at once).
        f.SpawnBareChunk(3, 0, 0).CreateVoxel();
        Assert.Equal(1, waiting.NeighbourVoxels.WaitingCount);

        if (neighbourGoes) GameObject.Destroy(bare.gameObject);
        else bare.CreateVoxel();
        f.Step(3);
        Assert.False(waiting.WaitingForQueue);
        Assert.False(waiting.Fresh);
        Assert.Equal(1, waiting.RebuildCount);
    }
}
